using Game;

namespace Simulate.Tests;

/// <summary>Campaigns played with the game's own code: the early game stays winnable, and the books and the replay hold.</summary>
public class CampaignTests
{
    /// <summary>
    /// The tutorial's 100 gold must carry a sensible player through the first three quests: a table change that
    /// breaks the early game fails here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_thoughtful_bot_wins_quests_0_to_2_on_the_gold_it_earns(int seed)
    {
        // At a person's pace, knowing only what the screen shows.
        using var campaign = new Campaign(seed) { Hands = Hands.Person };
        var result = campaign.Play(new ThoughtfulBot(), 0, 2, tries: 1);
        string story = string.Join("; ", result.Battles.Select(Report.BattleLine));
        Assert.True(result.Finished, story);
        Assert.Equal(new[] { 0, 1, 2 }, result.Battles.Select(b => b.Quest));
        Assert.All(result.Battles, b => Assert.True(b.Won && !b.Stalled, story));
        Assert.Equal(Campaign.FirstGold, result.Battles[0].GoldBefore);
        for (int i = 1; i < result.Battles.Count; i++)
            Assert.Equal(result.Battles[i - 1].GoldAfter, result.Battles[i].GoldBefore);
    }

    /// <summary>
    /// Every coin the bot spends goes through the game's own purchases and every coin it earns is loot or the
    /// reward: the gold after a battle is exactly the gold before, less what was paid, plus what came in.
    /// </summary>
    [Fact]
    public void The_books_of_every_battle_balance()
    {
        using var campaign = new Campaign(4);
        var result = campaign.Play(new ThoughtfulBot(), 0, 3, tries: 1);
        Assert.NotEmpty(result.Battles);
        Assert.All(result.Battles, b =>
        {
            Assert.True(b.SpentOnUnits > 0 && b.Levels.Count > 0, Report.BattleLine(b));
            Assert.Equal(b.GoldBefore - b.SpentOnUnits - b.SpentOnRefreshes + b.Reward + b.Loot, b.GoldAfter);
        });
    }

    [Fact]
    public void A_seeded_campaign_replays_exactly()
    {
        static string Play(Bot bot)
        {
            using var campaign = new Campaign(7);
            var r = campaign.Play(bot, 0, 1, tries: 2);
            return string.Join(" | ", r.Battles.Select(b =>
                $"{b.Quest} {b.Won} {b.GoldAfter} {b.Shots} {b.Hits} {b.SimSeconds:F4} {string.Join(",", b.Levels)}"));
        }

        Assert.Equal(Play(new ThoughtfulBot()), Play(new ThoughtfulBot()));
        Assert.Equal(Play(new NaiveBot(7)), Play(new NaiveBot(7)));
    }

    /// <summary>
    /// A plain plan must not carry a player through the campaign: on its own gold, at a person's pace, it
    /// gets no further than the quest the goals set. (How often each gets further, over forty seeds, is in the
    /// balance notes.)
    /// </summary>
    [Theory]
    [InlineData("cheap", 3)]
    [InlineData("profession", 3)]
    [InlineData("ranged", 3)]
    [InlineData("top-tier", 3)]
    [InlineData("melee-front", 3)]
    public void A_plain_plan_does_not_get_past_the_quest_the_goals_set(string plan, int seed)
    {
        using var campaign = new Campaign(seed) { Hands = Hands.Person };
        var result = campaign.Play(Child.MakeBot(plan, seed), 0, Report.AdversaryStopsBy, tries: 3);
        Assert.False(result.Finished, string.Join("; ", result.Battles.Select(Report.BattleLine)));
        Assert.True(result.Reached <= Report.AdversaryStopsBy);
    }

    /// <summary>
    /// The plans that get past the middle of the campaign must not finish it: at 龙岛, on the gold a thoughtful
    /// player brings there, the dragons' defence turns away the plain plans' shots while a player who taps a
    /// dragon and buys against what it reads wins. The seeds are ones the thoughtful bot wins.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void At_the_dragons_judgement_wins_where_the_plain_plans_lose(int seed)
    {
        const int quest = Campaign.LastQuest, gold = 11_070_000;
        foreach (var plan in new[] { "ranged", "melee-front", "top-tier" })
        {
            using var campaign = new Campaign(seed) { Hands = Hands.Person };
            var lost = campaign.Probe(Child.MakeBot(plan, seed), [(quest, gold)]).Battles.Single();
            Assert.False(lost.Won, plan + ": " + Report.BattleLine(lost));
            Assert.False(lost.Stalled, Report.BattleLine(lost));
        }
        using (var campaign = new Campaign(seed) { Hands = Hands.Person })
        {
            var won = campaign.Probe(new ThoughtfulBot(), [(quest, gold)]).Battles.Single();
            Assert.True(won.Won, Report.BattleLine(won));
        }
    }

    /// <summary>
    /// A player whose grid thins replaces the fallen with what the row holds: at 骷髅大陆 with 21,400 gold,
    /// rolling on for the best unit at half a second a roll while the skeletons cut the grid down loses
    /// battles that shopping in haste wins.
    /// </summary>
    [Theory]
    [InlineData(28)]
    [InlineData(90)]
    public void A_thinned_grid_is_refilled_in_haste(int seed)
    {
        const int quest = 6, gold = 21400;
        BattleResult Fight(double haste)
        {
            using var campaign = new Campaign(seed) { Hands = Hands.Person };
            return campaign.Probe(new ThoughtfulBot { HasteSeconds = haste }, [(quest, gold)]).Battles.Single();
        }
        var patient = Fight(0);
        Assert.False(patient.Won, Report.BattleLine(patient));
        var hasty = Fight(new ThoughtfulBot().HasteSeconds);
        Assert.True(hasty.Won, Report.BattleLine(hasty));
    }

    /// <summary>
    /// Meeting the skeletons, armoured far beyond their level, for the first time, a bot in a portrait window
    /// that reads only the telescope's names and taps a skeleton as soon as one is on the field spends the
    /// rest of its gold on what gets through; shopping on first, it has spent it on what does not. The same
    /// shopper wins when it has read their defence before the first one walks on: in a wide window from the
    /// side panel, in a portrait one by tapping their lines in the telescope.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void An_unknown_enemy_is_read_before_the_gold_is_spent(int seed)
    {
        const int quest = 6, gold = 21400;
        BattleResult Fight(bool studyFirst, bool wide, bool telescopeTaps = false)
        {
            using var campaign = new Campaign(seed) { Hands = Hands.Person with { Wide = wide } };
            var bot = new ThoughtfulBot { StudyFirst = studyFirst, TapsTelescopeLines = telescopeTaps };
            return campaign.Probe(bot, [(quest, gold)]).Battles.Single();
        }
        // The premise, from the tables: no human unit of level 3 or below lands a basic hit on any skeleton.
        using (var tables = new Campaign(seed))
        {
            资源.单例.载入数据();
            var units = 资源.单例.单位数据.兵种字典.Values;
            int weakest = units.Where(u => u.种族 == 种族.骷髅).Min(u => u.防御);
            Assert.All(units.Where(u => u.种族 == 种族.人族 && u.等级 <= 3),
                u => Assert.Equal(0f, Appraisal.HitChance(Appraisal.PassiveAttack(u), weakest)));
        }
        var shopper = Fight(studyFirst: false, wide: false);
        Assert.False(shopper.Won, Report.BattleLine(shopper));
        var reader = Fight(studyFirst: true, wide: false);
        Assert.True(reader.Won, Report.BattleLine(reader));
        var panelReader = Fight(studyFirst: false, wide: true);
        Assert.True(panelReader.Won, Report.BattleLine(panelReader));
        var telescopeReader = Fight(studyFirst: false, wide: false, telescopeTaps: true);
        Assert.True(telescopeReader.Won, Report.BattleLine(telescopeReader));
    }

    /// <summary>Doing nothing loses, and the loss is a defeat (the enemies walk past the line), not a stall.</summary>
    [Fact]
    public void Doing_nothing_loses_the_first_quest_before_its_time_is_up()
    {
        using var campaign = new Campaign(1);
        var b = campaign.Fight(new IdleBot(), 0, 1, 100);
        Assert.False(b.Won);
        Assert.False(b.Stalled);
        Assert.Equal(0, b.SpentOnUnits + b.SpentOnRefreshes);
        Assert.Equal(100, b.GoldAfter);
        Assert.True(b.SimSeconds < b.Days * 战场场景.每天秒数 + Campaign.GraceSeconds, Report.BattleLine(b));
    }
}
