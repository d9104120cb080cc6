using Desktop.Tests.Support;
using static Desktop.Tests.Support.WindowPlay;

namespace Desktop.Tests;

/// <summary>A save the data folder refuses, in the real window: the badge over the gold display, and what closing says.</summary>
public sealed class UnsavedProgressWindowTests
{
    private const int Width = 540, Height = 1080;
    private static readonly Rgb Badge = Rgb.Hex("#8E2A22");
    private static readonly Rgb Ink = Rgb.Hex("#FFE3DC");

    [DisplayFact(needsPointerTool: true)]
    public void A_save_the_folder_refuses_puts_the_unsaved_badge_on_the_gold_display_and_closing_says_so()
    {
        using var display = new VirtualDisplay();
        // Folders where both save files belong: every save fails, while the log and the screenshots still work.
        using var run = new GameRun(AppContext.BaseDirectory, display.Name, ["--seed", "3", "--size", $"{Width}x{Height}"], dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "正式存档.txt"));
            Directory.CreateDirectory(Path.Combine(dir, "临时存档.txt"));
        });
        run.WaitForLog("窗口就绪");
        var screens = new ScreensLayout(Width, Height);
        var badge = screens["未保存标记"];
        string window = XDoTool.WindowOf(display, run);
        Away(display, window);
        Assert.True(Count(Shot(display, run), badge, Badge, 30) < 20, "还没有存过档，却显示了未保存");

        // The end of the tutorial is a save point; the telescope it opens is closed to see the battle screen.
        Click(display, window, screens["跳过引导"]);
        run.WaitForLog("存档失败");
        Thread.Sleep(500);
        Click(display, window, screens["望远镜确定按钮"]);
        Thread.Sleep(500);
        Away(display, window);
        var shot = Shot(display, run);
        int red = Count(shot, badge, Badge, 30);
        Assert.True(red > badge.Width * badge.Height * 0.4, $"金币栏上的未保存标记只有 {red} 个像素");
        Assert.True(Count(shot, badge, Ink, 60) > 30, "未保存标记上没有字");

        // Closing tries the save once more, and says that the progress is not on the disk.
        run.Terminate();
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains("进度尚未保存", run.StandardError);
        Assert.Contains("关闭时进度仍未保存", run.LogText);
    }

    /// <summary>The pointer at the bottom edge, over nothing that changes its look.</summary>
    private static void Away(VirtualDisplay display, string window)
    {
        XDoTool.Run(display, "mousemove", "--window", window, "270", "1075");
        Thread.Sleep(100);
    }
}
