/*
 * Tests the 音效 singleton inside a test environment that supplies the engine, a host to step frames
 * with, and a data folder. xUnit builds a new instance of the class for each test, so the
 * constructor and Dispose give each one its own environment and folder. Most tests call 初始化 first,
 * then play clips and read the player list; time passes only when the host is run or ticked, which
 * is when ended or stopped players leave that list.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Audio;

public class 音效Tests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "renzu-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test swaps in a second environment over the same folder.
    /// </summary>
    private 游戏测试环境 _env;

    public 音效Tests() => _env = new 游戏测试环境(_dataDir);

    public void Dispose()
    {
        // The environment works in the folder, so it is disposed before the folder is deleted. An
        // IOException there is swallowed, as leftover temp files should not fail a test.
        _env.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Read from the singleton at each use and not kept in a field, so that after a restart the
    /// tests see the current one.
    /// </summary>
    private static 音效 A => 音效.单例;

    private Preferences 偏好 => _env.Engine.Preferences;

    [Fact]
    public void Without_stored_volumes_both_are_one_and_both_keys_are_written()
    {
        A.初始化();
        Assert.Equal(1f, A.音乐音量);
        Assert.Equal(1f, A.音效音量);
        Assert.True(偏好.HasKey("音乐") && 偏好.HasKey("音效"));
        Assert.Equal(1f, 偏好.GetFloat("音乐"));
        Assert.NotNull(_env.Engine.Find("播放器"));
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void A_volume_is_clamped_stored_and_written(float given, float kept)
    {
        A.初始化();
        // NaN is the odd case: it compares false with both limits, so a plain clamp would let it
        // through, yet 0 must be kept.
        A.音乐音量 = given;
        A.音效音量 = given;
        Assert.Equal(kept, A.音乐音量);
        Assert.Equal(kept, A.音效音量);
        Assert.Equal(kept, 偏好.GetFloat("音乐"));
        Assert.Equal(kept, 偏好.GetFloat("音效"));
        Assert.Equal(kept, A.音乐播放器!.Volume);
    }

    [Fact]
    public void Volumes_survive_a_restart()
    {
        A.初始化();
        // Zero is chosen on purpose: a stored 0 must not be taken for a missing value, which would
        // come back as 1.
        A.音乐音量 = 0;
        A.音效音量 = 0.25f;
        _env.Dispose();
        _env = new 游戏测试环境(_dataDir);
        A.初始化();
        Assert.Equal(0f, A.音乐音量);
        Assert.Equal(0.25f, A.音效音量);
    }

    [Fact]
    public void Two_effects_of_one_frame_get_two_players_that_the_update_hub_removes_as_each_ends()
    {
        A.初始化();
        A.播放音效(音效路径.按钮);    // 0.07 s
        A.播放音效(音效路径.胜利);    // 1.9 s
        Assert.Equal(2, A.音效播放器列表.Count);
        Assert.NotSame(A.音效播放器列表[0], A.音效播放器列表[1]);
        // 0.3 s lies between the two lengths, so only the button clip has ended; the further 2 s
        // bring the total to 2.3, past the 1.9 of the other.
        _env.Host.RunSeconds(0.3);
        var left = Assert.Single(A.音效播放器列表);
        Assert.Equal("音效/胜利", left.Clip!.Path);
        _env.Host.RunSeconds(2);
        Assert.Empty(A.音效播放器列表);
        // The players are gone from the holder too: only the music player is left on it.
        Assert.Single(A.播放器!.Components);
    }

    [Fact]
    public void Setting_the_effect_volume_changes_effects_already_playing()
    {
        A.初始化();
        A.播放音效(音效路径.胜利);
        A.音效音量 = 0.3f;
        Assert.Equal(0.3f, A.音效播放器列表[0].Volume);
    }

    [Fact]
    public void Stopping_the_effects_empties_the_list_on_the_next_frame_and_the_music_plays_on()
    {
        A.初始化();
        A.开始音乐(音效路径.地图音乐);
        A.播放音效(音效路径.胜利);
        A.播放音效(音效路径.失败);
        A.停止音效();
        // Stopping does not empty the list by itself; the next frame's update removes the players.
        _env.Host.Tick();
        Assert.Empty(A.音效播放器列表);
        Assert.True(A.音乐播放器!.IsPlaying);
        Assert.True(A.音乐播放器.Loop);
        // The music loops: long after its length it still plays.
        _env.Host.RunSeconds(25, 0.1f);
        Assert.True(A.音乐播放器.IsPlaying);
    }

    [Fact]
    public void Effects_are_dropped_while_muted_beyond_two_starts_of_a_clip_in_a_frame_and_beyond_the_limit()
    {
        A.初始化();
        A.音效音量 = 0;
        A.播放音效(音效路径.射击);
        Assert.Empty(A.音效播放器列表);

        A.音效音量 = 1;
        for (int i = 0; i < 5; i++) A.播放音效(音效路径.射击);
        Assert.Equal(音效.同帧同音上限, A.音效播放器列表.Count);
        _env.Host.Tick();
        A.播放音效(音效路径.射击);
        // The new frame starts a new count for the clip, so one more gets in although the earlier
        // ones still play.
        Assert.Equal(音效.同帧同音上限 + 1, A.音效播放器列表.Count);

        string[] all = { 音效路径.按钮, 音效路径.购买, 音效路径.拒绝, 音效路径.击杀, 音效路径.金币, 音效路径.胜利, 音效路径.失败 };
        for (int round = 0; round < 5; round++)
        {
            foreach (var clip in all) A.播放音效(clip);
            // A frame of zero length resets the count per frame without letting a clip end. Three
            // players and 5 rounds of 7 clips would make 38, so the list can only stop at the
            // limit by refusing starts.
            _env.Host.Tick(0);
        }
        Assert.Equal(音效.音效播放器上限, A.音效播放器列表.Count);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_logged_once()
    {
        var lines = new List<string>();
        void Listen(string l) => lines.Add(l);
        Engine.Current.Log.Written += Listen;
        try
        {
            A.初始化();
            A.播放音效("音效/没有这个");
            A.播放音效("音效/没有这个");
            A.开始音乐("音乐/没有这个");
        }
        finally
        {
            Engine.Current.Log.Written -= Listen;
        }
        Assert.Empty(A.音效播放器列表);
        Assert.False(A.音乐播放器!.IsPlaying);
        // The clip was asked for twice, but exactly one line may name it.
        Assert.Single(lines, l => l.Contains("音效/没有这个"));
    }

    [Fact]
    public void Before_it_is_initialised_nothing_plays_and_nothing_fails()
    {
        A.播放音效(音效路径.按钮);
        A.开始音乐(音效路径.地图音乐);
        A.停止音乐();
        Assert.Empty(A.音效播放器列表);
        Assert.Null(A.播放器);
    }

    [Fact]
    public void A_purchase_a_refusal_gold_arriving_and_the_end_of_a_battle_sound_and_news_of_gold_does_not()
    {
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.cd = new 游戏存档数据();
        A.初始化();
        var bus = 事件.单例;
        // Lists the clips in the order they were started. Each step below first stops the effects
        // and ticks once, so that it sees only its own sounds.
        string[] Playing() => A.音效播放器列表.Select(p => p.Clip!.Path).ToArray();

        bus.触发事件("放置兵种", 3);
        Assert.Equal(new[] { "音效/购买" }, Playing());

        A.停止音效();
        _env.Host.Tick();
        提示消息.告知("金币+500");
        Assert.Empty(Playing());
        提示消息.拒绝("你的金币不足");
        Assert.Equal(new[] { "音效/拒绝" }, Playing());

        A.停止音效();
        _env.Host.Tick();
        var player = 资源.单例.玩家;
        player.金币 = 50;     // the first change seen is only the baseline
        player.金币 = 20;     // spending makes no coin sound
        Assert.Empty(Playing());
        player.金币 = 80;
        Assert.Equal(new[] { "音效/金币" }, Playing());

        A.停止音效();
        _env.Host.Tick();
        bus.触发事件("战斗胜利");
        bus.触发事件("战斗胜利");
        _env.Host.Tick();
        // Several enemies crossing the bottom line in one frame: the defeat sounds once.
        bus.触发事件("战斗失败");
        bus.触发事件("战斗失败");
        // Each event was fired twice within its frame but may sound once. The victory clip lasts
        // longer than the tick between them, so it is still in the list, ahead of the defeat.
        Assert.Equal(new[] { "音效/胜利", "音效/失败" }, Playing());
    }

    [Fact]
    public void The_shipped_clips_are_small_mono_pcm_files_and_the_tunes_loop_for_a_while()
    {
        var root = 游戏测试环境.资源目录;
        long total = 0;
        foreach (var path in new[] { 音效路径.地图音乐, 音效路径.战斗音乐, 音效路径.按钮, 音效路径.购买, 音效路径.拒绝,
                     音效路径.射击, 音效路径.击杀, 音效路径.金币, 音效路径.胜利, 音效路径.失败 })
        {
            var file = Path.Combine(root, path + ".wav");
            var bytes = File.ReadAllBytes(file);
            total += bytes.Length;
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 20));    // PCM
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));    // mono
            // The bits per sample. These fixed offsets hold when the format chunk follows directly
            // after the 12 bytes of the RIFF header.
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            var clip = _env.Engine.Resources.Load<IAudioClip>(path)!;
            // The path's folder decides which range applies: 10 to 30 seconds for music, 0.03 to 3
            // for effects.
            if (path.StartsWith("音乐/", StringComparison.Ordinal)) Assert.InRange(clip.Length, 10f, 30f);
            else Assert.InRange(clip.Length, 0.03f, 3f);
        }
        Assert.True(total < 2 * 1024 * 1024, $"声音文件共 {total / 1024} KB");
    }
}
