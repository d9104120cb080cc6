/*
 * Each test starts the real game on a virtual display of its own, acts on it with keys, pointer
 * moves, a resize or a request to end, and judges the result by the log and the saved screenshots.
 * The tests wait for the "窗口就绪" line before they act, so that there is a window to act on. The
 * display is declared before the run, and since using disposes in reverse order, the game is
 * stopped before the X server it draws on.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The real window under a virtual display: its frame clock, its screenshots, its size.</summary>
public sealed class WindowBehaviourTests
{
    private const int Width = 540, Height = 1080;

    /// <summary>
    /// Takes the rest of the line after the marker as the path. The line must hold the marker:
    /// without it IndexOf gives -1 and the cut would start at index 4.
    /// </summary>
    private static Picture SavedShot(string logLine) =>
        Picture.Load(logLine[(logLine.IndexOf("截图已保存", StringComparison.Ordinal) + "截图已保存".Length)..].Trim());

    [DisplayFact]
    public void The_window_runs_sixty_game_frames_a_second_of_real_time_and_draws_no_more_often()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        Thread.Sleep(2500);
        run.Terminate();
        Assert.Equal(0, run.WaitForExit());

        var line = run.WaitForLog("退出");
        // The groups are steps run, frames drawn, seconds and steps dropped. For 2.6 seconds the
        // checks below allow at most 157 steps and want steps plus dropped to reach 124.8.
        var m = Regex.Match(line, @"运行 (\d+) 步，绘制 (\d+) 帧，用时 ([\d.]+) 秒，跳过 (\d+) 步");
        Assert.True(m.Success, line);
        long steps = long.Parse(m.Groups[1].Value), drawn = long.Parse(m.Groups[2].Value), dropped = long.Parse(m.Groups[4].Value);
        double seconds = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // The sleep alone lasted 2.5 seconds after the window was ready, so a shorter time would
        // make the rates below meaningless.
        Assert.True(seconds >= 2.5, line);
        // Never ahead of real time; an unpaced loop runs several hundred frames a second here.
        Assert.True(steps <= seconds * 60 + 1, $"{steps} 步在 {seconds} 秒内，超过了每秒 60 步: {line}");
        Assert.True(drawn <= steps, $"绘制的帧比游戏的步多: {line}");
        // And keeping up with it, give or take the frames a busy machine makes it drop.
        Assert.True(steps + dropped >= seconds * 60 * 0.8, $"只运行了 {steps} 步 (跳过 {dropped}) 在 {seconds} 秒内: {line}");
    }

    [DisplayFact(needsPointerTool: true)]
    public void A_screenshot_that_cannot_be_saved_shows_a_notice_in_Chinese_and_the_game_goes_on()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", $"{Width}x{Height}");
        // A file where the screenshot folder should be.
        var blocker = Path.Combine(run.DataDirectory, "截图");
        // Written before F12 is pressed, so that the first attempt to save meets a file under the
        // folder's name.
        File.WriteAllText(blocker, "挡路的文件");
        run.WaitForLog("窗口就绪");

        XDoTool.Run(display, "key", "F12");
        var notice = run.WaitForLog("窗口提示");
        Assert.Contains("截图没有保存", notice);
        Assert.Contains($"\"{blocker}\"", notice);
        Assert.DoesNotContain("exists", notice);
        // The system's own words are kept for the developers.
        Assert.Contains("already exists", run.LogText);
        Thread.Sleep(300);
        Assert.False(run.HasExited, $"F12 之后程序退出了:\n{run.StandardError}");

        // With the way clear the next F12 saves, and the notice is still over the game in that picture.
        File.Delete(blocker);
        XDoTool.Run(display, "key", "F12");
        // The refusal was worded 截图没有保存, which does not contain this marker, so it cannot be
        // mistaken for the second attempt's line.
        var shot = SavedShot(run.WaitForLog("截图已保存"));
        var strip = shot[25, 75];
        Assert.True(strip.DistanceTo(new Rgb(20, 23, 31)) <= 3, $"提示条的底色是 {strip}");
        int ink = 0;
        // The area is 90 rows of 500 pixels, 45,000 in all; more than 150 of them must be near the
        // letter colour, which a bare strip would not reach.
        for (int y = 30; y < 120; y++)
            for (int x = 20; x < 520; x++)
                if (shot[x, y].DistanceTo(Rgb.Hex("#FFDB8C")) <= 40) ink++;
        Assert.True(ink > 150, $"提示条上只有 {ink} 个字的像素");

        run.Terminate();
        Assert.Equal(0, run.WaitForExit());
    }

    [DisplayFact(needsPointerTool: true)]
    public void A_window_made_smaller_than_the_minimum_is_put_back_to_it()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        XDoTool.Run(display, "windowsize", XDoTool.WindowOf(display, run), "100", "100");
        run.WaitForLog("窗口不能小于");
        // The log line only tells that the small size was noticed; the pause leaves time for the
        // window to take its new size before the screenshot measures it.
        Thread.Sleep(200);
        XDoTool.Run(display, "key", "F12");
        var shot = SavedShot(run.WaitForLog("截图已保存"));
        Assert.Equal((DesktopGame.MinimumWindowSize.Width, DesktopGame.MinimumWindowSize.Height), (shot.Width, shot.Height));
    }

    [DisplayFact(needsPointerTool: true)]
    public void A_button_is_drawn_lighter_under_the_pointer_and_darker_while_pressed()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        var layout = new GalleryLayout(Width, Height);
        string window = XDoTool.WindowOf(display, run);
        var button = layout["按钮"];
        var off = layout["不可用按钮"];
        Rgb Shot()
        {
            // Split gives one piece more than there are markers: 1 before the first screenshot, 2
            // after it. Waiting for the count to change keeps an earlier screenshot from being
            // taken for the new one.
            int before = run.LogText.Split("截图已保存").Length;
            XDoTool.Run(display, "key", "F12");
            while (run.LogText.Split("截图已保存").Length == before) Thread.Sleep(50);
            var lines = run.LogText.Split('\n').Where(l => l.Contains("截图已保存", StringComparison.Ordinal)).ToList();
            var shot = SavedShot(lines[^1].TrimEnd('\r'));
            return shot.At(button.Left + 5, button.Top + 5);
        }

        var normal = Rgb.Hex("#2F6FDE");
        // The pointer is parked on the disabled button first, so that the normal colour is
        // measured with the pointer at a known place off the button under test.
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(off.CenterX), XDoTool.Px(off.CenterY));
        Thread.Sleep(100);
        var away = Shot();
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(button.CenterX), XDoTool.Px(button.CenterY));
        Thread.Sleep(100);
        var hovered = Shot();
        XDoTool.Run(display, "mousedown", "1");
        Thread.Sleep(100);
        var pressed = Shot();
        XDoTool.Run(display, "mouseup", "1");
        // The logged press shows that the release was handled, so the next move is a plain one and
        // not a drag.
        run.WaitForLog("展示: 按钮按下 1");
        // Out of the window from over the button: it must not stay lit.
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(button.CenterX), "-40");
        Thread.Sleep(100);
        var left = Shot();

        Assert.True(away.DistanceTo(normal) <= 3, $"指针不在按钮上时按钮是 {away}");
        // The channels of #2F6FDE are 47, 111 and 222, together 380: hovered must come out above
        // 410 and pressed below 320.
        Assert.True(hovered.Sum > normal.Sum + 30, $"指针在按钮上时按钮是 {hovered}，应比 {normal} 亮");
        Assert.True(pressed.Sum < normal.Sum - 60, $"按下时按钮是 {pressed}，应比 {normal} 暗");
        Assert.True(pressed.B > pressed.R + 60, $"按下的按钮 {pressed} 应仍是蓝色");
        Assert.True(left.DistanceTo(normal) <= 3, $"指针离开窗口后按钮是 {left}");
    }
}
