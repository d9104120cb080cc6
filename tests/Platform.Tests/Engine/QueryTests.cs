/*
 * Tests the engine's two kinds of lookup: OverlapBox, which finds a box on a layer by area, and
 * the tag searches, which list shown widgets in the order they joined a tag. Each test builds its
 * own engine and screen through TestScene, so no state passes between them. Unit supplies the
 * boxes for the area tests. Two tests run random changes and compare the engine with a plain model
 * kept beside it: a linear search over the boxes, or a list updated by hand. Their seeds are
 * fixed, so a failure repeats with the same steps.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class QueryTests
{
    /// <summary>
    /// Both anchors sit at zero, so the position is an offset from one corner of the parent and
    /// does not stretch with it. The returned area leads back to its widget through its Widget
    /// property, which the tests use to move it or change its layer.
    /// </summary>
    private static BoxHitArea Unit(Widget parent, string layer, Vector2 at, Vector2 size)
    {
        var w = new Widget(parent.Engine, "u");
        w.SetParent(parent, false);
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.AnchoredPosition = at;
        w.Layer = layer;
        return w.AddComponent(new BoxHitArea { Size = size }) as BoxHitArea ?? throw new InvalidOperationException();
    }

    [Fact]
    public void Overlap_is_restricted_to_the_layer_and_follows_moves_and_visibility()
    {
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var enemy = Unit(field, "敌人单位", new Vector2(500, 500), new Vector2(40, 22));
        // Same place and size as the enemy, so only the layer name can tell the two apart in the
        // queries below.
        Unit(field, "玩家单位", new Vector2(500, 500), new Vector2(40, 22));

        // The query is given by centre and size: x 500 to 520 here, which meets the box at 500.
        // The next one covers 590 to 610, out of reach of a box 40 wide.
        Assert.Same(enemy, e.OverlapBox(new Vector2(510, 505), new Vector2(20, 11), "敌人单位"));
        Assert.Null(e.OverlapBox(new Vector2(600, 505), new Vector2(20, 11), "敌人单位"));

        // Both ends of the move are checked: the new place must hit and the old one must miss,
        // which an index still holding the former position would get wrong.
        enemy.Widget.AnchoredPosition = new Vector2(600, 500);
        Assert.Same(enemy, e.OverlapBox(new Vector2(600, 505), new Vector2(20, 11), "敌人单位"));
        Assert.Null(e.OverlapBox(new Vector2(500, 505), new Vector2(20, 11), "敌人单位"));

        // The parent is hidden, not the box, so the query has to respect inherited visibility and
        // recover when the parent is shown again.
        field.SetActive(false);
        Assert.Null(e.OverlapBox(new Vector2(600, 505), new Vector2(20, 11), "敌人单位"));
        field.SetActive(true);
        Assert.Same(enemy, e.OverlapBox(new Vector2(600, 505), new Vector2(20, 11), "敌人单位"));

        enemy.Widget.Layer = "玩家单位";
        Assert.Null(e.OverlapBox(new Vector2(600, 505), new Vector2(20, 11), "敌人单位"));
    }

    [Fact]
    public void Moving_a_parent_moves_the_boxes_below_it()
    {
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var group = TestScene.Box(field, "g", new Vector2(100, 100), new Vector2(10, 10));
        var box = Unit(group, "L", new Vector2(0, 0), new Vector2(10, 10));
        Assert.NotNull(e.OverlapBox(box.WorldBox.Center, new Vector2(2, 2), "L"));
        // Kept before the move, because WorldBox gives the new place afterwards.
        var old = box.WorldBox.Center;
        // Only the group moves; the box's own anchored position stays at zero. A query that
        // reacted just to changes on the box itself would still find it at the old centre.
        group.AnchoredPosition = new Vector2(900, 1900);
        Assert.Null(e.OverlapBox(old, new Vector2(2, 2), "L"));
        Assert.Same(box, e.OverlapBox(box.WorldBox.Center, new Vector2(2, 2), "L"));
    }

    [Fact]
    public void The_grid_answers_like_a_search_of_every_box_oldest_first()
    {
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var rng = new Random(7);
        var boxes = new List<BoxHitArea>();
        for (int i = 0; i < 400; i++)
            boxes.Add(Unit(field, "L", new Vector2(rng.Next(0, 1080), rng.Next(0, 2160)), new Vector2(rng.Next(10, 200), 22)));
        for (int round = 0; round < 5; round++)
        {
            // Round r moves the boxes whose index has remainder r % 3, so round 0 moves 0, 3, 6
            // and so on, 134 of the 400. The rest stay put, which mixes moved and unmoved boxes in
            // every comparison.
            foreach (var b in boxes.Where((_, i) => i % 3 == round % 3))
                b.Widget.AnchoredPosition += new Vector2(rng.Next(-80, 80), rng.Next(-80, 80));
            for (int q = 0; q < 300; q++)
            {
                // Centres reach 50 units past the area where boxes are first placed, so queries at
                // and beyond its edges are covered too.
                var c = new Vector2(rng.Next(-50, 1130), rng.Next(-50, 2210));
                var s = new Vector2(rng.Next(1, 120), rng.Next(1, 60));
                var query = Rect.FromCenter(c, s);
                // The list is in creation order and is never re-sorted, so the first overlap is
                // the oldest box and moving a box does not change its rank. With no overlap this
                // is null, and the engine must then answer null as well.
                var expected = boxes.FirstOrDefault(b => b.WorldBox.Overlaps(query));
                Assert.Same(expected, e.OverlapBox(c, s, "L"));
            }
        }
    }

    [Fact]
    public void Tag_search_lists_shown_widgets_in_the_order_they_joined_the_tag()
    {
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var a = new Widget(e, "a") { Tag = "敌人兵种" };
        var b = new Widget(e, "b") { Tag = "敌人兵种" };
        var c = new Widget(e, "c") { Tag = "敌人兵种" };
        foreach (var w in new[] { a, b, c }) w.SetParent(field, false);
        Assert.Equal("abc", string.Concat(e.FindWithTag("敌人兵种").Select(w => w.Name)));

        a.SetActive(false);
        Assert.Equal("bc", string.Concat(e.FindWithTag("敌人兵种").Select(w => w.Name)));
        // Showing a widget again counts as joining anew, so a goes behind c. With b tagged away,
        // the result is "ca" and not "ac".
        a.SetActive(true);
        b.Tag = "挂了";
        Assert.Equal("ca", string.Concat(e.FindWithTag("敌人兵种").Select(w => w.Name)));
        field.SetActive(false);
        Assert.Empty(e.FindWithTag("敌人兵种"));

        field.SetActive(true);
        c.Destroy();
        // The search is checked after a tick of zero length, so the test makes no claim about the
        // moment between Destroy and the tick.
        e.Tick(0);
        Assert.Equal("a", string.Concat(e.FindWithTag("敌人兵种").Select(w => w.Name)));
    }

    [Fact]
    public void Every_form_of_the_tag_search_keeps_join_order_through_heavy_churn()
    {
        // Units of a pool come and go in their hundreds; every search lists the shown ones by the moment
        // they last joined the tag, whatever left in between.
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var rng = new Random(3);
        var widgets = new List<Widget>();
        // The model: shown widgets carrying the enemy tag, in join order. Every step below must
        // update it exactly as the engine is expected to behave.
        var expected = new List<Widget>();
        for (int i = 0; i < 400; i++)
        {
            var w = new Widget(e, "w" + i) { Tag = "敌人兵种" };
            w.SetParent(field, false);
            widgets.Add(w);
            expected.Add(w);
        }
        var found = new List<Widget>();
        for (int round = 0; round < 30; round++)
        {
            for (int k = 0; k < 150; k++)
            {
                var w = widgets[rng.Next(widgets.Count)];
                // A draw of 1 on a hidden widget fails the guard and lands in default, so tags
                // change only on shown widgets.
                switch (rng.Next(3))
                {
                    case 0:
                        w.SetActive(!w.ActiveSelf);
                        // Removing before adding moves a returning widget to the end of the model.
                        // Remove does nothing if the widget is absent, as when it carries the
                        // other tag.
                        expected.Remove(w);
                        if (w.ActiveSelf && w.Tag == "敌人兵种") expected.Add(w);
                        break;
                    case 1 when w.ActiveSelf:
                        w.Tag = w.Tag == "敌人兵种" ? "玩家兵种" : "敌人兵种";
                        expected.Remove(w);
                        if (w.Tag == "敌人兵种") expected.Add(w);
                        break;
                    default:
                        w.SetParent(field, false); // re-parenting a shown widget keeps its place
                        break;
                }
            }
            Assert.Equal(expected.Count, e.Tags.Count("敌人兵种"));
            Assert.Equal(expected, e.FindWithTag("敌人兵种"));
            // The same list is passed in each round, so a search that added to it without clearing
            // the old results would fail the next assertion.
            Assert.Equal(expected.Count, e.FindWithTag("敌人兵种", found));
            Assert.Equal(expected, found);
            Assert.Equal(expected, e.Tags.View("敌人兵种").ToList());
            var view = e.Tags.View("敌人兵种");
            // Reads the view by index as well as by enumeration, since both ways must give the
            // same order after entries have left.
            Assert.Equal(expected, Enumerable.Range(0, view.Count).Select(i => view[i]));
            Assert.Equal(expected, e.Tags.Span("敌人兵种").ToArray());
        }
    }

    [Fact]
    public void A_widget_that_leaves_the_tag_while_a_view_is_walked_is_skipped()
    {
        var e = TestScene.NewEngine();
        var field = TestScene.Screen(e);
        var units = Enumerable.Range(0, 6).Select(i =>
        {
            var w = new Widget(e, "u" + i) { Tag = "敌人兵种" };
            w.SetParent(field, false);
            return w;
        }).ToList();
        var seen = new List<string>();
        foreach (var w in e.Tags.View("敌人兵种"))
        {
            seen.Add(w.Name);
            if (w.Name == "u1") units[2].SetActive(false);    // dies during the walk: skipped
            if (w.Name == "u3") units[0].SetActive(false);    // already walked
            if (w.Name == "u4") new Widget(e, "late") { Tag = "敌人兵种" }.SetParent(field, false); // joins: not seen
        }
        // u2 was hidden before the walk reached it, so it is missing. u0 was hidden only after its
        // turn, so it stays in the record.
        Assert.Equal(new[] { "u1", "u3", "u4", "u5" }.Prepend("u0"), seen);
        // A fresh search shows the final state: u0 and u2 are gone, and the late widget stands
        // last.
        Assert.Equal(new[] { "u1", "u3", "u4", "u5", "late" }, e.FindWithTag("敌人兵种").Select(w => w.Name));
        Assert.Empty(e.Tags.View("没有这个标签"));
        // The list already holds an entry, which must not be counted as a match.
        Assert.Equal(0, e.FindWithTag("没有这个标签", new List<Widget> { units[1] }));
    }
}
