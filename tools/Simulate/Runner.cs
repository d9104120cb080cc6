using System.Diagnostics;
using System.Globalization;

namespace Simulate;

/// <summary>
/// Plays many seeds at once: every campaign or set of probes is a child process of this program (the game's
/// state is process-wide), as many at a time as asked. First the campaigns of the thoughtful and the naive
/// bot; as soon as a seed's thoughtful campaign is done, the naive bot's and the idle bot's single battles of
/// each quest that campaign reached, with the gold the thoughtful bot had before it. Then the table and the
/// plot.
/// </summary>
public static class Runner
{
    public static int Run(Options o)
    {
        var clock = Stopwatch.StartNew();
        var seeds = Enumerable.Range(o.FirstSeed, o.Seeds).ToList();
        var results = new List<CampaignResult>();
        var gate = new object();
        var pending = new Queue<string[]>();
        foreach (int s in seeds) pending.Enqueue(CampaignArgs("thoughtful", s, o));
        foreach (int s in seeds) pending.Enqueue(CampaignArgs("naive", s, o));
        int total = pending.Count + (o.Probes ? 2 * seeds.Count : 0), started = 0, done = 0;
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
                        pending.Enqueue(ProbeArgs("naive", r.Seed, gold, o));
                        pending.Enqueue(ProbeArgs("idle", r.Seed, gold, o));
                    }
                    else total -= 2;
                }
            }
            Progress(Report.CampaignLine(r));
        }

        while (true)
        {
            string[]? next = null;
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
            started++;
            var args = next;
            var task = Task.Run(() =>
            {
                try
                {
                    OnDone(RunChild(args, b => Progress(Report.BattleLine(b))));
                }
                catch (Exception ex)
                {
                    lock (gate)
                    {
                        failures.Add(string.Join(' ', args) + ": " + ex.Message);
                        done++;
                    }
                    Progress("失败: " + string.Join(' ', args) + ": " + ex.Message);
                }
            });
            lock (gate) running.Add(task);
        }

        Directory.CreateDirectory(o.Out);
        var ordered = results.OrderBy(r => r.Kind).ThenBy(r => r.Bot).ThenBy(r => r.Seed).ToList();
        File.WriteAllLines(Path.Combine(o.Out, "results.jsonl"), ordered.Select(Json.Write));
        var report = new Report(ordered, o.To, clock.Elapsed.TotalSeconds, o.Jobs);
        string table = Path.Combine(o.Out, "table.md"), plot = Path.Combine(o.Out, "plot.svg");
        File.WriteAllText(table, report.Markdown());
        File.WriteAllText(plot, report.Svg());
        Console.WriteLine(report.Markdown());
        Console.Error.WriteLine($"表格: {Path.GetFullPath(table)}");
        Console.Error.WriteLine($"图表: {Path.GetFullPath(plot)}");
        foreach (var f in failures) Console.Error.WriteLine("子进程失败: " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The gold the thoughtful bot had when it first opened each quest it reached.</summary>
    public static List<int> GoldBeforeEachQuest(CampaignResult r)
    {
        var gold = new List<int>();
        foreach (var b in r.Battles)
            if (b.Attempt == 1 && b.Quest == gold.Count) gold.Add(b.GoldBefore);
        return gold;
    }

    private static string[] CampaignArgs(string bot, int seed, Options o) =>
        new[] { "--campaign", bot, "--seed", Str(seed), "--to", Str(o.To), "--tries", Str(o.Tries) }.Concat(Extra(o)).ToArray();

    private static IEnumerable<string> Extra(Options o) =>
        o.Margin is float m ? new[] { "--margin", m.ToString(CultureInfo.InvariantCulture) } : Array.Empty<string>();

    private static string[] ProbeArgs(string bot, int seed, List<int> gold, Options o) =>
        new[] { "--probe", bot, "--seed", Str(seed), "--to", Str(o.To), "--gold", string.Join(',', gold.Select(Str)) };

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs this program as a child with the arguments; hands on every battle line and returns the closing result.</summary>
    public static CampaignResult RunChild(string[] args, Action<BattleResult>? onBattle = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("找不到本程序的路径");
        psi.FileName = exe;
        // Started as "dotnet Simulate.dll": the child is started the same way.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("子进程无法启动");
        var errors = p.StandardError.ReadToEndAsync();
        CampaignResult? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("battle ", StringComparison.Ordinal)) onBattle?.Invoke(Json.Read<BattleResult>(line[7..]));
            else if (line.StartsWith("done ", StringComparison.Ordinal)) result = Json.Read<CampaignResult>(line[5..]);
        }
        p.WaitForExit();
        string err = errors.Result;
        if (p.ExitCode != 0 || result == null)
            throw new InvalidOperationException($"退出码 {p.ExitCode}: {err.Trim().Split('\n').FirstOrDefault()}");
        return result;
    }
}
