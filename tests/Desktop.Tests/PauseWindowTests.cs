using Desktop.Tests.Support;
using static Desktop.Tests.Support.WindowPlay;

namespace Desktop.Tests;

/// <summary>The space bar pauses a real battle in the real window: the field stands still until it is pressed again.</summary>
public sealed class PauseWindowTests
{
    private const int Width = 540, Height = 1080;

    /// <summary>Pixels of the field that differ between two screenshots.</summary>
    private static int Changed(Picture a, Picture b, PixelRect field) =>
        a.Pixels(field).Count(p => p.Color.DistanceTo(b[p.X, p.Y]) > 8);

    [DisplayFact(needsPointerTool: true)]
    public void The_space_bar_holds_the_field_still_and_lets_it_go_on()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--battle", "0", "--gold", "1000", "--seed", "4", "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        var layout = new BattleLayout(Width, Height);
        string window = XDoTool.WindowOf(display, run);
        for (int k = 0; k < 5; k++) Drag(display, window, layout["卡牌" + k], layout[k.ToString()]);
        Click(display, window, layout["加速按钮"]);
        XDoTool.Run(display, "mousemove", "--window", window, "5", "5");
        Thread.Sleep(5_000);
        var field = layout["草地"];

        var moving1 = Shot(display, run);
        Thread.Sleep(1_000);
        var moving2 = Shot(display, run);
        Assert.True(Changed(moving1, moving2, field) > 200, "开着的战斗在一秒里没有变化，测不出暂停");

        XDoTool.Run(display, "key", "--window", window, "space");
        Thread.Sleep(300);
        var paused1 = Shot(display, run);
        Thread.Sleep(1_000);
        var paused2 = Shot(display, run);
        Assert.Equal(0, Changed(paused1, paused2, field));
        // The field says that it waits: the mark's light title over the grass.
        var mark = layout["暂停提示"];
        Assert.True(Count(paused1, mark, Rgb.Hex("#FFF4D6"), 40) > 100, "暂停时战场上没有写“已暂停”");

        XDoTool.Run(display, "key", "--window", window, "space");
        Thread.Sleep(1_000);
        var going = Shot(display, run);
        Assert.True(Changed(paused2, going, field) > 200, "再按空格后战斗没有继续");
    }
}
