/*
 * Turns the results of the seeds into a Markdown report and an SVG plot. The constructor sorts the
 * campaign results into lists by kind and bot, and the figures are worked out from those lists
 * whenever they are asked for, with nothing cached. Markdown writes the quest table, then calls
 * the methods for the adversary, unit-use and recovery sections, and ends with the goals; Svg
 * draws gold and win rates from the same lists. Hands, Humans and EnemySkillTypes are set when the
 * object is created, and the two static Load methods read the latter two from the game's tables.
 */
using System.Globalization;
using System.Text;

namespace Simulate;

/// <summary>The table per quest, the campaign lines, the goals and the plot, from the results of every seed.</summary>
public sealed class Report
{
    /// <summary>
    /// Indexed by quest number. Markdown looks up each quest from 0 to _to here, so a quest added
    /// to the game needs a name as well.
    /// </summary>
    private static readonly string[] QuestNames =
        { "守护村庄", "野兽入侵", "哥布林营地", "亡灵城堡", "史莱姆之王", "恶魔城", "骷髅大陆", "圣战遗址", "死亡平原", "幻之森", "恶魔宫殿", "龙岛" };

    /// <summary>Share of seeds in which the thoughtful bot must win each quest within two tries.</summary>
    public const double WinGoal = 0.8;
    /// <summary>Share of seeds in which the thoughtful bot must finish the campaign.</summary>
    public const double FinishGoal = 0.7;
    /// <summary>The same two goals for a player who pauses to shop.</summary>
    public const double PausedWinGoal = 0.95, PausedFinishGoal = 0.9;
    /// <summary>No adversary may get past this quest in more than a tenth of the seeds.</summary>
    public const int AdversaryStopsBy = 7;
    /// <summary>
    /// Meeting the share exactly is enough: with 20 seeds, 18 that stopped in time pass and 17 do
    /// not.
    /// </summary>
    public const double AdversaryStopShare = 0.9;
    /// <summary>Each human unit is at least this share of the thoughtful bot's purchases in some quest.</summary>
    public const double UseGoal = 0.05;

    /// <summary>
    /// Depends on Hands, so a report on pausing play must be created with its Hands set or it is
    /// held to the lower goal.
    /// </summary>
    public double Wins => Hands.UsePause ? PausedWinGoal : WinGoal;

    /// <summary>
    /// Uses the same test as Wins, so the two goals come from the same pair.
    /// </summary>
    public double Finishes => Hands.UsePause ? PausedFinishGoal : FinishGoal;
    /// <summary>From this quest on the naive bot is to lose (win in at most a fifth of the seeds).</summary>
    public const int NaiveLosesFrom = 4;
    /// <summary>
    /// A rate of exactly this value still passes, as Goals looks for rates above it.
    /// </summary>
    public const double NaiveAtMost = 0.2;

    /// <summary>
    /// Holds every result whatever its kind or bot. The stall, waiting and longest-battle figures
    /// are counted over this list, so they take in adversary and recovery runs too.
    /// </summary>
    private readonly List<CampaignResult> _all;
    /// <summary>
    /// Recovery runs are told apart by their kind and stay out of _thoughtful, so their extra tries
    /// and replays do not shift the win rates, medians or unit shares.
    /// </summary>
    private readonly List<CampaignResult> _thoughtful, _naive, _naiveProbes, _idleProbes, _adversaries, _recovery;
    /// <summary>
    /// The last quest reported, inclusive, which is why arrays and ranges over quests have _to + 1
    /// entries.
    /// </summary>
    private readonly int _to;
    private readonly double _wall;
    private readonly int _jobs;

    /// <summary>How the bots played (pace, pause, speed, knowledge), for the table's heading.</summary>
    public Hands Hands { get; init; } = Hands.Person;

    /// <summary>The active skill types (1 to 9) some enemy of the tables has.</summary>
    public IReadOnlyList<int> EnemySkillTypes { get; init; } = Array.Empty<int>();

    /// <summary>The active skill types some enemy of the tables has, read in a game of its own.</summary>
    public static List<int> LoadEnemySkillTypes()
    {
        // Not used by name below, but kept open while the tables are read and disposed on return.
        // ToList finishes the query before that happens.
        using var campaign = new Campaign(0);
        Game.战斗入口.准备共享状态();
        // Goals uses these numbers less one as an index into its nine skill names, so they must
        // lie between 1 and 9.
        return Game.资源.单例.单位数据.兵种字典.Values
            .Where(u => u.种族 != Game.种族.人族 && u.主动技能 != null)
            .Select(u => (int)u.主动技能!.类型).Distinct().Order().ToList();
    }

    /// <summary>The human units of the tables by key (<see cref="LoadHumans"/>), for the unit-use table.</summary>
    public IReadOnlyDictionary<int, Game.兵种> Humans { get; init; } = new Dictionary<int, Game.兵种>();

    /// <summary>The human units as the tables hold them, read in a game of its own.</summary>
    public static Dictionary<int, Game.兵种> LoadHumans()
    {
        using var campaign = new Campaign(0);
        Game.战斗入口.准备共享状态();
        // Each unit is passed through 深拷贝 while the campaign is still open, and it is those
        // results that the dictionary keeps. ToDictionary throws if two human units share an 索引.
        return Game.资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == Game.种族.人族)
            .ToDictionary(u => u.索引, u => Game.方法.深拷贝(u));
    }

    /// <summary>
    /// The filtered lists are fixed here, while _all is the caller's own list. Results must
    /// therefore be complete before the report is made: one added later would count in the stall
    /// figures but not in the win rates. A result that fits none of the filters, such as an idle
    /// campaign, is seen only through _all.
    /// </summary>
    public Report(List<CampaignResult> results, int to, double wallSeconds, int jobs)
    {
        _all = results;
        _thoughtful = results.Where(r => r.Kind == "campaign" && r.Bot == "thoughtful").ToList();
        _naive = results.Where(r => r.Kind == "campaign" && r.Bot == "naive").ToList();
        _naiveProbes = results.Where(r => r.Kind == "probe" && r.Bot == "naive").ToList();
        _idleProbes = results.Where(r => r.Kind == "probe" && r.Bot == "idle").ToList();
        _adversaries = results.Where(r => r.Kind == "campaign" && Child.AdversaryNames.Contains(r.Bot)).ToList();
        _recovery = results.Where(r => r.Kind == "recovery").ToList();
        _to = to;
        _wall = wallSeconds;
        _jobs = jobs;
    }

    // ------------------------------------------------------------------ lines while it runs

    public static string BattleLine(BattleResult b) =>
        $"{b.Bot,-10} 种子 {b.Seed,3} 任务 {b.Quest,2} 第{b.Attempt}次 {(b.Won ? "胜" : "负")}{(b.Stalled ? "(超时)" : "")} " +
        $"金币 {b.GoldBefore}→{b.GoldAfter} 花费 {b.SpentOnUnits + b.SpentOnRefreshes} 消灭 {b.Slain}/{b.Enemies} " +
        $"{b.SimSeconds:0}s 模拟 / {b.WallSeconds * 1000:0}ms";

    public static string CampaignLine(CampaignResult r)
    {
        // GroupBy keeps the order in which quests first appear, so battles at quests 0, 1, 1, 2
        // print as [1,2,1].
        var tries = r.Battles.GroupBy(b => b.Quest).Select(g => g.Count().ToString(CultureInfo.InvariantCulture));
        // Reached is printed in two ways: as the quest where an unfinished campaign stopped, and
        // for other kinds as the number of battles won.
        string what = r.Kind == "campaign"
            ? (r.Finished ? "完成战役" : $"停在任务 {r.Reached}")
            : $"单场胜 {r.Reached}/{r.Battles.Count}";
        return $"{r.Bot,-10} 种子 {r.Seed,3} {r.Kind}: {what}, 每个任务的次数 [{string.Join(",", tries)}], 最终金币 {r.FinalGold}, " +
               $"{r.SimSeconds:0}s 模拟, {r.WallSeconds:0.0}s 实际";
    }

    // ------------------------------------------------------------------ the table

    private IEnumerable<BattleResult> Thoughtful(int q) => _thoughtful.SelectMany(r => r.Battles).Where(b => b.Quest == q);

    /// <summary>
    /// Seeds that never got to the quest are simply absent, so medians for later quests may rest on
    /// fewer seeds than those for early ones.
    /// </summary>
    private IEnumerable<BattleResult> FirstTries(int q) => Thoughtful(q).Where(b => b.Attempt == 1);

    /// <summary>Seeds whose thoughtful campaign won the quest within <paramref name="tries"/> tries.</summary>
    public double WinRate(int q, int tries) =>
        _thoughtful.Count == 0 ? 0 : _thoughtful.Count(r => r.Battles.Any(b => b.Quest == q && b.Won && b.Attempt <= tries)) / (double)_thoughtful.Count;

    /// <summary>
    /// Null means that no probe was played, which differs from a rate of 0: the table shows a dash,
    /// Goals skips the quest, and the plot draws a bar of no height.
    /// </summary>
    public double? NaiveRate(int q)
    {
        var probes = _naiveProbes.SelectMany(r => r.Battles).Where(b => b.Quest == q).ToList();
        return probes.Count == 0 ? null : probes.Count(b => b.Won) / (double)probes.Count;
    }

    public int IdleWins(int q) => _idleProbes.SelectMany(r => r.Battles).Count(b => b.Quest == q && b.Won);

    /// <summary>
    /// Refreshes count as spending along with the units bought; the table and the rising-spend goal
    /// both use this sum.
    /// </summary>
    public static int Spend(BattleResult b) => b.SpentOnUnits + b.SpentOnRefreshes;

    /// <summary>
    /// Gives 0 for a quest that no thoughtful campaign reached, since Median returns 0 for an empty
    /// list. In Goals such a quest is then listed as one where spending did not rise.
    /// </summary>
    public double MedianSpend(int q) => Median(FirstTries(q).Select(b => (double)Spend(b)));

    /// <summary>
    /// A lazy query over all results: each use walks them again, and so do Stalls and WaitedOut.
    /// </summary>
    public IEnumerable<BattleResult> AllBattles => _all.SelectMany(r => r.Battles);

    public int Stalls => AllBattles.Count(b => b.Stalled);

    /// <summary>
    /// Kept apart from Stalls: Goals mentions these battles in its text, but they do not decide
    /// whether the stall goal holds.
    /// </summary>
    public int WaitedOut => AllBattles.Count(b => b.WaitedOut);

    /// <summary>Seconds a battle ran beyond its quest's days (negative when it ended before the last day was over).</summary>
    public static double Overtime(BattleResult b) => b.SimSeconds - b.Days * Game.战场场景.每天秒数;

    /// <summary>
    /// Covers the bot's battles of each kind, probes and recovery runs included. The figure is
    /// negative when even the longest battle ended within its days.
    /// </summary>
    private string Longest(string bot)
    {
        var battles = AllBattles.Where(b => b.Bot == bot).ToList();
        return battles.Count == 0 ? "–" : $"{battles.Max(Overtime):0} s";
    }

    /// <summary>
    /// The sections are separated by blank lines, which Markdown needs to end a table before the
    /// next paragraph. The adversary and recovery sections appear only when such runs were made.
    /// </summary>
    public string Markdown()
    {
        var sb = new StringBuilder();
        // Counts thoughtful campaigns that came back with a result, not the number of seeds asked
        // for.
        int seeds = _thoughtful.Count;
        sb.AppendLine($"Pace {Hands.Pace.Name} (a tap {Hands.Pace.TapSeconds:0.##} s, a drag {Hands.Pace.DragSeconds:0.##} s, the telescope {Hands.Pace.TelescopeSeconds:0.##} s), " +
                      $"{(Hands.UsePause ? "pausing to shop" : "no pause")}, speed ×{Hands.Speed}, " +
                      $"{(Hands.ReadsTables ? "reading every record from the tables" : "knowing only what the screen showed")}.");
        sb.AppendLine();
        sb.AppendLine($"Measured with `tools/Simulate` over {seeds} seeds ({_jobs} processes, {_wall:0} s of wall time). " +
                      "Gold, spend, loot, days and times are medians over the seeds (the thoughtful bot's first try); peaks are medians with the maximum in brackets.");
        sb.AppendLine();
        sb.AppendLine("| Quest | Wins (1st / ≤2 tries) | Naive wins | Idle wins | Gold before | Spend | Gold after | Loot | Days | Army (units × levels) | Peak enemies | Peak projectiles | Simulated | Wall |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        for (int q = 0; q <= _to; q++)
        {
            var first = FirstTries(q).ToList();
            // Without a first try there are no medians to show, so the row is filled with empty
            // cells to keep the columns in line. The quest's probe figures are left out with it.
            if (first.Count == 0)
            {
                sb.AppendLine($"| {q} {QuestNames[q]} | not reached | | | | | | | | | | | | |");
                continue;
            }
            // Uses each campaign's last battle at the quest, so a loss followed by a win gives the
            // gold after the win. Seeds that never reached the quest yield null and are dropped,
            // because a zero would pull the median down.
            var after = _thoughtful.Select(r => r.Battles.LastOrDefault(b => b.Quest == q)).Where(b => b != null).Select(b => (double)b!.GoldAfter);
            // Pools the levels from all first tries. The sort is required by Percentile, which
            // picks by position.
            var levels = first.SelectMany(b => b.Levels).OrderBy(l => l).ToList();
            string levelText = levels.Count == 0 ? "–" : $"L{Percentile(levels, 0.1)}–{Percentile(levels, 0.9)}";
            var naive = NaiveRate(q);
            // The join supplies only the bars between cells; the first cell carries the opening
            // bar and the last one the closing bar. A new column also needs a cell in the heading,
            // in the dashes under it and in the row for unreached quests.
            sb.AppendLine(string.Join(" | ", new[]
            {
                $"| {q} {QuestNames[q]}",
                $"{Pct(WinRate(q, 1))} / {Pct(WinRate(q, 2))}",
                naive is double n ? Pct(n) : "–",
                IdleWins(q).ToString(CultureInfo.InvariantCulture),
                Num(Median(first.Select(b => (double)b.GoldBefore))),
                Num(Median(first.Select(b => (double)Spend(b)))),
                Num(Median(after)),
                Num(Median(first.Select(b => (double)b.Loot))),
                $"{Median(first.Select(b => (double)b.DaysCalled)):0}/{first[0].Days}",
                $"{Median(first.Select(b => (double)b.Levels.Count)):0} × {levelText}",
                $"{Median(first.Select(b => (double)b.PeakEnemies)):0} ({first.Max(b => b.PeakEnemies)})",
                $"{Median(first.Select(b => (double)b.PeakProjectiles)):0} ({first.Max(b => b.PeakProjectiles)})",
                $"{Median(first.Select(b => b.SimSeconds)):0} s",
                $"{Median(first.Select(b => b.WallSeconds)) * 1000:0} ms |",
            }));
        }
        sb.AppendLine();
        sb.AppendLine("Campaigns (tries per quest, the last number being the quest it stopped at when unfinished):");
        sb.AppendLine();
        // Four leading spaces after a blank line make Markdown show these lines as preformatted
        // text, which keeps their padding.
        foreach (var r in _thoughtful.Concat(_naive)) sb.AppendLine("    " + CampaignLine(r));
        sb.AppendLine();
        if (_adversaries.Count > 0)
        {
            sb.AppendLine(AdversaryTable());
            sb.AppendLine();
        }
        // Written even without thoughtful battles; the known human units then appear with blank
        // shares.
        sb.AppendLine(UnitUseTable());
        sb.AppendLine();
        if (_recovery.Count > 0)
        {
            sb.AppendLine(Recovery().Text);
            sb.AppendLine();
        }
        sb.AppendLine(Goals());
        return sb.ToString();
    }

    // ------------------------------------------------------------------ adversaries, units, recovery

    /// <summary>Share of an adversary's seeds that stopped by <see cref="AdversaryStopsBy"/> (never got past it).</summary>
    public double StoppedBy(string bot) =>
        _adversaries.Where(r => r.Bot == bot).Select(r => r.Reached <= AdversaryStopsBy ? 1.0 : 0.0).DefaultIfEmpty(0).Average();

    public string AdversaryTable()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Adversaries (plain plans, same pace), the quest each campaign stopped at:");
        sb.AppendLine();
        sb.AppendLine("| Plan | Finished | Stopped by quest " + AdversaryStopsBy + " | Median stop | Stops |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var g in _adversaries.GroupBy(r => r.Bot))
        {
            // Sorted first, so the groups below come out in rising order: stops at 5, 3 and 5
            // print as "3×1 5×2".
            var stops = g.Select(r => r.Reached).Order().ToList();
            sb.AppendLine($"| {g.Key} | {g.Count(r => r.Finished)} of {g.Count()} | {Pct(StoppedBy(g.Key))} | {Median(stops.Select(x => (double)x)):0} | " +
                          string.Join(" ", stops.GroupBy(x => x).Select(x => $"{x.Key}×{x.Count()}")) + " |");
        }
        // Drops the last line break, since the caller's AppendLine adds one and then a blank line
        // of its own.
        return sb.ToString().TrimEnd();
    }

    /// <summary>Each human unit's share of the thoughtful bot's purchases per quest (all its battles of the campaign).</summary>
    public Dictionary<int, double[]> UnitShares()
    {
        var shares = new Dictionary<int, double[]>();
        var humans = Humans.Keys.ToList();
        var battles = _thoughtful.SelectMany(r => r.Battles).ToList();
        // Starts from the known units together with every kind bought. Units never bought thus
        // keep a row of zeros for Goals to find, and the lookup by kind below cannot miss even
        // when Humans is empty.
        foreach (int k in humans.Concat(battles.SelectMany(b => b.Kinds)).Distinct()) shares[k] = new double[_to + 1];
        for (int q = 0; q <= _to; q++)
        {
            var kinds = battles.Where(b => b.Quest == q).SelectMany(b => b.Kinds).ToList();
            // Leaves the zeros in place for a quest without purchases and avoids a division by
            // zero.
            if (kinds.Count == 0) continue;
            // Three purchases of a unit among twelve at the quest give 0.25, so the shares within
            // one quest add up to 1.
            foreach (var g in kinds.GroupBy(k => k)) shares[g.Key][q] = g.Count() / (double)kinds.Count;
        }
        return shares;
    }

    /// <summary>Share of the thoughtful bot's purchases per quest that are melee fighters and tanks (front-row units).</summary>
    public double FrontShare(int q)
    {
        var kinds = _thoughtful.SelectMany(r => r.Battles).Where(b => b.Quest == q).SelectMany(b => b.Kinds).ToList();
        if (kinds.Count == 0) return 0;
        // A kind missing from Humans still counts in the total but never as front row, so an empty
        // Humans gives 0 throughout.
        return kinds.Count(k => Humans.TryGetValue(k, out var u) && Appraisal.IsMelee(u) && !Appraisal.IsSupport(u)) / (double)kinds.Count;
    }

    public string UnitUseTable()
    {
        var sb = new StringBuilder();
        var table = Humans;
        sb.AppendLine("Unit use: each human unit's share of the thoughtful bot's purchases per quest (blank: none), and its best quest:");
        sb.AppendLine();
        sb.AppendLine("| Unit | " + string.Join(" | ", Enumerable.Range(0, _to + 1)) + " | Best |");
        // One column for the unit, _to + 1 for the quests and one for the best quest; the first is
        // written out, which leaves _to + 2 to repeat.
        sb.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---|", _to + 2)));
        foreach (var (k, sh) in UnitShares().OrderBy(x => x.Key))
        {
            // Falls back to the bare key for a unit that was bought but is not in Humans.
            string name = table.TryGetValue(k, out var u) ? $"{u.名称} (L{u.等级})" : k.ToString(CultureInfo.InvariantCulture);
            // IndexOf returns the first match, so a tie goes to the earlier quest, and a unit
            // never bought reads "0% (quest 0)".
            int best = Array.IndexOf(sh, sh.Max());
            // Only an exact zero is left blank. A share of 0.4% prints as 0%, which still tells a
            // rare purchase from none.
            sb.AppendLine($"| {name} | " + string.Join(" | ", sh.Select(x => x > 0 ? Pct(x) : "")) + $" | {Pct(sh.Max())} (quest {best}) |");
        }
        sb.AppendLine("| melee and tanks | " + string.Join(" | ", Enumerable.Range(0, _to + 1).Select(q => Pct(FrontShare(q)))) + " | |");
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// Campaigns that replay the quest before after every loss: of the seeds that lost a quest, how many won it
    /// afterwards, and how many replayed quests it took.
    /// </summary>
    public (int Lost, int Recovered, double MedianReplays, int MostReplays, int Finished, string Text) Recovery()
    {
        int lost = 0, recovered = 0, most = 0;
        var replays = new List<double>();
        foreach (var r in _recovery)
        {
            // Looks for a loss in the campaign's own progress; losses in replayed quests do not
            // count. A campaign without one is left out of both lost and recovered.
            var first = r.Battles.FirstOrDefault(b => !b.Won && !b.Replay);
            if (first == null) continue;
            lost++;
            int i = r.Battles.IndexOf(first);
            var later = r.Battles.Skip(i + 1).ToList();
            // Only a win at the lost quest itself, outside a replay, counts as recovery. The index
            // is relative to the battles after the loss.
            int won = later.FindIndex(b => !b.Replay && b.Quest == first.Quest && b.Won);
            // The seed stays counted as lost, but adds nothing to the replay figures, so the
            // median describes only those that recovered.
            if (won < 0) continue;
            recovered++;
            // Counts the replays between the loss and the win. A loss followed by three replays
            // and then the win has won = 3 and n = 3; further tries at the lost quest in between
            // are not counted.
            int n = later.Take(won).Count(b => b.Replay);
            replays.Add(n);
            most = Math.Max(most, n);
        }
        int finished = _recovery.Count(r => r.Finished);
        // The first figure is the number of rewards taken in total, the second the number of
        // campaigns that took at least one.
        int daily = _recovery.Sum(r => r.DailyRewards), needing = _recovery.Count(r => r.DailyRewards > 0);
        string text = $"Recovery after a loss (after each lost try going back a quest at a time until one is won, then climbing again; " +
                      $"the daily reward when no unit is affordable, taken {daily} times in {needing} campaigns; no adverts): {lost} of {_recovery.Count} campaigns lost a quest; " +
                      $"{recovered} of them won it afterwards, after a median of {Median(replays):0.#} replayed quests (at most {most}); " +
                      $"{finished} of {_recovery.Count} finished the campaign.";
        // Goals reads the figures and Markdown the text; both call this method and get the same
        // answer, as it changes no state.
        return (lost, recovered, Median(replays), most, finished, text);
    }

    /// <summary>The goals of the tables, each with its measured figure and whether it holds.</summary>
    public string Goals()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Goals:");
        sb.AppendLine();
        // WinRate is 0 when there are no thoughtful campaigns, so every quest then lands in this
        // list and the goal is not met.
        var weak = Enumerable.Range(0, _to + 1).Where(q => WinRate(q, 2) < Wins).ToList();
        sb.AppendLine(Check(weak.Count == 0, $"the thoughtful bot wins every quest within two tries in at least {Pct(Wins)} of seeds" +
            (weak.Count == 0 ? $" (lowest {Pct(Enumerable.Range(0, _to + 1).Min(q => WinRate(q, 2)))})" : $" (below: quests {string.Join(", ", weak)})")));
        // The test for an empty list gives 0 and so a failed goal, where dividing would give NaN.
        double finished = _thoughtful.Count == 0 ? 0 : _thoughtful.Count(r => r.Finished) / (double)_thoughtful.Count;
        sb.AppendLine(Check(finished >= Finishes, $"campaigns finished: {Pct(finished)} (at least {Pct(Finishes)})"));
        if (_adversaries.Count > 0)
        {
            // StoppedBy returns 0 for a plan that was not run, so plans without results are
            // skipped first rather than listed as failures.
            var through = Child.AdversaryNames.Where(a => _adversaries.Any(r => r.Bot == a) && StoppedBy(a) < AdversaryStopShare).ToList();
            int done = _adversaries.Count(r => r.Finished);
            // Both halves must hold: one finished campaign fails the goal even when every plan
            // meets its share of early stops.
            sb.AppendLine(Check(done == 0 && through.Count == 0, $"no adversary finishes the campaign ({done} of {_adversaries.Count} did) and each stops by quest {AdversaryStopsBy} in at least {Pct(AdversaryStopShare)} of seeds (" +
                string.Join(", ", _adversaries.GroupBy(r => r.Bot).Select(g => $"{g.Key} {Pct(StoppedBy(g.Key))}")) + ")"));
        }
        // Without units or battles the shares would say nothing, so the line is left out instead
        // of being marked as failed.
        if (_thoughtful.Count > 0 && Humans.Count > 0)
        {
            // Judges a unit by its best single quest: 6% in one quest and none elsewhere is
            // enough, while 4% in every quest is not.
            var unused = UnitShares().Where(x => x.Value.Max() < UseGoal).Select(x => Humans.TryGetValue(x.Key, out var u) ? u.名称 : x.Key.ToString(CultureInfo.InvariantCulture)).ToList();
            sb.AppendLine(Check(unused.Count == 0, $"every human unit is at least {Pct(UseGoal)} of the thoughtful bot's purchases in some quest" +
                (unused.Count == 0 ? "" : $" (not: {string.Join(", ", unused)})")));
        }
        if (_recovery.Count > 0)
        {
            var rec = Recovery();
            // A strict majority is needed: 4 of 6 lost seeds recovered passes, 3 of 6 does not.
            sb.AppendLine(Check(rec.Recovered * 2 > rec.Lost, $"after a loss, replaying earlier quests gets back on track in most seeds ({rec.Recovered} of {rec.Lost}, median {rec.MedianReplays:0.#} replays)"));
        }
        // Enumerable.Range throws on a negative count, which a short run would cause: with _to = 2
        // the sum is -1, and Max turns it into an empty range.
        var naiveHigh = Enumerable.Range(NaiveLosesFrom, Math.Max(0, _to - NaiveLosesFrom + 1))
            .Where(q => NaiveRate(q) is double n && n > NaiveAtMost).ToList();
        sb.AppendLine(Check(naiveHigh.Count == 0, $"the naive bot, with the thoughtful bot's gold, wins at most {Pct(NaiveAtMost)} from quest {NaiveLosesFrom} on" +
            (naiveHigh.Count == 0 ? "" : $" (more at quests {string.Join(", ", naiveHigh)})") +
            $"; its own campaigns stop at quests {string.Join(", ", _naive.Select(r => r.Reached).Order())}"));
        var spends = Enumerable.Range(0, _to + 1).Select(MedianSpend).ToList();
        // Starts at quest 1, as quest 0 has nothing before it. An equal spend counts as not
        // rising, and with _to = 0 the list is empty and the goal holds.
        var falls = Enumerable.Range(1, _to).Where(q => !(spends[q] > spends[q - 1])).ToList();
        sb.AppendLine(Check(falls.Count == 0, $"the thoughtful bot's spend rises quest by quest ({string.Join(" → ", spends.Select(Num))})" +
            (falls.Count == 0 ? "" : $"; not at quests {string.Join(", ", falls)}")));
        int idle = Enumerable.Range(0, _to + 1).Sum(IdleWins);
        sb.AppendLine(Check(idle == 0, $"no quest is won by doing nothing ({idle} of {_idleProbes.Sum(r => r.Battles.Count)} idle battles won)"));
        sb.AppendLine(Check(Stalls == 0, $"no battle stalls ({Stalls} of {AllBattles.Count()} battles ran past their days plus two minutes; " +
            $"the longest ran {Longest("thoughtful")} past its days for the thoughtful bot, {Longest("naive")} for the naive bot)" +
            (WaitedOut == 0 ? "" : $"; {WaitedOut} more were given up while a plan held them paused for {Campaign.WaitingFactor} times the limit in frames " +
                $"({string.Join(", ", AllBattles.Where(b => b.WaitedOut).GroupBy(b => b.Bot).Select(g => $"{g.Key} {g.Count()}"))}), within the limit in battle time")));
        // Names each stalled battle by bot, seed and quest, which is what a single run needs to
        // play that seed again.
        foreach (var b in AllBattles.Where(b => b.Stalled).OrderBy(b => b.Seed).ThenBy(b => b.Quest))
            sb.AppendLine($"  - stalled: {b.Bot} seed {b.Seed} quest {b.Quest}, left standing {b.LeftStanding}");
        var battles = _thoughtful.SelectMany(r => r.Battles).ToList();
        // SkillUses is indexed by skill type, so its entries 1 to 9 must exist. In the new list
        // type t moves to position t - 1.
        var uses = Enumerable.Range(1, 9).Select(t => battles.Sum(b => b.SkillUses[t])).ToList();
        // The order must follow the type numbers, because names are found by position: type 1 is
        // the first entry and type 9 the last.
        string[] names = { "群攻", "单体", "破防", "削弱", "护盾", "治疗", "爆发", "坚守", "补给" };
        sb.AppendLine(Check(uses.All(u => u > 0), "every active skill type is used in the thoughtful bot's battles (uses by both sides; 护盾 and 补给 are the humans' alone): " +
            string.Join(", ", names.Select((n, i) => $"{n} {uses[i]}"))));
        // A battle without enemy figures has null here and adds 0.
        var enemyUses = Enumerable.Range(1, 9).Select(t => battles.Sum(b => b.EnemySkillUses?[t] ?? 0)).ToList();
        var given = EnemySkillTypes;
        // Only types that the tables give the enemies are tested. If EnemySkillTypes was left
        // empty, nothing is tested and the goal holds.
        var unusedByEnemies = given.Where(t => enemyUses[t - 1] == 0).ToList();
        sb.AppendLine(Check(unusedByEnemies.Count == 0, "the enemies use every skill type the tables give them (" +
            string.Join(", ", given.Select(t => $"{names[t - 1]} {enemyUses[t - 1]}")) +
            $"; the tables give them no {string.Join(", ", Enumerable.Range(1, 9).Except(given).Select(t => names[t - 1]))})"));
        int shields = battles.Sum(b => b.ShieldBlocks), statuses = battles.Sum(b => b.StatusesGiven),
            healed = battles.Sum(b => b.Healed), mana = battles.Sum(b => b.ManaRestored);
        // All four sums must be above zero, so a single effect that never occurred in the
        // thoughtful campaigns fails the line.
        sb.AppendLine(Check(shields > 0 && statuses > 0 && healed > 0 && mana > 0,
            $"in those battles statuses given {statuses}, hits taken by shields {shields}, health healed {healed}, mana restored {mana}"));
        return sb.ToString();
    }

    /// <summary>
    /// Writes a Markdown task-list item, ticked when the goal holds.
    /// </summary>
    private static string Check(bool ok, string text) => $"- [{(ok ? "x" : " ")}] {text}";

    // ------------------------------------------------------------------ the plot

    public string Svg()
    {
        // L and R are the side margins; T1 and H1 are the top and height of the gold panel, T2 and
        // H2 those of the win-rate panel. SVG's y axis points down, so each panel's zero line lies
        // at its top plus its height.
        const int W = 960, H = 760, L = 80, R = 20, T1 = 40, H1 = 380, T2 = 500, H2 = 200;
        var sb = new StringBuilder();
        sb.AppendLine($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"sans-serif\" font-size=\"13\">");
        sb.AppendLine($"<rect width=\"{W}\" height=\"{H}\" fill=\"white\"/>");

        // Gold over the campaign: one line per seed, before each battle and at the end; log scale.
        int maxBattles = Math.Max(1, _thoughtful.Concat(_naive).Select(r => r.Battles.Count).DefaultIfEmpty(1).Max());
        double lo = 1, hi = 1e9;
        // maxBattles is at least 1, so there is no division by zero. The panel is 960 - 80 - 20 =
        // 860 wide, so with 20 battles each step is 43.
        double X(double i) => L + i * (W - L - R) / maxBattles;
        // Amounts below lo are raised to it, as a logarithm of zero has no place on the axis. For
        // 1,000 gold the result is 420 - 3/9 × 380, about 293.3.
        double Y(double g) => T1 + H1 - (Math.Log10(Math.Max(lo, g)) - Math.Log10(lo)) / (Math.Log10(hi) - Math.Log10(lo)) * H1;
        sb.AppendLine($"<text x=\"{L}\" y=\"{T1 - 14}\" font-size=\"16\">Gold before each battle over the campaign ({_thoughtful.Count} seeds; blue: thoughtful bot, orange: naive bot)</text>");
        // One grid line for each power of ten. The last exponent belongs to hi, so the two must
        // change together.
        for (int e = 0; e <= 9; e++)
        {
            double y = Y(Math.Pow(10, e));
            sb.AppendLine($"<line x1=\"{L}\" y1=\"{F(y)}\" x2=\"{W - R}\" y2=\"{F(y)}\" stroke=\"#ddd\"/>");
            sb.AppendLine($"<text x=\"{L - 8}\" y=\"{F(y + 4)}\" text-anchor=\"end\">1e{e}</text>");
        }
        // Runs one past the last battle's index, because a campaign of n battles has n + 1 points.
        for (int i = 0; i <= maxBattles; i++)
            sb.AppendLine($"<text x=\"{F(X(i))}\" y=\"{T1 + H1 + 18}\" text-anchor=\"middle\">{i}</text>");
        sb.AppendLine($"<text x=\"{(L + W - R) / 2}\" y=\"{T1 + H1 + 36}\" text-anchor=\"middle\">battle number (quests in order, lost quests tried again)</text>");
        void Lines(IEnumerable<CampaignResult> runs, string colour)
        {
            foreach (var r in runs)
            {
                // The gold before each battle, followed by the final gold, so the outcome of the
                // last battle shows as well.
                var points = r.Battles.Select((b, i) => (i, (double)b.GoldBefore)).Append((r.Battles.Count, r.FinalGold));
                // F writes with the invariant culture. A decimal comma would be read as the
                // separator between x and y and spoil the points.
                sb.AppendLine($"<polyline fill=\"none\" stroke=\"{colour}\" stroke-opacity=\"0.45\" stroke-width=\"1.5\" points=\"{string.Join(" ", points.Select(p => $"{F(X(p.Item1))},{F(Y(p.Item2))}"))}\"/>");
            }
        }
        // SVG paints later elements over earlier ones, so the thoughtful lines come second to lie
        // on top.
        Lines(_naive, "#e67e22");
        Lines(_thoughtful, "#1f6fd0");

        // Win rate per quest.
        sb.AppendLine($"<text x=\"{L}\" y=\"{T2 - 14}\" font-size=\"16\">Win rate per quest (blue: thoughtful within two tries, orange: naive with the same gold)</text>");
        int n = _to + 1;
        // The cast keeps the fraction: twelve quests get slots of about 71.67, where integer
        // division would leave part of the width unused.
        double slot = (W - L - R) / (double)n;
        for (int k = 0; k <= 4; k++)
        {
            double y = T2 + H2 - k * H2 / 4.0;
            sb.AppendLine($"<line x1=\"{L}\" y1=\"{F(y)}\" x2=\"{W - R}\" y2=\"{F(y)}\" stroke=\"#ddd\"/>");
            sb.AppendLine($"<text x=\"{L - 8}\" y=\"{F(y + 4)}\" text-anchor=\"end\">{k * 25}%</text>");
        }
        double goalY = T2 + H2 - WinGoal * H2;
        sb.AppendLine($"<line x1=\"{L}\" y1=\"{F(goalY)}\" x2=\"{W - R}\" y2=\"{F(goalY)}\" stroke=\"#1f6fd0\" stroke-dasharray=\"4 3\"/>");
        for (int q = 0; q < n; q++)
        {
            // Each slot holds a gap of 15%, two bars of 33% and the remaining 19%, which sets
            // neighbouring quests apart.
            double x0 = L + q * slot + slot * 0.15, bw = slot * 0.33;
            double t = WinRate(q, 2), nv = NaiveRate(q) ?? 0;
            // A rectangle is placed by its top edge, so the height is taken off the base line: a
            // rate of 0.5 starts at 600 and is 100 high.
            sb.AppendLine($"<rect x=\"{F(x0)}\" y=\"{F(T2 + H2 - t * H2)}\" width=\"{F(bw)}\" height=\"{F(t * H2)}\" fill=\"#1f6fd0\"/>");
            sb.AppendLine($"<rect x=\"{F(x0 + bw)}\" y=\"{F(T2 + H2 - nv * H2)}\" width=\"{F(bw)}\" height=\"{F(nv * H2)}\" fill=\"#e67e22\"/>");
            sb.AppendLine($"<text x=\"{F(L + (q + 0.5) * slot)}\" y=\"{T2 + H2 + 18}\" text-anchor=\"middle\">{q}</text>");
        }
        sb.AppendLine($"<text x=\"{(L + W - R) / 2}\" y=\"{T2 + H2 + 36}\" text-anchor=\"middle\">quest</text>");
        sb.AppendLine("</svg>");
        return sb.ToString();
    }

    // ------------------------------------------------------------------ helpers

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds for display only. Goals compares the unrounded rates, so 79.6% prints as 80% and
    /// still misses a goal of 80%.
    /// </summary>
    private static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Shortens by size: 9,500 stays "9500", 12,345 becomes "12.3k" and 2,500,000 becomes "2.5M".
    /// </summary>
    public static string Num(double v) => v >= 1e6
        ? (v / 1e6).ToString("0.##", CultureInfo.InvariantCulture) + "M"
        : v >= 1e4 ? (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k" : v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts a copy, so callers may pass values in any order. An even count takes the mean of the
    /// middle two, so 4, 1, 3, 2 gives 2.5; an empty input gives 0.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var list = values.OrderBy(v => v).ToList();
        if (list.Count == 0) return 0;
        int m = list.Count / 2;
        return list.Count % 2 == 1 ? list[m] : (list[m - 1] + list[m]) / 2;
    }

    /// <summary>
    /// Picks the nearest position without interpolating. The list must be in ascending order and
    /// not empty, which Markdown checks beforehand. Math.Round sends halves to the even number, so
    /// with six entries 0.1 gives 0.5 and position 0, and 0.9 gives 4.5 and position 4.
    /// </summary>
    private static int Percentile(List<int> sorted, double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
