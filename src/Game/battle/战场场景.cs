using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The screen on which one quest is fought: the days and their countdown, the enemy waves arriving six at a
/// time at six spawn points, the counter, victory and defeat with the settlement panel, the reward, the
/// regeneration of the quests and the save; and (in the other half of the class) the recruit offers, the
/// placement grid and the unit detail panel. The fighting itself is the simulation <see cref="模拟"/>, owned
/// by this screen and stepped once per frame.
/// </summary>
/// <remarks>
/// The battle keeps its own reference to the quest it fights (<see cref="任务"/>): victory and defeat clear
/// the player's accepted quest, yet the day and spawn routines run on until the screen is closed, and
/// nothing that runs after the end may count into another quest.
/// </remarks>
public partial class 战场场景 : 面板, I战场表现
{
    public const string 预制体路径 = "战斗面板";
    public const string 敌人对象池 = "战场_敌人单位";
    public const string 玩家对象池 = "战场_玩家单位";
    public const string 子弹对象池 = "战场_子弹";
    public const string 金币对象池 = "掉落金币";
    public const int 每天秒数 = 20;
    public const int 每批人数 = 6;

    /// <summary>Selected refresh level, 0 to 4.</summary>
    public int 招募等级;

    /// <summary>The placement cells by index.</summary>
    public Dictionary<int, 战场格子> 战场格子字典 = new();

    /// <summary>The current day; 0 until the first day's enemies are called.</summary>
    public int 当前天数;

    /// <summary>Victory may still be declared.</summary>
    public bool 可触发战斗胜利;

    /// <summary>Whole seconds left before the next day begins.</summary>
    public int 天数计算倒计时;

    /// <summary>Seconds gathered toward the next whole second of the countdown.</summary>
    public float 天数倒计时累计计算;

    /// <summary>The quest fought, fixed when the battle is set up.</summary>
    public 地图事件 任务 { get; private set; } = null!;

    /// <summary>The fighting; exists once the battle is set up.</summary>
    public 战场模拟? 模拟 { get; private set; }

    /// <summary>Set once victory or defeat has been declared.</summary>
    public bool 已结束 { get; private set; }

    /// <summary>The outcome once the battle is over: true for a victory.</summary>
    public bool? 胜利 { get; private set; }

    /// <summary>A message shown in a hint when the battle opens (a save that could not be read), or none.</summary>
    public string? 开场提示 { get; set; }

    private 玩家 _玩家 = null!;
    private Widget _战场 = null!;
    private Text _计数 = null!, _倒计时 = null!, _下一轮 = null!, _时间 = null!;
    private bool _结束后待存档;

    // ------------------------------------------------------------------ set-up

    public override void 添加事件监听()
    {
        var bus = 事件.单例;
        bus.添加事件("望远镜", 望远镜);
        bus.添加事件<float>("切换战场格子状态", 切换战场格子状态);
        bus.添加事件<int>("放置兵种", 放置兵种);
        bus.添加事件<兵种>("兵种详情", 兵种详情);
        bus.添加事件("战斗胜利", 战斗胜利);
        bus.添加事件("战斗失败", 战斗失败);
        bus.添加事件("更新计数", 更新计数);
    }

    public override void 移除事件监听()
    {
        var bus = 事件.单例;
        bus.移除事件("望远镜", 望远镜);
        bus.移除事件<float>("切换战场格子状态", 切换战场格子状态);
        bus.移除事件<int>("放置兵种", 放置兵种);
        bus.移除事件<兵种>("兵种详情", 兵种详情);
        bus.移除事件("战斗胜利", 战斗胜利);
        bus.移除事件("战斗失败", 战斗失败);
        bus.移除事件("更新计数", 更新计数);
    }

    public override void 初始化()
    {
        base.初始化();
        _战场 = 组件<Widget>("战场");
        _计数 = 组件<Text>("计数");
        _倒计时 = 组件<Text>("倒计时文本");
        _下一轮 = 组件<Text>("下一轮文本");
        _时间 = 组件<Text>("时间文本");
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
        模拟 = new 战场模拟(任务, _玩家) { 表现 = this };

        可触发战斗胜利 = true;
        切换面板("兵种详情面板", false);
        切换面板("结算面板", false);
        if (UI字典.ContainsKey(撤退确认面板)) 切换面板(撤退确认面板, false);
        初始化战场单位();
        更新招募按钮(0);
        更新刷新单位();
        当前天数 = 0;
        zy.招募数据.招募刷新();
        初始化招募单位列表();
        zy.战斗开始 = true;
        zy.本轮怪物战利品 = 0;
        _玩家.初始化队伍();
        任务.全部敌人 = 任务.敌人总数;
        任务.消灭敌人 = 0;
        任务.刷出敌人 = 0;
        更新计数();
        StartRoutine(战斗开始());
        if (开场提示 is { Length: > 0 } hint)
        {
            开场提示 = null;
            事件.单例.触发事件("提示", hint);
        }
    }

    // ------------------------------------------------------------------ the frame

    protected override void Update()
    {
        var sim = 模拟;
        if (sim == null) return;
        sim.步进(DeltaTime);
        if (zy.战斗开始 && 任务.消灭敌人 == 任务.全部敌人) 战斗胜利();
        同步视图(sim);
        // Loot still flying when the battle ended is saved once it has all arrived.
        if (_结束后待存档 && !sim.有飞行中的金币)
        {
            _结束后待存档 = false;
            存档.单例.进行存档();
        }
    }

    private void 同步视图(战场模拟 sim)
    {
        for (int i = 0, n = sim.名单长度; i < n; i++)
            sim.在场单位(i)?.视图?.同步();
        for (int i = 0, n = sim.子弹数; i < n; i++)
        {
            var p = sim.获取子弹(i);
            var w = p.控件;
            if (w == null || p.已结束) continue;
            bool show = !p.隐藏;
            if (w.ActiveSelf != show) w.SetActive(show);
            w.AnchoredPosition = p.位置;
        }
        for (int i = 0, n = sim.飞行金币数; i < n; i++)
        {
            var (w, offset) = sim.获取金币(i);
            if (w != null && !w.IsDestroyed) w.AnchoredPosition = offset;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (模拟 == null) return;
        bool pending = 模拟.有飞行中的金币;
        模拟.结束();
        if (pending && 已结束) 存档.单例.进行存档();
        模拟 = null;
    }

    // ------------------------------------------------------------------ days and waves

    /// <summary>The day routine: counts whole seconds down from 20 and calls a new day at 0, until the last day has begun.</summary>
    public IEnumerator 战斗开始()
    {
        天数计算倒计时 = 每天秒数;
        天数倒计时累计计算 = 0;
        更新天数文本();
        while (true)
        {
            if (当前天数 >= 任务.天数)
            {
                天数计算倒计时 = 0;
                更新倒计时文本();
                更新天数文本();
                yield break;
            }
            天数倒计时累计计算 += DeltaTime;
            if (天数倒计时累计计算 >= 1f)
            {
                天数计算倒计时 -= 1;
                // The part beyond the second is dropped, not carried over.
                天数倒计时累计计算 = 0;
                更新倒计时文本();
                if (天数计算倒计时 == 0)
                {
                    天数计算倒计时 = 每天秒数;
                    当前天数 += 1;
                    StartRoutine(刷新当前批次敌人(当前天数));
                    更新天数文本();
                }
            }
            yield return null;
        }
    }

    /// <summary>The spawn routine of day <paramref name="v"/>: six enemies a second, one at each spawn point.</summary>
    public IEnumerator 刷新当前批次敌人(int v)
    {
        var watch = Stopwatch.StartNew();
        var 兵种列表 = new List<兵种>();
        if (任务.天数_兵种索引_数量_字典.TryGetValue(v, out var team))
            foreach (var (record, count) in team)
                for (int i = 0; i < count; i++)
                    兵种列表.Add(方法.深拷贝(record));
        Log.Info(方法.拼接("代码运行时间:{0}", watch.Elapsed));
        int 总人数 = 兵种列表.Count;
        int 刷新人数 = 0;
        int 刷新开始索引 = 0;
        while (true)
        {
            for (int n = 1; n <= 每批人数; n++)
            {
                if (刷新开始索引 >= 总人数) yield break;
                var record = 兵种列表[刷新开始索引];
                刷新人数 += 1;
                刷新开始索引 += 1;
                var w = 管理对象池.单例.取出对象(敌人对象池);
                var unit = w.GetComponent<战场敌人单位>()
                    ?? throw new InvalidOperationException($"对象池 \"{敌人对象池}\" 的模板没有敌人单位脚本");
                unit.初始化脚本(record);
                w.SetParent(组件<Widget>(方法.拼接("刷新点{0}", n)), keepWorld: false);
                w.AnchoredPosition = Vector2.Zero;
                w.SetParent(_战场, keepWorld: true);
                w.SetActive(true);
                任务.刷出敌人 += 1;
                事件.单例.触发事件("更新计数");
            }
            yield return new WaitForSeconds(1);
        }
    }

    // ------------------------------------------------------------------ texts

    public void 更新计数() =>
        _计数.Value = 方法.拼接("全部敌人：{0}\n刷出敌人：{1}\n消灭敌人：{2}", 任务.全部敌人, 任务.刷出敌人, 任务.消灭敌人);

    public void 更新倒计时文本() => _倒计时.Value = 方法.拼接("{0}", 天数计算倒计时);

    public void 更新天数文本()
    {
        _下一轮.Value = 方法.拼接("加速下一波({0}/{1})", 当前天数, 任务.天数);
        _时间.Value = 方法.拼接("第{0}天", 当前天数);
    }

    // ------------------------------------------------------------------ outcome

    /// <summary>
    /// Victory, once per battle: unlocks the next quest when this one was the highest unlocked, pays the reward,
    /// shows the settlement, regenerates the quests and saves. Not after a defeat.
    /// </summary>
    public void 战斗胜利()
    {
        if (!可触发战斗胜利 || 已结束 || 模拟 == null) return;
        if (任务.索引 == _玩家.已解锁地图) _玩家.已解锁地图 += 1;
        zy.战斗开始 = false;
        可触发战斗胜利 = false;
        已结束 = true;
        胜利 = true;
        加金币(_玩家, 任务.奖励);
        组件<Text>("结算结果文本").Value = "任务完成";
        组件<Text>("结算结果奖励文本").Value = 方法.拼接("任务奖励：{0}金币\n\n怪物战利品：{1}金币", 任务.奖励, zy.本轮怪物战利品);
        结算();
    }

    /// <summary>Defeat: no reward; the loot already credited stays. Shows the settlement, regenerates the quests and saves.</summary>
    public void 战斗失败()
    {
        if (已结束 || 模拟 == null) return;
        zy.战斗开始 = false;
        可触发战斗胜利 = false;
        已结束 = true;
        胜利 = false;
        组件<Text>("结算结果文本").Value = "任务失败";
        组件<Text>("结算结果奖励文本").Value = 方法.拼接("怪物战利品：{0}金币", zy.本轮怪物战利品);
        结算();
    }

    private void 结算()
    {
        Log.Info(方法.拼接("战斗结束: 任务 {0} {1}，第 {2} 天，消灭 {3}/{4}，战利品 {5}", 任务.索引, 胜利 == true ? "完成" : "失败",
            当前天数, 任务.消灭敌人, 任务.全部敌人, zy.本轮怪物战利品));
        _玩家.刷新地图事件();
        切换面板("兵种详情面板", false);
        if (UI字典.ContainsKey(撤退确认面板)) 切换面板(撤退确认面板, false);
        var panel = 组件<Widget>("结算面板");
        panel.SetActive(true);
        panel.SetAsLastSibling();
        _结束后待存档 = 模拟?.有飞行中的金币 ?? false;
        存档.单例.进行存档();
    }

    public void 望远镜() => 按钮点击("望远镜图标");

    // ------------------------------------------------------------------ buttons

    public const string 撤退确认面板 = "撤退确认面板";

    public override void 按钮点击(string v)
    {
        switch (v)
        {
            case "加速按钮":
                if (当前天数 < 任务.天数)
                {
                    天数计算倒计时 = 每天秒数;
                    天数倒计时累计计算 = 0;
                    当前天数 += 1;
                    StartRoutine(刷新当前批次敌人(当前天数));
                    更新倒计时文本();
                    更新天数文本();
                }
                break;
            case "结算结果确定按钮":
                返回地图();
                break;
            case "望远镜图标":
                if (g.Parent is { } container) 打开面板(望远镜路径, container.Parent ?? container);
                break;
            case "撤退按钮":
                if (!已结束) 切换面板(撤退确认面板, true);
                break;
            case "取消撤退按钮":
                切换面板(撤退确认面板, false);
                break;
            case "确认撤退按钮":
                切换面板(撤退确认面板, false);
                战斗失败();
                break;
            default:
                招募按钮点击(v);
                break;
        }
    }

    public const string 地图路径 = "地图页面";
    public const string 望远镜路径 = "望远镜面板";

    /// <summary>The way out after the settlement: the map page beside this panel, then this panel goes (once, however often it is pressed).</summary>
    private void 返回地图()
    {
        if (g.IsDestroyPending || !已结束) return;
        if (g.Parent is { } container) 打开面板(地图路径, container);
        销毁();
    }

    // ------------------------------------------------------------------ presentation

    void I战场表现.子弹出现(子弹 p)
    {
        var w = 管理对象池.单例.取出对象(子弹对象池);
        var text = w.GetComponent<Text>();
        if (text != null) text.Value = p.文本;
        var box = w.GetComponent<BoxHitArea>();
        if (box != null) box.Size = new Vector2(p.宽, 战斗单位.盒高);
        w.SetParent(_战场, keepWorld: false);
        w.AnchoredPosition = p.位置;
        w.SetActive(true);
        p.控件 = w;
        音效.单例.播放音效(音效路径.射击);
    }

    void I战场表现.子弹消失(子弹 p)
    {
        var w = p.控件;
        p.控件 = null;
        if (w == null || w.IsDestroyed || w.IsDestroyPending) return;
        管理对象池.单例.存入对象(子弹对象池, w);
    }

    Widget? I战场表现.金币出现(战斗单位 u, int 数量, out Vector2 起点)
    {
        起点 = Vector2.Zero;
        var display = zy.金币UI;
        if (display == null || display.IsDestroyed) return null;
        var w = 管理对象池.单例.取出对象(金币对象池);
        var text = w.FindChild("文本")?.GetComponent<Text>();
        if (text != null) text.Value = 金币文本(数量);
        var unitWidget = (u.视图 as Component)?.Widget;
        var world = unitWidget != null && !unitWidget.IsDestroyed ? unitWidget.WorldPosition : 场上到世界(u.位置);
        w.SetParent(display, keepWorld: false);
        w.LocalScale = Vector2.One;
        w.WorldPosition = world;
        起点 = w.AnchoredPosition;
        w.SetActive(true);
        return w;
    }

    void I战场表现.金币消失(Widget 控件)
    {
        if (控件.IsDestroyed || 控件.IsDestroyPending) return;
        控件.AnchoredPosition = Vector2.Zero;
        管理对象池.单例.存入对象(金币对象池, 控件);
    }

    private static readonly string[] 小额金币文本 = Enumerable.Range(0, 256).Select(i => "*" + i).ToArray();

    private static string 金币文本(int 数量) =>
        数量 >= 0 && 数量 < 小额金币文本.Length ? 小额金币文本[数量] : 方法.拼接("*{0}", 数量);

    /// <summary>A point of the field container in screen reference units.</summary>
    public Vector2 场上到世界(Vector2 p) => _战场.WorldPosition + p * _战场.WorldScale;

    /// <summary>A screen point in the field container's units.</summary>
    public Vector2 世界到场上(Vector2 p)
    {
        var s = _战场.WorldScale;
        var d = p - _战场.WorldPosition;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }
}

/// <summary>
/// Answers pointer hits over the battlefield from the battle's own grid, so that the thousands of unit
/// widgets below it are never walked by the hit test. While a recruit card is held it answers nothing, so
/// the cell under the card receives the drop.
/// </summary>
public sealed class 战场点击区 : Behaviour, IHitTestSource
{
    public 战场场景? 场景;

    /// <summary>Set while a recruit card is being dragged.</summary>
    public bool 拖拽中;

    public Widget? HitTest(Vector2 point)
    {
        var scene = 场景;
        if (拖拽中 || scene?.模拟 is not { } sim) return null;
        var u = sim.单位在(scene.世界到场上(point));
        return (u?.视图 as Component)?.Widget;
    }
}
