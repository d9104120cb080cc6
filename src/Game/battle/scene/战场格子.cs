using Platform;

namespace Game;

/// <summary>One placement cell of the battle grid.</summary>
public class 战场格子
{
    /// <summary>The cell's index (its team slot); its widget carries it too (<see cref="格子索引"/>), for a card dropped on it.</summary>
    public int 索引;

    /// <summary>The cell's widget.</summary>
    public Widget g;

    /// <summary>The cell's container: a unit placed on the cell starts at its origin.</summary>
    public Widget t;

    /// <summary>The cell's opacity, lowered while a card is held.</summary>
    public OpacityGroup cg;

    public 战场格子(Widget cell, int 索引)
    {
        this.索引 = 索引;
        g = cell;
        t = cell;
        cg = cell.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException($"格子 \"{cell.Name}\" 没有透明度组件");
        var mark = cell.GetComponent<格子索引>() ?? cell.AddComponent(new 格子索引());
        ((格子索引)mark).索引 = 索引;
    }
}
