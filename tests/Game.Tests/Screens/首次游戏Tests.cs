/*
 * Plays whole stretches of the game by tapping widgets by name and letting frames run, then checks
 * panels, music, gold and unlocked quests. A 开局 starts the game, and 面板<T> finds an open panel by
 * type, giving null when there is none. On a new save the order of taps matters: the tutorial is
 * skipped first, then the telescope is closed, and only then does the battle's countdown move. 买兵
 * is the shared buying step, and values such as the offers, the loot and the sound players are
 * read from the singletons 资源 and 音效.
 */
using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

/// <summary>The game played from its first screen, as a new player plays it, through the frame loop and the pointer.</summary>
public class 首次游戏Tests
{
    /// <summary>
    /// Throws when no battle is open, so a test stops here with a clear message instead of at a
    /// later null.
    /// </summary>
    private static 战场场景 战斗(开局 g) => g.面板<战场场景>() ?? throw new InvalidOperationException("没有战斗");

    /// <summary>Drags the cheapest offers the gold pays for onto the front cells; returns how many were bought.</summary>
    private static int 买兵(开局 g)
    {
        var battle = 战斗(g);
        // Works outwards from the middle of cells 0 to 5 (2, 3, 1, 4, 0, 5), then does the same
        // with cells 6 to 11.
        int[] cells = { 2, 3, 1, 4, 0, 5, 8, 9, 7, 10, 6, 11 };
        int next = 0, bought = 0;
        // ToList fixes the keys before the first purchase, so the loop does not depend on the
        // dictionary staying unchanged while cards are bought.
        foreach (var key in 资源.单例.招募数据.可招募兵种字典.OrderBy(o => o.Value.价格).Select(o => o.Key).ToList())
        {
            var offer = 资源.单例.招募数据.可招募兵种字典[key];
            // Gold is read again on each pass because a purchase lowers it. With 100 gold and
            // offers at 40, 50 and 60, the first two are bought and the third is skipped.
            if (offer.价格 > g.玩家.金币 || next >= cells.Length) continue;
            var card = battle.组件<Widget>("刷新可放置单位容器").Children
                .Select(c => c.GetComponent<可招募兵种脚本>()).First(c => c != null && c.k == key && c.Widget.ActiveSelf)!;
            int before = g.玩家.金币;
            // The cell is used up even when the drag buys nothing; only a fall in gold counts as a
            // purchase.
            g.Host.Drag(card.组件<Widget>("单位底板").WorldRect.Center, battle.战场格子字典[cells[next++]].g.WorldRect.Center);
            if (g.玩家.金币 < before) bought++;
        }
        return bought;
    }

    /// <summary>
    /// Gives an empty text when no clip is set, so a comparison fails with a readable difference.
    /// The music player itself must exist.
    /// </summary>
    private static string 音乐(开局 g) => 音效.单例.音乐播放器!.Clip?.Path ?? "";

    [Fact]
    public void A_first_run_goes_from_the_tutorial_through_the_battle_and_its_telescope_and_settlement_to_the_map()
    {
        // Seeds the game's random numbers before the start, so that the run does not draw
        // different ones each time.
        using var g = new 开局(启动前: _ => GameRandom.Seed(3));
        var battle = 战斗(g);
        Assert.Same(g.Host.Find("后"), battle.g.Parent);
        Assert.NotNull(g.面板<新手指引>());
        Assert.Equal("音乐/战斗", 音乐(g));
        // The tutorial battle waits behind the tutorial, however long the player reads.
        g.Host.RunSeconds(90);
        Assert.Null(battle.模拟);
        Assert.False(battle.g.ActiveSelf);
        Assert.False(资源.单例.战斗开始);

        g.Host.Tap("跳过引导");
        g.Host.Tick();
        Assert.True(battle.g.ActiveSelf);
        Assert.NotNull(battle.模拟);
        // The telescope opened by itself: the battle waits while the player reads it.
        g.Host.RunSeconds(5);
        // Five seconds have passed and the countdown still shows its starting value, so the
        // telescope really holds the battle back.
        Assert.Equal("20", battle.组件<Text>("倒计时文本").Value);
        Assert.True(battle.已暂停);
        Assert.Equal("100", g.金币文本);
        var scope = g.面板<望远镜面板>()!;
        Assert.Same(g.场景, scope.g.Parent);
        Assert.Equal(望远镜面板.生成文本(g.玩家), scope.组件<Text>("望远镜观察文本").Value);
        g.Host.Tap("望远镜确定按钮");
        g.Host.RunSeconds(0.5);
        Assert.Null(g.面板<望远镜面板>());
        g.Host.RunSeconds(1);
        Assert.Equal("19", battle.组件<Text>("倒计时文本").Value);

        Assert.True(买兵(g) >= 2);
        Assert.True(g.玩家.金币 < 100);
        Assert.Equal("音乐/战斗", 音乐(g));
        g.Host.Tap("加速按钮");
        g.Host.RunUntil(() => battle.已结束, 60 * 300);
        g.Host.RunSeconds(1);
        Assert.NotNull(g.Host.TryFind("结算面板"));
        Assert.False(g.玩家.新手指引可触发);

        // The test accepts either outcome. A victory must unlock quest 1 and show its name; a
        // defeat must leave the count at 0 and the text at 待解锁.
        bool won = battle.胜利 == true;
        g.Host.Tap("结算结果确定按钮");
        g.Host.Tick();
        Assert.True(battle.g.IsDestroyed);
        var map = g.面板<地图面板>()!;
        Assert.Same(g.Host.Find("后"), map.g.Parent);
        Assert.Equal("音乐/地图", 音乐(g));
        Assert.Equal(won ? 1 : 0, g.玩家.已解锁地图);
        Assert.Equal(won, map.组件<Button>("地图事件1").Interactable);
        Assert.Equal(won ? "野兽入侵" : "待解锁", map.组件<Text>("地图事件1文本").Value);
        Assert.Equal(g.玩家.金币.ToString(), g.金币文本);
    }

    [Fact]
    public void Winning_the_highest_unlocked_quest_from_the_map_unlocks_the_next_and_a_restart_keeps_it()
    {
        var dir = 开局.引导已完成的存档();
        // The first run is disposed before the second opens the same folder. Only the second one
        // deletes the folder, otherwise the save would be gone before it is read.
        using (var g = new 开局(dir))
        {
            // Enough gold that the three purchases needed below do not hang on the starting
            // amount.
            g.玩家.金币 = 1000;
            g.Host.Tap("地图事件0");
            g.Host.Tap("地图事件详情面板接受任务按钮");
            g.Host.Tick();
            Assert.Null(g.面板<地图面板>());
            var battle = 战斗(g);
            Assert.Equal("音乐/战斗", 音乐(g));
            // Two small boars in all, against a row of soldiers: a victory for certain.
            战斗夹具.设定队伍(battle.任务, (1, 1001, 1), (2, 1001, 1));
            // The total is a value of its own and must be brought into line with the teams just
            // replaced.
            battle.任务.全部敌人 = battle.任务.敌人总数;
            Assert.True(买兵(g) >= 3);
            g.Host.Tap("加速按钮");
            g.Host.Tap("加速按钮");
            g.Host.RunUntil(() => battle.已结束, 60 * 120);
            Assert.True(battle.胜利);
            g.Host.RunSeconds(1);
            g.Host.Tap("结算结果确定按钮");
            g.Host.Tick();
            var map = g.面板<地图面板>()!;
            Assert.True(map.组件<Button>("地图事件1").Interactable);
            Assert.False(map.组件<Button>("地图事件2").Interactable);
        }
        using var again = new 开局(dir, 结束时删除: true);
        Assert.Equal(1, again.玩家.已解锁地图);
        var reopened = again.面板<地图面板>()!;
        Assert.True(reopened.组件<Button>("地图事件1").Interactable);
        Assert.Equal("野兽入侵", reopened.组件<Text>("地图事件1文本").Value);
    }

    [Fact]
    public void The_settings_open_over_a_running_battle_and_the_battle_waits_behind_them_until_they_close()
    {
        using var g = new 开局();
        g.Host.Tap("跳过引导");
        g.Host.Tick();
        g.Host.Tap("望远镜确定按钮");
        g.Host.RunSeconds(0.5);
        var battle = 战斗(g);
        g.Host.Tap("设置按钮");
        g.Host.Tick();
        var settings = g.面板<设置面板>()!;
        // A higher sibling index than 后, the container of the battle, puts the settings above it.
        Assert.True(settings.g.SiblingIndex > g.Host.Find("后").SiblingIndex);
        int day = battle.当前天数;
        int left = battle.天数计算倒计时;
        Assert.True(battle.已暂停);
        // Longer than the 20 a day's countdown starts from, so a battle that kept running would
        // have moved on to another day.
        g.Host.RunSeconds(21);
        Assert.Equal((day, left), (battle.当前天数, battle.天数计算倒计时));
        g.Host.Tap("关闭按钮");
        g.Host.Tick();
        Assert.Null(g.面板<设置面板>());
        Assert.False(battle.已暂停);
        // However much of the day was left, a full day and one second more is enough to reach the
        // next one.
        g.Host.RunSeconds(战场场景.每天秒数 + 1);
        Assert.Equal(day + 1, battle.当前天数);
    }

    [Fact]
    public void Loot_coins_fly_to_the_start_screens_gold_display_and_the_battle_sounds_its_shots()
    {
        using var g = new 开局(启动前: _ => GameRandom.Seed(3));
        g.Host.Tap("跳过引导");
        g.Host.Tick();
        g.Host.Tap("望远镜确定按钮");
        买兵(g);
        var battle = 战斗(g);
        var shots = new HashSet<string>();
        g.Host.Tap("加速按钮");
        var gold = g.Host.Find("金币");
        var coins = battle.组件<Widget>("金币层");
        bool coinSeen = false;
        // The condition doubles as a probe: at each check it notes the clips in the players and
        // the coins' positions, since both are gone once the battle is over.
        g.Host.RunUntil(() =>
        {
            foreach (var p in 音效.单例.音效播放器列表) shots.Add(p.Clip!.Path);
            // A coin near the end of its flight is over the gold display.
            coinSeen |= coins.Children.Any(c => c.ActiveSelf && Vector2.Distance(c.WorldPosition, gold.WorldPosition) < 60);
            return battle.已结束;
        }, 60 * 300);
        Assert.Same(gold, 资源.单例.金币UI);
        Assert.True(资源.单例.本轮怪物战利品 > 0);
        Assert.True(coinSeen, "没有金币飞向金币栏");
        Assert.Contains("音效/射击", shots);
        Assert.Contains("音效/击杀", shots);
    }
}
