/*
 * Checks how a button's State and Shade follow the pointer, its own settings and its layout
 * attributes. Scene builds a host with the given button and a second widget well away from it. The
 * pointer tests then send calls to host.Engine.Input, tick the host so that the frame handles
 * them, and read the button afterwards. The layout test needs no pointer: it parses templates and
 * reads the properties of the copies.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>What a button shows: hovered while the pointer is over it, pressed while held on it, dimmed when it cannot be pressed.</summary>
public class ButtonStateTests
{
    /// <summary>
    /// The button covers x 350 to 650 and y 440 to 560. OnLabel lies on the icon, whose centre is
    /// 210 and 60 from the button's lower left corner: 350 + 210 = 560, 440 + 60 = 500. OnButton
    /// misses the icon, which starts at x 540.
    /// </summary>
    private static readonly Vector2 OnButton = new(500, 500), OnLabel = new(560, 500), Elsewhere = new(900, 1500);

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through "using var
    /// _h", since a deconstructed variable cannot itself be declared with using.
    /// </summary>
    private static (GameHost Host, Button Button, Widget Other) Scene(Button button)
    {
        var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var b = TestScene.Box(screen, "按钮", OnButton, new Vector2(300, 120));
        b.AddComponent(button);
        // A picture on the button with no handler of its own: a tap there goes to the button.
        TestScene.Box(b, "图标", new Vector2(210, 60), new Vector2(40, 40));
        var other = TestScene.Box(screen, "别处", Elsewhere, new Vector2(200, 200));
        return (host, button, other);
    }

    [Fact]
    public void Hover_press_slide_off_slide_back_and_release()
    {
        var (host, button, _) = Scene(new Button());
        using var _h = host;
        int presses = 0;
        button.AddListener(() => presses++);
        var input = host.Engine.Input;
        var seen = new List<ButtonState>();
        // Ticks between the input and the reading, so each entry in seen is the state after one
        // whole frame.
        void Step(Action a)
        {
            a();
            host.Tick();
            seen.Add(button.State);
        }

        seen.Add(button.State);
        Step(() => input.Move(OnButton));
        Step(() => input.Move(OnLabel));
        Step(() => input.Press(OnLabel));
        // The button is still held here, so sliding off shows Normal and sliding back shows
        // Pressed again without a new press.
        Step(() => input.Move(Elsewhere + new Vector2(0, 0.5f)));
        Step(() => input.Move(OnButton));
        Step(() => input.Release(OnButton));
        Step(() => input.Move(Elsewhere));
        Assert.Equal(new[]
        {
            ButtonState.Normal, ButtonState.Hovered, ButtonState.Hovered, ButtonState.Pressed,
            ButtonState.Normal, ButtonState.Pressed, ButtonState.Hovered, ButtonState.Normal,
        }, seen);
        // Leaving and returning while held neither cancels the press nor counts it twice, because
        // the release came on the button.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_press_that_began_elsewhere_does_not_light_the_button_up_when_it_passes_over()
    {
        var (host, button, _) = Scene(new Button());
        using var _h = host;
        // The pointer stays down from here on, so the move arrives as a held pointer and not as a
        // hover.
        host.Engine.Input.Press(Elsewhere);
        host.Engine.Input.Move(OnButton);
        host.Tick();
        Assert.Equal(ButtonState.Normal, button.State);
        Assert.Equal(1f, button.Shade);
    }

    [Theory]
    [InlineData(true, true, ButtonState.Hovered, 1.18f, 1.18f)]
    [InlineData(true, false, ButtonState.Hovered, 1.18f, 1f)]   // tints turned off: drawn as it is
    [InlineData(false, true, ButtonState.Disabled, 1.18f, 1f)]  // dimmed by the window, never lit
    public void The_shade_follows_the_state_and_the_setting(bool interactable, bool tinted, ButtonState state, float hoverShade, float shade)
    {
        // The settings are in place before the button joins the widget. The expected shade is
        // either HoverShade unchanged or exactly 1, so an exact float comparison holds.
        var (host, button, _) = Scene(new Button { Interactable = interactable, Tinted = tinted, HoverShade = hoverShade });
        using var _h = host;
        host.Engine.Input.Move(OnButton);
        host.Tick();
        Assert.Equal(state, button.State);
        Assert.Equal(shade, button.Shade);
    }

    [Fact]
    public void The_pointer_leaving_the_window_ends_the_hover_but_not_a_press()
    {
        var (host, button, _) = Scene(new Button());
        using var _h = host;
        var input = host.Engine.Input;
        input.Move(OnButton);
        input.Leave();
        host.Tick();
        Assert.Equal(ButtonState.Normal, button.State);
        Assert.Null(input.HoverTarget);

        int presses = 0;
        button.AddListener(() => presses++);
        input.Move(OnButton);
        input.Press(OnButton);
        // Unlike the hover above, a held press survives leaving the window, and the later release
        // on the button still counts as one press.
        input.Leave();
        host.Tick();
        Assert.Equal(ButtonState.Pressed, button.State);
        input.Release(OnButton);
        host.Tick();
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_hidden_button_is_no_longer_what_the_pointer_hovers()
    {
        var (host, button, _) = Scene(new Button());
        using var _h = host;
        host.Engine.Input.Move(OnButton);
        host.Tick();
        button.Widget.SetActive(false);
        // No tick runs between hiding and this check, so HoverTarget must already leave out a
        // hidden widget.
        Assert.Null(host.Engine.Input.HoverTarget);
    }

    [Fact]
    public void Layouts_set_the_tints_and_refuse_nonsense()
    {
        var t = Template.Parse("""<Widget><Button tinted="false" hoverShade="1.3" pressedShade="0.5"/></Widget>""");
        var e = TestScene.NewEngine();
        var b = e.Instantiate(t).GetComponent<Button>()!;
        Assert.False(b.Tinted);
        Assert.Equal(1.3f, b.HoverShade);
        Assert.Equal(0.5f, b.PressedShade);
        Assert.True(Template.Parse("<Widget><Button/></Widget>") is { });
        Assert.True(e.Instantiate(Template.Parse("<Widget><Button/></Widget>")).GetComponent<Button>()!.Tinted);
        // The negative shade is refused while parsing, before a widget is made, and the message
        // names the attribute at fault.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("""<Widget><Button hoverShade="-1"/></Widget>"""));
        Assert.Contains("hoverShade", ex.Message);
    }
}
