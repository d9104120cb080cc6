using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A recruit card: shows one offer; dragged onto a free cell it buys the unit (<see cref="招募栏.购买"/>), dropped
/// anywhere else it snaps back; tapped, it shows the unit's details. An offer the gold does not cover is shown
/// veiled with its price in red (<see cref="显示买得起"/>, kept up to date by the shop).
/// </summary>
public class 可招募兵种脚本 : 面板, IDragBeginHandler, IDragHandler, IDragEndHandler, ITapHandler
{
    /// <summary>Key of the offer in the recruitment's offer map.</summary>
    public int k;

    /// <summary>The offered unit record.</summary>
    public 兵种 v = null!;

    /// <summary>Set while the card is being dragged; taps are ignored meanwhile.</summary>
    public bool 拖拽了;

    /// <summary>Pointer position minus the card base's position when the drag began.</summary>
    public Vector2 坐标差;

    /// <summary>The shop the card belongs to (set when the row lists it).</summary>
    public 招募栏? 栏;

    /// <summary>The price's colour on a card the gold does not cover.</summary>
    public static readonly Color 买不起价格色 = Color.ParseHtml("#FF5A4E");

    /// <summary>As the card shows it: the gold covered the price when the shop last looked.</summary>
    public bool 买得起 { get; private set; } = true;

    private Widget 底板 => 组件<Widget>("单位底板");
    private Text _价格 = null!;
    private Color _价格色;
    private Widget? _遮罩;

    public override void 初始化()
    {
        base.初始化();
        _价格 = 组件<Text>("单位价格");
        // An offer the player can pay for looks as the layout draws it.
        _价格色 = _价格.Color;
        _遮罩 = UI字典.GetValueOrDefault("买不起遮罩");
    }

    /// <summary>Shows whether the gold covers the price: plain when it does, veiled with a red price when it does not.</summary>
    public void 显示买得起(bool 能买)
    {
        买得起 = 能买;
        _价格.Color = 能买 ? _价格色 : 买不起价格色;
        _遮罩?.SetActive(!能买);
    }

    /// <summary>Binds the card to an offer.</summary>
    public void 初始化脚本(int key, 兵种 value)
    {
        k = key;
        v = value;
        拖拽了 = false;
        组件<Text>("单位名称").Value = v.名称;
        组件<Text>("单位价格").Value = v.价格.ToString(CultureInfo.InvariantCulture);
        if (UI字典.TryGetValue("单位职业", out var line) && line.GetComponent<Text>() is { } text)
            text.Value = 方法.拼接("{0}级·{1}", v.等级, v.职业);
        if (底板.GetComponent<Image>() is { } plate) plate.Color = 等级颜色(v.等级);
    }

    // The card's colour tells the level at a glance: grey-blue, green, blue, purple, bronze, crimson, gold, rose.
    private static readonly Color[] 等级色 =
    {
        Color.ParseHtml("#3A4A66"), Color.ParseHtml("#2F6B4A"), Color.ParseHtml("#2D5C8F"), Color.ParseHtml("#6A3F8F"),
        Color.ParseHtml("#8F5A1F"), Color.ParseHtml("#8F2F3A"), Color.ParseHtml("#9C7412"), Color.ParseHtml("#A8305A"),
    };

    public static Color 等级颜色(int 等级) => 等级色[Math.Clamp(等级, 1, 等级色.Length) - 1];

    public void OnDragBegin(PointerEvent e)
    {
        var b = 底板;
        var group = b.GetComponent<OpacityGroup>();
        if (group != null)
        {
            group.BlocksHits = false;
            group.Alpha = 0.5f;
        }
        // Lifted out of the card row, so that it is drawn above everything and can leave the row.
        var lift = g.Parent?.Parent ?? g.Parent ?? g;
        b.SetParent(lift, keepWorld: true);
        坐标差 = e.Position - b.AnchoredPosition;
        事件.单例.触发事件("切换战场格子状态", 0.5f);
        拖拽了 = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!拖拽了) return;
        底板.AnchoredPosition = e.Position - 坐标差;
    }

    /// <summary>Dropped on a cell: the purchase is asked for, and a refusal is told; anywhere else the card just snaps back.</summary>
    public void OnDragEnd(PointerEvent e)
    {
        if (!拖拽了) return;
        归位();
        拖拽了 = false;
        var cell = e.ObjectUnderPointer is { Tag: 战场场景.格子tag } target ? target.GetComponent<格子索引>() : null;
        if (cell == null || 栏 == null) return;
        var result = 栏.购买(k, cell.索引);
        if (result == 购买结果.成功) 管理对象池.单例.存入对象(资源路径.可招募单位池, g);
        else if (招募栏.拒绝原因(result) is { } reason) 提示消息.拒绝(reason);
    }

    /// <summary>Puts the card base back into the card, catching hits and fully opaque again.</summary>
    public void 归位()
    {
        var b = 底板;
        b.SetParent(g, keepWorld: false);
        b.LocalScale = Vector2.One;
        b.AnchoredPosition = Vector2.Zero;
        var group = b.GetComponent<OpacityGroup>();
        if (group != null)
        {
            group.BlocksHits = true;
            group.Alpha = 1f;
        }
        事件.单例.触发事件("切换战场格子状态", 1f);
    }

    public void OnTap(PointerEvent e)
    {
        if (!拖拽了) 事件.单例.触发事件("兵种详情", v);
    }
}
