using System.Numerics;
using Platform;

namespace Game;

// What the player controls besides buying: time (pause and speed), the pause menu, the keys, a card picked by its
// number key and placed with a click, units moved on the grid, and the short tooltip of what the pointer is over.
public partial class 战场场景
{
    /// <summary>The fastest game speed: that many battle steps a frame.</summary>
    public const int 最高速度 = 3;

    public const string 暂停菜单 = "暂停菜单";

    /// <summary>The battle's own frame count and time: they run only while the battle does (not while it waits).</summary>
    public long 战斗帧 { get; private set; }

    public double 战斗时间 { get; private set; }

    /// <summary>Set by the pause button or the space bar.</summary>
    public bool 玩家暂停 { get; private set; }

    /// <summary>Battle steps a frame: 1, 2 or 3.</summary>
    public int 游戏速度 { get; private set; } = 1;

    /// <summary>The battle waits: paused by the player, or a panel covers the field (the tutorial holds it on its own).</summary>
    public bool 已暂停 => 玩家暂停 || (_遮挡 ??= 战场遮挡.Of(Engine)).数量 > 0;

    /// <summary>The offer picked by its number key, to be placed by a click on a cell; null when none is.</summary>
    public int? 选中报价 { get; private set; }

    private 战场遮挡? _遮挡;
    // What the pause mark and the two buttons show now; null until first shown.
    private (bool 等待, bool 暂停, int 速度)? _时间已显示;
    private Widget? _悬停;

    private static readonly string[] 速度文字 = { "1×", "2×", "3×" };

    // ------------------------------------------------------------------ time

    public void 切换暂停()
    {
        if (已结束) return;
        玩家暂停 = !玩家暂停;
        同步暂停();
    }

    /// <summary>1× → 2× → 3× → 1×.</summary>
    public void 切换速度()
    {
        游戏速度 = 游戏速度 % 最高速度 + 1;
        同步暂停();
    }

    /// <summary>The pause mark on the field and the two buttons' texts, when they changed.</summary>
    private void 同步暂停()
    {
        var now = (已暂停 && !已结束, 玩家暂停, 游戏速度);
        if (_时间已显示 == now) return;
        _时间已显示 = now;
        if (UI字典.TryGetValue("暂停提示", out var mark)) mark.SetActive(now.Item1);
        if (UI字典.TryGetValue("暂停按钮文字", out var pause) && pause.GetComponent<Text>() is { } text)
            text.Value = now.Item2 ? "继续" : "暂停";
        if (UI字典.TryGetValue("速度按钮文字", out var speed) && speed.GetComponent<Text>() is { } s)
            s.Value = 速度文字[now.Item3 - 1];
    }

    // ------------------------------------------------------------------ the pause menu

    private bool 面板开着(string name) => UI字典.TryGetValue(name, out var w) && w.ActiveSelf;

    private void 关闭面板(string name)
    {
        if (UI字典.TryGetValue(name, out var w)) w.SetActive(false);
    }

    private void 打开暂停菜单()
    {
        if (已结束 || !UI字典.ContainsKey(暂停菜单)) return;
        Engine.ShowModal(组件<Widget>(暂停菜单));
        // Settings are reached through the screen's own settings button; without one the menu offers none.
        if (UI字典.TryGetValue("暂停设置按钮", out var settings)) settings.SetActive(设置按钮() != null);
    }

    private Button? 设置按钮() =>
        Engine.Find("设置按钮")?.GetComponent<Button>() is { Interactable: true } b && b.Widget.ActiveInHierarchy ? b : null;

    /// <summary>
    /// Esc: closes the battle's topmost panel (the retreat confirmation, the pause menu, the unit details), or lets go
    /// of a picked card, or else opens the pause menu.
    /// </summary>
    private void 返回键()
    {
        if (面板开着(撤退确认面板)) 按钮点击("取消撤退按钮");
        else if (面板开着(暂停菜单)) 关闭面板(暂停菜单);
        else if (面板开着("兵种详情面板")) 招募.按钮点击("兵种详情面板关闭按钮");
        else if (选中报价 != null) 选择报价(null);
        else 打开暂停菜单();
    }

    // ------------------------------------------------------------------ keys

    public bool OnKey(Key key)
    {
        if (模拟 == null || g.IsDestroyPending) return false;
        if (key == Key.Escape)
        {
            返回键();
            return true;
        }
        // Under a modal panel (the settlement, the pause menu, the retreat confirmation) only Esc does anything.
        if (已结束 || 面板开着(暂停菜单) || 面板开着(撤退确认面板)) return true;
        switch (key)
        {
            case Key.Space: 切换暂停(); break;
            case Key.F: 切换速度(); break;
            case Key.R: 按钮点击("刷新放置单位按钮"); break;
            case Key.N:
                if (_加速.Interactable) 按钮点击("加速按钮");
                break;
            case Key.T: 望远镜(); break;
            case >= Key.D1 and <= Key.D5: 选择报价(key - Key.D1); break;
            default: return false;
        }
        return true;
    }

    /// <summary>Picks the offer in place <paramref name="报价"/> of the row (0 to 4), or lets go of the pick (null, or the same offer again).</summary>
    public void 选择报价(int? 报价)
    {
        if (报价 != null && (报价 == 选中报价 || 卡牌(报价.Value) == null)) 报价 = null;
        if (选中报价 is { } old && 卡牌(old) is { } was) was.Widget.LocalScale = Vector2.One;
        选中报价 = 报价;
        if (报价 is { } k && 卡牌(k) is { } card)
        {
            card.Widget.LocalScale = new Vector2(1.1f, 1.1f);
            音效.单例.播放音效(音效路径.按钮);
        }
        // The cells show that a click now places, as while a card is dragged.
        切换战场格子状态(选中报价 == null ? 1f : 0.5f);
    }

    private 可招募兵种脚本? 卡牌(int 报价)
    {
        var row = 组件<Widget>("刷新可放置单位容器");
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i) is { ActiveSelf: true, IsDestroyPending: false } w && w.GetComponent<可招募兵种脚本>() is { } c && c.k == 报价)
                return c;
        return null;
    }

    /// <summary>A tap on a cell: places the picked offer there, or shows the unit standing on it.</summary>
    private void 点击格子(int cell)
    {
        if (选中报价 is { } k)
        {
            var card = 卡牌(k);
            var result = 招募.购买(k, cell);
            if (result == 购买结果.成功)
            {
                选择报价(null);
                if (card != null)
                {
                    card.Widget.LocalScale = Vector2.One;
                    管理对象池.单例.存入对象(资源路径.可招募单位池, card.Widget);
                }
            }
            else if (招募栏.拒绝原因(result) is { } reason) 提示消息.拒绝(reason);
            return;
        }
        if (wj.队伍.TryGetValue(cell, out var record) && record != null) 事件.单例.触发事件("兵种详情", record);
    }

    // ------------------------------------------------------------------ the grid as the player's board

    /// <summary>
    /// Moves the unit of team slot <paramref name="从"/> to cell <paramref name="到"/>: onto an empty cell it moves,
    /// onto another unit the two change places. The team slots follow; no gold changes hands. False (and a hint)
    /// when it cannot be done.
    /// </summary>
    public bool 移动兵种(int 从, int 到)
    {
        var team = wj.队伍;
        if (从 == 到 || !战场格子字典.ContainsKey(到) || !team.ContainsKey(到)) return false;
        if (已结束)
        {
            提示消息.拒绝("战斗已结束");
            return false;
        }
        var a = 格子上的单位(从);
        if (a == null || !team.TryGetValue(从, out var ra) || ra == null) return false;
        var b = 格子上的单位(到);
        team.TryGetValue(到, out var rb);
        team[到] = ra;
        team[从] = rb;
        站到格子(a, 到);
        if (b != null) 站到格子(b, 从);
        音效.单例.安全播放(音效路径.购买);
        return true;
    }

    private 战场玩家单位? 格子上的单位(int cell)
    {
        var sim = 模拟;
        if (sim == null) return null;
        for (int i = 0; i < sim.名单长度; i++)
            if (sim.在场单位(i) is { 阵营.会移动: false, 活着: true } u && u.索引 == cell && u.视图 is 战场玩家单位 view)
                return view;
        return null;
    }

    private void 站到格子(战场玩家单位 unit, int cell)
    {
        var w = unit.Widget;
        w.SetParent(战场格子字典[cell].t, keepWorld: false);
        w.AnchoredPosition = Vector2.Zero;
        w.SetParent(_战场, keepWorld: true);
        unit.换位(cell);
        模拟?.单位已移动(unit.数据);
    }

    // ------------------------------------------------------------------ the tooltip

    /// <summary>What the buttons do, with their keys.</summary>
    private static readonly Dictionary<string, string> 按钮说明 = new(StringComparer.Ordinal)
    {
        ["暂停按钮"] = "暂停 / 继续（空格）：暂停时仍可招募、刷新、布阵和查看",
        ["速度按钮"] = "游戏速度 1× / 2× / 3×（F）",
        ["加速按钮"] = "立刻叫来下一天的敌人（N）",
        ["望远镜图标"] = "敌情：每一天会来的敌人（T）",
        ["刷新放置单位按钮"] = "按所选档位刷新五张卡牌（R）",
        ["上一个刷新类型按钮"] = "便宜一档的刷新",
        ["下一个刷新类型按钮"] = "贵一档的刷新：卡牌等级更高",
        ["撤退按钮"] = "撤退：算作任务失败（Esc 打开暂停菜单）",
    };

    /// <summary>The buttons of the bottom row: their tooltip stands over the cards instead.</summary>
    private static readonly HashSet<string> 底栏按钮 = new(StringComparer.Ordinal)
    {
        "刷新放置单位按钮", "上一个刷新类型按钮", "下一个刷新类型按钮", "撤退按钮",
    };

    private void 同步悬停提示()
    {
        var hover = Engine.Input.IsDragging ? null : Engine.Input.HoverTarget;
        if (hover == _悬停) return;
        _悬停 = hover;
        if (!UI字典.TryGetValue("悬停提示", out var tip)) return;
        string? text = null;
        bool overButtons = false;
        if (hover?.GetComponent<可招募兵种脚本>() is { v: not null } card)
            text = 方法.拼接("{0}（数字键 {1}，再点格子放下）\n{2}", card.v.名称, card.k + 1, 单位说明(card.v));
        else if (hover?.GetComponent<战场玩家单位>() is { } mine)
            text = 方法.拼接("{0}（拖到别的格子可换位）\n{1}", mine.b.名称, 单位说明(mine.b));
        else if (hover?.GetComponent<战场敌人单位>() is { } foe)
            text = 方法.拼接("敌方 {0}\n{1}", foe.b.名称, 单位说明(foe.b));
        else if (hover != null && 按钮说明.TryGetValue(hover.Name, out var said))
        {
            text = said;
            overButtons = 底栏按钮.Contains(hover.Name);
        }
        if (text == null || 已结束)
        {
            tip.SetActive(false);
            return;
        }
        组件<Text>("悬停提示文本").Value = text;
        // Over the buttons' row, or over the cards while a button of that row is pointed at: never over the field.
        tip.AnchoredPosition = new Vector2(tip.AnchoredPosition.X, overButtons ? 320 : 108);
        tip.SetActive(true);
        tip.SetAsLastSibling();
    }

    /// <summary>The few numbers that matter, and what the active skill does.</summary>
    public static string 单位说明(兵种 b)
    {
        string numbers = 方法.拼接("{0}级{1} · 血量 {2} · 战力 {3} · 防御 {4} · 射程 {5}",
            b.等级, b.职业, b.血量上限, b.战力, b.防御, b.被动技能?.技能范围 ?? 0);
        return b.主动技能 is { } z ? numbers + "\n" + 技能说明(z) : numbers;
    }

    public static string 技能说明(主动技能 z) => z.类型 switch
    {
        主动技能类型.群攻 => 方法.拼接("技能 {0}：同时打 {1} 个敌人", z.名称, z.群攻数量),
        主动技能类型.单体 => 方法.拼接("技能 {0}：重击一个敌人，战力 {1}", z.名称, z.战力),
        主动技能类型.破防 => 方法.拼接("技能 {0}：敌人防御 -{1}，{2} 秒", z.名称, z.降低防御, z.持续时间),
        主动技能类型.削弱 => 方法.拼接("技能 {0}：敌人战力 -{1}，{2} 秒", z.名称, z.降低战力, z.持续时间),
        主动技能类型.护盾 => 方法.拼接("技能 {0}：护盾挡下 {1} 次攻击", z.名称, z.盾血量),
        主动技能类型.治疗 => 方法.拼接("技能 {0}：为友军回复 {1} 血量", z.名称, z.治疗血量),
        主动技能类型.爆发 => 方法.拼接("技能 {0}：自身战力 +{1}，{2} 秒", z.名称, z.增加战力, z.持续时间),
        主动技能类型.坚守 => 方法.拼接("技能 {0}：自身防御 +{1}，{2} 秒", z.名称, z.增加防御, z.持续时间),
        主动技能类型.补给 => 方法.拼接("技能 {0}：为友军回复 {1} 蓝量", z.名称, z.恢复蓝量),
        _ => 方法.拼接("技能 {0}", z.名称),
    };
}
