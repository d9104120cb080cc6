using System.Diagnostics;
using System.Formats.Nrbf;
using System.Runtime;
using Game;
using Platform;
using Platform.Serialization;

namespace Bench;

/// <summary>
/// The first read and the first save of a run against later ones, each run a fresh process started the way the game
/// starts: the host, the tables (with the save format prepared in the background, or not), the start-up read of the
/// save from disk, then saves. Beside them, the bare decoder's first and later calls on the same bytes.
/// <c>dotnet run -c Release --project bench -- cold [runs]</c>; prints medians and ratios.
/// </summary>
internal static class SaveColdStart
{
    private const int Warm = 15;

    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 9;
        string exe = Environment.ProcessPath!;
        string dll = typeof(SaveColdStart).Assembly.Location;
        Console.WriteLine($"cold start, {runs} fresh processes per line, medians; ratios are first / later call in the same process");
        Console.WriteLine("| save | prepared | first read | later read | first/later | JIT in first read | first save | later save | first/later | JIT in first save | decoder first | decoder later | first/later |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (string size in new[] { "50KB", "210KB", "600KB" })
        {
            string folder = Directory.CreateTempSubdirectory("renzu-cold-").FullName;
            Write(size, folder);
            foreach (bool prepared in new[] { true, false })
            {
                var rows = new List<double[]>();
                for (int i = 0; i < runs; i++)
                {
                    rows.Add(Child(exe, dll, folder, prepared ? "child" : "child-unprepared"));
                }

                var decoder = new List<double[]>();
                for (int i = 0; i < runs && prepared; i++)
                {
                    decoder.Add(Child(exe, dll, folder, "decoder"));
                }

                double M(List<double[]> list, int k) => list.Count == 0 ? double.NaN : list.Select(r => r[k]).Order().ElementAt(list.Count / 2);
                string R(double a, double b) => double.IsNaN(a) ? "" : $"{a / b:F2}×";
                Console.WriteLine($"| {size} | {(prepared ? "yes" : "no")} | {M(rows, 0):F2} ms | {M(rows, 1):F2} ms | {R(M(rows, 0), M(rows, 1))} | {M(rows, 2):F2} ms "
                    + $"| {M(rows, 3):F2} ms | {M(rows, 4):F2} ms | {R(M(rows, 3), M(rows, 4))} | {M(rows, 5):F2} ms "
                    + (prepared ? $"| {M(decoder, 0):F2} ms | {M(decoder, 1):F2} ms | {R(M(decoder, 0), M(decoder, 1))} |" : "| | | |"));
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes the save of <paramref name="size"/> as both files in <paramref name="folder"/> (in this process, not the measured ones).</summary>
    private static void Write(string size, string folder)
    {
        using var host = new GameHost(ResourceStore.FindDefaultRoot(), folder);
        资源.单例.载入数据();
        资源.单例.存档预热!.Wait();
        byte[] bytes = NrbfSerializer.Serialize(存档样本.Build(size), 存档类型.映射);
        File.WriteAllBytes(存档.单例.正式存档路径, bytes);
        File.WriteAllBytes(存档.单例.临时存档路径, bytes);
        File.WriteAllBytes(Path.Combine(folder, "bytes.bin"), bytes);
        资源.单例.cd = null;
    }

    private static double[] Child(string exe, string dll, string folder, string mode)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!exe.EndsWith(Path.GetFileNameWithoutExtension(dll), StringComparison.Ordinal))
        {
            start.ArgumentList.Add(dll);
        }

        start.ArgumentList.Add("cold-" + mode);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        string line = process.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        process.WaitForExit();
        return line.Split(' ').Select(double.Parse).ToArray();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>One fresh process: as the game starts, then the first read and save and later ones.</summary>
    public static void RunChild(string mode, string folder)
    {
        if (mode == "cold-decoder")
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, "bytes.bin"));
            long t = Stopwatch.GetTimestamp();
            NrbfDecoder.Decode(new MemoryStream(bytes));
            double first = Ms(Stopwatch.GetTimestamp() - t);
            var later = new List<double>();
            for (int i = 0; i < Warm; i++)
            {
                t = Stopwatch.GetTimestamp();
                NrbfDecoder.Decode(new MemoryStream(bytes));
                later.Add(Ms(Stopwatch.GetTimestamp() - t));
            }

            Console.WriteLine($"{first} {Median(later)}");
            return;
        }

        using var host = new GameHost(ResourceStore.FindDefaultRoot(), folder);
        if (mode == "cold-child-unprepared")
        {
            资源.单例.存档预热 = Task.CompletedTask;
        }

        资源.单例.载入数据();
        var 档 = 存档.单例;

        TimeSpan jit = JitInfo.GetCompilationTime(currentThread: true);
        long start = Stopwatch.GetTimestamp();
        档.读取存档();
        double firstRead = Ms(Stopwatch.GetTimestamp() - start);
        double readJit = (JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
        if (资源.单例.cd is null || 资源.单例.cd.玩家.新手指引可触发)
        {
            throw new InvalidOperationException("the save was not read");
        }

        var laterReads = new List<double>();
        for (int i = 0; i < Warm; i++)
        {
            start = Stopwatch.GetTimestamp();
            档.读取存档();
            laterReads.Add(Ms(Stopwatch.GetTimestamp() - start));
        }

        jit = JitInfo.GetCompilationTime(currentThread: true);
        start = Stopwatch.GetTimestamp();
        if (!档.进行存档())
        {
            throw new InvalidOperationException("the save failed");
        }

        double firstSave = Ms(Stopwatch.GetTimestamp() - start);
        double saveJit = (JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
        var laterSaves = new List<double>();
        for (int i = 0; i < Warm; i++)
        {
            start = Stopwatch.GetTimestamp();
            档.进行存档();
            laterSaves.Add(Ms(Stopwatch.GetTimestamp() - start));
        }

        Console.WriteLine($"{firstRead} {Median(laterReads)} {readJit} {firstSave} {Median(laterSaves)} {saveJit}");
    }
}
