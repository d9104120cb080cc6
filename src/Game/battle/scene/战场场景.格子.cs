using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

// The placement grid, and the shop's members as the game's design names them on the battle screen.
public partial class 战场场景
{
    /// <summary>Builds the cells from the children of "站位格子容器2": each is named by its index, carries it, and a tap shows its unit.</summary>
    public void 初始化战场单位()
    {
        战场格子字典.Clear();
        var container = 组件<Widget>("站位格子容器2");
        for (int k = 0; k < container.ChildCount; k++)
        {
            var child = container.GetChild(k);
            child.Name = k.ToString(CultureInfo.InvariantCulture);
            var cell = new 战场格子(child, k);
            战场格子字典[k] = cell;
            int key = k;
            // A tap places the card picked by its number key, or shows the unit standing there.
            child.GetComponent<Button>()?.AddListener(() => 点击格子(key));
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
        var w = 管理对象池.单例.取出对象(资源路径.玩家单位池);
        var unit = w.GetComponent<战场玩家单位>()
            ?? throw new InvalidOperationException($"对象池 \"{资源路径.玩家单位池}\" 的模板没有玩家单位脚本");
        unit.初始化脚本(record, v);
        w.SetParent(cell.t, keepWorld: false);
        w.AnchoredPosition = Vector2.Zero;
        w.SetParent(_战场, keepWorld: true);
        w.SetActive(true);
        加入战斗(unit);
    }

    /// <summary>One card per offer not yet bought, in key order.</summary>
    public void 初始化招募单位列表() => 招募.初始化招募单位列表();

    /// <summary>Selects refresh level <paramref name="v"/>: its price, and which of the two level buttons can be pressed.</summary>
    public void 更新招募按钮(int v) => 招募.更新招募按钮(v);

    /// <summary>Removes every card from the row.</summary>
    public void 更新刷新单位() => 招募.更新刷新单位();

    /// <summary>Fills and shows the detail panel for a record: an offer, a team slot or a unit on the field.</summary>
    public void 兵种详情(兵种 b) => 招募.兵种详情(b);
}
