/*
 * Checks the figures Report and Runner draw from campaigns built by hand: win rates, goal lines,
 * medians and gold before each quest. B makes one battle and Run wraps battles into a campaign, so
 * a test spells out little beyond the tries that matter. Goal checks match literal text, so
 * rewording those lines breaks them.
 */
namespace Simulate.Tests;

/// <summary>The figures of the table: a fault here would report the balance better or worse than it is.</summary>
public class ReportTests
{
    private static BattleResult B(int quest, int attempt, bool won, int goldBefore = 100, int spent = 50) => new()
    {
        Bot = "thoughtful", Quest = quest, Attempt = attempt, Won = won, GoldBefore = goldBefore, SpentOnUnits = spent,
        Days = 2,
    };

    /// <summary>
    /// Reached is the highest quest plus one if won, else the highest quest tried: a lone loss at
    /// quest 0 gives 0. Max throws on no battles, so pass at least one.
    /// </summary>
    private static CampaignResult Run(int seed, params BattleResult[] battles) =>
        new() { Bot = "thoughtful", Seed = seed, Battles = battles.ToList(), Reached = battles.Max(b => b.Won ? b.Quest + 1 : b.Quest) };

    [Fact]
    public void A_quest_counts_as_won_only_in_seeds_that_won_it_within_the_tries_and_unreached_seeds_count_as_lost()
    {
        var results = new List<CampaignResult>
        {
            Run(1, B(0, 1, true), B(1, 1, true)),
            Run(2, B(0, 1, true), B(1, 1, false), B(1, 2, true)),
            Run(3, B(0, 1, false), B(0, 2, false), B(0, 3, true), B(1, 1, true)),
            Run(4, B(0, 1, false), B(0, 2, false), B(0, 3, false)),
        };
        var report = new Report(results, 1, 1, 1);
        Assert.Equal(0.5, report.WinRate(0, 1));
        // Seed 3 wins quest 0 only on its third try and seed 4 never does, so still 2 of 4.
        Assert.Equal(0.5, report.WinRate(0, 2));
        Assert.Equal(0.5, report.WinRate(1, 1));
        // Seed 2 adds its second try; seed 4 never got here but stays in the divisor: 3 of 4.
        Assert.Equal(0.75, report.WinRate(1, 2));
        Assert.Contains("- [ ] the thoughtful bot wins every quest within two tries", report.Goals());
    }

    [Fact]
    public void The_gold_of_a_probe_is_what_the_campaign_had_on_its_first_try_of_each_quest()
    {
        var run = Run(1, B(0, 1, true, 100), B(1, 1, false, 300), B(1, 2, true, 40), B(2, 1, true, 900));
        Assert.Equal(new[] { 100, 300, 900 }, Runner.GoldBeforeEachQuest(run));
    }

    [Fact]
    public void A_stalled_battle_fails_the_goal_and_is_listed_with_what_was_left_standing_and_the_longest_overtime_is_told_per_bot()
    {
        var slow = B(0, 1, true);
        // Two days of 20 s each, then 95 s of overtime without a stall.
        slow.SimSeconds = 2 * 20 + 95;
        var stalled = new BattleResult
        {
            Bot = "naive", Seed = 7, Quest = 1, Attempt = 1, Days = 2, Stalled = true,
            SimSeconds = 2 * 20 + 120, LeftStanding = "我方[盾卫×1] 敌方[暴躁羊驼×2]",
        };
        var results = new List<CampaignResult>
        {
            Run(1, slow, B(1, 1, true)),
            new() { Kind = "probe", Bot = "naive", Seed = 7, Battles = { stalled } },
        };
        string goals = new Report(results, 1, 1, 1).Goals();
        Assert.Contains("- [ ] no battle stalls (1 of 3 battles", goals);
        Assert.Contains("the longest ran 95 s past its days for the thoughtful bot, 120 s for the naive bot", goals);
        Assert.Contains("stalled: naive seed 7 quest 1, left standing 我方[盾卫×1] 敌方[暴躁羊驼×2]", goals);
    }

    [Theory]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 5, 1, 3 }, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    [InlineData(new double[0], 0)]
    public void Medians(double[] values, double median) => Assert.Equal(median, Report.Median(values));
}
