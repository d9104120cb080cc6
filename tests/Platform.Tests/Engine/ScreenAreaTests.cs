/*
 * Tests where widgets of the main and side areas are placed, which of them receives a tap, and how
 * open modals change that. Most tests build a GameHost, put named buttons on it and let each tap
 * append a name to a list, so one comparison checks both the receivers and their order. Filler
 * makes the widgets that cover a whole area, while DragProbe records the drag callbacks.
 * Coordinates are in reference units: the screen runs from 0 to W, the left area lies below 0 and
 * the right one starts at W.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>The side areas beside the reference screen, and modals above it.</summary>
public class ScreenAreaTests
{
    private static readonly float W = Platform.Engine.ReferenceSize.X, H = Platform.Engine.ReferenceSize.Y;

    /// <summary>A top-level widget that fills its area and takes taps.</summary>
    private static Widget Filler(Platform.Engine e, string name, ScreenArea area, List<string> taps)
    {
        var w = TestScene.Screen(e, name);
        w.Area = area;
        w.AddComponent(new Image());
        // The name is added at the moment of the tap, so the list shows order and repeats as well
        // as who was hit.
        w.AddComponent<Button>().AddListener(() => taps.Add(name));
        return w;
    }

    /// <summary>
    /// Zero room is a case of its own: the side widget must shrink to zero width at the screen's
    /// edge and keep its full height.
    /// </summary>
    [Theory]
    [InlineData(ScreenArea.Left, 0f)]
    [InlineData(ScreenArea.Left, 400f)]
    [InlineData(ScreenArea.Right, 0f)]
    [InlineData(ScreenArea.Right, 750f)]
    public void A_side_widget_fills_the_room_beside_the_screen_and_follows_it(ScreenArea area, float room)
    {
        using var host = new GameHost(Path.GetTempPath());
        var taps = new List<string>();
        var side = Filler(host.Engine, "旁边", area, taps);
        var child = TestScene.Box(side, "里面", new Vector2(50, 100), new Vector2(20, 20));
        _ = side.WorldRect; // placed once before the room changes
        // Nothing touches the widgets themselves, so their new rectangles must follow from this
        // setting alone.
        host.Engine.SideWidth = room;

        // The left area grows away from the screen, so 400 of room puts its left edge at -400. The
        // right area begins at W whatever the room.
        float left = area == ScreenArea.Left ? -room : W;
        Assert.Equal(new Rect(left, 0, room, H), side.WorldRect);
        // The child keeps its offset from the side widget's left edge: with 400 of room on the
        // left, its centre is at x -350.
        Assert.Equal(new Vector2(left + 50, 100), child.WorldRect.Center);
        // The screen itself is laid out as before.
        Assert.Equal(new Rect(0, 0, W, H), TestScene.Screen(host.Engine).WorldRect);
    }

    [Fact]
    public void Points_beside_the_screen_reach_the_side_widgets_only_and_points_on_it_never_do()
    {
        using var host = new GameHost(Path.GetTempPath());
        var taps = new List<string>();
        var main = Filler(host.Engine, "屏幕", ScreenArea.Main, taps);
        // A child of the screen that strays past its left edge is hidden there by the bars, and takes nothing there.
        TestScene.Box(main, "越界", new Vector2(0, 1000), new Vector2(400, 400)).AddComponent<Button>().AddListener(() => taps.Add("越界"));
        Filler(host.Engine, "左", ScreenArea.Left, taps);
        Filler(host.Engine, "右", ScreenArea.Right, taps);

        // Without room (a portrait window, no window at all) the side widgets take nothing.
        host.Tap(new Vector2(-100, 1000));
        host.Tap(new Vector2(W + 100, 1000));
        // The stray child spans x -200 to 200 and y 800 to 1200, so it receives the tap at -100
        // while there is no side room. The tap to the right of the screen reaches nobody.
        Assert.Equal(new[] { "越界" }, taps);

        taps.Clear();
        host.Engine.SideWidth = 500;
        host.Tap(new Vector2(-100, 1000));
        host.Tap(new Vector2(W + 100, 1000));
        host.Tap(new Vector2(W / 2, 500));
        host.Tap(new Vector2(100, 1000));
        // With room, the tap at -100 goes to the left widget although the stray child extends
        // there. At x 100 the child is on the screen and wins over the full-screen button, which
        // gets only the tap at y 500.
        Assert.Equal(new[] { "左", "右", "屏幕", "越界" }, taps);
    }

    [Fact]
    public void An_open_modal_is_above_everything_and_takes_every_tap_on_the_screen_until_it_is_hidden()
    {
        using var host = new GameHost(Path.GetTempPath());
        var e = host.Engine;
        var taps = new List<string>();
        var screen = TestScene.Screen(e);
        // The dialog covers x 240 to 840 and y 880 to 1280. The details box made below is larger,
        // x 140 to 940, so x 200 lies inside the details but outside the dialog.
        var modal = TestScene.Box(screen, "对话框", new Vector2(540, 1080), new Vector2(600, 400));
        modal.AddComponent<Button>().AddListener(() => taps.Add("对话框"));
        modal.SetActive(false);
        // Opened before the modal in the tree, and after it: both under it while it is open.
        var earlier = TestScene.Box(screen, "详情", new Vector2(540, 1080), new Vector2(800, 800));
        earlier.AddComponent<Button>().AddListener(() => taps.Add("详情"));
        // A later top-level widget (a button in the corner), above the screen.
        TestScene.Box(TestScene.Screen(e, "顶层"), "顶层按钮", new Vector2(60, 60), new Vector2(100, 100))
            .AddComponent<Button>().AddListener(() => taps.Add("顶层按钮"));
        var hints = TestScene.Box(screen, "提示", new Vector2(540, 2000), new Vector2(600, 100));
        hints.AddComponent<Button>().AddListener(() => taps.Add("提示"));
        // This raises the hints in drawing only: the tap on them below is still swallowed while
        // the modal is open.
        e.DrawAboveModals(hints);
        Filler(e, "侧栏", ScreenArea.Right, taps);
        e.SideWidth = 400;

        // The modal was inactive until now; ShowModal has to activate it as well as put it on top,
        // as the next assertions check.
        e.ShowModal(modal);
        Assert.Same(modal, e.TopModal);
        Assert.True(modal.ActiveSelf && modal.IsOpenModal);
        host.Tap(new Vector2(540, 1080));
        host.Tap(new Vector2(200, 1080)); // the details, outside the dialog
        host.Tap(new Vector2(540, 2000)); // the hints
        host.Tap(new Vector2(60, 60)); // the top-level button
        host.Tap(new Vector2(W + 10, 1000)); // beside the screen: not under the modal
        // Two of the five taps arrive. The three on the screen outside the dialog are dropped, not
        // passed to what lies beneath.
        Assert.Equal(new[] { "对话框", "侧栏" }, taps);

        taps.Clear();
        // Hiding the widget is what closes the modal; no separate closing call is made.
        modal.SetActive(false);
        Assert.Null(e.TopModal);
        Assert.False(modal.IsOpenModal);
        // These are the same three points that were silent before, so their buttons were blocked
        // by the modal alone.
        host.Tap(new Vector2(540, 2000));
        host.Tap(new Vector2(200, 1080));
        host.Tap(new Vector2(60, 60));
        Assert.Equal(new[] { "提示", "详情", "顶层按钮" }, taps);
    }

    private sealed class DragProbe : Behaviour, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Log = new();
        public void OnDragBegin(PointerEvent e) => Log.Add("begin");
        public void OnDrag(PointerEvent e) => Log.Add("drag");
        /// <summary>
        /// Records the name of the widget under the pointer at the end of the drag, or "-" when
        /// there is none, so a drop on nothing can be told from a drop on a target.
        /// </summary>
        public void OnDragEnd(PointerEvent e) => Log.Add("end:" + (e.ObjectUnderPointer?.Name ?? "-"));
    }

    [Fact]
    public void A_modal_that_opens_ends_the_drag_under_way_over_nothing_and_gives_up_the_press_under_way()
    {
        using var host = new GameHost(Path.GetTempPath());
        var e = host.Engine;
        var screen = TestScene.Screen(e);
        var card = TestScene.Box(screen, "卡", new Vector2(200, 200), new Vector2(100, 100));
        var probe = card.AddComponent<DragProbe>();
        var target = TestScene.Box(screen, "格子", new Vector2(600, 600), new Vector2(100, 100));
        var taps = new List<string>();
        target.AddComponent<Button>().AddListener(() => taps.Add("格子"));
        var modal = TestScene.Box(screen, "对话框", new Vector2(540, 1500), new Vector2(300, 300));
        modal.SetActive(false);

        e.Input.Press(new Vector2(200, 200));
        e.Input.Move(new Vector2(400, 400));
        // This tick lets the drag begin and log one move before the modal opens, so there is a
        // drag to interrupt.
        host.Tick();
        e.ShowModal(modal);
        // The pointer goes on to the target and is released there. The log must still end with
        // "end:-" and gain no second "drag", which shows that the opening ended the drag and not
        // the release.
        e.Input.Move(new Vector2(600, 600));
        e.Input.Release(new Vector2(600, 600));
        host.Tick();
        Assert.Equal(new[] { "begin", "drag", "end:-" }, probe.Log);

        modal.SetActive(false);
        e.Input.Press(new Vector2(600, 600));
        host.Tick();
        e.ShowModal(modal);
        // The modal is already hidden when the release comes, so it cannot be what blocks the tap.
        // The tap is missing because the press was given up when the modal opened.
        modal.SetActive(false);
        e.Input.Release(new Vector2(600, 600));
        host.Tick();
        Assert.Empty(taps);
    }

    [Fact]
    public void A_modal_opened_over_another_takes_the_taps_until_it_closes_then_the_one_under_it_does()
    {
        using var host = new GameHost(Path.GetTempPath());
        var e = host.Engine;
        var taps = new List<string>();
        var screen = TestScene.Screen(e);
        var first = TestScene.Box(screen, "一", new Vector2(540, 1080), new Vector2(600, 600));
        first.AddComponent<Button>().AddListener(() => taps.Add("一"));
        var second = TestScene.Box(screen, "二", new Vector2(540, 1080), new Vector2(300, 300));
        second.AddComponent<Button>().AddListener(() => taps.Add("二"));
        // Tree order now says the opposite of opening order, so the second modal can win only by
        // having been opened later.
        second.SetAsFirstSibling(); // below the first in the tree

        e.ShowModal(first);
        e.ShowModal(second);
        // Open modals are listed from the first opened to the topmost.
        Assert.Equal(new[] { first, second }, e.OpenModals);
        host.Tap(new Vector2(540, 1080));
        // The second modal spans x 390 to 690, so this point meets only the first. It must give no
        // tap, because the lower modal is blocked like the rest of the screen.
        host.Tap(new Vector2(300, 1080)); // inside the first only
        second.Destroy();
        // A tick runs between Destroy and the next tap, so the first modal is on top again when
        // that tap comes.
        host.Tick();
        host.Tap(new Vector2(540, 1080));
        Assert.Equal(new[] { "二", "一" }, taps);
        Assert.Equal(new[] { first }, e.OpenModals);
    }
}
