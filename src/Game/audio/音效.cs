using Platform;

namespace Game;

/// <summary>Resource paths of the game's clips (made by tools/生成音效.cs).</summary>
public static class 音效路径
{
    public const string 地图音乐 = "音乐/地图";
    public const string 战斗音乐 = "音乐/战斗";
    public const string 按钮 = "音效/按钮";
    public const string 购买 = "音效/购买";
    public const string 拒绝 = "音效/拒绝";
    public const string 射击 = "音效/射击";
    public const string 击杀 = "音效/击杀";
    public const string 金币 = "音效/金币";
    public const string 胜利 = "音效/胜利";
    public const string 失败 = "音效/失败";
}

/// <summary>
/// The audio manager: one looping music player and one fresh player per sound effect, all on the holder
/// "播放器", with the music and effect volumes kept in the preference store ("音乐", "音效"; absent means 1).
/// Finished effect players are removed by a per-frame step that runs on the update hub. Before
/// <see cref="初始化"/> nothing plays.
/// </summary>
/// <remarks>
/// Besides the calls any code may make, the manager listens on the event bus for what a player should hear
/// without the screens asking: a purchase ("放置兵种"), gold arriving ("更新金币" with more gold than before),
/// victory and defeat (once per frame). A refusal is sounded by whoever refuses (<see cref="提示消息.拒绝"/>);
/// the battle plays the shots and the kills itself, from what its steps report.
/// </remarks>
public sealed class 音效 : 普通单例<音效>
{
    public const string 音乐键 = "音乐";
    public const string 音效键 = "音效";

    /// <summary>At most this many effect players at once; further effects are dropped until one ends.</summary>
    public const int 音效播放器上限 = 16;

    /// <summary>At most this many starts of one clip in one frame (thirty archers loosing together sound like a few).</summary>
    public const int 同帧同音上限 = 2;

    /// <summary>The holder that carries every player; survives screen changes.</summary>
    public Widget? 播放器;

    public AudioPlayer? 音乐播放器;

    /// <summary>The effect players alive, in creation order.</summary>
    public readonly List<AudioPlayer> 音效播放器列表 = new();

    private float _音乐音量 = 1f;
    private float _音效音量 = 1f;
    private Preferences? _偏好;
    private Engine? _引擎;
    private readonly Action _每帧;
    private readonly Dictionary<IAudioClip, (long 帧, int 次数)> _同帧计数 = new();
    private readonly HashSet<string> _缺失声音 = new(StringComparer.Ordinal);
    private int? _上次金币;
    private long _结局帧 = -1;

    public 音效() => _每帧 = 每帧清理;

    public float 音乐音量
    {
        get => _音乐音量;
        set
        {
            _音乐音量 = 限定(value);
            偏好.SetFloat(音乐键, _音乐音量);
            if (音乐播放器 != null && !音乐播放器.IsDestroyed) 音乐播放器.Volume = _音乐音量;
        }
    }

    public float 音效音量
    {
        get => _音效音量;
        set
        {
            _音效音量 = 限定(value);
            偏好.SetFloat(音效键, _音效音量);
            foreach (var p in 音效播放器列表)
                if (!p.IsDestroyed) p.Volume = _音效音量;
        }
    }

    private Preferences 偏好 => _偏好 ?? Engine.Current.Preferences;

    /// <summary>Whether <see cref="初始化"/> has run in the current engine.</summary>
    public bool 已初始化 => 播放器 is { IsDestroyed: false } && _引擎 == Engine.Current;

    /// <summary>Makes the holder and the music player, reads the stored volumes and starts the per-frame clean-up. Runs once per engine.</summary>
    public void 初始化()
    {
        if (已初始化) return;
        _引擎 = Engine.Current;
        _偏好 = _引擎.Preferences;
        播放器 = new Widget(_引擎, "播放器") { Persistent = true };
        音乐播放器 = 播放器.AddComponent<AudioPlayer>();
        音乐音量 = _偏好.HasKey(音乐键) ? _偏好.GetFloat(音乐键, 1f) : 1f;
        音效音量 = _偏好.HasKey(音效键) ? _偏好.GetFloat(音效键, 1f) : 1f;
        Mono.单例.添加更新事件(_每帧);
        监听游戏事件();
    }

    /// <summary>Plays the clip at the path on the music player, looping, from its start.</summary>
    public void 开始音乐(string 音乐路径)
    {
        if (!已初始化 || 音乐播放器 == null) return;
        var clip = 取声音(音乐路径);
        if (clip == null) return;
        音乐播放器.Clip = clip;
        音乐播放器.Volume = _音乐音量;
        音乐播放器.Loop = true;
        音乐播放器.Play();
    }

    public void 停止音乐() => 音乐播放器?.Stop();

    public void 暂停音乐() => 音乐播放器?.Pause();

    public void 继续音乐() => 音乐播放器?.Resume();

    /// <summary>Plays the clip at the path once on a new player. Dropped while effects are muted, when too many
    /// play already, or when the same clip has started twice this frame.</summary>
    public void 播放音效(string 音效路径)
    {
        if (!已初始化 || 播放器 == null || _音效音量 <= 0f) return;
        if (音效播放器列表.Count >= 音效播放器上限) return;
        var clip = 取声音(音效路径);
        if (clip == null) return;
        long frame = _引擎!.FrameCount;
        if (_同帧计数.TryGetValue(clip, out var seen) && seen.帧 == frame)
        {
            if (seen.次数 >= 同帧同音上限) return;
            _同帧计数[clip] = (frame, seen.次数 + 1);
        }
        else _同帧计数[clip] = (frame, 1);

        var player = 播放器.AddComponent<AudioPlayer>();
        player.Clip = clip;
        player.Volume = _音效音量;
        player.Loop = false;
        player.Play();
        音效播放器列表.Add(player);
    }

    /// <summary>Stops every effect; the next per-frame step removes their players. The music goes on.</summary>
    public void 停止音效()
    {
        foreach (var p in 音效播放器列表) p.Stop();
    }

    /// <summary>The per-frame step: removes the effect players that have finished, walking the list backwards.</summary>
    public void 每帧清理()
    {
        for (int i = 音效播放器列表.Count - 1; i >= 0; i--)
        {
            var p = 音效播放器列表[i];
            if (p.IsPlaying && !p.IsDestroyed) continue;
            if (!p.IsDestroyed) p.Remove();
            音效播放器列表.RemoveAt(i);
        }
    }

    private IAudioClip? 取声音(string path)
    {
        var clip = 加载.单例.资源<IAudioClip>(path);
        if (clip == null && _缺失声音.Add(path)) Log.Warn($"找不到声音 \"{path}\"，不播放");
        return clip;
    }

    private static float 限定(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // ------------------------------------------------------------------ what the player hears by itself

    private void 监听游戏事件()
    {
        var bus = 事件.单例;
        bus.添加事件<int>("放置兵种", _ => 安全播放(音效路径.购买));
        bus.添加事件("战斗胜利", () => 听到结局(音效路径.胜利));
        bus.添加事件("战斗失败", () => 听到结局(音效路径.失败));
        bus.添加事件("更新金币", 听到金币);
    }

    /// <summary>The sound of a refusal (a hint that says no).</summary>
    public void 播放拒绝音效() => 安全播放(音效路径.拒绝);

    // Several enemies can cross the bottom line in one frame, and the last kill can be heard twice: the end of
    // a battle sounds once.
    private void 听到结局(string path)
    {
        long frame = _引擎?.FrameCount ?? -1;
        if (frame == _结局帧) return;
        _结局帧 = frame;
        安全播放(path);
    }

    private void 听到金币()
    {
        var player = 资源.单例.cd?.玩家;
        if (player == null) return;
        int gold = player.金币1;
        if (_上次金币 is int before && gold > before) 安全播放(音效路径.金币);
        _上次金币 = gold;
    }

    /// <summary>Plays without ever failing its caller (an event handler, a step's consequences): a sound must never break what comes after it.</summary>
    public void 安全播放(string path)
    {
        try
        {
            播放音效(path);
        }
        catch (Exception ex)
        {
            Log.Warn($"声音 \"{path}\" 播放失败: {ex.Message}");
        }
    }
}
