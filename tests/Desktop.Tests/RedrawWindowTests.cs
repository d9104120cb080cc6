using System.Text.RegularExpressions;
using Desktop.Tests.Support;
using static Desktop.Tests.Support.WindowPlay;

namespace Desktop.Tests;

/// <summary>
/// The window draws only when its picture changes. What the screen shows is read off the virtual display
/// itself, not through the game's own screenshot key (which asks for a frame): a still page stays on screen
/// undrawn, and a tap shows on it at once.
/// </summary>
public sealed class RedrawWindowTests
{
    private const int Width = 540, Height = 1080;
    private static readonly Rgb Parchment = Rgb.Hex("#F3E3C3");

    [DisplayFact(needsPointerTool: true)]
    public void A_still_page_stays_on_screen_undrawn_and_a_tap_shows_at_once()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--seed", "3", "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        var screens = new ScreensLayout(Width, Height);
        string window = XDoTool.WindowOf(display, run);
        XDoTool.Run(display, "mousemove", "--window", window, "270", "1075");
        Thread.Sleep(1500);

        // The tutorial's first page is on screen, whole, though it has long stopped being drawn.
        var first = display.Screen(window);
        Assert.Equal((Width, Height), (first.Width, first.Height));
        var card = screens["引导卡底"];
        Assert.True(Count(first, card, Parchment, 6) > card.Width * card.Height * 0.3, "屏幕上看不到新手引导");
        Assert.True(Count(first, screens["第1页正文"], Rgb.Hex("#3B2A14"), 60) > 500, "引导的正文不在屏幕上");
        Assert.True(Count(first, screens["p2刷新"], Rgb.Hex("#2F7A3E"), 12) < 50, "第二页的插图不该已经出现");

        // A tap turns the page, and the screen shows it without being asked.
        Click(display, window, screens["下一页"], pauseMs: 400);
        var second = display.Screen(window);
        Assert.True(Count(second, screens["p2刷新"], Rgb.Hex("#2F7A3E"), 12) > 200, "点击之后屏幕上没有出现第二页");

        // Seconds of the second page standing still.
        Thread.Sleep(2500);
        run.Terminate();
        Assert.Equal(0, run.WaitForExit());
        var line = run.WaitForLog("退出");
        var m = Regex.Match(line, @"运行 (\d+) 步，绘制 (\d+) 帧.*画面未变不画 (\d+) 帧");
        Assert.True(m.Success, line);
        long steps = long.Parse(m.Groups[1].Value), drawn = long.Parse(m.Groups[2].Value), skipped = long.Parse(m.Groups[3].Value);
        // The window's first second, the click and the page it turned to were drawn; the seconds of standing
        // still were not.
        Assert.True(skipped > steps / 3 && drawn < steps / 2, $"静止的画面仍然每帧都画: {line}");
    }
}
