using Desktop.Tests.Support;
using static Desktop.Tests.Support.WindowPlay;

namespace Desktop.Tests;

/// <summary>
/// A real battle in the real window, played with the mouse through xdotool: offers dragged onto the grid, the
/// next days called, the fight, the settlement. Each screenshot is checked for what a player must see in it.
/// </summary>
public sealed class BattleWindowTests
{
    private const int Width = 540, Height = 1080;

    // What ten units, a few enemies and a volley cover at least, in pixels of this window.
    private const int UnitBasePixels = 60, EnemyBasePixels = 15, ShotPixels = 8;

    [DisplayFact(needsPointerTool: true)]
    public void A_battle_from_the_first_offers_to_the_settlement_shows_what_a_player_needs()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--battle", "0", "--gold", "1000", "--seed", "4", "--size", $"{Width}x{Height}");
        run.WaitForLog("窗口就绪");
        var layout = new BattleLayout(Width, Height);
        string window = XDoTool.WindowOf(display, run);

        // Start: five offers in the card row, each with its name and its price in gold.
        var start = Shot(display, run);
        for (int k = 0; k < 5; k++)
        {
            var card = layout["卡牌" + k];
            Assert.True(Count(start, card, Rgb.Hex("#FFFFFF"), 60) > 40, $"第 {k} 张卡上看不到兵种名");
            Assert.True(Count(start, card, Rgb.Hex("#FFD54A"), 50) > 40, $"第 {k} 张卡上看不到价格");
        }
        var sprites = new BattleSprites();
        Rgb ourBase = sprites.Main("阵营/我方"), theirBase = sprites.Main("阵营/敌方"), ourShot = sprites.Main("子弹/我方");
        Assert.True(Count(start, layout["站位格子容器2"], ourBase, 24) < 5, "开战前格子上就有兵");

        // Ten units: the five offers, a paid refresh, five more; then the two days called at once.
        int cell = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int k = 0; k < 5; k++) Drag(display, window, layout["卡牌" + k], layout[(cell++).ToString()]);
            Click(display, window, layout["刷新放置单位按钮"]);
        }
        Click(display, window, layout["加速按钮"]);
        Click(display, window, layout["加速按钮"]);
        XDoTool.Run(display, "mousemove", "--window", window, "5", "5");

        // Mid-battle: the enemies have come down the lanes and the shots are flying. Every unit is a figure on its
        // side's base: ours on the grid, theirs on the field, our shots between.
        Thread.Sleep(11_000);
        var fight = Shot(display, run);
        var field = layout["草地"];
        int units = Count(fight, layout["站位格子容器2"], ourBase, 24);
        int enemies = Count(fight, field, theirBase, 24);
        int shots = Count(fight, field, ourShot, 24);
        Assert.True(units > UnitBasePixels, $"格子上我方单位的底座只有 {units} 个像素");
        Assert.True(enemies > EnemyBasePixels, $"战场上敌人的底座只有 {enemies} 个像素");
        Assert.True(shots > ShotPixels, $"战场上我方的子弹只有 {shots} 个像素");
        // Nothing of the field is drawn past its edge, over the bar at the top.
        int spilled = Count(fight, new PixelRect(field.Left, 0, field.Width, field.Top - 2), theirBase, 24);
        Assert.True(spilled == 0, $"战场外画出了 {spilled} 个敌人底座的像素");

        // Settlement: the panel over the battle, its headline in gold, the button to go on.
        run.WaitForLog("战斗结束", 120);
        Thread.Sleep(300);
        var end = Shot(display, run);
        var headline = layout["结算结果文本"];
        Assert.True(Count(end, headline, Rgb.Hex("#FFD54A"), 40) > 200, "结算面板上看不到结果");
        var ok = layout["结算结果确定按钮"];
        Assert.True(end.At(ok.CenterX - ok.Width * 0.4, ok.CenterY).DistanceTo(Rgb.Hex("#D99A1E")) <= 12, $"确定按钮的颜色是 {end.At(ok.CenterX - ok.Width * 0.4, ok.CenterY)}");
        // The battle behind the panel is dimmed.
        Assert.True(end.At(field.CenterX, field.Top + 20).Sum < fight.At(field.CenterX, field.Top + 20).Sum, "结算时战场没有变暗");
    }
}
