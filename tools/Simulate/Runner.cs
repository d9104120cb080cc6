using System.Diagnostics;

namespace Simulate;

/// <summary>
/// Plays many seeds at once: every campaign or set of probes is a task of its own in this process, on a
/// thread of its own, as many at a time as asked (each campaign's game lives in its own engine). First the
/// campaigns of the thoughtful and the naive bot; as soon as a seed's thoughtful campaign is done, the naive
/// bot's and the idle bot's single battles of each quest that campaign reached, with the gold the thoughtful
/// bot had before it. Then the table and the plot.
/// </summary>
public static class Runner
{
    /// <summary>One campaign (no gold given) or one set of probes (the gold before each quest).</summary>
    public sealed record Job(string Bot, int Seed, List<int>? ProbeGold = null, bool Recover = false);

    public static int Run(Options o)
    {
        var clock = Stopwatch.StartNew();
        var seeds = Enumerable.Range(o.FirstSeed, o.Seeds).ToList();
        var results = new List<CampaignResult>();
        var gate = new object();
        var pending = new Queue<Job>();
        foreach (int s in seeds) pending.Enqueue(new Job("thoughtful", s));
        foreach (int s in seeds) pending.Enqueue(new Job("naive", s));
        if (o.Recover > 0)
            foreach (int s in seeds) pending.Enqueue(new Job("thoughtful", s, Recover: true));
        if (o.Adversaries)
            foreach (var bot in Child.AdversaryNames)
                foreach (int s in seeds) pending.Enqueue(new Job(bot, s));
        int total = pending.Count + (o.Probes ? 2 * seeds.Count : 0), done = 0;
        var running = new List<Task>();
        var failures = new List<string>();

        void Progress(string line)
        {
            lock (gate) Console.Error.WriteLine($"[{done}/{total} {clock.Elapsed.TotalSeconds,5:0}s] {line}");
        }

        void OnDone(CampaignResult r)
        {
            lock (gate)
            {
                results.Add(r);
                done++;
                if (o.Probes && r.Kind == "campaign" && r.Bot == "thoughtful")
                {
                    var gold = GoldBeforeEachQuest(r);
                    if (gold.Count > 0)
                    {
                        pending.Enqueue(new Job("naive", r.Seed, gold));
                        pending.Enqueue(new Job("idle", r.Seed, gold));
                    }
                    else total -= 2;
                }
            }
            Progress(Report.CampaignLine(r));
        }

        while (true)
        {
            Job? next = null;
            lock (gate)
            {
                running.RemoveAll(t => t.IsCompleted);
                if (pending.Count > 0 && running.Count < o.Jobs) next = pending.Dequeue();
                else if (pending.Count == 0 && running.Count == 0) break;
            }
            if (next == null)
            {
                Task.WaitAny(running.ToArray(), 50);
                continue;
            }
            var job = next;
            // A thread of its own: the campaign's engine is that thread's for the whole campaign.
            var task = Task.Factory.StartNew(() =>
            {
                try
                {
                    OnDone(RunJob(job, o, b => Progress(Report.BattleLine(b))));
                }
                catch (Exception ex)
                {
                    lock (gate)
                    {
                        failures.Add($"{job}: {ex}");
                        done++;
                    }
                    Progress($"失败: {job}: {ex.Message}");
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            lock (gate) running.Add(task);
        }

        Directory.CreateDirectory(o.Out);
        var ordered = results.OrderBy(r => r.Kind).ThenBy(r => r.Bot).ThenBy(r => r.Seed).ToList();
        File.WriteAllLines(Path.Combine(o.Out, "results.jsonl"), ordered.Select(Json.Write));
        var report = new Report(ordered, o.To, clock.Elapsed.TotalSeconds, o.Jobs) { Hands = o.Hands, Humans = Report.LoadHumans(), EnemySkillTypes = Report.LoadEnemySkillTypes() };
        string table = Path.Combine(o.Out, "table.md"), plot = Path.Combine(o.Out, "plot.svg");
        File.WriteAllText(table, report.Markdown());
        File.WriteAllText(plot, report.Svg());
        Console.WriteLine(report.Markdown());
        Console.Error.WriteLine($"表格: {Path.GetFullPath(table)}");
        Console.Error.WriteLine($"图表: {Path.GetFullPath(plot)}");
        foreach (var f in failures) Console.Error.WriteLine("失败: " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Plays one job in a game of its own, on the calling thread.</summary>
    public static CampaignResult RunJob(Job job, Options o, Action<BattleResult>? onBattle = null)
    {
        var bot = Child.MakeBot(job.Bot, job.Seed, o.Margin);
        using var campaign = new Campaign(job.Seed) { Hands = o.Hands, OnBattle = onBattle };
        if (job.Recover) return campaign.Play(bot, 0, o.To, 1 + o.Recover, replay: true);
        if (job.ProbeGold is not { } gold) return campaign.Play(bot, 0, o.To, o.Tries);
        var battles = gold.Select((g, i) => (q: i, g)).Where(x => x.q <= o.To).ToList();
        return campaign.Probe(bot, battles);
    }

    /// <summary>The gold the thoughtful bot had when it first opened each quest it reached.</summary>
    public static List<int> GoldBeforeEachQuest(CampaignResult r)
    {
        var gold = new List<int>();
        foreach (var b in r.Battles)
            if (b.Attempt == 1 && b.Quest == gold.Count) gold.Add(b.GoldBefore);
        return gold;
    }
}
