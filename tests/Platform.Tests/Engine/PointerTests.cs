using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class PointerTests
{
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
        var label = TestScene.Box(b, "label", new Vector2(150, 150), new Vector2(100, 100));
        host.Tap(label);
        button.Interactable = false;
        host.Tap(label);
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
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "end:格子" }, probe.Log);
    }

    [Fact]
    public void A_small_wobble_stays_a_tap_and_a_jump_without_moves_is_still_a_drag()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var source = TestScene.Box(screen, "卡片", new Vector2(200, 200), new Vector2(100, 100));
        var probe = source.AddComponent<DragProbe>();
        host.Drag(new Vector2(200, 200), new Vector2(204, 203), steps: 2);
        Assert.Equal(new[] { "tap" }, probe.Log);

        probe.Log.Clear();
        host.Engine.Input.Press(new Vector2(200, 200));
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
        host.Engine.Input.Move(new Vector2(100, 100));
        host.Engine.Input.Move(new Vector2(500, 500));
        host.Engine.Input.Move(new Vector2(510, 505));
        host.Engine.Input.Move(new Vector2(900, 900));
        host.Tick();
        Assert.Equal(new[] { "enter", "exit" }, probe.Log);
    }
}
