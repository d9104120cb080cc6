/*
 * Compares Engine.VisualVersion before and after frames run on a small scene. Build makes a fresh
 * host, two boxes and a script that rewrites unchanged values, then ticks once so that set-up
 * changes fall before any baseline. The tests then idle, apply one named entry of ChangeTable,
 * move the pointer or play an animation, and check whether the version moved. Each test owns its
 * host and disposes it at the end.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>
/// The engine's visual version says when what is drawn has changed: the window draws only then. An idle
/// screen, even one whose scripts write the values it already shows every frame, leaves it alone; every kind
/// of change that alters the picture moves it on.
/// </summary>
public class VisualVersionTests
{
    /// <summary>A script that writes every drawn value it owns each frame, unchanged, as game code often does.</summary>
    private sealed class SameEveryFrame : Behaviour
    {
        public Widget Box = null!;
        protected override void Update()
        {
            Box.AnchoredPosition = Box.AnchoredPosition;
            Box.SizeDelta = Box.SizeDelta;
            Box.LocalScale = Box.LocalScale;
            Box.SetActive(true);
            var image = Box.GetComponent<Image>()!;
            image.Color = image.Color;
            image.FillAmount = image.FillAmount;
            var text = Box.GetComponent<Text>()!;
            // A new string instance with equal characters: the setter has to compare contents,
            // since comparing references would count this as a change every frame.
            text.Value = new string(text.Value.AsSpan());
            text.FontSize = text.FontSize;
            Box.GetComponent<OpacityGroup>()!.Alpha = Box.GetComponent<OpacityGroup>()!.Alpha;
        }
    }

    private sealed record Scene(GameHost Host, Widget Screen, Widget Box, Widget Other, Button Button)
    {
        public Image Image => Box.GetComponent<Image>()!;
        public Text Text => Box.GetComponent<Text>()!;
        public OpacityGroup Group => Box.GetComponent<OpacityGroup>()!;
        /// <summary>
        /// Read from the engine at each access, so a test must copy it into a local to keep a
        /// baseline.
        /// </summary>
        public long Version => Host.Engine.VisualVersion;
    }

    /// <summary>
    /// The boxes lie far apart: the first covers x 200 to 400, y 350 to 450, the other x 750 to
    /// 850, y 1550 to 1650. A press at OtherCentre therefore misses the button.
    /// </summary>
    private static readonly Vector2 BoxCentre = new(300, 400), OtherCentre = new(800, 1600);

    private static Scene Build()
    {
        var host = new GameHost(Path.GetTempPath());
        var screen = TestScene.Screen(host.Engine);
        var box = TestScene.Box(screen, "方块", BoxCentre, new Vector2(200, 100));
        box.AddComponent(new Text { Value = "金币 100" });
        box.AddComponent(new OpacityGroup());
        var button = new Button();
        box.AddComponent(button);
        var other = TestScene.Box(screen, "别处", OtherCentre, new Vector2(100, 100));
        box.AddComponent(new SameEveryFrame { Box = box });
        host.Tick();
        return new Scene(host, screen, box, other, button);
    }

    [Fact]
    public void Idle_frames_that_write_the_values_already_shown_leave_the_version_alone()
    {
        var s = Build();
        using var _ = s.Host;
        long before = s.Version;
        s.Host.RunFrames(120);
        Assert.Equal(before, s.Version);
    }

    /// <summary>
    /// Only the names are handed to xUnit, because the actions take the private Scene type, which a
    /// public member cannot expose. The property is evaluated on access, after the static table
    /// below has been built.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    /// <summary>
    /// Each action makes one change to a fresh scene. Values must differ from what Build set, or
    /// the version would rightly stay put. Sibling order matters too: the main box is child 0 and
    /// Other comes after it, so "put last" and "put first" both really reorder them.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> ChangeTable = new()
    {
        ["moved"] = s => s.Box.AnchoredPosition += new Vector2(1, 0),
        ["resized"] = s => s.Box.SizeDelta += new Vector2(0, 1),
        ["scaled"] = s => s.Box.LocalScale = new Vector2(1.1f, 1.1f),
        ["anchored"] = s => s.Box.AnchorMax = Vector2.One,
        ["offsets set"] = s => s.Box.SetOffsets(Vector2.Zero, new Vector2(50, 50)),
        ["hidden"] = s => s.Box.SetActive(false),
        ["reparented"] = s => s.Box.SetParent(s.Other),
        ["put last"] = s => s.Screen.GetChild(0).SetAsLastSibling(),
        ["put first"] = s => s.Other.SetAsFirstSibling(),
        ["destroyed"] = s => s.Other.Destroy(),
        ["widget added"] = s => TestScene.Box(s.Screen, "新", Vector2.One * 50, Vector2.One * 10),
        ["root added"] = s => new Widget(s.Host.Engine, "新根"),
        ["component added"] = s => s.Other.AddComponent(new Text { Value = "新" }),
        ["component disabled"] = s => s.Image.Enabled = false,
        ["colour"] = s => s.Image.Color = new Color(1, 0, 0),
        ["picture"] = s => s.Image.Picture = "图片/示例",
        ["sprite"] = s => s.Image.Sprite = SpriteSheet.Parse("图集/测试", SpriteSheetTests.PngHeader(4, 4), "名称,x,y,宽,高\n点,0,0,2,2\n").Get("点"),
        ["mirrored"] = s => s.Image.FlipX = true,
        ["turned"] = s => s.Image.Rotation = 0.5f,
        ["filled"] = s => s.Image.FillAmount = 0.5f,
        ["text"] = s => s.Text.Value = "金币 101",
        ["font size"] = s => s.Text.FontSize = 40,
        ["aligned"] = s => s.Text.HorizontalAlign = HorizontalAlign.Left,
        ["wrap"] = s => s.Text.Wrap = false,
        ["line spacing"] = s => s.Text.LineSpacing = 2,
        ["opacity"] = s => s.Group.Alpha = 0.5f,
        ["group not interactable"] = s => s.Group.Interactable = false,
        ["button not interactable"] = s => s.Button.Interactable = false,
        ["button shade"] = s => s.Button.HoverShade = 1.5f,
        ["pointer over the button"] = s => s.Host.Engine.Input.Move(BoxCentre),
        ["pointer pressed"] = s => s.Host.Engine.Input.Press(OtherCentre),
        ["asked by hand"] = s => s.Host.Engine.MarkVisualChange(),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_is_drawn_moves_the_version_on(string change)
    {
        var s = Build();
        using var _ = s.Host;
        long before = s.Version;
        ChangeTable[change](s);
        // The version is compared only after a tick, so a change may be noticed either in the
        // setter or during the frame, as with pointer input.
        s.Host.Tick();
        Assert.True(s.Version > before, $"{change}: 版本没有变");
        // Once made, the change is the new idle picture.
        long after = s.Version;
        // SameEveryFrame goes on writing back whatever values it finds, so the changed state has
        // to settle just as the first one did.
        s.Host.RunFrames(10);
        Assert.Equal(after, s.Version);
    }

    [Fact]
    public void Moving_within_the_hovered_button_changes_nothing_drawn()
    {
        var s = Build();
        using var _ = s.Host;
        s.Host.Engine.Input.Move(BoxCentre);
        s.Host.Tick();
        long hovered = s.Version;
        // The pointer goes to (320,405), still inside the box, so the hover state stays the same
        // although the position differs.
        s.Host.Engine.Input.Move(BoxCentre + new Vector2(20, 5));
        s.Host.Tick();
        Assert.Equal(hovered, s.Version);
    }

    [Fact]
    public void An_animation_moves_the_version_every_frame_it_plays_and_not_after()
    {
        var s = Build();
        using var _ = s.Host;
        var animator = new Animator();
        animator.AddState(new AnimationState { Name = "淡出", Duration = 0.5f, FadeFrom = 1, FadeTo = 0 });
        s.Other.AddComponent(animator);
        s.Host.Tick();
        animator.Play("淡出");
        int frames = 0, changed = 0;
        // The tick on which the animation ends is counted as well, so the final step to its end
        // value must also move the version.
        while (animator.IsPlaying)
        {
            long before = s.Version;
            s.Host.Tick();
            frames++;
            if (s.Version > before) changed++;
        }
        Assert.Equal(frames, changed);
        long done = s.Version;
        s.Host.RunFrames(30);
        Assert.Equal(done, s.Version);
    }
}
