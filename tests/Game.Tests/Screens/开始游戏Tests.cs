/*
 * Tests how a run begins and what the player meets first: a new game with its tutorial, a start
 * from a save, a save that cannot be read, and the settings button. Each test builds its own 开局,
 * without a folder for a new player or on a folder that holds a save, and drives it with taps and
 * ticks. Persistence is checked by reading the save file back or by starting again on the same
 * folder. The player, saves, events and sound are singletons, so games in one test follow each
 * other and do not overlap.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

public class 开始游戏Tests
{
    [Fact]
    public void A_first_run_builds_the_tables_enters_the_tutorial_quest_and_shows_zero_gold()
    {
        using var game = new 开局();
        var zy = 资源.单例;
        Assert.NotNull(zy.地图数据);
        Assert.NotNull(zy.单位数据);
        Assert.NotNull(zy.招募数据);
        Assert.True(音效.单例.已初始化);
        var player = game.玩家;
        Assert.True(player.新手指引可触发);
        Assert.True(player.新手指引关卡);
        Assert.Equal(0, player.当前接受任务索引);
        // The tutorial quest's enemy team exists, one entry per day.
        Assert.Equal(player.当前接受任务.天数, player.当前接受任务.天数_兵种索引_数量_字典.Count);
        Assert.NotNull(game.面板<新手指引>());
        Assert.Equal("0", game.金币文本);
        Assert.Same(game.Host.Find("金币"), zy.金币UI);
    }

    [Fact]
    public void The_gold_display_follows_every_change_of_the_gold()
    {
        using var game = new 开局();
        game.玩家.金币 = 1234;
        // No tick lies between the change and this check: the text is updated while the property
        // is being set.
        Assert.Equal("1234", game.金币文本);
        game.玩家.金币 -= 34;
        Assert.Equal("1200", game.金币文本);
    }

    [Fact]
    public void The_tutorial_pages_turn_with_the_arrows_without_ending_it()
    {
        using var game = new 开局();
        var tutorial = game.面板<新手指引>()!;
        Assert.True(tutorial.页面.Count >= 5);
        Assert.Null(game.Host.TryFind("上一页"));
        Assert.Equal($"1 / {tutorial.页面.Count}", game.Host.Find("页码").GetComponent<Text>()!.Value);
        // Starting on page 0, Count - 1 taps lead to the last page, where the start button is
        // found and the next arrow is not.
        for (int i = 1; i < tutorial.页面.Count; i++) game.Host.Tap("下一页");
        Assert.Equal(tutorial.页面.Count - 1, tutorial.当前页);
        Assert.Null(game.Host.TryFind("下一页"));
        Assert.NotNull(game.Host.TryFind("开始战斗"));
        game.Host.Tap("上一页");
        Assert.Equal(tutorial.页面.Count - 2, tutorial.当前页);
        Assert.True(game.玩家.新手指引可触发);
        // Exactly one page is shown at a time, and every page has a title and a text.
        Assert.Single(tutorial.页面, p => p.ActiveSelf);
        foreach (var page in tutorial.页面)
            Assert.True(page.GetComponentsInChildren<Text>().Count(t => t.Value.Length > 20) >= 1, $"{page.Name} 没有正文");
    }

    [Theory]
    [InlineData("跳过引导", 0)]
    [InlineData("开始战斗", 5)]
    public void Any_button_ends_the_tutorial_with_exactly_100_gold_saved_and_the_telescope_asked_for(string button, int pagesFirst)
    {
        using var game = new 开局();
        int telescope = 0;
        // Listening begins after the start, so the count of 1 below comes from ending the
        // tutorial.
        事件.单例.添加事件("望远镜", () => telescope++);
        // 37 tells setting from adding: the gold must become 100, not 137.
        game.玩家.金币 = 37;
        for (int i = 0; i < pagesFirst; i++) game.Host.Tap("下一页");
        game.Host.Tap(button);
        game.Host.Tick();
        Assert.Equal("100", game.金币文本);
        Assert.Equal(100, game.玩家.金币);
        Assert.False(game.玩家.新手指引可触发);
        Assert.Equal(1, telescope);
        Assert.Null(game.面板<新手指引>());
        Assert.Null(game.Host.TryFind("新手引导面板", includeHidden: true));

        // What was saved is what a restart reads.
        存档.单例.读取文件(存档.单例.正式存档路径);
        Assert.False(资源.单例.玩家.新手指引可触发);
        Assert.Equal(100, 资源.单例.玩家.金币);
    }

    [Fact]
    public void A_second_run_from_the_save_opens_the_map_page_with_the_saved_gold()
    {
        var dir = 开局.引导已完成的存档();
        using var game = new 开局(dir, 结束时删除: true);
        Assert.NotNull(game.面板<地图面板>());
        Assert.Null(game.面板<新手指引>());
        Assert.Equal("100", game.金币文本);
    }

    [Fact]
    public void A_game_closed_before_the_tutorial_was_dismissed_starts_the_tutorial_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "renzu-start-" + Guid.NewGuid().ToString("N"));
        // The folder is not deleted with the first game, because the second one has to find its
        // save there.
        using (var first = new 开局(dir))
        {
            first.玩家.金币 = 5;
            // The save is written while the tutorial flag is still set, so the mere existence of a
            // save must not skip the tutorial.
            存档.单例.进行存档();
        }
        using var again = new 开局(dir, 结束时删除: true);
        Assert.NotNull(again.面板<新手指引>());
        Assert.True(again.玩家.新手指引可触发);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_in_front_of_the_back_layer_and_hints_stay_on_top()
    {
        var dir = 开局.引导已完成的存档();
        using var game = new 开局(dir, 结束时删除: true);
        game.Host.Tap("设置按钮");
        game.Host.Tick();
        var settings = game.面板<设置面板>()!;
        var back = game.Host.Find("后");
        Assert.Same(game.场景, settings.g.Parent);
        // Later siblings lie in front: the settings come after the back layer, and the hint box
        // has to stay the last child of the scene.
        Assert.True(settings.g.SiblingIndex > back.SiblingIndex);
        Assert.Same(game.Host.Find("提示框"), game.场景.Children[^1]);
        // The settings cover the screen: a tap on a quest behind them does not reach the map.
        game.Host.Tap(game.Host.Find("地图事件0").WorldRect.Center);
        Assert.Null(game.Host.TryFind("地图事件详情面板"));
    }

    [Fact]
    public void Once_the_start_screen_is_destroyed_it_no_longer_hears_gold_changes()
    {
        using var game = new 开局();
        var player = game.玩家;
        game.场景.Destroy();
        game.Host.Tick();
        player.金币 = 99;    // would fail on the destroyed gold text if the handler were still there
        // The entry can be null once its last handler is removed, hence the empty array. A
        // delegate's Target is the object it is bound to, which shows whether a start screen is
        // still registered.
        var handlers = 事件.单例.事件字典["更新金币"];
        Assert.DoesNotContain(handlers?.GetInvocationList() ?? Array.Empty<Delegate>(), d => d.Target is 开始游戏);
    }

    [Fact]
    public void A_save_that_exists_but_cannot_be_read_is_named_in_a_hint_on_the_start_screen_and_left_alone()
    {
        var dir = 开局.引导已完成的存档();
        // Taken before the game starts, to compare byte for byte at the end.
        var before = File.ReadAllBytes(Path.Combine(dir, "正式存档.txt"));
        故障文件? files = null;
        // The callback swaps in the failing file store before the save is first read. Both the
        // main and the temporary save are unreadable, so neither can supply a player.
        using var game = new 开局(dir, env =>
        {
            files = new 故障文件();
            files.不可读.Add(env.Engine.DataDirectory + "/正式存档.txt");
            files.不可读.Add(env.Engine.DataDirectory + "/临时存档.txt");
            存档.设置(env.Engine, new 存档(files));
        }, 结束时删除: true);
        var hint = Assert.Single(game.提示, h => h.Contains("正式存档.txt"));
        // The hint box listens from its creation, so the hint of the start step is on screen.
        var bars = game.Host.Find("提示框").Children.Where(c => c.ActiveSelf).Select(c => c.FindChild("文本")!.GetComponent<Text>()!.Value);
        Assert.Contains(hint, bars);
        // Ending the tutorial saves the game, so this is the step that could overwrite the
        // unreadable save.
        game.Host.Tap("跳过引导");
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "正式存档.txt")));
    }

    [Fact]
    public void An_unreadable_save_starts_a_new_game_with_the_tutorial()
    {
        var dir = Path.Combine(Path.GetTempPath(), "renzu-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Six bytes that do not load as a save; the start must fall back to a new player with 0
        // gold.
        File.WriteAllBytes(Path.Combine(dir, "正式存档.txt"), new byte[] { 0, 1, 2, 3, 4, 5 });
        using var game = new 开局(dir, 结束时删除: true);
        Assert.NotNull(game.面板<新手指引>());
        Assert.Equal("0", game.金币文本);
    }

    [Fact]
    public void Two_presses_in_one_frame_open_one_settings_panel_and_one_battle()
    {
        var dir = 开局.引导已完成的存档();
        using var game = new 开局(dir, 结束时删除: true);
        var input = game.Host.Engine.Input;
        // Presses and releases twice with no tick between, so both clicks reach the same frame
        // before the first can change the screen.
        void TwoPresses(string name)
        {
            var p = game.Host.Find(name).WorldRect.Center;
            input.Press(p);
            input.Release(p);
            input.Press(p);
            input.Release(p);
            game.Host.Tick();
            game.Host.Tick();
        }
        TwoPresses("设置按钮");
        Assert.Single(game.场景.GetComponentsInChildren<设置面板>(), s => !s.IsDestroyed);
        // The settings cover the screen, so they must be closed before the quest behind them can
        // be tapped.
        game.Host.Tap("关闭按钮");
        game.Host.Tick();

        game.Host.Tap("地图事件0");
        TwoPresses("地图事件详情面板接受任务按钮");
        Assert.Single(game.场景.GetComponentsInChildren<战场场景>(), b => !b.IsDestroyed);
    }
}
