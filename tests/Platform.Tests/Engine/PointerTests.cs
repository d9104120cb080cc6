/*
 * Checks which widget receives a tap, drag or hover and what its handlers see. Most scenes place
 * overlapping boxes on a 1080 x 2160 screen and attach buttons or probes that log their calls.
 * Pointer steps sent to host.Engine.Input are worked through in order by the next host.Tick, while
 * host.Tap and host.Drag need no tick from the test. HitTest answers directly from the current
 * state of the tree.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class PointerTests
{
    /// <summary>
    /// Takes both drags and taps, so its log shows which of the two a gesture became. A release
    /// with no widget under the pointer is logged as "end:-".
    /// </summary>
    private sealed class DragProbe : Behaviour, IDragBeginHandler, IDragHandler, IDragEndHandler, ITapHandler
    {
        public readonly List<string> Log = new();
        public void OnDragBegin(PointerEvent e) => Log.Add("begin");
        public void OnDrag(PointerEvent e) => Log.Add("drag");
        public void OnDragEnd(PointerEvent e) => Log.Add("end:" + (e.ObjectUnderPointer?.Name ?? "-"));
        public void OnTap(PointerEvent e) => Log.Add("tap");
    }

    private sealed class HoverProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEvent e) => Log.Add("enter");
        public void OnPointerExit(PointerEvent e) => Log.Add("exit");
    }

    [Fact]
    public void A_tap_presses_the_topmost_button_and_not_the_one_beneath()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var pressed = new List<string>();
        // Both boxes cover the same area, and the later sibling lies on top, so the second name is
        // the one expected.
        foreach (var name in new[] { "下面", "上面" })
        {
            var b = TestScene.Box(screen, name, new Vector2(500, 500), new Vector2(200, 200));
            b.AddComponent<Button>().AddListener(() => pressed.Add(name));
        }
        host.Tap(new Vector2(500, 500));
        Assert.Equal(new[] { "上面" }, pressed);
    }

    [Fact]
    public void Taps_pass_through_hidden_widgets_and_opacity_groups_that_do_not_block()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var pressed = new List<string>();
        var below = TestScene.Box(screen, "below", new Vector2(500, 500), new Vector2(200, 200));
        below.AddComponent<Button>().AddListener(() => pressed.Add("below"));
        var hidden = TestScene.Box(screen, "hidden", new Vector2(500, 500), new Vector2(200, 200));
        hidden.AddComponent<Button>().AddListener(() => pressed.Add("hidden"));
        hidden.SetActive(false);
        var glass = TestScene.Box(screen, "glass", new Vector2(500, 500), new Vector2(200, 200));
        // The glass is topmost and has a working button, so the tap reaches "below" only if this
        // group lets it through and the hidden box is skipped.
        glass.AddComponent(new OpacityGroup { BlocksHits = false });
        glass.AddComponent<Button>().AddListener(() => pressed.Add("glass"));

        host.Tap(new Vector2(510, 490));
        Assert.Equal(new[] { "below" }, pressed);
    }

    [Fact]
    public void A_non_interactable_button_ignores_presses_and_a_tap_on_a_child_bubbles_to_the_button()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        int presses = 0;
        var b = TestScene.Box(screen, "b", new Vector2(500, 500), new Vector2(300, 300));
        var button = b.AddComponent<Button>();
        button.AddListener(() => presses++);
        // The label has no handler and covers the middle of the button (350 + 150 = 500), so the
        // tap must climb to its parent.
        var label = TestScene.Box(b, "label", new Vector2(150, 150), new Vector2(100, 100));
        host.Tap(label);
        button.Interactable = false;
        host.Tap(label);
        // The second tap hits the same label but adds nothing, so the count stays at 1.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_drag_reports_the_widget_under_the_pointer_at_release_and_is_not_a_tap()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var source = TestScene.Box(screen, "卡片", new Vector2(200, 200), new Vector2(100, 100));
        var probe = source.AddComponent<DragProbe>();
        var target = TestScene.Box(screen, "格子", new Vector2(800, 1200), new Vector2(100, 100));
        host.Drag(source, target, steps: 3);
        // The three steps give three drag entries. There is no "tap" at the end, although the
        // probe would log one.
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "end:格子" }, probe.Log);
    }

    [Fact]
    public void A_small_wobble_stays_a_tap_and_a_jump_without_moves_is_still_a_drag()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var source = TestScene.Box(screen, "卡片", new Vector2(200, 200), new Vector2(100, 100));
        var probe = source.AddComponent<DragProbe>();
        // The pointer moves 4 across and 3 up, a distance of 5, which is still taken as a wobble.
        host.Drag(new Vector2(200, 200), new Vector2(204, 203), steps: 2);
        Assert.Equal(new[] { "tap" }, probe.Log);

        probe.Log.Clear();
        host.Engine.Input.Press(new Vector2(200, 200));
        // No move was sent, so the release itself must bring about the begin and drag calls before
        // the end. It falls on bare screen, hence the "-".
        host.Engine.Input.Release(new Vector2(600, 900));
        host.Tick();
        Assert.Equal(new[] { "begin", "drag", "end:-" }, probe.Log);
    }

    [Fact]
    public void Enter_and_leave_follow_the_pointer()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var w = TestScene.Box(screen, "w", new Vector2(500, 500), new Vector2(100, 100));
        var probe = w.AddComponent<HoverProbe>();
        // The four moves share one tick and are handled one by one; if the last position alone
        // counted, the log would be empty. The third stays inside the box (450 to 550) and so adds
        // no second "enter".
        host.Engine.Input.Move(new Vector2(100, 100));
        host.Engine.Input.Move(new Vector2(500, 500));
        host.Engine.Input.Move(new Vector2(510, 505));
        host.Engine.Input.Move(new Vector2(900, 900));
        host.Tick();
        Assert.Equal(new[] { "enter", "exit" }, probe.Log);
    }

    [Fact]
    public void A_container_that_blocks_child_hits_is_passed_over_by_taps_and_hover_but_keeps_its_own()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var pressed = new List<string>();
        var field = TestScene.Box(screen, "战场", new Vector2(540, 1080), new Vector2(1080, 1600));
        field.AddComponent<Button>().AddListener(() => pressed.Add("战场"));
        // With catchesHits off, the container's own graphic lets the pointer through to the field,
        // while its children can still be hit.
        var units = TestScene.Box(field, "单位容器", new Vector2(540, 800), new Vector2(1080, 1600), catchesHits: false);
        var unit = TestScene.Box(units, "单位", new Vector2(500, 500), new Vector2(80, 50));
        unit.AddComponent<Button>().AddListener(() => pressed.Add("单位"));
        var hover = unit.AddComponent<HoverProbe>();
        var at = unit.WorldRect.Center;

        host.Tap(at);
        Assert.Equal(new[] { "单位" }, pressed);

        // From here the container's children are closed to the pointer, though they remain shown
        // and keep their handlers.
        units.BlocksChildHits = true;
        pressed.Clear();
        // The first tap left hover entries behind; clearing them leaves the exit caused by closing
        // the container.
        hover.Log.Clear();
        host.Engine.Input.Move(at);
        host.Tap(at);
        Assert.Equal(new[] { "战场" }, pressed);       // the tap reaches what lies below the container
        Assert.Equal(new[] { "exit" }, hover.Log);      // the pointer left the unit when its container closed
        Assert.Same(field, host.Engine.HitTest(at));

        // A container that blocks its children still takes hits on its own graphics.
        units.GetComponent<Image>()!.CatchesHits = true;
        // The container itself is now hit, not the unit inside it, because its children stay
        // closed.
        Assert.Same(units, host.Engine.HitTest(at));
    }

    /// <summary>
    /// Changes its own widget from inside two handlers: hiding it on exit and adding a second drag
    /// handler when a drag begins. Delivery has to cope with both.
    /// </summary>
    private sealed class SelfRemover : Behaviour, IPointerExitHandler, IDragBeginHandler, IDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerExit(PointerEvent e)
        {
            Log.Add("exit");
            Widget.SetActive(false); // hiding itself while the pointer input walks the hover chain
        }
        public void OnDragBegin(PointerEvent e)
        {
            Log.Add("begin");
            Widget.AddComponent(new Late { Log = Log }); // a handler added during the call waits for the next event
        }
        public void OnDrag(PointerEvent e) => Log.Add("drag " + e.Position.X);
    }

    private sealed class Late : Behaviour, IDragHandler
    {
        /// <summary>
        /// Null until the initializer in OnDragBegin fills it, which happens before the script is
        /// attached.
        /// </summary>
        public List<string> Log = null!;
        public void OnDrag(PointerEvent e) => Log.Add("late " + e.Position.X);
    }

    [Fact]
    public void Handlers_that_change_their_widget_during_delivery_do_not_upset_it()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var card = TestScene.Box(screen, "卡片", new Vector2(200, 200), new Vector2(100, 100));
        var probe = card.AddComponent<SelfRemover>();
        host.Engine.Input.Press(new Vector2(200, 200));
        // Moving 30 units is far enough to start the drag, so this one move causes both "begin"
        // and the first drag event.
        host.Engine.Input.Move(new Vector2(230, 200));
        host.Engine.Input.Move(new Vector2(240, 200));
        host.Engine.Input.Release(new Vector2(240, 200));
        // This is the step that ends the hover: the probe logs "exit" and hides its card. The
        // release before it logs nothing, as the probe has no handler for a drag's end.
        host.Engine.Input.Move(new Vector2(900, 900));
        host.Tick();
        // The handler added by the drag's beginning is called from the first drag event on, which is handled
        // after the beginning has returned.
        Assert.Equal(new[] { "begin", "drag 230", "late 230", "drag 240", "late 240", "exit" }, probe.Log);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void A_layout_closes_a_subtree_to_the_pointer_with_blocksChildHits()
    {
        using var host = new GameHost(Path.GetTempPath());
        var root = host.Engine.Instantiate(Template.Parse("""
            <Widget name="战场" anchor="stretch">
              <Image color="#203020"/>
              <Widget name="单位容器" anchor="stretch" blocksChildHits="true">
                <Widget name="单位" pos="0,0" size="200,200"><Image/></Widget>
              </Widget>
              <Widget name="格子容器" anchor="stretch">
                <Widget name="格子" pos="0,-500" size="200,200"><Image/></Widget>
              </Widget>
            </Widget>
            """));
        Assert.True(root.FindDescendant("单位容器")!.BlocksChildHits);
        Assert.False(root.FindDescendant("格子容器")!.BlocksChildHits);
        // The centre of the screen lies on the closed unit, and the second container has no
        // graphic there, so the hit falls through to the root's image.
        Assert.Same(root, host.Engine.HitTest(new Vector2(540, 1080)));
        // An offset of -500 from the centre gives y 1080 - 500 = 580. This container is open, so
        // its child takes the hit.
        Assert.Same(root.FindDescendant("格子"), host.Engine.HitTest(new Vector2(540, 580)));

        // The flag accepts the words true and false; other text fails while parsing, with a
        // message that quotes the attribute and its value.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("<Widget blocksChildHits=\"yes\"/>", "测试布局"));
        Assert.Contains("blocksChildHits=\"yes\" 应为 true 或 false", ex.Message);
    }
}
