/*
 * Checks how keys, the wheel and taps find their receiver. Keys are offered to shown handlers from
 * the top down until one returns true, which the probes record in a shared list. The wheel is
 * given to a handler at or above the widget under the pointer. The last test covers
 * IgnoreRestOfFrame, which drops the taps still waiting in the current frame when a listener calls
 * it. Input sent directly to the engine needs a host.Tick before its effects can be checked, while
 * host.Press, host.Scroll and host.Tap need no further tick here.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

public class KeyInputTests
{
    /// <summary>
    /// Logs "widget:key" before answering, so a key that is passed on still leaves a trace. With
    /// Heard null, OnKey throws a NullReferenceException, since the "!" has no effect at run time;
    /// the error test relies on this.
    /// </summary>
    private sealed class KeyProbe : Behaviour, IKeyHandler
    {
        public List<string>? Heard;
        public bool Uses = true;
        public bool OnKey(Key key)
        {
            Heard!.Add(Widget.Name + ":" + key);
            return Uses;
        }
    }

    private static KeyProbe Probe(Widget w, List<string> heard, bool uses = true)
    {
        var p = w.AddComponent<KeyProbe>();
        p.Heard = heard;
        p.Uses = uses;
        return p;
    }

    [Fact]
    public void A_key_goes_to_the_topmost_shown_handler_first_and_down_only_while_none_uses_it()
    {
        using var host = new GameHost(Path.GetTempPath());
        var heard = new List<string>();
        var screen = TestScene.Screen(host.Engine, "屏幕");
        Probe(screen, heard);
        var panel = TestScene.Box(screen, "面板", new Vector2(500, 500), new Vector2(200, 200));
        var listener = Probe(panel, heard, uses: false);
        var hidden = TestScene.Box(screen, "隐藏", new Vector2(500, 500), new Vector2(200, 200));
        Probe(hidden, heard);
        hidden.SetActive(false);
        var top = TestScene.Screen(host.Engine, "顶层");
        // The second screen lies above the first, so its probe uses Escape and nothing below hears
        // it.
        var topProbe = Probe(top, heard);

        host.Press(Key.Escape);
        Assert.Equal(new[] { "顶层:Escape" }, heard);

        heard.Clear();
        // Disabling the probe is enough to take it out of the order, though its widget is still
        // shown.
        topProbe.Enabled = false;
        host.Press(Key.Space);
        // The panel hears it and lets it pass; the screen beneath uses it; the hidden one is never asked.
        Assert.Equal(new[] { "面板:Space", "屏幕:Space" }, heard);

        heard.Clear();
        listener.Uses = true;
        // Both keys wait for the same tick and must arrive one by one, in the order pressed.
        host.Engine.Keys.Press(Key.D1);
        host.Engine.Keys.Press(Key.D2);
        host.Tick();
        Assert.Equal(new[] { "面板:D1", "面板:D2" }, heard);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_next_key_still_arrives()
    {
        using var host = new GameHost(Path.GetTempPath()) { KeepErrors = true };
        var screen = TestScene.Screen(host.Engine);
        var heard = new List<string>();
        Probe(screen, heard);
        heard.Add("x"); // a list the probe can add to; the first key throws from a null list below
        screen.GetComponent<KeyProbe>()!.Heard = null;
        host.Press(Key.R);
        Assert.Single(host.Errors);
        screen.GetComponent<KeyProbe>()!.Heard = heard;
        host.Press(Key.N);
        // "R" is missing because the probe threw before it could log it; "N" shows that the
        // handler was kept after the error.
        Assert.Equal(new[] { "x", "屏幕:N" }, heard);
    }
}

public class WheelAndBarrierTests
{
    private sealed class WheelProbe : Behaviour, IScrollHandler
    {
        public float Total;
        public void OnScroll(float notches) => Total += notches;
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var list = TestScene.Box(screen, "列表", new Vector2(500, 500), new Vector2(400, 400));
        var wheel = list.AddComponent<WheelProbe>();
        // The row lies under the list's centre (300 + 200 = 500 on both axes) and has no scroll
        // handler, so the wheel must climb from it to the list.
        TestScene.Box(list, "行", new Vector2(200, 200), new Vector2(300, 60));
        var outside = screen.AddComponent<WheelProbe>();
        host.Hover(list.WorldRect.Center);
        host.Scroll(-2);
        host.Hover(new Vector2(1000, 2000));
        host.Scroll(1);
        // The second scroll happens over bare screen outside the list and reaches neither probe,
        // so the screen's total stays 0.
        Assert.Equal((-2f, 0f), (wheel.Total, outside.Total));
    }

    [Fact]
    public void After_a_tap_that_changes_the_screen_the_rest_of_the_frames_taps_go_to_nothing_but_the_next_frames_do_not()
    {
        using var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var pressed = new List<string>();
        var opener = TestScene.Box(screen, "打开", new Vector2(300, 300), new Vector2(200, 200));
        var other = TestScene.Box(screen, "别处", new Vector2(800, 300), new Vector2(200, 200));
        opener.AddComponent<Button>().AddListener(() =>
        {
            pressed.Add("打开");
            host.Engine.Input.IgnoreRestOfFrame();
        });
        other.AddComponent<Button>().AddListener(() => pressed.Add("别处"));
        var input = host.Engine.Input;
        // Two complete taps wait for one tick. The widgets do not overlap (x 200 to 400 and 700 to
        // 900), so the second tap is lost solely through the listener's call.
        input.Press(opener.WorldRect.Center);
        input.Release(opener.WorldRect.Center);
        input.Press(other.WorldRect.Center);
        input.Release(other.WorldRect.Center);
        host.Tick();
        Assert.Equal(new[] { "打开" }, pressed);
        host.Tap(other);
        Assert.Equal(new[] { "打开", "别处" }, pressed);
        // Called outside the input's handling it does nothing.
        input.IgnoreRestOfFrame();
        host.Tap(other);
        Assert.Equal(3, pressed.Count);
    }
}
