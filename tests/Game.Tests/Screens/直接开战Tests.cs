/*
 * Tests a battle opened without passing through the start screen: its settings button, the map
 * page after a win, and the save it leaves. A shared helper opens a battle with one enemy, beats
 * it and hands the fixture to the test, which disposes it. Tests that pass a folder look at what
 * comes after the win or start a normal game on that folder.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

/// <summary>A battle opened straight away (the window's <c>--battle N</c>): the frame around it, and the player it leaves.</summary>
public class 直接开战Tests
{
    /// <summary>
    /// Returns a battle already won, on the given folder. The caller must dispose it before another
    /// game uses that folder.
    /// </summary>
    private static 战斗夹具 赢一场(string folder)
    {
        var f = new 战斗夹具(folder);
        f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1013, 1)));
        f.Host.Tap("加速按钮");
        // Single relies on the team set above: it throws unless exactly one enemy is on the field.
        var wolf = Enumerable.Range(0, f.模拟.名单长度).Select(i => f.模拟.在场单位(i)).OfType<战斗单位>().Single(u => u.阵营 == 阵营.敌人);
        while (wolf.活着)
        {
            // A random number of 0 is queued for each hit, so the outcome does not hang on chance.
            f.环境.预设随机数().Floats(0f);
            f.模拟.被攻击(wolf, 1000);
        }
        f.Host.Tick();
        Assert.True(f.场景.胜利);
        return f;
    }

    private static bool 设置面板开着(GameHost host) =>
        host.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<设置面板>()).Any(p => !p.IsDestroyed && p.Widget.ActiveInHierarchy);

    [Fact]
    public void The_battle_and_the_map_page_after_it_have_the_settings_button()
    {
        var folder = Path.Combine(Path.GetTempPath(), "renzu-battle-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = 赢一场(folder);
            // The result button is tapped just after its delay has passed, since the test is about
            // what follows it.
            f.Host.RunSeconds(战场场景.结算确认延迟 + 0.1);
            f.Host.Tap("结算结果确定按钮");
            f.Host.Tick();
            Assert.NotNull(f.Host.TryFind("地图页面"));
            f.Host.Tap("设置按钮");
            Assert.True(设置面板开着(f.Host));
            // Drawn above the map page.
            var settings = f.Host.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<设置面板>()).First().Widget;
            // The topmost widget at the panel's centre must belong to the panel, which shows that
            // nothing covers it.
            Assert.True(f.Host.Engine.HitTest(settings.WorldRect.Center)?.IsDescendantOf(settings));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_settings_button_of_the_battle_opens_the_settings_over_it_once()
    {
        using var f = new 战斗夹具();
        f.开战(0);
        // This click is not followed by a tick, so the tap after it comes before the first has had
        // a frame.
        f.Host.Engine.Input.Press(f.Host.Find("设置按钮").WorldRect.Center);
        f.Host.Engine.Input.Release(f.Host.Find("设置按钮").WorldRect.Center);
        f.Host.Tap("设置按钮");
        Assert.Single(f.Host.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<设置面板>()));
    }

    [Fact]
    public void A_player_made_by_an_opened_battle_who_wins_it_starts_the_next_time_on_the_map_without_the_tutorial()
    {
        var folder = Path.Combine(Path.GetTempPath(), "renzu-battle-" + Guid.NewGuid().ToString("N"));
        int gold;
        // The gold is read before the battle is disposed, and the battle is disposed before the
        // next game opens the same folder.
        using (var f = 赢一场(folder)) gold = f.玩家.金币;
        using var g = new 开局(folder, 结束时删除: true);
        Assert.Null(g.面板<新手指引>());
        Assert.Null(g.面板<战场场景>());
        Assert.NotNull(g.面板<地图面板>());
        Assert.Equal(gold, g.玩家.金币);
        Assert.False(g.玩家.新手指引可触发);
    }
}
