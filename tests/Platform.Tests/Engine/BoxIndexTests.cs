using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>
/// The box index answers the same, box for box, whichever way it brings a layer up to date: packing the
/// whole layer again in one pass or placing moved boxes one by one. The reference is a search of every
/// shown box in registration order, kept by the test itself.
/// </summary>
public class BoxIndexTests
{
    private const string L = "敌人单位";

    /// <summary>The test's own account of which boxes are registered, oldest first.</summary>
    private sealed class Model
    {
        public readonly List<BoxHitArea> Order = new();

        public BoxHitArea? Expected(Vector2 c, Vector2 s, string layer)
        {
            var q = Rect.FromCenter(c, s);
            if (!(s.X >= 0 && s.Y >= 0)) return null;
            return Order.FirstOrDefault(b => b.Widget.Layer == layer && b.WorldBox.Overlaps(q));
        }

        public void Shown(BoxHitArea b)
        {
            Order.Remove(b);
            Order.Add(b);
        }

        public void Hidden(BoxHitArea b) => Order.Remove(b);
    }

    private static BoxHitArea Box(Widget parent, Vector2 at, Vector2 size, string layer = L)
    {
        var w = new Widget(parent.Engine, "u");
        w.SetParent(parent, false);
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.AnchoredPosition = at;
        w.Layer = layer;
        return (BoxHitArea)w.AddComponent(new BoxHitArea { Size = size });
    }

    private static void CheckQueries(Platform.Engine e, Model model, Random rng, int count, string layer = L)
    {
        for (int q = 0; q < count; q++)
        {
            var c = new Vector2(rng.Next(-100, 1180), rng.Next(-100, 2260));
            var s = new Vector2(rng.Next(1, 150), rng.Next(1, 80));
            var expected = model.Expected(c, s, layer);
            var actual = e.OverlapBox(c, s, layer);
            Assert.True(ReferenceEquals(expected, actual),
                $"查询 {c} {s}: 应为 {Describe(expected)}，得到 {Describe(actual)}");
        }
    }

    private static string Describe(BoxHitArea? b) => b == null ? "无" : $"{b.Widget.Name}@{b.WorldBox}";

    [Theory]
    [InlineData(0f)]     // every flush packs the whole layer
    [InlineData(0.1f)]   // chosen by the share of boxes that moved (the default)
    [InlineData(2f)]     // never packed again: boxes placed one by one
    public void Every_way_of_bringing_a_layer_up_to_date_gives_the_oldest_overlapping_box(float rebuildShare)
    {
        var e = TestScene.NewEngine();
        e.HitAreas.RebuildShare = rebuildShare;
        var field = TestScene.Screen(e);
        var rng = new Random(11);
        var model = new Model();
        var boxes = new List<BoxHitArea>();
        for (int i = 0; i < 300; i++)
        {
            var b = Box(field, new Vector2(rng.Next(0, 1080), rng.Next(0, 2160)), new Vector2(rng.Next(10, 160), rng.Next(10, 40)));
            b.Widget.Name = "u" + i;
            boxes.Add(b);
            model.Shown(b);
        }
        CheckQueries(e, model, rng, 200);

        for (int round = 0; round < 40; round++)
        {
            // Rounds alternate between moving nearly everything (a battle frame) and moving a few.
            int moved = round % 2 == 0 ? boxes.Count : 5;
            for (int i = 0; i < moved; i++)
            {
                var b = boxes[rng.Next(boxes.Count)];
                b.Widget.AnchoredPosition += new Vector2(rng.Next(-90, 90), rng.Next(-90, 90));
            }
            switch (round % 5)
            {
                case 0: // a few hidden and shown again: they become the youngest
                    for (int i = 0; i < 8; i++)
                    {
                        var b = boxes[rng.Next(boxes.Count)];
                        b.Widget.SetActive(false);
                        model.Hidden(b);
                        b.Widget.SetActive(true);
                        model.Shown(b);
                    }
                    break;
                case 1: // a few hidden for a while
                    for (int i = 0; i < 6; i++)
                    {
                        var b = boxes[rng.Next(boxes.Count)];
                        if (!b.Widget.ActiveSelf) continue;
                        b.Widget.SetActive(false);
                        model.Hidden(b);
                    }
                    break;
                case 2: // hidden ones come back, one changes layer and back, one grows
                    foreach (var b in boxes.Where(x => !x.Widget.ActiveSelf))
                    {
                        b.Widget.SetActive(true);
                        model.Shown(b);
                    }
                    var swap = boxes[rng.Next(boxes.Count)];
                    swap.Widget.Layer = "玩家单位";
                    model.Hidden(swap);
                    swap.Widget.Layer = L;
                    model.Shown(swap);
                    boxes[rng.Next(boxes.Count)].Size = new Vector2(400, 300);
                    break;
                case 3: // new boxes join
                    for (int i = 0; i < 10; i++)
                    {
                        var b = Box(field, new Vector2(rng.Next(0, 1080), rng.Next(0, 2160)), new Vector2(60, 22));
                        b.Widget.Name = "new" + round + "_" + i;
                        boxes.Add(b);
                        model.Shown(b);
                    }
                    break;
                case 4: // some are destroyed
                    for (int i = 0; i < 10; i++)
                    {
                        var b = boxes[rng.Next(boxes.Count)];
                        b.Widget.Destroy();
                        boxes.Remove(b);
                        model.Hidden(b);
                    }
                    e.Tick(0);
                    break;
            }
            CheckQueries(e, model, rng, 60);
        }

        if (rebuildShare == 0f) Assert.Equal(0, e.HitAreas.IncrementalFlushes);
        else if (rebuildShare > 1f) Assert.Equal(0, e.HitAreas.Rebuilds);
        else
        {
            Assert.True(e.HitAreas.Rebuilds > 10, $"整层重排 {e.HitAreas.Rebuilds} 次");
            Assert.True(e.HitAreas.IncrementalFlushes > 10, $"逐个放置 {e.HitAreas.IncrementalFlushes} 次");
        }
    }

    [Fact]
    public void Boxes_that_come_and_go_without_queries_are_still_answered_exactly()
    {
        // A pool that shows and hides its widgets over and over while nobody asks: the layer's bookkeeping
        // is squeezed as it goes, and the first query after it all still answers exactly.
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var rng = new Random(5);
        var model = new Model();
        var boxes = new List<BoxHitArea>();
        for (int i = 0; i < 120; i++)
        {
            var b = Box(field, new Vector2(rng.Next(0, 1080), rng.Next(0, 2160)), new Vector2(60, 22));
            boxes.Add(b);
            model.Shown(b);
        }
        CheckQueries(e, model, rng, 50); // packed
        // Most boxes stay where they were packed; a few are shown and hidden over and over.
        for (int cycle = 0; cycle < 2000; cycle++)
        {
            var b = boxes[rng.Next(10)];
            b.Widget.SetActive(false);
            model.Hidden(b);
            b.Widget.AnchoredPosition = new Vector2(rng.Next(0, 1080), rng.Next(0, 2160));
            b.Widget.SetActive(true);
            model.Shown(b);
        }
        Assert.Equal(120, e.HitAreas.Count(L));
        CheckQueries(e, model, rng, 300);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Boxes_far_outside_the_screen_huge_boxes_and_unreadable_ones_are_handled(float rebuildShare)
    {
        var e = TestScene.NewEngine();
        e.HitAreas.RebuildShare = rebuildShare;
        var field = TestScene.Screen(e);
        var filler = new List<BoxHitArea>();
        for (int i = 0; i < 60; i++) filler.Add(Box(field, new Vector2(20 + i * 17, 3000), new Vector2(10, 10)));
        var far = Box(field, new Vector2(1e7f, -1e7f), new Vector2(50, 50));
        var huge = Box(field, new Vector2(540, 1080), new Vector2(1e6f, 1e6f));
        var lost = Box(field, new Vector2(float.NaN, 100), new Vector2(50, 50));
        var inverted = Box(field, new Vector2(300, 300), new Vector2(-50, 50));

        // The huge box covers the filler but registered after it; beyond the grid it is found where it reaches.
        Assert.Same(filler[0], e.OverlapBox(new Vector2(20, 3000), new Vector2(4, 4), L));
        Assert.Same(huge, e.OverlapBox(new Vector2(4e5f, 4e5f), new Vector2(4, 4), L));
        Assert.Same(far, e.OverlapBox(new Vector2(1e7f, -1e7f), new Vector2(4, 4), L));
        huge.Widget.SetActive(false);
        Assert.Null(e.OverlapBox(new Vector2(4e5f, 4e5f), new Vector2(4, 4), L));
        Assert.Same(far, e.OverlapBox(new Vector2(1e7f, -1e7f), new Vector2(4, 4), L));
        Assert.Null(e.OverlapBox(new Vector2(-1e7f, 1e7f), new Vector2(4, 4), L));
        Assert.Null(e.OverlapBox(new Vector2(300, 300), new Vector2(200, 200), L));    // the inverted box is never found
        Assert.Null(e.OverlapBox(new Vector2(300, 300), new Vector2(float.NaN, 5), L)); // nor by an unreadable query
        Assert.Null(e.OverlapBox(new Vector2(float.NaN, 100), new Vector2(100, 100), L));
        Assert.NotNull(lost);
        Assert.NotNull(inverted);
    }
}
