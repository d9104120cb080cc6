/*
 * Tests the map page and the telescope panel by driving a running game through its host: taps go
 * in by widget name or position, and widget states and texts are read back. The map tests start
 * from a save of a player past the tutorial, after rewriting its unlock level where a test needs
 * one. The telescope tests write a quest's teams straight into the current player, then either
 * format the text directly or instantiate the panel and let it run. Player, saves and loader are
 * reached through singletons, so a test disposes one game before it starts the next.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

public class 地图面板Tests : IDisposable
{
    private readonly string _dir = 开局.引导已完成的存档();
    private 开局? _game;

    public void Dispose()
    {
        _game?.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The map page of a player who has finished the tutorial, with the given unlock level.</summary>
    private 开局 地图(int 已解锁地图)
    {
        // Level 0 uses the save as it is. Another level is written through a first game, disposed
        // before the one under test starts, so the level has been through a real save and load.
        if (已解锁地图 != 0)
        {
            using (var set = new 开局(_dir))
            {
                set.玩家.已解锁地图 = 已解锁地图;
                存档.单例.进行存档();
            }
        }
        _game = new 开局(_dir);
        return _game;
    }

    private static string 文本(开局 g, string name) => g.面板<地图面板>()!.组件<Text>(name).Value;

    [Fact]
    public void A_new_player_can_select_only_the_village_and_sees_the_others_locked()
    {
        var g = 地图(0);
        var map = g.面板<地图面板>()!;
        Assert.Equal(12, map.大地图事件按钮字典.Count);
        Assert.True(map.组件<Button>("地图事件0").Interactable);
        Assert.Equal("守护村庄", 文本(g, "地图事件0文本"));
        // With level 0 only index 0 is open, which leaves the other 11 of the 12 buttons to check.
        for (int k = 1; k < 12; k++)
        {
            Assert.False(map.组件<Button>($"地图事件{k}").Interactable);
            Assert.Equal("待解锁", 文本(g, $"地图事件{k}文本"));
        }
        // A tap on a locked quest does nothing.
        g.Host.Tap($"地图事件5");
        Assert.Null(g.Host.TryFind("地图事件详情面板"));
    }

    [Fact]
    public void With_everything_unlocked_every_quest_is_selectable_under_its_name_with_its_stars()
    {
        // The level is the highest open quest index, so 11 opens all twelve, 0 to 11.
        var g = 地图(11);
        var map = g.面板<地图面板>()!;
        for (int k = 0; k < 12; k++)
        {
            Assert.True(map.组件<Button>($"地图事件{k}").Interactable);
            Assert.Equal(g.玩家.地图事件字典[k].名称, 文本(g, $"地图事件{k}文本"));
            // The stars repeat one character by difficulty, so a difficulty of 5 reads ★★★★★.
            Assert.Equal(new string('★', g.玩家.地图事件字典[k].难度), 文本(g, $"地图事件{k}星级"));
        }
    }

    [Fact]
    public void The_accept_button_stays_hidden_until_a_quest_is_selected_and_selecting_fills_the_details()
    {
        var g = 地图(11);
        Assert.Null(g.Host.TryFind("地图事件详情面板"));
        Assert.Null(g.Host.TryFind("地图事件详情面板接受任务按钮"));
        g.Host.Tap("地图事件11");
        Assert.Equal("任务名称：龙岛\n任务难度：5星\n任务奖励：50000000金币", 文本(g, "地图事件详情文本"));
        Assert.NotNull(g.Host.TryFind("地图事件详情面板接受任务按钮"));
        // Selecting a quest already makes it the current one, before the accept button is pressed;
        // closing the details below does not take that back.
        Assert.Equal(11, g.玩家.当前接受任务索引);

        g.Host.Tap("地图事件详情面板关闭按钮");
        Assert.Null(g.Host.TryFind("地图事件详情面板"));
        Assert.Equal(11, g.玩家.当前接受任务索引);
    }

    [Fact]
    public void Selecting_the_same_quest_twice_draws_a_new_team_each_time_and_the_telescope_shows_the_last()
    {
        var g = 地图(0);
        // A fixed seed, set after the start has done its own draws, makes the teams of both taps
        // repeatable.
        GameRandom.Source = new SystemRandomSource(5);
        g.Host.Tap("地图事件0");
        var first = 望远镜面板.生成文本(g.玩家);
        // ToList keeps the teams of this moment, so that they can still be compared after the
        // second tap has drawn into the quest again.
        var firstTeams = g.玩家.地图事件字典[0].天数_兵种索引_数量_字典.Values.ToList();
        g.Host.Tap("地图事件0");
        var secondTeams = g.玩家.地图事件字典[0].天数_兵种索引_数量_字典.Values.ToList();
        // Compared by reference, since two separate draws may happen to hold the same units and
        // counts.
        Assert.DoesNotContain(secondTeams, t => firstTeams.Any(f => ReferenceEquals(f, t)));
        var second = 望远镜面板.生成文本(g.玩家);

        // The panel is instantiated directly, without a button, and must show the text of the
        // second draw, the one the player holds now.
        var scope = 加载.单例.实例("望远镜面板", g.场景);
        g.Host.Tick();
        Assert.Equal(second, scope.GetComponent<望远镜面板>()!.组件<Text>("望远镜观察文本").Value);
        Assert.NotEqual("", first);
    }

    [Fact]
    public void A_missing_battle_layout_keeps_the_map_and_tells_the_player_instead_of_failing()
    {
        var g = 地图(0);
        if (g.Env.Engine.Resources.Resolve("战斗面板", typeof(Template)) != null) return;   // the battle is there: nothing to check
        g.Host.Tap("地图事件0");
        g.Host.Tap("地图事件详情面板接受任务按钮");
        g.Host.Tick();
        Assert.NotNull(g.面板<地图面板>());
        // The hint has to name the layout that could not be found.
        Assert.Contains(g.提示, h => h.Contains("战斗面板"));
    }
}

public class 望远镜面板Tests : IDisposable
{
    private readonly 开局 _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Replaces the teams of quest 0 and makes it the current quest. Days are keyed from 1, so
    /// days[0] becomes day 1. It needs a running game, because it writes to the singleton's player.
    /// </summary>
    private static 地图事件 任务(params Dictionary<兵种, int>[] days)
    {
        var quest = 资源.单例.玩家.地图事件字典[0];
        quest.天数_兵种索引_数量_字典.Clear();
        for (int i = 0; i < days.Length; i++) quest.天数_兵种索引_数量_字典[i + 1] = days[i];
        资源.单例.玩家.当前接受任务索引 = 0;
        return quest;
    }

    /// <summary>
    /// Sets just the parts a list line prints besides the count, as in 野猪(1级)*3.
    /// </summary>
    private static 兵种 兵(string name, int level) => new() { 名称 = name, 等级 = level };

    [Fact]
    public void The_text_lists_every_day_with_six_ideographic_spaces_before_each_unit_and_an_empty_day_as_its_heading()
    {
        任务(new Dictionary<兵种, int> { [兵("野猪", 1)] = 3, [兵("头狼", 2)] = 1 }, new Dictionary<兵种, int>());
        const string six = "\u3000\u3000\u3000\u3000\u3000\u3000";
        // A day is its heading, an empty line, one line per unit and two more line breaks. Day 2
        // has no units, so its heading is followed by 2 + 2 = 4 line breaks.
        Assert.Equal($"第1天\n\n{six}野猪(1级)*3\n{six}头狼(2级)*1\n\n\n第2天\n\n\n\n", 望远镜面板.生成文本(资源.单例.玩家));
    }

    [Fact]
    public void With_no_quest_in_progress_it_says_so_instead_of_failing()
    {
        // An index of -1 stands for no current quest and must not be used to look one up.
        资源.单例.玩家.当前接受任务索引 = -1;
        Assert.Equal(望远镜面板.没有任务, 望远镜面板.生成文本(资源.单例.玩家));
    }

    [Fact]
    public void It_opens_with_its_show_animation_and_the_OK_button_plays_the_closing_one_that_removes_it()
    {
        任务(new Dictionary<兵种, int> { [兵("野猪", 1)] = 3 });
        var scope = 加载.单例.实例("望远镜面板", _game.场景);
        _game.Host.Tick();
        var anim = scope.GetComponent<Animator>()!;
        Assert.Equal("显示", anim.CurrentState);
        _game.Host.RunSeconds(0.5);
        // Half a second outlasts the show animation; after it no state is playing and the panel is
        // fully opaque.
        Assert.Null(anim.CurrentState);
        Assert.Equal(1f, scope.GetComponent<OpacityGroup>()!.Alpha);

        _game.Host.Tap("望远镜确定按钮");
        Assert.Equal("关闭", anim.CurrentState);
        // The tap only starts the closing animation. The panel lives on until that has ended, so
        // it is gone only after the next half second.
        Assert.False(scope.IsDestroyed);
        _game.Host.RunSeconds(0.5);
        Assert.True(scope.IsDestroyed);
    }

    /// <summary>
    /// A tap on an enemy's line shows its numbers under the list, wherever the list has been scrolled to; a tap
    /// on a day's heading or between the lines leaves what is shown.
    /// </summary>
    [Fact]
    public void A_tap_on_an_enemys_line_shows_its_numbers_under_the_list()
    {
        var boar = new 兵种 { 名称 = "野猪", 等级 = 1, 血量 = 3, 血量上限 = 3, 战力 = 59, 防御 = 0 };
        var wolf = new 兵种 { 名称 = "头狼", 等级 = 2, 血量 = 4, 血量上限 = 4, 战力 = 63, 防御 = 2 };
        // Twelve units used on three days make the list taller than its view, so there is
        // something to scroll.
        var many = new Dictionary<兵种, int>();
        for (int i = 0; i < 12; i++) many[兵("兵种" + i, 1)] = i + 1;
        任务(new Dictionary<兵种, int> { [boar] = 3, [wolf] = 1 }, many, many, many, new Dictionary<兵种, int> { [wolf] = 2 });
        var scope = 加载.单例.实例("望远镜面板", _game.场景);
        _game.Host.RunSeconds(0.5);
        var panel = scope.GetComponent<望远镜面板>()!;
        var below = _game.Host.Find("拖动说明").GetComponent<Text>()!;
        Assert.Equal(望远镜面板.说明, below.Value);

        _game.Host.Tap(panel.行中心(wolf)!.Value);
        Assert.Equal(望远镜面板.数值文本(wolf), below.Value);
        Assert.Equal("头狼(2级)：血量4 战力63 防御2", below.Value);
        // The first day's heading: nothing changes.
        var text = _game.Host.Find("望远镜观察文本");
        // Y grows upwards, so YMax is the top edge of the text and 10 below it lies on the first
        // heading.
        _game.Host.Tap(new System.Numerics.Vector2(text.WorldRect.Center.X, text.WorldRect.YMax - 10));
        Assert.Equal(望远镜面板.数值文本(wolf), below.Value);

        // Scrolled down, the lines are where they are drawn.
        var view = _game.Host.Find("望远镜视野");
        var c = view.WorldRect.Center;
        // Dragging upwards by 300 pulls the text up and brings later lines into view, which counts
        // as a positive offset.
        _game.Host.Drag(c, c + new System.Numerics.Vector2(0, 300));
        Assert.True(view.GetComponent<拖动滚动>()!.偏移 > 0);
        var sixth = many.Keys.ElementAt(5);
        var at = panel.行中心(sixth)!.Value;
        // Makes sure that the tap below lands inside the view; otherwise it would test the wrong
        // thing.
        Assert.True(view.WorldRect.Contains(at), $"{at} 不在视野 {view.WorldRect} 里");
        _game.Host.Tap(at);
        Assert.Equal(望远镜面板.数值文本(sixth), below.Value);
        // The first lines are behind the band above the list now: a tap there is the band's.
        _game.Host.Tap(panel.行中心(boar)!.Value);
        Assert.Equal(望远镜面板.数值文本(sixth), below.Value);
    }

    [Fact]
    public void A_long_list_scrolls_by_dragging_and_stops_at_its_ends()
    {
        var many = new Dictionary<兵种, int>();
        for (int i = 0; i < 12; i++) many[兵("兵种" + i, 1)] = i + 1;
        任务(many, many, many, many, many, many);
        var scope = 加载.单例.实例("望远镜面板", _game.场景);
        _game.Host.RunSeconds(0.5);
        var view = _game.Host.Find("望远镜视野");
        var scroll = view.GetComponent<拖动滚动>()!;
        Assert.True(scroll.最大偏移 > 1000, $"名单高出视野 {scroll.最大偏移}");
        var text = _game.Host.Find("望远镜观察文本");
        float top = text.WorldRect.YMax;

        var c = view.WorldRect.Center;
        _game.Host.Drag(c, c + new System.Numerics.Vector2(0, 400));
        // Up to 50 of the 400 dragged may go without moving the list, but the text has to move
        // within the same range as the offset.
        Assert.InRange(scroll.偏移, 350, 400);
        Assert.InRange(text.WorldRect.YMax - top, 350, 400);
        // 900 down is more than the 400 scrolled up, so the offset must stop at exactly 0.
        _game.Host.Drag(c, c + new System.Numerics.Vector2(0, -900));
        Assert.Equal(0, scroll.偏移);
        // Ten drags of 1000 each push far past the end, where the offset must equal its maximum
        // exactly.
        for (int i = 0; i < 10; i++) _game.Host.Drag(c - new System.Numerics.Vector2(0, 500), c + new System.Numerics.Vector2(0, 500));
        Assert.Equal(scroll.最大偏移, scroll.偏移);
    }
}
