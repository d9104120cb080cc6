using Game;
using Platform;

namespace Desktop.Tests.Support;

/// <summary>
/// Where the battle screen's widgets land in a window of a given size: the battle is opened by the headless
/// engine from the same layouts the program opens, and placed with the program's own letterbox.
/// </summary>
public sealed class BattleLayout
{

    private readonly Dictionary<string, PixelRect> _rects = new();
    private readonly Letterbox _box;

    public BattleLayout(int windowWidth, int windowHeight)
    {
        _box = Letterbox.Fit(windowWidth, windowHeight);
        using var host = new GameHost(Path.Combine(AppContext.BaseDirectory, "resources"), scripts: DesktopScripts.Registry);
        var panel = 战斗入口.开战(host.Engine, 0);
        host.Tick();
        foreach (var w in panel.Widget.Engine.Roots.SelectMany(r => r.SelfAndDescendants()))
        {
            var (x, y, width, height) = _box.ToPixels(w.WorldRect);
            _rects.TryAdd(w.Name, new PixelRect(x, y, width, height));
        }
        var row = panel.组件<Widget>("刷新可放置单位容器").WorldRect;
        for (int k = 0; k < 5; k++)
        {
            var center = row.Center + new System.Numerics.Vector2((k - 2) * 战场场景.卡牌间距, 0);
            var (x, y, width, height) = _box.ToPixels(Rect.FromCenter(center, new System.Numerics.Vector2(196, 230)));
            _rects["卡牌" + k] = new PixelRect(x, y, width, height);
        }
    }

    /// <summary>A widget by name; the cells are named "0" to "29", the cards "卡牌0" to "卡牌4".</summary>
    public PixelRect this[string name] => _rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"战斗布局里没有控件 \"{name}\"");

    /// <summary>A point of the reference layout in window pixels.</summary>
    public (double X, double Y) Pixel(float x, float y)
    {
        var p = _box.ToPixels(new System.Numerics.Vector2(x, y));
        return (p.X, p.Y);
    }
}
