/*
 * Checks the geometry and the tree rules of widgets. Anchors, pivot, offset and size give a
 * rectangle on a 1080 x 2160 screen whose y axis points up. Reparenting either keeps the place on
 * screen or keeps the local values, and a parent's scale must be undone when a world position is
 * set. Each test builds its own engine and screen and reads results straight from the properties,
 * without running a frame.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class LayoutTests
{
    /// <summary>
    /// In the third row the anchors span the whole screen, so the size is added to the span: 1080 -
    /// 40 = 1040 wide and 2160 - 60 = 2100 high. Centred on (540, 1080), that starts at x 540 - 520
    /// = 20 and y 1080 - 1050 = 30.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect (x, y, w, h) inside a 1080 x 2160 screen
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 1055f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 10f, 2090f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 2100f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 100f, 200f, 80f, 440f, 100f, 200f, 80f)]
    public void World_rect_follows_anchors_pivot_and_offsets(
        float amx, float amy, float aMx, float aMy, float px, float py, float ax, float ay, float sx, float sy,
        float ex, float ey, float ew, float eh)
    {
        var e = TestScene.NewEngine();
        var screen = TestScene.Screen(e);
        var w = new Widget(e, "w");
        w.SetParent(screen, false);
        w.AnchorMin = new Vector2(amx, amy);
        w.AnchorMax = new Vector2(aMx, aMy);
        w.Pivot = new Vector2(px, py);
        w.AnchoredPosition = new Vector2(ax, ay);
        w.SizeDelta = new Vector2(sx, sy);
        // Second row: the anchor is the top left corner (0, 2160), the offset moves the pivot to
        // (10, 2140), and a pivot at the widget's top puts the lower edge at 2140 - 50 = 2090.
        Assert.Equal(new Rect(ex, ey, ew, eh), w.WorldRect);
    }

    [Fact]
    public void Negative_vertical_offset_lies_below_the_anchor()
    {
        var e = TestScene.NewEngine();
        var screen = TestScene.Screen(e);
        var w = TestScene.Box(screen, "w", new Vector2(540, 1080), new Vector2(10, 10));
        var child = new Widget(e, "c");
        child.SetParent(w, false);
        // The child keeps its default anchors and pivot, so the expected 330 also depends on those
        // defaults lying level with the parent's position.
        child.AnchoredPosition = new Vector2(0, -750);
        Assert.Equal(1080 - 750, child.WorldPosition.Y);
    }

    [Fact]
    public void Reparenting_keeps_place_and_size_on_screen_and_children_follow_their_parent()
    {
        var e = TestScene.NewEngine();
        var screen = TestScene.Screen(e);
        var a = TestScene.Box(screen, "a", new Vector2(200, 300), new Vector2(100, 100));
        var b = TestScene.Box(screen, "b", new Vector2(700, 1500), new Vector2(100, 100));
        // With the new parent at double scale, the item's local values must change for its 30
        // units of width to stay 30 on screen.
        b.LocalScale = new Vector2(2, 2);
        var item = TestScene.Box(a, "item", new Vector2(10, 20), new Vector2(30, 30));
        var before = item.WorldRect;

        item.SetParent(b, keepWorld: true);
        // Compared to three decimals, because converting into the scaled parent and back may leave
        // small float errors.
        Assert.Equal(before.Center.X, item.WorldRect.Center.X, 3);
        Assert.Equal(before.Center.Y, item.WorldRect.Center.Y, 3);
        Assert.Equal(before.Width, item.WorldRect.Width, 3);
        Assert.Same(b, item.Parent);

        // The offset of b is measured in its unscaled parent, so the item moves by 5 and 7 and not
        // by twice that.
        b.AnchoredPosition += new Vector2(5, 7);
        Assert.Equal(before.Center.X + 5, item.WorldRect.Center.X, 3);
        Assert.Equal(before.Center.Y + 7, item.WorldRect.Center.Y, 3);
    }

    [Fact]
    public void Reparenting_without_keeping_world_keeps_local_values()
    {
        var e = TestScene.NewEngine();
        var screen = TestScene.Screen(e);
        var a = TestScene.Box(screen, "a", new Vector2(200, 300), new Vector2(100, 100));
        var item = new Widget(e, "item") { };
        item.AnchoredPosition = new Vector2(0, 0);
        item.SetParent(a, keepWorld: false);
        // A zero offset is kept as it is, which puts the item on its new parent's position.
        Assert.Equal(a.WorldPosition, item.WorldPosition);
    }

    [Fact]
    public void Setting_world_position_moves_the_pivot_there_under_a_scaled_parent()
    {
        var e = TestScene.NewEngine();
        var screen = TestScene.Screen(e);
        var p = TestScene.Box(screen, "p", new Vector2(300, 300), new Vector2(100, 100));
        p.LocalScale = new Vector2(0.5f, 0.5f);
        var c = TestScene.Box(p, "c", new Vector2(0, 0), new Vector2(10, 10));
        // Under a parent at half scale, one unit on screen takes two local units, which the setter
        // has to allow for.
        c.WorldPosition = new Vector2(400, 100);
        Assert.Equal(new Vector2(400, 100), c.WorldPosition);
    }

    [Fact]
    public void Sibling_order_and_cycles()
    {
        var e = TestScene.NewEngine();
        var screen = TestScene.Screen(e);
        var a = TestScene.Box(screen, "a", Vector2.Zero, Vector2.One);
        var b = TestScene.Box(screen, "b", Vector2.Zero, Vector2.One);
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "a" }, screen.Children.Select(c => c.Name));
        // The widget a is already a child of screen, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => screen.SetParent(a));
    }
}
