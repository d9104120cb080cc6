using Platform;

namespace Game;

/// <summary>
/// The start screen: the root panel of the starting scene and the frame around every other screen. Its
/// creation step builds the rule tables and starts the audio; its start step reads the save and opens the
/// tutorial battle (first run) or the map page. It shows the player's gold at all times (its "金币" widget is
/// also where loot coins fly, <see cref="资源.金币UI"/>) and hosts the settings button.
/// </summary>
public class 开始游戏 : 面板
{
    /// <summary>The clock of the rewards, handed to every settings panel opened from here; the system's unless replaced.</summary>
    public TimeProvider 时钟 = TimeProvider.System;

    private Widget? _待开始的战斗;

    /// <summary>Said once when the settings cannot be written; the reason follows it.</summary>
    public const string 设置未保存提示 = "设置无法保存：{0}。这次的更改在本次游戏中照样有效，下次更改时会再试着保存。";

    /// <summary>A failure to write the settings heard before the hint box was up (the audio writes its volumes at creation).</summary>
    private string? _设置问题;

    private bool _已开始;

    /// <summary>The creation step: the panel base, then map data, unit tables, recruitment, in this order (with the
    /// checks of the tables as a whole), then the audio. A fault in the tables stops the start.</summary>
    protected override void Awake()
    {
        base.Awake();
        Engine.Preferences.WriteFailed += 设置写入失败;
        zy.载入数据();
        音效.单例.初始化();
    }

    protected override void OnDestroy()
    {
        Engine.Preferences.WriteFailed -= 设置写入失败;
        base.OnDestroy();
    }

    /// <summary>The store tells once per run of failed writes; the player hears it then (or when the start step shows the hints).</summary>
    private void 设置写入失败(string 原因)
    {
        if (_已开始) 提示消息.拒绝(方法.拼接(设置未保存提示, 原因));
        else _设置问题 = 原因;
    }

    /// <summary>The start step: the save (a save that could not be read is named in a hint), the first screen,
    /// then the gold display follows every change.</summary>
    protected override void Start()
    {
        存档.单例.读取存档();
        if (存档.单例.读取提示 is { Length: > 0 } problem) 提示消息.拒绝(problem);
        _已开始 = true;
        if (_设置问题 != null) 提示消息.拒绝(方法.拼接(设置未保存提示, _设置问题));
        _设置问题 = null;
        打开新手指引();
    }

    /// <summary>First run: the tutorial battle on quest 0 with the tutorial in front (the battle begins when the
    /// tutorial ends). Otherwise the map page. Then the gold.</summary>
    public void 打开新手指引()
    {
        var player = wj;
        if (player.新手指引可触发 && player.地图事件字典.ContainsKey(0))
        {
            player.新手指引关卡 = true;
            player.当前接受任务索引 = 0;
            player.当前接受任务.开始生成敌人队伍();
            音效.单例.开始音乐(音效路径.战斗音乐);
            var battle = 打开面板(资源路径.战斗面板, 组件<Widget>("后"));
            if (battle == null) 初始化游戏场景();
            else
            {
                // Held until the tutorial is dismissed: a new player reading the pages must not lose the battle
                // behind them (its first enemies reach the bottom line in under a minute).
                battle.SetActive(false);
                _待开始的战斗 = battle;
            }
            打开面板(资源路径.新手引导面板, t);
        }
        else
        {
            初始化游戏场景();
        }
        更新金币();
    }

    public void 初始化游戏场景() => 打开面板(资源路径.地图页面, 组件<Widget>("后"));

    /// <summary>Shows the player's gold (the gold display follows every change of it by itself).</summary>
    public void 更新金币() => 组件<金币显示>("金币").刷新();

    public override void 按钮点击(string v)
    {
        if (v == "设置按钮") 打开设置面板(t, 时钟);
    }

    /// <summary>The end of the tutorial asks the battle behind it for the telescope; that is when the held battle begins.</summary>
    public override void 添加事件监听() => 监听("望远镜", 放出战斗);

    private void 放出战斗()
    {
        var battle = _待开始的战斗;
        _待开始的战斗 = null;
        if (battle is { IsDestroyed: false, IsDestroyPending: false }) battle.SetActive(true);
    }

}

/// <summary>
/// The frame of a battle opened straight away (<c>--battle N</c>), and of the map page after it: hosts the
/// settings button as the start screen does, the settings panel opening above everything else of the frame.
/// </summary>
public class 设置入口 : 面板
{
    /// <summary>The clock of the rewards, handed to every settings panel opened from here; the system's unless replaced.</summary>
    public TimeProvider 时钟 = TimeProvider.System;

    public override void 按钮点击(string v)
    {
        if (v == "设置按钮") 打开设置面板(t, 时钟);
    }
}
