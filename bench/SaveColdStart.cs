using System.Diagnostics;
using System.Formats.Nrbf;
using System.Runtime;
using Game;
using Platform;
using Platform.Serialization;

namespace Bench;

/// <summary>
/// The first read and the first save of a run against later ones, each run a fresh process started the way the game
/// starts: the host, the tables (with the save warm-up started in the background: from the start and given the data
/// folder as the window does, from the start for the format only, or not at all), the start-up read of
/// the save from disk, then saves. Beside them, the bare decoder's first and later calls on the same bytes, and for the
/// game's own preparation a steady call (once the runtime has recompiled the hot code from its profile).
/// <c>dotnet run -c Release --project bench -- cold [runs]</c>; prints medians and ratios. The child modes also
/// serve a look by hand: <c>cold-prepare x</c> times the preparation's parts on one thread; <c>cold-split DIR</c> takes
/// a first read apart (stamp, file, decode, checks: time, page faults, collections, allocation, JIT) against later
/// ones, then a first save (serializing, the whole save), with RENZU_COLD_GAME_FIRST=1 the game's own first read
/// first, RENZU_COLD_FILES=1 the file side of a save alone and RENZU_COLD_SERIES=1 how a read's and a write's time move
/// over 1,000 calls; <c>cold-write DIR SIZE</c> leaves a save in DIR; <c>cold-count DIR</c> shows how much of the
/// reader's tables a read uses; RENZU_COLD_STOP=before-read / after-read / before-save / after-save ends a child there
/// (to list what the runtime compiles in between with DOTNET_JitStdOutFile and DOTNET_JitDisasmSummary=1).
/// </summary>
internal static class SaveColdStart
{
    private const int Warm = 15;

    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 9;
        string exe = Environment.ProcessPath!;
        string dll = typeof(SaveColdStart).Assembly.Location;
        Console.WriteLine($"cold start, {runs} fresh processes per line, medians; later is the median of calls once the process is warm (after 60 calls and a pause); ratios are first / later");
        Console.WriteLine("| save | format prepared | first read | later read | first/later | JIT in first read | first save | later save | first/later | JIT in first save | decoder first | decoder later | first/later | steady read | first/steady | steady save | first/steady |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (string size in new[] { "50KB", "210KB", "600KB" })
        {
            string folder = Directory.CreateTempSubdirectory("renzu-cold-").FullName;
            Write(size, folder);
            foreach (string when in new[] { "early", "early, format only", "no" })
            {
                string child = when switch { "early" => "child-early", "early, format only" => "child-early-format", _ => "child-unprepared" };
                var rows = new List<double[]>();
                for (int i = 0; i < runs; i++)
                {
                    rows.Add(Child(exe, dll, folder, child));
                }

                var decoder = new List<double[]>();
                for (int i = 0; i < runs && when == "early"; i++)
                {
                    decoder.Add(Child(exe, dll, folder, "decoder"));
                }

                double M(List<double[]> list, int k) => list.Count == 0 ? double.NaN : list.Select(r => r[k]).Order().ElementAt(list.Count / 2);
                string R(double a, double b) => double.IsNaN(a) ? "" : $"{a / b:F2}×";
                Console.WriteLine($"| {size} | {when}{(when.StartsWith("early", StringComparison.Ordinal) ? $" ({M(rows, 6):F0} ms)" : "")} | {M(rows, 0):F2} ms | {M(rows, 1):F2} ms | {R(M(rows, 0), M(rows, 1))} | {M(rows, 2):F2} ms "
                    + $"| {M(rows, 3):F2} ms | {M(rows, 4):F2} ms | {R(M(rows, 3), M(rows, 4))} | {M(rows, 5):F2} ms "
                    + (when == "early" ? $"| {M(decoder, 0):F2} ms | {M(decoder, 1):F2} ms | {R(M(decoder, 0), M(decoder, 1))} " : "| | | ")
                    + (when == "early" ? $"| {M(rows, 7):F2} ms | {R(M(rows, 0), M(rows, 7))} | {M(rows, 8):F2} ms | {R(M(rows, 3), M(rows, 8))} |" : "| | | | |"));
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes the save of <paramref name="size"/> as both files in <paramref name="folder"/> (in this process, not the measured ones).</summary>
    private static void Write(string size, string folder)
    {
        using var host = new GameHost(ResourceStore.FindDefaultRoot(), folder);
        资源.单例.载入数据();
        byte[] bytes = NrbfSerializer.Serialize(存档样本.Build(size), 存档类型.映射);
        File.WriteAllBytes(host.Engine.DataDirectory + "/正式存档.txt", bytes);
        File.WriteAllBytes(host.Engine.DataDirectory + "/临时存档.txt", bytes);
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
        if (mode == "cold-count")
        {
            // How many entries and waiting references a real read needs, against the sizes the reader guesses.
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, "bytes.bin"));
            var reader = new NrbfReader(存档类型.映射, 存档类型.读取限制);
            reader.Read(bytes);
            var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
            object? Get(string name) => typeof(NrbfReader).GetField(name, flags)!.GetValue(reader);
            Console.WriteLine($"{bytes.Length} bytes: {Get("_entryCount")} entries of {((Array)Get("_entries")!).Length}, {Get("_fixupCount")} fix-ups of {((Array)Get("_fixups")!).Length}");
            return;
        }

        if (mode == "cold-write")
        {
            // A folder holding a save, for looking at one cold read by hand (the size after the folder).
            Directory.CreateDirectory(folder);
            Write(Environment.GetCommandLineArgs()[^1], folder);
            return;
        }

        if (mode == "cold-prepare")
        {
            // What the background preparation costs, step by step, run on this thread.
            TimeSpan jit0 = JitInfo.GetCompilationTime(currentThread: true);
            long m0 = JitInfo.GetCompiledMethodCount(currentThread: true);
            long t0 = Stopwatch.GetTimestamp();
            var shape = 存档类型.映射.GetShape(typeof(游戏存档数据));
            var sample = new NrbfSample(存档类型.映射).Of(shape)!;
            long t1 = Stopwatch.GetTimestamp();
            TimeSpan jit1 = JitInfo.GetCompilationTime(currentThread: true);
            long m1 = JitInfo.GetCompiledMethodCount(currentThread: true);
            byte[] written = NrbfSerializer.Serialize(sample, 存档类型.映射);
            long t2 = Stopwatch.GetTimestamp();
            TimeSpan jit2 = JitInfo.GetCompilationTime(currentThread: true);
            long m2 = JitInfo.GetCompiledMethodCount(currentThread: true);
            NrbfSerializer.Deserialize(written, 存档类型.映射);
            long t3 = Stopwatch.GetTimestamp();
            TimeSpan jit3 = JitInfo.GetCompilationTime(currentThread: true);
            long m3 = JitInfo.GetCompiledMethodCount(currentThread: true);
            Console.WriteLine($"shapes and sample {Ms(t1 - t0):F1} ms (JIT {(jit1 - jit0).TotalMilliseconds:F1} ms, {m1 - m0} methods); "
                + $"write {Ms(t2 - t1):F1} ms (JIT {(jit2 - jit1).TotalMilliseconds:F1} ms, {m2 - m1}); read {Ms(t3 - t2):F1} ms (JIT {(jit3 - jit2).TotalMilliseconds:F1} ms, {m3 - m2})");
            return;
        }

        if (mode == "cold-decoder")
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, "bytes.bin"));
            long t = Stopwatch.GetTimestamp();
            NrbfDecoder.Decode(new MemoryStream(bytes));
            double first = Ms(Stopwatch.GetTimestamp() - t);
            for (int i = 0; i < 60; i++)
            {
                NrbfDecoder.Decode(new MemoryStream(bytes));
            }

            Thread.Sleep(400);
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

        if (mode == "cold-split")
        {
            Split(folder);
            return;
        }

        double preparation = 0;
        存档预热? warmUp = null;
        if (mode is "cold-child-early" or "cold-child-early-format")
        {
            // Started when the program starts, and given the data folder once it is known, as the window does (or
            // not: the format alone); the window's own start-up (about 280 ms) gives it the time to finish.
            long early = Stopwatch.GetTimestamp();
            warmUp = 存档预热.开始();
            if (mode == "cold-child-early") warmUp.读取(DataFolder.Locate(folder));
            warmUp.完成.Wait();
            preparation = Ms(Stopwatch.GetTimestamp() - early);
        }

        using var host = new GameHost(ResourceStore.FindDefaultRoot(), folder);
        if (warmUp != null) 资源.单例.存档预热 = warmUp;

        long loading = Stopwatch.GetTimestamp();
        资源.单例.载入数据();
        double tables = Ms(Stopwatch.GetTimestamp() - loading);
        bool preparedInTime = 资源.单例.存档预热?.完成.IsCompleted ?? false;
        var 档 = 存档.单例;
        if (Environment.GetEnvironmentVariable("RENZU_COLD_VERBOSE") == "1")
        {
            long wait = Stopwatch.GetTimestamp();
            资源.单例.存档预热?.完成.Wait();
            Console.Error.WriteLine($"tables {tables:F1} ms; preparation done before the read: {preparedInTime}; waited {Ms(Stopwatch.GetTimestamp() - wait):F1} ms more");
        }

        if (Environment.GetEnvironmentVariable("RENZU_COLD_STOP") == "before-read")
        {
            return;
        }

        TimeSpan jit = JitInfo.GetCompilationTime(currentThread: true);
        long start = Stopwatch.GetTimestamp();
        档.读取存档();
        if (Environment.GetEnvironmentVariable("RENZU_COLD_STOP") == "after-read")
        {
            return;
        }

        double firstRead = Ms(Stopwatch.GetTimestamp() - start);
        double readJit = (JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
        if (资源.单例.cd is null || 资源.单例.cd.玩家.新手指引可触发)
        {
            throw new InvalidOperationException("the save was not read");
        }

        // Warm: after enough calls for the runtime to have recompiled what is hot, and a pause for it to finish.
        for (int i = 0; i < 60; i++)
        {
            档.读取存档();
        }

        Thread.Sleep(400);
        var laterReads = new List<double>();
        for (int i = 0; i < Warm; i++)
        {
            start = Stopwatch.GetTimestamp();
            档.读取存档();
            laterReads.Add(Ms(Stopwatch.GetTimestamp() - start));
        }

        if (Environment.GetEnvironmentVariable("RENZU_COLD_STOP") == "before-save")
        {
            return;
        }

        jit = JitInfo.GetCompilationTime(currentThread: true);
        start = Stopwatch.GetTimestamp();
        if (!档.进行存档())
        {
            throw new InvalidOperationException("the save failed");
        }

        if (Environment.GetEnvironmentVariable("RENZU_COLD_STOP") == "after-save")
        {
            return;
        }

        double firstSave = Ms(Stopwatch.GetTimestamp() - start);
        double saveJit = (JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
        for (int i = 0; i < 40; i++)
        {
            档.进行存档();
        }

        Thread.Sleep(400);
        var laterSaves = new List<double>();
        for (int i = 0; i < Warm; i++)
        {
            start = Stopwatch.GetTimestamp();
            档.进行存档();
            laterSaves.Add(Ms(Stopwatch.GetTimestamp() - start));
        }

        // Steady: once the runtime has recompiled what is hot a second time, from the profile it gathered (a later call
        // above may still run that profiling code, slower than the precompiled one); only for the preparation at start.
        double steadyRead = double.NaN, steadySave = double.NaN;
        if (mode == "cold-child-early")
        {
            steadyRead = Steady(() => 档.读取存档());
            steadySave = Steady(() => 档.进行存档());
        }

        Console.WriteLine($"{firstRead} {Median(laterReads)} {readJit} {firstSave} {Median(laterSaves)} {saveJit} {preparation} {steadyRead} {steadySave}");
    }

    private static double Steady(Action call)
    {
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 100; i++)
            {
                call();
            }

            Thread.Sleep(400);
        }

        var times = new List<double>();
        for (int i = 0; i < Warm; i++)
        {
            long start = Stopwatch.GetTimestamp();
            call();
            times.Add(Ms(Stopwatch.GetTimestamp() - start));
        }

        return Median(times);
    }

    private static long MinorFaults()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        string[] parts = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(parts[7]);
    }

    /// <summary>The first read taken apart (file, decode, checks), with the collections, allocation and page faults of each part, against a warm one.</summary>
    private static void Split(string folder)
    {
        var warmUp = 存档预热.开始();
        warmUp.读取(DataFolder.Locate(folder));
        warmUp.完成.Wait();
        using var host = new GameHost(ResourceStore.FindDefaultRoot(), folder);
        资源.单例.存档预热 = warmUp;
        资源.单例.载入数据();
        string path = host.Engine.DataDirectory + "/正式存档.txt";
        string Once()
        {
            var parts = new List<string>();
            long f0 = MinorFaults(); int g0 = GC.CollectionCount(0); long a0 = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan j0 = JitInfo.GetCompilationTime(currentThread: true);
            long ts = Stopwatch.GetTimestamp();
            _ = DiskFiles.Instance.Stamp(path);
            long t0 = Stopwatch.GetTimestamp();
            byte[] bytes = DiskFiles.Instance.ReadAll(path, 存档类型.读取限制.MaxBytes);
            long t1 = Stopwatch.GetTimestamp();
            long f1 = MinorFaults(); int g1 = GC.CollectionCount(0); long a1 = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan j1 = JitInfo.GetCompilationTime(currentThread: true);
            long t1b = Stopwatch.GetTimestamp();
            var root = (游戏存档数据)NrbfSerializer.Deserialize(bytes, 存档类型.映射, 存档类型.读取限制);
            long t2 = Stopwatch.GetTimestamp();
            long f2 = MinorFaults(); int g2 = GC.CollectionCount(0); long a2 = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan j2 = JitInfo.GetCompilationTime(currentThread: true);
            long t2b = Stopwatch.GetTimestamp();
            _ = 存档校验.检查(root);
            long t3 = Stopwatch.GetTimestamp();
            long f3 = MinorFaults(); int g3 = GC.CollectionCount(0); long a3 = GC.GetAllocatedBytesForCurrentThread();
            TimeSpan j3 = JitInfo.GetCompilationTime(currentThread: true);
            return $"stamp {Ms(t0 - ts):F3} | file {Ms(t1 - t0):F3} ms ({f1 - f0} faults, {g1 - g0} gc, {(a1 - a0) / 1024} KB, jit {(j1 - j0).TotalMilliseconds:F2}) | "
                + $"decode {Ms(t2 - t1b):F3} ms ({f2 - f1} faults, {g2 - g1} gc, {(a2 - a1) / 1024} KB, jit {(j2 - j1).TotalMilliseconds:F2}) | "
                + $"check {Ms(t3 - t2b):F3} ms ({f3 - f2} faults, {g3 - g2} gc, {(a3 - a2) / 1024} KB, jit {(j3 - j2).TotalMilliseconds:F2})";
        }

        if (Environment.GetEnvironmentVariable("RENZU_COLD_GAME_FIRST") == "1")
        {
            // The game's own first read before the parts (it takes the bytes read ahead), and its second.
            long g0 = Stopwatch.GetTimestamp();
            存档.单例.读取存档();
            long g1 = Stopwatch.GetTimestamp();
            存档.单例.读取存档();
            long g2 = Stopwatch.GetTimestamp();
            Console.WriteLine($"game's first read {Ms(g1 - g0):F3} ms, second {Ms(g2 - g1):F3} ms");
        }

        Console.WriteLine("first  " + Once());
        Console.WriteLine("second " + Once());
        for (int i = 0; i < 60; i++) Once();
        Thread.Sleep(400);
        Console.WriteLine("warm   " + Once());
        Console.WriteLine("warm   " + Once());

        if (Environment.GetEnvironmentVariable("RENZU_COLD_FILES") == "1")
        {
            // The file side of a save alone, on a copy of the save: open, reserve, rewrite (write, cut, flush), close.
            string copy = host.Engine.DataDirectory + "/副本.bin";
            byte[] content = File.ReadAllBytes(path);
            File.WriteAllBytes(copy, content);
            for (int i = 0; i < 4; i++)
            {
                long a = Stopwatch.GetTimestamp();
                using (var handle = DiskFiles.Instance.OpenRewrite(copy))
                {
                    long b = Stopwatch.GetTimestamp();
                    handle.Reserve(content.Length);
                    long c = Stopwatch.GetTimestamp();
                    RandomAccess.Write(((FileStream)typeof(DiskFiles).Assembly.GetType("Platform.DiskFiles+Handle")!.GetField("_file", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(handle)!).SafeFileHandle, content, 0);
                    long d = Stopwatch.GetTimestamp();
                    handle.Rewrite(content);
                    long e = Stopwatch.GetTimestamp();
                    Console.WriteLine($"files: open {Ms(b - a):F3} reserve {Ms(c - b):F3} (reflection and a plain write {Ms(d - c):F3}) rewrite {Ms(e - d):F3}");
                }
            }
        }

        // The first save: serializing into a fresh buffer, then the whole save (its serializing into the save's own buffer included).
        存档.单例.读取存档();
        var root = 资源.单例.cd!;
        string Save()
        {
            var writer = new NrbfBufferedWriter(存档类型.映射);
            long t0 = Stopwatch.GetTimestamp();
            int length = writer.Write(root).Length;
            long t1 = Stopwatch.GetTimestamp();
            writer.Write(root);
            long t2 = Stopwatch.GetTimestamp();
            long f0 = MinorFaults();
            long t3 = Stopwatch.GetTimestamp();
            存档.单例.进行存档();
            long t4 = Stopwatch.GetTimestamp();
            long f1 = MinorFaults();
            return $"serialize {Ms(t1 - t0):F3} ms, again into its buffer {Ms(t2 - t1):F3} ms ({length} bytes) | whole save {Ms(t4 - t3):F3} ms ({f1 - f0} faults)";
        }

        if (Environment.GetEnvironmentVariable("RENZU_COLD_SERIES") == "1")
        {
            // How a call's time moves as the runtime recompiles: every tenth of 1,000 calls, a pause after each hundred.
            var one = new NrbfBufferedWriter(存档类型.映射);
            byte[] bytes = File.ReadAllBytes(path);
            foreach (string what in new[] { "read", "write" })
            {
                var times = new List<string>();
                for (int i = 0; i < 1000; i++)
                {
                    long a = Stopwatch.GetTimestamp();
                    if (what == "read") 存档.单例.读取存档(); else one.Write(root);
                    if (i % 10 == 0) times.Add($"{Ms(Stopwatch.GetTimestamp() - a):F2}");
                    if (i % 100 == 99) Thread.Sleep(400);
                }

                Console.WriteLine(what + ": " + string.Join(' ', times));
            }
        }

        Console.WriteLine("first  " + Save());
        Console.WriteLine("second " + Save());
        for (int i = 0; i < 40; i++) Save();
        Thread.Sleep(400);
        Console.WriteLine("warm   " + Save());
        Console.WriteLine("warm   " + Save());
    }
}
