using Game;

namespace Simulate.Tests;

/// <summary>
/// The pace and the knowledge the bots play with: a fault here would have them play faster than a hand can
/// move or know what the screen never showed, and the balance would be measured for a player nobody is.
/// </summary>
public sealed class PaceTests
{
    /// <summary>Buys the cheapest card once, then notes when it is asked again, and watches.</summary>
    private sealed class OneDragBot : Bot
    {
        public long BoughtAt = -1, AskedAgainAt = -1;
        public double BattleTimeBought, BattleTimeAgain;

        public override string Name => "one-drag";

        public override bool Act(BattleView view)
        {
            if (view.Over) return false;
            if (BoughtAt < 0)
            {
                if (PauseToShop(view)) return true;
                var card = view.Cards().Where(c => c.v.价格 <= view.Gold).MinBy(c => c.v.价格);
                if (card == null) return false;
                BoughtAt = view.Host.Engine.FrameCount;
                BattleTimeBought = view.BattleTime;
                Buy(view, card, FrontToBack(view)[0]);
                return true;
            }
            if (AskedAgainAt < 0)
            {
                AskedAgainAt = view.Host.Engine.FrameCount;
                BattleTimeAgain = view.BattleTime;
            }
            return Resume(view);
        }
    }

    public static TheoryData<string, bool> Paces => new() { { "bot", false }, { "person", false }, { "person", true } };

    /// <summary>
    /// A drag keeps the hand busy for the pace's drag time in frames (the bot's own pace: only the frames of
    /// the drag itself); the battle runs on meanwhile, unless the player has paused it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paces))]
    public void A_drag_costs_its_time_in_frames_and_the_battle_runs_meanwhile_unless_paused(string paceName, bool pause)
    {
        var pace = Pace.Named(paceName);
        using var campaign = new Campaign(2) { Hands = new Hands { Pace = pace, UsePause = pause } };
        var bot = new OneDragBot();
        campaign.Fight(bot, 0, 1, 100);
        Assert.True(bot.AskedAgainAt > bot.BoughtAt, "the bot was not asked again");
        double frames = bot.AskedAgainAt - bot.BoughtAt;
        double expected = Math.Max(BattleView.DragSteps + 2, pace.DragSeconds * 60);
        Assert.InRange(frames, expected - 1, expected + 1);
        double battle = bot.BattleTimeAgain - bot.BattleTimeBought;
        if (pause) Assert.Equal(0, battle, 3);
        else Assert.InRange(battle, (frames - 1) / 60.0, (frames + 1) / 60.0);
    }

    /// <summary>The telescope's text gives each day's enemies by name, level and count, as the quest holds them.</summary>
    [Fact]
    public void The_telescope_is_read_as_the_quest_holds_its_days()
    {
        using var campaign = new Campaign(5);
        var scene = 战斗入口.开战(campaign.Host.Engine, 3, 100);
        campaign.Host.Tick();
        var view = new BattleView(campaign.Host, scene);
        var expected = view.Preview.SelectMany(d => d.Value.Select(t => (d.Key, t.Key.名称, t.Key.等级, t.Value))).Order().ToList();
        var read = view.ReadTelescope();
        Assert.Equal(expected, read.Order().ToList());
        Assert.True(view.Owed >= Pace.Person.TelescopeSeconds, $"reading took {view.Owed} s");
        Assert.Null(campaign.Host.TryFind("望远镜确定按钮"));
    }

    /// <summary>
    /// An enemy kind the bot has not tapped is a guess from its name and level; tapping one on the field
    /// shows its details, and from then on the bot takes the kind for what the panel showed.
    /// </summary>
    [Fact]
    public void An_enemy_is_known_only_once_one_of_its_kind_has_been_tapped()
    {
        using var campaign = new Campaign(6);
        var scene = 战斗入口.开战(campaign.Host.Engine, 1, 100);
        campaign.Host.Tick();
        var view = new BattleView(campaign.Host, scene);
        view.CallNextDay();
        战斗单位? foe = null;
        campaign.Host.RunUntil(() => (foe = view.Units(阵营.敌人).FirstOrDefault(view.OnScreen)) != null, 1200);
        var intel = new Intel();
        var record = foe!.b;
        Assert.False(intel.Knows(record));
        Assert.NotSame(record, intel.Judge(record.名称, record.等级));

        var shown = view.Inspect(foe);
        Assert.NotNull(shown);
        Assert.False(scene.组件<Platform.Widget>("兵种详情面板").ActiveSelf);
        intel.Learn(shown!);
        Assert.True(intel.Knows(record));
        var judged = intel.Judge(record.名称, record.等级);
        Assert.Equal((record.血量上限, record.战力, record.防御, record.被动技能.技能范围),
            (judged.血量上限, judged.战力, judged.防御, judged.被动技能.技能范围));
    }

    /// <summary>
    /// In a wide window the side panel lists every coming kind with its health, power and defence, read
    /// before any enemy is on the field at the telescope's time and no tap; the bot then takes each kind for
    /// those numbers (and still taps one for its skills). A portrait window has no such panel.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wide_windows_side_panel_tells_the_coming_enemies_numbers_before_they_walk_on(bool wide)
    {
        using var campaign = new Campaign(3);
        campaign.Host.Engine.SideWidth = wide ? 战场侧栏.设计宽度 : 0;
        var scene = 战斗入口.开战(campaign.Host.Engine, 6, 100);
        campaign.Host.Tick();
        var view = new BattleView(campaign.Host, scene);
        var numbers = new Dictionary<string, (int Health, int Power, int Defence)>();
        var list = view.ReadSidePanel(numbers);
        if (!wide)
        {
            Assert.Null(list);
            return;
        }
        Assert.Equal(view.Pace.TelescopeSeconds, view.Owed, 3);
        Assert.Equal(0, view.Taps);
        var kinds = scene.任务.天数_兵种索引_数量_字典.SelectMany(d => d.Value.Keys).DistinctBy(u => u.名称).ToList();
        Assert.Equal(kinds.Select(u => u.名称).Order(), numbers.Keys.Order());
        Assert.Equal(scene.任务.天数_兵种索引_数量_字典.Sum(d => d.Value.Count), list!.Count);
        var intel = new Intel();
        foreach (var u in kinds)
        {
            Assert.Equal((u.血量上限, u.战力, u.防御), numbers[u.名称]);
            intel.Sketch(u.名称, u.等级, u.血量上限, u.战力, u.防御);
            var judged = intel.Judge(u.名称, u.等级);
            Assert.Equal((u.血量上限, u.战力, u.防御), (judged.血量上限, judged.战力, judged.防御));
            Assert.True(intel.Knows(u));
            Assert.False(intel.HasDetails(u));
        }
    }

    /// <summary>
    /// In a portrait window the telescope names the coming kinds; tapping the line of each kind it does not
    /// know shows its numbers under the list, a tap each, and the battle waits meanwhile (the panel covers it).
    /// </summary>
    [Fact]
    public void In_a_portrait_window_a_tap_on_a_telescope_line_tells_that_kinds_numbers()
    {
        using var campaign = new Campaign(3);
        campaign.Host.Engine.SideWidth = 0;
        var scene = 战斗入口.开战(campaign.Host.Engine, 6, 100);
        campaign.Host.Tick();
        var view = new BattleView(campaign.Host, scene);
        int countdown = scene.天数计算倒计时;
        var numbers = new Dictionary<string, (int Health, int Power, int Defence)>();
        var kinds = scene.任务.天数_兵种索引_数量_字典.SelectMany(d => d.Value.Keys).DistinctBy(u => u.名称).ToList();
        var skipped = kinds[0].名称;
        var list = view.ReadTelescope(numbers, name => name != skipped);
        Assert.Equal(scene.任务.天数_兵种索引_数量_字典.Sum(d => d.Value.Count), list.Count);
        Assert.DoesNotContain(skipped, numbers.Keys);
        foreach (var u in kinds.Skip(1)) Assert.Equal((u.血量上限, u.战力, u.防御), numbers[u.名称]);
        // Open, close, and a tap for each kind read.
        Assert.Equal(2 + kinds.Count - 1, view.Taps);
        Assert.Equal(countdown, scene.天数计算倒计时);
    }
}
