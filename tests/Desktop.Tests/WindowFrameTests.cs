/*
 * Runs the game in a real window on a virtual display and checks what surrounds the play area,
 * from screenshots, the log, the title and the exit code. Tests that need input wait for "窗口就绪",
 * look up the window's X id, then send pointer input through XDoTool or WindowPlay and close
 * requests through WindowManagerMessage. Positions come from the layout classes, which must be
 * built with the size the window has at that moment. The display is declared before the run, so
 * that the game is disposed first.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// The window around the game under a virtual display: the side areas of a wide window, its title, its close
/// button during a battle and elsewhere, and the notice of a screenshot taken.
/// </summary>
public sealed class WindowFrameTests
{
    [DisplayFact]
    public void A_landscape_window_fills_both_side_areas_beside_the_battle()
    {
        const int width = 1600, height = 900;
        using var display = new VirtualDisplay(1700, 1000);
        // The name is unique because the temp folder is shared, and a picture left by another run
        // must not be read as this one's.
        var shotPath = Path.Combine(Path.GetTempPath(), "renzu-landscape-" + Guid.NewGuid().ToString("N") + ".png");
        // With a screenshot path and a frame count the run ends by itself, so the test only waits
        // for exit code 0 and never terminates it.
        using var run = new GameRun(display.Name, "--battle", "3", "--size", $"{width}x{height}", "--screenshot", shotPath, "--frames", "60");
        Assert.True(run.WaitForExit() == 0, run.StandardError);
        var shot = Picture.Load(shotPath);
        File.Delete(shotPath);

        var box = Letterbox.Fit(width, height);
        // The left side area covers x from 0 up to left, the right one from right up to width; the
        // battle lies between them and is not sampled.
        int left = (int)box.OffsetX, right = (int)MathF.Round(box.OffsetX + box.AreaSize.X);
        var bar = new Rgb(SceneRenderer.BarColor.R, SceneRenderer.BarColor.G, SceneRenderer.BarColor.B);
        foreach (var (name, from, to) in new[] { ("左边", 0, left), ("右边", right, width) })
        {
            // Every second pixel in both directions is read, a quarter of the area. A side 100
            // pixels wide gives 450 rows of 50, so 22,500 samples, of which more than 20,250 must
            // differ from the bar colour and more than 112 must be bright.
            int filled = 0, ink = 0, all = 0;
            for (int y = 0; y < height; y += 2)
                for (int x = from; x < to; x += 2)
                {
                    var c = shot[x, y];
                    all++;
                    if (c.DistanceTo(bar) > 6) filled++;
                    if (c.Sum > 450) ink++;
                }
            // The panel covers its side, and holds writing (bright letters or a bright page).
            Assert.True(filled > all * 0.9, $"{name}只有 {filled}/{all} 个像素不是黑边");
            Assert.True(ink > all * 0.005, $"{name}只有 {ink}/{all} 个亮的像素");
        }
    }

    [DisplayFact(needsPointerTool: true)]
    public void A_card_pointed_at_in_a_landscape_window_shows_its_details_beside_the_battle_and_the_battle_stays_drawn()
    {
        const int width = 1600, height = 900;
        using var display = new VirtualDisplay(1700, 1000);
        using var run = new GameRun(display.Name, "--battle", "3", "--size", $"{width}x{height}");
        run.WaitForLog("窗口就绪");
        string window = XDoTool.WindowOf(display, run);
        var battle = new BattleLayout(width, height);
        var box = Letterbox.Fit(width, height);
        // The strip starts 20 pixels past the battle area and ends 20 before the window's edge,
        // hence the 40 taken off its width; this keeps pixels at either border out of the count.
        var right = new PixelRect(box.OffsetX + box.AreaSize.X + 20, 0, width - box.OffsetX - box.AreaSize.X - 40, height);
        int Ink(Picture p) => p.Pixels(right).Count(x => x.Color.Sum > 450);

        var card = battle["卡牌1"];
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(card.CenterX), XDoTool.Px(card.CenterY));
        // Time for the game to see the pointer and draw the details before the screenshot is asked
        // for.
        Thread.Sleep(300);
        // The details are the last thing drawn, inside a clip: the clip must not stay on into the next frame, over
        // the battle drawn first (the run's first screenshot showed the field black when it did).
        var after = WindowPlay.Shot(display, run);
        // The empty panel says what to do in two lines; the details fill it (about three and a half times the writing).
        Assert.True(Ink(after) > 8000, $"指向卡牌之后右边只有 {Ink(after)} 个亮的像素");
        var grass = battle["草地"];
        // The grass is counted in two shades and the sum must pass 30% of the rectangle. A field
        // left undrawn would have next to none of either.
        int green = WindowPlay.Count(after, grass, Rgb.Hex("#2E5B33"), 8) + WindowPlay.Count(after, grass, Rgb.Hex("#3A6E3E"), 8);
        Assert.True(green > grass.Width * grass.Height * 0.3, $"战场只有 {green} 个草地的像素");
    }

    [DisplayFact(needsPointerTool: true)]
    public void The_window_is_found_by_its_Chinese_title()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", "540x1080");
        run.WaitForLog("窗口就绪");
        string window = XDoTool.WindowOf(display, run);
        // Searched by name, xdotool reads the legacy title property too.
        var found = XDoTool.Run(display, "search", "--name", DesktopGame.Title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The search prints one id per line and may match several windows, so the game's own id
        // only has to be among them.
        Assert.Contains(window, found);
        Assert.Equal(DesktopGame.Title, XDoTool.Run(display, "getwindowname", window).Trim());
    }

    [DisplayFact(needsPointerTool: true)]
    public void Closing_the_window_during_a_battle_asks_to_retreat_first_and_closes_after_the_retreat()
    {
        const int width = 540, height = 1080;
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--battle", "0", "--size", $"{width}x{height}");
        run.WaitForLog("窗口就绪");
        string window = XDoTool.WindowOf(display, run);

        // The request goes straight to the window as a client message, so the game itself has to
        // decide what closing means.
        WindowManagerMessage.Close(display, window);
        run.WaitForLog("先请玩家确认");
        // The log line shows that the question was raised; the pause gives a process that is
        // closing anyway the time to exit, so that the next check can catch it.
        Thread.Sleep(500);
        Assert.False(run.HasExited, "战斗中关闭窗口，没有先问就关了");

        var layout = new BattleLayout(width, height);
        WindowPlay.Click(display, window, layout["确认撤退按钮"]);
        Assert.Equal(0, run.WaitForExit(20));
        // The log can still be read after the process has ended. The battle's last line must count
        // the retreat as a defeat.
        Assert.Contains("失败", run.WaitForLog("战斗结束"));
    }

    [DisplayFact(needsPointerTool: true)]
    public void A_close_after_the_window_was_resized_under_a_card_held_by_the_mouse_is_not_lost()
    {
        const int width = 540, height = 1080, wider = 700, taller = 1000;
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--battle", "0", "--size", $"{width}x{height}");
        run.WaitForLog("窗口就绪");
        string window = XDoTool.WindowOf(display, run);
        // Taken from the layout of the first size, because the card is gripped before the window
        // is resized.
        var card = new BattleLayout(width, height)["卡牌0"];

        // A card held and moved, the window resized under it, the card let go, the window asked to close.
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(card.CenterX), XDoTool.Px(card.CenterY), "mousedown", "1");
        // The button is still down, so this move of 40 right and 200 up turns the press into a
        // drag, and the resize arrives in the middle of it.
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(card.CenterX + 40), XDoTool.Px(card.CenterY - 200));
        XDoTool.Run(display, "windowsize", window, wider.ToString(), taller.ToString());
        Thread.Sleep(500);
        // The release uses offsets from the old card position, inside a window that is now 700 by
        // 1000. If the game lost track of the held card here, the close request below could go
        // unanswered.
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(card.CenterX + 80), XDoTool.Px(card.CenterY - 400), "mouseup", "1");
        Thread.Sleep(200);
        WindowManagerMessage.Close(display, window);
        run.WaitForLog("先请玩家确认");

        // The button must be looked up for the new size, since the layout follows the window; a
        // position for 540 by 1080 could miss it.
        WindowPlay.Click(display, window, new BattleLayout(wider, taller)["确认撤退按钮"]);
        Assert.Equal(0, run.WaitForExit(20));
    }

    [DisplayFact(needsPointerTool: true)]
    public void Away_from_a_battle_the_window_closes_at_once()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", "540x1080");
        run.WaitForLog("窗口就绪");
        WindowManagerMessage.Close(display, XDoTool.WindowOf(display, run));
        Assert.Equal(0, run.WaitForExit(20));
        // Checked after the exit, when no later line can be added, so the absence of the question
        // is final.
        Assert.DoesNotContain("先请玩家确认", run.LogText);
    }

    [DisplayFact(needsPointerTool: true)]
    public void F12_says_where_the_screenshot_went()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--scene", GalleryLayout.Scene, "--size", "540x1080");
        run.WaitForLog("窗口就绪");
        XDoTool.Run(display, "key", "F12");
        var notice = run.WaitForLog("窗口提示");
        const string said = "截图已保存 ";
        Assert.Contains(said, notice);
        // Whatever follows the marker, up to the end of the line, is taken as the path, so the
        // notice must end with it.
        var path = notice[(notice.IndexOf(said, StringComparison.Ordinal) + said.Length)..].Trim();
        Assert.StartsWith(Path.Combine(run.DataDirectory, "截图"), path);
        Assert.True(File.Exists(path), $"提示说的文件 {path} 不存在");
    }
}
