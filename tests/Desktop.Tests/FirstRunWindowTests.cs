using Desktop.Tests.Support;
using static Desktop.Tests.Support.WindowPlay;

namespace Desktop.Tests;

/// <summary>
/// The first run of the game in the real window, played with the mouse through xdotool from the start screen
/// to the map page: the tutorial, the telescope it opens, a purchase dragged onto the grid, the speed-up
/// button, the battle's end, the settlement and the map. Every step is checked on a screenshot.
/// </summary>
public sealed class FirstRunWindowTests
{
    private const int Width = 540, Height = 1080;
    private static readonly Rgb Parchment = Rgb.Hex("#F3E3C3");

    [DisplayFact(needsPointerTool: true)]
    public void A_new_player_goes_from_the_tutorial_through_the_first_battle_to_the_map()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--seed", "3", "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        var screens = new ScreensLayout(Width, Height);
        var battle = new BattleLayout(Width, Height);
        string window = XDoTool.WindowOf(display, run);
        Away(display, window);

        // The tutorial in front of the battle: its parchment card, its title, the gold display at 0 above.
        var tutorial = Shot(display, run);
        var card = screens["引导卡底"];
        Assert.True(Count(tutorial, card, Parchment, 6) > card.Width * card.Height * 0.3, "看不到新手引导");
        Assert.True(Count(tutorial, screens["第1页标题"], Rgb.Hex("#8A5A12"), 40) > 100, "引导的标题没有画出来");
        Assert.True(Count(tutorial, screens["第1页正文"], Rgb.Hex("#3B2A14"), 60) > 500, "引导的正文没有画出来");
        // The battle waits until the tutorial is dismissed: nothing of it shows yet.
        var row = battle["底栏"];
        Assert.True(tutorial.At(row.CenterX, row.Bottom - 4).Sum < 3 * 40, $"引导还在，战斗却已经出现: {tutorial.At(row.CenterX, row.Bottom - 4)}");

        // The next page turns; the page number says so.
        Click(display, window, screens["下一页"]);
        var second = Shot(display, run);
        Assert.True(Count(second, screens["p2刷新"], Rgb.Hex("#2F7A3E"), 12) > 200, "第二页的插图没有出现");

        // Skipping ends the tutorial: the telescope opens over the battle with the enemy list.
        Click(display, window, screens["跳过引导"]);
        Thread.Sleep(500);
        var telescope = Shot(display, run);
        var view = screens["望远镜视野"];
        Assert.True(Count(telescope, view, Parchment, 6) > view.Width * view.Height * 0.5, "望远镜没有打开");
        Assert.True(Count(telescope, screens["望远镜观察文本"], Rgb.Hex("#3B2A14"), 60) > 300, "望远镜里没有敌人名单");
        Assert.True(Count(telescope, screens["望远镜确定按钮"], Rgb.Hex("#2F7A3E"), 12) > 1000, "望远镜的按钮不见了");

        // Closed, the battle shows with its five offers; the gold display reads 100 now.
        Click(display, window, screens["望远镜确定按钮"]);
        Thread.Sleep(500);
        Away(display, window);
        var field = Shot(display, run);
        Assert.True(Count(field, view, Parchment, 6) < 50, "望远镜没有关上");
        for (int k = 0; k < 5; k++)
            Assert.True(Count(field, battle["卡牌" + k], Rgb.Hex("#FFD54A"), 50) > 40, $"第 {k} 张卡上看不到价格");
        Assert.True(Count(field, screens["金币文本"], Rgb.Hex("#FFE9A8"), 40) > 60, "金币栏没有数字");

        // Offers dragged onto the front cells: at least one is bought and stands on the grid.
        int[] cells = { 2, 3, 1, 4, 0 };
        for (int k = 0; k < 5; k++) Drag(display, window, battle["卡牌" + k], battle[cells[k].ToString()]);
        Thread.Sleep(300);
        Away(display, window);
        var bought = Shot(display, run);
        int onGrid = Count(bought, battle["站位格子容器2"], Rgb.Hex("#9ED8FF"), 40);
        Assert.True(onGrid > 60, $"格子上的兵种名只有 {onGrid} 个像素");

        // The speed-up button calls both days; the battle is fought to its end.
        Click(display, window, battle["加速按钮"]);
        Click(display, window, battle["加速按钮"]);
        Away(display, window);
        var result = run.WaitForLog("战斗结束", 180);
        bool won = result.Contains("完成", StringComparison.Ordinal);
        Thread.Sleep(400);
        var settlement = Shot(display, run);
        Assert.True(Count(settlement, battle["结算结果文本"], Rgb.Hex("#FFD54A"), 40) > 200, "结算面板上看不到结果");

        // The settlement's button leads to the map page: the sea, the village open, the next quest unlocked by a victory.
        Click(display, window, battle["结算结果确定按钮"]);
        Thread.Sleep(500);
        Away(display, window);
        var map = Shot(display, run);
        var sea = screens["浪5"];
        Assert.True(map.At(sea.Left - 12, sea.CenterY).DistanceTo(Rgb.Hex("#1F4E6E")) <= 6, $"地图的海是 {map.At(sea.Left - 12, sea.CenterY)}");
        Assert.True(Count(map, screens["地图事件0文本"], Parchment, 6) > 300, "守护村庄的名字牌不亮");
        int next = Count(map, screens["地图事件1文本"], Parchment, 6);
        Assert.True(won ? next > 300 : next < 20, $"{(won ? "胜利" : "失败")}后野兽入侵的名字牌有 {next} 个亮的像素");
        Assert.True(Count(map, screens["地图事件2文本"], Parchment, 6) < 20, "哥布林营地不该已经解锁");
    }

    /// <summary>The pointer off every button, so that no hover tint changes a colour that is checked.</summary>
    private static void Away(VirtualDisplay display, string window)
    {
        XDoTool.Run(display, "mousemove", "--window", window, "270", "1075");
        Thread.Sleep(100);
    }
}
