using System.Globalization;
using Platform;

namespace Game;

/// <summary>One placement cell of the battle grid.</summary>
public class 战场格子
{
    /// <summary>The cell's index, read from its widget's name.</summary>
    public int 索引;

    /// <summary>The cell's widget.</summary>
    public Widget g;

    /// <summary>The cell's container: a unit placed on the cell starts at its origin.</summary>
    public Widget t;

    /// <summary>The cell's opacity, lowered while a card is held.</summary>
    public OpacityGroup cg;

    public 战场格子(Widget cell)
    {
        if (!int.TryParse(cell.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out 索引))
            throw new ArgumentException($"格子控件的名字 \"{cell.Name}\" 不是整数", nameof(cell));
        g = cell;
        t = cell;
        cg = cell.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException($"格子 \"{cell.Name}\" 没有透明度组件");
    }
}
