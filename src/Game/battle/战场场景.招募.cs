using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

// The recruit offers, the refresh level, the placement grid and the unit detail panel.
public partial class 战场场景
{
    public const string 卡牌对象池 = "战场_可招募单位";
    public const string 格子tag = "格子";
    /// <summary>Distance between the centres of two recruit cards in the row.</summary>
    public const float 卡牌间距 = 206f;

    /// <summary>Builds the cells from the children of "站位格子容器2": each is named by its index and taps show its unit.</summary>
    public void 初始化战场单位()
    {
        战场格子字典.Clear();
        var container = 组件<Widget>("站位格子容器2");
        for (int k = 0; k < container.ChildCount; k++)
        {
            var child = container.GetChild(k);
            child.Name = k.ToString(CultureInfo.InvariantCulture);
            var cell = new 战场格子(child);
            战场格子字典[k] = cell;
            int key = k;
            child.GetComponent<Button>()?.AddListener(() =>
            {
                if (wj.队伍.TryGetValue(key, out var record) && record != null)
                    事件.单例.触发事件("兵种详情", record);
            });
        }
    }

    /// <summary>Every cell gets the opacity: half while a card is held, full when it is put back.</summary>
    public void 切换战场格子状态(float f)
    {
        foreach (var cell in 战场格子字典.Values) cell.cg.Alpha = f;
        if (_战场.GetComponent<战场点击区>() is { } tap) tap.拖拽中 = f < 1f;
    }

    /// <summary>The unit of team slot <paramref name="v"/> goes on the field, starting on its cell.</summary>
    public void 放置兵种(int v)
    {
        if (!wj.队伍.TryGetValue(v, out var record) || record == null || !战场格子字典.TryGetValue(v, out var cell)) return;
        var w = 管理对象池.单例.取出对象(玩家对象池);
        var unit = w.GetComponent<战场玩家单位>()
            ?? throw new InvalidOperationException($"对象池 \"{玩家对象池}\" 的模板没有玩家单位脚本");
        unit.初始化脚本(record, v);
        w.SetParent(cell.t, keepWorld: false);
        w.AnchoredPosition = Vector2.Zero;
        w.SetParent(_战场, keepWorld: true);
        w.SetActive(true);
    }

    /// <summary>One card per offer not yet bought, in key order.</summary>
    public void 初始化招募单位列表()
    {
        var container = 组件<Widget>("刷新可放置单位容器");
        方法.清理对象(container, 0);
        foreach (var key in zy.招募数据.可招募兵种字典.Keys.Order())
        {
            var record = zy.招募数据.可招募兵种字典[key];
            if (!record.未招募) continue;
            var card = 管理对象池.单例.取出对象(卡牌对象池);
            var script = card.GetComponent<可招募兵种脚本>()
                ?? throw new InvalidOperationException($"对象池 \"{卡牌对象池}\" 的模板没有招募卡脚本");
            script.初始化脚本(key, record);
            card.SetParent(container, keepWorld: false);
            card.LocalScale = Vector2.One;
            card.AnchoredPosition = new Vector2((key - 2) * 卡牌间距, 0);
            card.SetActive(true);
        }
    }

    /// <summary>Selects refresh level <paramref name="v"/>: its price, and which of the two level buttons can be pressed.</summary>
    public void 更新招募按钮(int v)
    {
        招募等级 = v;
        zy.招募数据.当前使用招募数据索引 = v;
        组件<Text>("刷新价格文本").Value = 方法.拼接("{0}刷新", zy.招募数据.招募条件.消耗);
        组件<Button>("上一个刷新类型按钮").Interactable = 招募等级 > 0;
        组件<Button>("下一个刷新类型按钮").Interactable = 招募等级 < 4;
    }

    /// <summary>Removes every card from the row.</summary>
    public void 更新刷新单位() => 方法.清理对象(组件<Widget>("刷新可放置单位容器"), 0);

    /// <summary>Fills and shows the detail panel for a record: an offer, a team slot or a unit on the field.</summary>
    public void 兵种详情(兵种 b)
    {
        var panel = 组件<Widget>("兵种详情面板");
        panel.SetActive(true);
        panel.SetAsLastSibling();
        组件<Text>("单位信息文本").Value = 方法.拼接(
            "{0}\n等级：{1}\n种族：{2}\n职业：{3}\n血量：{4}\n蓝量：{5}\n战力：{6}\n防御：{7}\n蓄魔速度：{8}/s\n价格：{9}",
            b.名称, b.等级, b.种族, b.职业,
            方法.拼接("{0}/{1}", b.血量, b.血量上限), 方法.拼接("{0}/{1}", b.蓝量, b.蓝量上限),
            b.战力, b.防御, b.蓄魔速度, b.价格);
        组件<Text>("被动技能名称文本").Value = b.被动技能.名称;
        组件<Text>("被动技能信息").Value = b.被动技能.技能介绍;
        if (b.主动技能 is { } z)
        {
            组件<Text>("主动技能名称文本").Value = z.名称;
            组件<Text>("主动技能信息").Value = z.技能介绍;
        }
        else
        {
            组件<Text>("主动技能名称文本").Value = "无";
            组件<Text>("主动技能信息").Value = "";
        }
    }

    /// <summary>The buttons of the card row and the detail panel.</summary>
    private void 招募按钮点击(string v)
    {
        var data = zy.招募数据;
        switch (v)
        {
            case "兵种详情面板关闭按钮":
                切换面板("兵种详情面板", false);
                break;
            case "刷新放置单位按钮":
                if (wj.金币 < data.招募条件.消耗)
                {
                    事件.单例.触发事件("提示", "你的余额不足");
                    return;
                }
                wj.金币 -= data.招募条件.消耗;
                data.招募刷新();
                初始化招募单位列表();
                break;
            case "上一个刷新类型按钮":
                if (data.当前使用招募数据索引 > 0) 更新招募按钮(招募等级 - 1);
                break;
            case "下一个刷新类型按钮":
                if (data.当前使用招募数据索引 <= 3) 更新招募按钮(招募等级 + 1);
                break;
        }
    }
}
