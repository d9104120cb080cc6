/*
 * Plays one session in the real window: a click on a button, then a card dragged from the left
 * frame to the right one. Each action is confirmed by the handler's log line before the next
 * begins, and a final F12 screenshot shows whether the drop was also drawn. Positions come from a
 * GalleryLayout built with the window's own size.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>Drives the real window with xdotool: the pointer's clicks and drags must reach the game's handlers.</summary>
public sealed class WindowInputTests
{
    private const int Width = 540, Height = 1080;

    [DisplayFact(needsPointerTool: true)]
    public void A_click_and_a_drag_reach_the_gallery_and_show_in_the_next_screenshot()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        var layout = new GalleryLayout(Width, Height);
        // With --sync the search waits until the window exists; the first line of its output is
        // the id used from here on.
        string window = XDo(display, "search", "--sync", "--pid", run.ProcessId.ToString()).Split('\n')[0].Trim();

        // A click is a press and a release with nothing in between: it must not be lost.
        var button = layout["按钮"];
        XDo(display, "mousemove", "--window", window, Px(button.CenterX), Px(button.CenterY), "click", "1");
        run.WaitForLog("展示: 按钮按下 1");

        var card = layout["卡片"];
        var target = layout["右框"];
        XDo(display, "mousemove", "--window", window, Px(card.CenterX), Px(card.CenterY), "mousedown", "1");
        // Moves in eighths of the way, so that the game sees motion and not one jump; at i = 8, t
        // is 1 and the pointer is on the target's centre.
        for (int i = 1; i <= 8; i++)
        {
            double t = i / 8.0;
            XDo(display, "mousemove", "--window", window,
                Px(card.CenterX + (target.CenterX - card.CenterX) * t), Px(card.CenterY + (target.CenterY - card.CenterY) * t));
        }
        XDo(display, "mouseup", "1");
        run.WaitForLog("展示: 卡片放入 右框");

        XDo(display, "key", "F12");
        var saved = run.WaitForLog("截图已保存");
        var shot = Picture.Load(saved[(saved.IndexOf("截图已保存", StringComparison.Ordinal) + "截图已保存".Length)..].Trim());

        var cardColor = Rgb.Hex("#E0A84F");
        var inRight = shot.At(target.CenterX, target.CenterY + 20);
        var left = layout["左框"];
        // Both frames are sampled at the same offset from their centres. Looking at the right one
        // alone would also pass if the card were drawn in both places.
        var inLeft = shot.At(left.CenterX, left.CenterY + 20);
        Assert.True(inRight.DistanceTo(cardColor) <= 3, $"右框中间是 {inRight}，卡片应在那里");
        Assert.True(inLeft.DistanceTo(Rgb.Hex("#263046")) <= 3, $"左框中间是 {inLeft}，卡片应已离开");
    }

    private static string Px(double v) => XDoTool.Px(v);

    private static string XDo(VirtualDisplay display, params string[] args) => XDoTool.Run(display, args);
}
