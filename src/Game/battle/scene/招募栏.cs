using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>What became of a purchase.</summary>
public enum 购买结果
{
    成功,
    /// <summary>The gold does not cover the price.</summary>
    金币不足,
    /// <summary>A unit already stands on the cell.</summary>
    已有人,
    /// <summary>The cell is not one of the team's slots, or the offer is not on the row any more.</summary>
    无效,
}

/// <summary>
/// The battle screen's shop: the row of recruit cards, the refresh level and its price, the paid refresh, the
/// purchase of an offer onto a cell, and the unit detail panel. It works on the battle screen's widgets (found by
/// name) and the shared recruitment data; the battle scene hands it the presses of its buttons.
/// </summary>
public sealed class 招募栏
{
    /// <summary>Distance between the centres of two recruit cards in the row.</summary>
    public const float 卡牌间距 = 206f;

    private readonly 面板 _面板;
    private Widget? _卡牌容器;
    // The gold the cards were last shown against; none yet at first.
    private int? _已显示金币;

    public 招募栏(面板 所在面板) => _面板 = 所在面板;

    private static 玩家 玩家 => 资源.单例.玩家;

    private static 招募数据 招募 => 资源.单例.招募数据;

    /// <summary>Selected refresh level, 0 to 4.</summary>
    public int 招募等级 { get; private set; }

    // ------------------------------------------------------------------ the card row

    /// <summary>One card per offer not yet bought, in key order.</summary>
    public void 初始化招募单位列表()
    {
        var container = _面板.组件<Widget>("刷新可放置单位容器");
        方法.清理对象(container, 0);
        foreach (var key in 招募.可招募兵种字典.Keys.Order())
        {
            var record = 招募.可招募兵种字典[key];
            if (!record.未招募) continue;
            var card = 管理对象池.单例.取出对象(资源路径.可招募单位池);
            var script = card.GetComponent<可招募兵种脚本>()
                ?? throw new InvalidOperationException($"对象池 \"{资源路径.可招募单位池}\" 的模板没有招募卡脚本");
            script.初始化脚本(key, record);
            script.栏 = this;
            card.SetParent(container, keepWorld: false);
            card.LocalScale = Vector2.One;
            card.AnchoredPosition = new Vector2((key - 2) * 卡牌间距, 0);
            card.SetActive(true);
        }
        _已显示金币 = null;
        同步买得起();
    }

    /// <summary>
    /// Shows on every card whether the gold covers its offer; a look at the gold when it has not changed since.
    /// The battle screen calls it every frame, so whatever changes the gold (a purchase, a refresh, loot, a
    /// reward) shows on the cards in the same frame.
    /// </summary>
    public void 同步买得起()
    {
        int gold = 玩家.金币;
        if (_已显示金币 == gold) return;
        _已显示金币 = gold;
        var container = _卡牌容器 ??= _面板.组件<Widget>("刷新可放置单位容器");
        for (int i = 0; i < container.ChildCount; i++)
            if (container.GetChild(i).GetComponent<可招募兵种脚本>() is { v: not null } card)
                card.显示买得起(gold >= card.v.价格);
    }

    /// <summary>Removes every card from the row.</summary>
    public void 更新刷新单位() => 方法.清理对象(_面板.组件<Widget>("刷新可放置单位容器"), 0);

    /// <summary>
    /// Selects refresh level <paramref name="v"/>: its price, which of the two level buttons can be pressed, and on
    /// each of them the price of the level it leads to.
    /// </summary>
    public void 更新招募按钮(int v)
    {
        招募等级 = v;
        招募.当前使用招募数据索引 = v;
        _面板.组件<Text>("刷新价格文本").Value = 方法.拼接("{0}刷新", 招募.招募条件.消耗);
        _面板.组件<Button>("上一个刷新类型按钮").Interactable = 招募等级 > 0;
        _面板.组件<Button>("下一个刷新类型按钮").Interactable = 招募等级 < 4;
        _面板.组件<Text>("上一个刷新类型价格").Value = 档位价格(v - 1);
        _面板.组件<Text>("下一个刷新类型价格").Value = 档位价格(v + 1);
    }

    /// <summary>What an arrow shows of the level it leads to: its price, or a dash where there is no such level.</summary>
    private static string 档位价格(int 等级) =>
        等级 is >= 0 and <= 4 && 招募.刷新规则字典.TryGetValue(等级, out var rule) ? rule.消耗.ToString(CultureInfo.InvariantCulture) : "—";

    // ------------------------------------------------------------------ what the player buys

    /// <summary>
    /// Buys offer <paramref name="报价"/> onto cell <paramref name="格子"/>: the gold is checked before the cell,
    /// then the price is paid, the team slot receives a copy of the record, the offer leaves the row, and
    /// "放置兵种" puts the unit on the field. A refusal changes nothing.
    /// </summary>
    public 购买结果 购买(int 报价, int 格子)
    {
        if (!招募.可招募兵种字典.TryGetValue(报价, out var offer) || !offer.未招募) return 购买结果.无效;
        var player = 玩家;
        if (player.金币 < offer.价格) return 购买结果.金币不足;
        if (!player.队伍.TryGetValue(格子, out var standing)) return 购买结果.无效;
        if (standing != null) return 购买结果.已有人;
        player.金币 -= offer.价格;
        player.队伍[格子] = 方法.深拷贝(offer);
        offer.未招募 = false;
        事件.单例.触发事件("放置兵种", 格子);
        return 购买结果.成功;
    }

    /// <summary>What the player is told of a refused purchase (nothing for a drop that was no purchase at all).</summary>
    public static string? 拒绝原因(购买结果 结果) => 结果 switch
    {
        购买结果.金币不足 => "你的金币不足",
        购买结果.已有人 => "该位置已有人",
        _ => null,
    };

    /// <summary>A new row of five offers at the selected level, for its price. False when the gold does not cover it.</summary>
    public bool 刷新()
    {
        var data = 招募;
        if (玩家.金币 < data.招募条件.消耗) return false;
        玩家.金币 -= data.招募条件.消耗;
        data.招募刷新();
        初始化招募单位列表();
        return true;
    }

    // ------------------------------------------------------------------ the detail panel

    /// <summary>Fills and shows the detail panel for a record: an offer, a team slot or a unit on the field.</summary>
    public void 兵种详情(兵种 b)
    {
        var panel = _面板.组件<Widget>("兵种详情面板");
        if (!panel.ActiveSelf) panel.Engine.Input.IgnoreRestOfFrame();
        panel.SetActive(true);
        panel.SetAsLastSibling();
        _面板.组件<Text>("单位信息文本").Value = 单位信息(b);
        _面板.组件<Text>("被动技能名称文本").Value = b.被动技能.名称;
        _面板.组件<Text>("被动技能信息").Value = b.被动技能.技能介绍;
        var (name, about) = 主动技能文字(b);
        _面板.组件<Text>("主动技能名称文本").Value = name;
        _面板.组件<Text>("主动技能信息").Value = about;
    }

    /// <summary>What the detail panel tells of a unit's numbers: name, level, race, profession, health, mana, power, defence, charging speed, price.</summary>
    public static string 单位信息(兵种 b) => 方法.拼接(
        "{0}\n等级：{1}\n种族：{2}\n职业：{3}\n血量：{4}\n蓝量：{5}\n战力：{6}\n防御：{7}\n蓄魔速度：{8}/s\n价格：{9}",
        b.名称, b.等级, b.种族, b.职业,
        方法.拼接("{0}/{1}", b.血量, b.血量上限), 方法.拼接("{0}/{1}", b.蓝量, b.蓝量上限),
        b.战力, b.防御, b.蓄魔速度, b.价格);

    /// <summary>The active skill's name and description as the detail panel shows them ("无" when the unit has none).</summary>
    public static (string 名称, string 介绍) 主动技能文字(兵种 b) => b.主动技能 is { } z ? (z.名称, z.技能介绍) : ("无", "");

    // ------------------------------------------------------------------ buttons

    /// <summary>The buttons of the card row and the detail panel; false for any other name.</summary>
    public bool 按钮点击(string v)
    {
        switch (v)
        {
            case "兵种详情面板关闭按钮":
                _面板.切换面板("兵种详情面板", false);
                return true;
            case "刷新放置单位按钮":
                if (!刷新()) 提示消息.拒绝("你的余额不足");
                return true;
            case "上一个刷新类型按钮":
                if (招募.当前使用招募数据索引 > 0) 更新招募按钮(招募等级 - 1);
                return true;
            case "下一个刷新类型按钮":
                if (招募.当前使用招募数据索引 <= 3) 更新招募按钮(招募等级 + 1);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The index of a placement cell, on the cell's widget: what a card dropped on it reads.</summary>
public sealed class 格子索引 : Component
{
    public int 索引;
}
