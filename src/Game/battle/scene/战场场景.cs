using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The screen on which one quest is fought. It wires the parts of a battle together: the simulation of the
/// fighting (<see cref="模拟"/>), the course of the days and waves (<see cref="流程"/>), the widgets that show the
/// fighting (<see cref="视图"/>), the shop of recruit cards with the unit detail panel (<see cref="招募"/>) and the
/// report of the battle for its settlement (<see cref="战报"/>). Each frame it steps the simulation, then carries
/// out what the step reports (views, sounds, gold, the report, the game's bus events, the settlement and the
/// save), brings the views up to date and steps the days and waves.
/// </summary>
/// <remarks>
/// The battle keeps its own reference to the quest it fights (<see cref="任务"/>): victory and defeat clear
/// the player's accepted quest, yet the waves run on until the screen is closed, and nothing that runs after
/// the end may count into another quest.
/// The loot is complete at the settlement: the coins still flying then are credited at once (they fly on to the
/// gold display and count for nothing when they land), so that what the panel says and what the save holds are
/// what the player has. A coin dropped after the end (a late kill) is credited as it lands, the panel is brought
/// up to date and the save follows once no coin is in flight.
/// </remarks>
public partial class 战场场景 : 面板, I战斗流程宿主, IKeyHandler
{
    public const int 每天秒数 = 战斗流程.每天秒数;
    public const int 每批人数 = 战斗流程.每批人数;
    public const string 格子tag = "格子";
    /// <summary>Distance between the centres of two recruit cards in the row.</summary>
    public const float 卡牌间距 = 招募栏.卡牌间距;
    public const string 撤退确认面板 = "撤退确认面板";
    /// <summary>Game seconds after the settlement appears during which its button takes no tap (one meant for what was under it).</summary>
    public const float 结算确认延迟 = 0.5f;
    /// <summary>Units listed on the settlement, those that dealt the most damage.</summary>
    public const int 战绩名额 = 5;
    private static readonly Color 防线守住色 = Color.ParseHtml("#8FE3A0"), 防线失守色 = Color.ParseHtml("#FF8A80");

    /// <summary>The placement cells by index.</summary>
    public Dictionary<int, 战场格子> 战场格子字典 = new();

    /// <summary>The quest fought, fixed when the battle is set up.</summary>
    public 地图事件 任务 { get; private set; } = null!;

    /// <summary>The fighting; exists once the battle is set up.</summary>
    public 战场模拟? 模拟 { get; private set; }

    /// <summary>The days, the waves and the outcome; exist once the battle is set up.</summary>
    public 战斗流程? 流程 { get; private set; }

    /// <summary>The widgets that show the fighting; exist once the battle is set up.</summary>
    public 战场视图? 视图 { get; private set; }

    /// <summary>The recruit cards, the refresh level and the unit detail panel.</summary>
    public 招募栏 招募 { get; private set; } = null!;

    /// <summary>What the settlement tells of this battle, from its events.</summary>
    public 战报 战报 { get; } = new();

    /// <summary>A message shown in a hint when the battle opens (a save that could not be read), or none.</summary>
    public string? 开场提示 { get; set; }

    private 玩家 _玩家 = null!;
    private Widget _战场 = null!;
    private Text _计数 = null!, _倒计时 = null!, _下一轮 = null!, _时间 = null!;
    private Button _加速 = null!;
    private bool _结束后待存档;
    // The loot coins as this screen has been told of them: the last dropped, the gold of those not landed yet,
    // and the last of those credited at the settlement (0: none was).
    private long _最后掉落金币;
    private long _未到账战利品;
    private long _结算时结清至;
    // When the settlement appeared (game time), and the report's state its texts show.
    private double _结算时间;
    private int _战报已显示;
    private bool _结算待刷新;
    private bool _关闭中;

    // ------------------------------------------------------------------ the design's fields, over the parts

    /// <summary>Selected refresh level, 0 to 4.</summary>
    public int 招募等级 => 招募.招募等级;

    /// <summary>The current day; 0 until the first day's enemies are called.</summary>
    public int 当前天数 => 流程?.当前天数 ?? 0;

    /// <summary>Victory may still be declared.</summary>
    public bool 可触发战斗胜利 => 流程?.可触发战斗胜利 ?? false;

    /// <summary>Whole seconds left before the next day begins.</summary>
    public int 天数计算倒计时 => 流程?.天数计算倒计时 ?? 0;

    /// <summary>Seconds gathered toward the next whole second of the countdown.</summary>
    public float 天数倒计时累计计算 => 流程?.天数倒计时累计计算 ?? 0;

    /// <summary>Set once victory or defeat has been declared.</summary>
    public bool 已结束 => 流程?.已结束 ?? false;

    /// <summary>The outcome once the battle is over: true for a victory.</summary>
    public bool? 胜利 => 流程?.胜利;

    // ------------------------------------------------------------------ set-up

    /// <summary>The seven handlers, removed with the panel.</summary>
    public override void 添加事件监听()
    {
        监听("望远镜", 望远镜);
        监听<float>("切换战场格子状态", 切换战场格子状态);
        监听<int>("放置兵种", 放置兵种);
        监听<兵种>("兵种详情", 兵种详情);
        监听("战斗胜利", 战斗胜利);
        监听("战斗失败", 战斗失败);
        监听("更新计数", 更新计数);
    }

    public override void 初始化()
    {
        base.初始化();
        _战场 = 组件<Widget>("战场");
        _计数 = 组件<Text>("计数");
        _倒计时 = 组件<Text>("倒计时文本");
        _下一轮 = 组件<Text>("下一轮文本");
        _时间 = 组件<Text>("时间文本");
        _加速 = 组件<Button>("加速按钮");
        招募 = new 招募栏(this);
        var tap = _战场.GetComponent<战场点击区>() ?? (战场点击区)_战场.AddComponent(new 战场点击区());
        tap.场景 = this;
    }

    /// <summary>The battle is set up before the screen's first frame, in a fixed order.</summary>
    protected override void Start()
    {
        _玩家 = wj;
        if (_玩家.当前接受任务索引 < 0 || !_玩家.地图事件字典.TryGetValue(_玩家.当前接受任务索引, out var quest))
            throw new InvalidOperationException("没有已接受的任务，战斗无法开始");
        任务 = quest;
        // The battle's own clock starts at the engine's and then runs only while the battle does.
        战斗帧 = Engine.FrameCount;
        战斗时间 = Engine.Time;
        模拟 = new 战场模拟(new 战斗随机源(Engine), 任务, _玩家.队伍);
        流程 = new 战斗流程(任务, this) { 记录用时 = t => Log.Info(方法.拼接("代码运行时间:{0}", t)) };
        视图 = new 战场视图(_战场, () => zy.金币UI, UI字典.GetValueOrDefault("战场效果层"), UI字典.GetValueOrDefault("金币层"));
        视图.效果.预备();

        切换面板("兵种详情面板", false);
        切换面板("结算面板", false);
        if (UI字典.ContainsKey(撤退确认面板)) 切换面板(撤退确认面板, false);
        if (UI字典.ContainsKey(暂停菜单)) 切换面板(暂停菜单, false);
        同步暂停();
        初始化战场单位();
        更新招募按钮(0);
        更新刷新单位();
        zy.招募数据.招募刷新();
        初始化招募单位列表();
        zy.战斗开始 = true;
        zy.本轮怪物战利品 = 0;
        战报.重置();
        _最后掉落金币 = _未到账战利品 = _结算时结清至 = 0;
        _玩家.初始化队伍();
        任务.全部敌人 = 任务.敌人总数;
        任务.消灭敌人 = 0;
        任务.刷出敌人 = 0;
        更新计数();
        战斗开始();
        if (开场提示 is { Length: > 0 } hint)
        {
            开场提示 = null;
            提示消息.拒绝(hint);
        }
    }

    // ------------------------------------------------------------------ the frame

    protected override void Update()
    {
        var sim = 模拟;
        if (sim == null) return;
        同步暂停();
        // At a higher speed the battle takes more steps of the same length in a frame, so that it plays out the
        // same at every speed; while it waits it takes none.
        int steps = 已暂停 ? 0 : 游戏速度;
        for (int i = 0; i < steps; i++) 一步(sim);
        if (steps == 0) 视图!.同步(sim, 0);
        招募.同步买得起();
        同步悬停提示();
    }

    /// <summary>One step of the battle: the fighting, what it reports, the views, the days and waves.</summary>
    private void 一步(战场模拟 sim)
    {
        float dt = DeltaTime;
        sim.进行中 = zy.战斗开始;
        // Once the enemies press on they keep on.
        if (!sim.压进 && zy.战斗规则 is { } rules) sim.压进 = 流程!.压进(战斗时间, rules.压进秒数, rules.僵持秒数);
        sim.步进(dt);
        处理事件(sim);
        视图!.同步(sim, dt);
        // Loot of a late kill is saved once it has all arrived.
        if (_结束后待存档 && !sim.有飞行中的金币)
        {
            _结束后待存档 = false;
            存档.单例.进行存档();
        }
        流程!.步进(战斗帧, 战斗时间, dt);
        战斗帧++;
        战斗时间 += dt;
    }

    /// <summary>
    /// What the last step (or the last call into the simulation) reports, carried out in its order: the views
    /// change, the report counts, the shots and kills sound, gold arrives, and the game's bus hears of kills,
    /// victory and defeat. A settlement already shown follows what changes after it.
    /// </summary>
    private void 处理事件(战场模拟 sim)
    {
        var view = 视图!;
        // Read to the end (what is carried out may add to it), then let go of, so nothing is carried out twice.
        for (int i = 0; i < sim.事件.Length; i++)
        {
            var e = sim.事件[i];
            view.处理(e, sim);
            战报.记录(e, 当前天数);
            switch (e.类型)
            {
                case 战斗事件类型.发射:
                    音效.单例.播放音效(音效路径.射击);
                    break;
                case 战斗事件类型.阵亡 when e.对象 is { 阵营.会移动: true }:
                    流程?.敌人倒下(战斗时间);
                    音效.单例.安全播放(音效路径.击杀);
                    break;
                case 战斗事件类型.掉落:
                    _最后掉落金币 = e.编号;
                    _未到账战利品 += e.数值;
                    break;
                case 战斗事件类型.到账:
                    // Credited at the settlement already.
                    if (e.编号 <= _结算时结清至) break;
                    _未到账战利品 -= e.数值;
                    记入战利品(e.数值);
                    if (已结束)
                    {
                        _结束后待存档 = true;
                        _结算待刷新 = true;
                    }
                    break;
                case 战斗事件类型.计数:
                    事件.单例.触发事件("更新计数");
                    break;
                case 战斗事件类型.胜利:
                    事件.单例.触发事件("战斗胜利");
                    break;
                case 战斗事件类型.失败:
                    事件.单例.触发事件("战斗失败");
                    break;
            }
        }
        sim.清空事件();
        if (已结束 && !_关闭中 && (_结算待刷新 || 战报.版本 != _战报已显示)) 写结算文本();
    }

    private void 记入战利品(int 数量)
    {
        _玩家.金币 = 方法.饱和加(_玩家.金币, 数量);
        zy.本轮怪物战利品 = 方法.饱和加(zy.本轮怪物战利品, 数量);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (模拟 == null) return;
        _关闭中 = true;
        模拟.结束();
        处理事件(模拟);
        if (_结束后待存档 && 已结束) 存档.单例.进行存档();
        模拟 = null;
    }

    /// <summary>A unit whose widget has just been placed on the field (and shown) joins the fight from where it stands.</summary>
    public void 加入战斗<T自身, T敌人>(战场单位<T自身, T敌人> unit)
        where T自身 : 战场单位<T自身, T敌人>
        where T敌人 : class
    {
        var sim = 模拟;
        if (sim == null || !unit.数据.活着) return;
        unit.就位();
        sim.加入(unit.数据);
        处理事件(sim);
    }

    // ------------------------------------------------------------------ days and waves

    /// <summary>Starts the days: the countdown to the first one runs from this frame on.</summary>
    public void 战斗开始() => 流程!.开始(战斗帧, 战斗时间, DeltaTime);

    /// <summary>Day <paramref name="v"/>'s wave starts now: six enemies a second, one at each spawn point.</summary>
    public void 刷新当前批次敌人(int v) => 流程!.刷新当前批次敌人(v, 战斗帧, 战斗时间);

    /// <summary>An enemy of the wave arrives: taken from its pool, set up, put on its spawn point and joined to the fight.</summary>
    public void 出兵(兵种 record, int n)
    {
        var w = 管理对象池.单例.取出对象(资源路径.敌人单位池);
        var unit = w.GetComponent<战场敌人单位>()
            ?? throw new InvalidOperationException($"对象池 \"{资源路径.敌人单位池}\" 的模板没有敌人单位脚本");
        unit.初始化脚本(record);
        w.SetParent(组件<Widget>(方法.拼接("刷新点{0}", n)), keepWorld: false);
        w.AnchoredPosition = Vector2.Zero;
        w.SetParent(_战场, keepWorld: true);
        // Drawn behind those already on the field: they have walked further down, nearer the player, and stand in front.
        w.SetAsFirstSibling();
        w.SetActive(true);
        加入战斗(unit);
        任务.刷出敌人 += 1;
        事件.单例.触发事件("更新计数");
    }

    // ------------------------------------------------------------------ texts

    public void 更新计数() =>
        _计数.Value = 方法.拼接("全部敌人：{0}\n刷出敌人：{1}\n消灭敌人：{2}", 任务.全部敌人, 任务.刷出敌人, 任务.消灭敌人);

    // The countdown is rewritten every second: its texts are made once.
    private static readonly string[] 倒计时文字 = Enumerable.Range(0, 每天秒数 + 1).Select(i => 方法.拼接("{0}", i)).ToArray();

    public void 更新倒计时文本() =>
        _倒计时.Value = (uint)天数计算倒计时 < (uint)倒计时文字.Length ? 倒计时文字[天数计算倒计时] : 方法.拼接("{0}", 天数计算倒计时);

    /// <summary>
    /// The day, and the speed-up button's count of days called. From the last day on no wave is to come: the
    /// countdown gives way to "最后一波" and the speed-up button is spent.
    /// </summary>
    public void 更新天数文本()
    {
        _下一轮.Value = 方法.拼接("加速下一波({0}/{1})", 当前天数, 任务.天数);
        _时间.Value = 方法.拼接("第{0}天", 当前天数);
        bool last = 当前天数 >= 任务.天数;
        _加速.Interactable = !last;
        切换面板("下一波标签", !last);
        切换面板("倒计时文本", !last);
        切换面板("秒标签", !last);
        切换面板("最后一波文本", last);
    }

    // ------------------------------------------------------------------ outcome

    /// <summary>
    /// Victory, once per battle: unlocks the next quest when this one was the highest unlocked, pays the reward,
    /// shows the settlement, regenerates the quests and saves. Not after a defeat.
    /// </summary>
    public void 战斗胜利()
    {
        if (模拟 == null || 流程 == null || !流程.宣布(true)) return;
        模拟.停止(true);
        if (任务.索引 == _玩家.已解锁地图) _玩家.已解锁地图 += 1;
        // A player who has won a quest (one opened straight from the command line, say) is past the tutorial.
        _玩家.新手指引可触发 = false;
        zy.战斗开始 = false;
        加金币(_玩家, 任务.奖励);
        结算();
    }

    /// <summary>Defeat: no reward; the loot stays. Shows the settlement, regenerates the quests and saves.</summary>
    public void 战斗失败()
    {
        if (模拟 == null || 流程 == null || !流程.宣布(false)) return;
        模拟.停止(false);
        zy.战斗开始 = false;
        结算();
    }

    /// <summary>The coins still on their way are credited now, each once: when they land they count for nothing.</summary>
    private void 结清飞行中的战利品()
    {
        记入战利品((int)Math.Clamp(_未到账战利品, 0, int.MaxValue));
        _未到账战利品 = 0;
        _结算时结清至 = _最后掉落金币;
    }

    /// <summary>The settlement's texts: the outcome, the reward and the loot, and the battle's report.</summary>
    private void 写结算文本()
    {
        _结算待刷新 = false;
        _战报已显示 = 战报.版本;
        bool won = 胜利 == true;
        组件<Text>("结算结果文本").Value = won ? "任务完成" : "任务失败";
        组件<Text>("结算结果奖励文本").Value = won
            ? 方法.拼接("任务奖励：{0}金币\n\n怪物战利品：{1}金币", 任务.奖励, zy.本轮怪物战利品)
            : 方法.拼接("怪物战利品：{0}金币", zy.本轮怪物战利品);
        组件<Text>("结算消灭敌人数").Value = 方法.拼接("{0}", 战报.消灭敌人);
        组件<Text>("结算损失单位数").Value = 方法.拼接("{0}", 战报.损失单位);
        var best = 战报.输出最多(战绩名额);
        for (int i = 0; i < 战绩名额; i++)
        {
            bool shown = i < best.Count;
            切换面板(方法.拼接("战绩行{0}", i + 1), shown);
            if (!shown) continue;
            组件<Text>(方法.拼接("战绩名称{0}", i + 1)).Value = best[i].名称;
            组件<Text>(方法.拼接("战绩伤害{0}", i + 1)).Value = 方法.拼接("{0}", best[i].伤害);
            组件<Text>(方法.拼接("战绩击杀{0}", i + 1)).Value = 方法.拼接("{0}", best[i].击杀);
        }
        切换面板("战绩空", best.Count == 0);
        // What became of the line: held, or crossed by whom and when; a retreat gives it up.
        var line = 组件<Text>("结算越线文本");
        line.Value = won ? "没有敌人越过底线"
            : 战报.越线敌人 is { } name ? 方法.拼接("第{0}天，{1}越过了底线", 战报.越线天数, name)
            : 方法.拼接("第{0}天撤退", 当前天数);
        line.Color = won ? 防线守住色 : 防线失守色;
    }

    private void 结算()
    {
        结清飞行中的战利品();
        写结算文本();

        Log.Info(方法.拼接("战斗结束: 任务 {0} {1}，第 {2} 天，消灭 {3}/{4}，战利品 {5}", 任务.索引, 胜利 == true ? "完成" : "失败",
            当前天数, 任务.消灭敌人, 任务.全部敌人, zy.本轮怪物战利品));
        _玩家.刷新地图事件();
        切换面板("兵种详情面板", false);
        if (UI字典.ContainsKey(撤退确认面板)) 切换面板(撤退确认面板, false);
        if (UI字典.ContainsKey(暂停菜单)) 切换面板(暂停菜单, false);
        if (UI字典.TryGetValue("悬停提示", out var tip)) tip.SetActive(false);
        选择报价(null);
        同步暂停();
        var panel = 组件<Widget>("结算面板");
        panel.SetAsLastSibling();
        Engine.ShowModal(panel);
        _结算时间 = Engine.Time;
        _结束后待存档 = false;
        存档.单例.进行存档();
    }

    /// <summary>The settlement has been up for <see cref="结算确认延迟"/> of game time: its button takes a tap.</summary>
    public bool 结算可确认 => 已结束 && Engine.Time - _结算时间 >= 结算确认延迟 - 1e-4;

    public void 望远镜() => 按钮点击("望远镜图标");

    // ------------------------------------------------------------------ buttons

    public override void 按钮点击(string v)
    {
        switch (v)
        {
            case "加速按钮":
                流程?.下一天(战斗帧, 战斗时间);
                break;
            case "结算结果确定按钮":
                // A tap in the first moments of the panel was meant for what stood there before it.
                if (结算可确认) 返回地图();
                break;
            case "望远镜图标":
                if (g.Parent is { } container) 打开面板(资源路径.望远镜面板, container.Parent ?? container);
                break;
            case "撤退按钮":
            case "暂停撤退按钮":
                // Above every panel open (the unit details among them), and the only one taking taps while up.
                if (!已结束)
                {
                    关闭面板(暂停菜单);
                    Engine.ShowModal(组件<Widget>(撤退确认面板));
                }
                break;
            case "暂停按钮":
                切换暂停();
                break;
            case "速度按钮":
                切换速度();
                break;
            case "继续按钮":
                关闭面板(暂停菜单);
                break;
            case "暂停设置按钮":
                关闭面板(暂停菜单);
                设置按钮()?.Press();
                break;
            case "取消撤退按钮":
                切换面板(撤退确认面板, false);
                break;
            case "确认撤退按钮":
                切换面板(撤退确认面板, false);
                战斗失败();
                break;
            default:
                招募.按钮点击(v);
                // A new row of offers: the card picked by its number is gone with the old one.
                if (v == "刷新放置单位按钮" && 选中报价 != null) 选择报价(null);
                break;
        }
    }

    /// <summary>The way out after the settlement: the map page beside this panel, then this panel goes (once, however often it is pressed).</summary>
    private void 返回地图()
    {
        if (g.IsDestroyPending || !已结束) return;
        // The settlement's save, if the disk refused it, is tried again as the player moves on.
        存档.单例.重试存档();
        if (g.Parent is { } container) 打开面板(资源路径.地图页面, container);
        销毁();
    }

    // ------------------------------------------------------------------ field and screen

    /// <summary>A screen point in the field container's units.</summary>
    public Vector2 世界到场上(Vector2 p)
    {
        var s = _战场.WorldScale;
        var d = p - _战场.WorldPosition;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }
}

/// <summary>
/// A battle's draws from one of the game's random sources: the engine's (whichever a seed or a test has put
/// there, at the moment of the draw), or one given outright.
/// </summary>
public sealed class 战斗随机源 : I战斗随机
{
    private readonly Engine? _引擎;
    private readonly IRandomSource? _源;

    public 战斗随机源(Engine 引擎) => _引擎 = 引擎;

    public 战斗随机源(IRandomSource 源) => _源 = 源;

    private IRandomSource 源 => _源 ?? _引擎!.Random;

    public float 范围(float min, float max) => 源.Range(min, max);

    public int 范围(int min, int max) => 源.Range(min, max);
}
