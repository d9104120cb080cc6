using System.Diagnostics;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// The whole save against its peer, one plain write of the same bytes flushed to disk, taken in turns in one
/// process: the disk of a shared machine changes speed from second to second, and a pair taken together sees
/// the same disk. Prints the medians of both and the median of the pairs' ratios.
/// <c>dotnet run -c Release --project bench -- save-ratio [size] [pairs]</c> (size as in <see cref="SaveBench"/>).
/// </summary>
internal static class SaveRatio
{
    public static void Run(string[] args)
    {
        string size = args.Length > 1 ? args[1] : "600KB";
        int pairs = args.Length > 2 ? int.Parse(args[2]) : 300;
        存档样本.Start(out var host);
        using (host)
        {
            var root = 存档样本.Build(size);
            var bytes = Platform.Serialization.NrbfSerializer.Serialize(root, 存档类型.映射);
            string peer = Path.Combine(host.Engine.DataDirectory, "peer.bin");
            void Peer()
            {
                using var f = new FileStream(peer, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }

            var save = 存档.单例;
            for (int i = 0; i < 30; i++)
            {
                Peer();
                save.进行存档();
            }

            var peers = new double[pairs];
            var saves = new double[pairs];
            var ratios = new double[pairs];
            var serializing = new double[pairs];
            var writer = new Platform.Serialization.NrbfBufferedWriter(存档类型.映射);
            for (int i = 0; i < pairs; i++)
            {
                // Which goes first alternates, so that neither always follows the other's flush.
                long t0 = Stopwatch.GetTimestamp();
                if (i % 2 == 0) Peer();
                else save.进行存档();
                long t1 = Stopwatch.GetTimestamp();
                if (i % 2 == 0) save.进行存档();
                else Peer();
                long t2 = Stopwatch.GetTimestamp();
                double first = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, second = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                (peers[i], saves[i]) = i % 2 == 0 ? (first, second) : (second, first);
                ratios[i] = saves[i] / peers[i];
                long t3 = Stopwatch.GetTimestamp();
                writer.Write(root);
                serializing[i] = Stopwatch.GetElapsedTime(t3).TotalMilliseconds;
            }

            Console.WriteLine($"{size} ({bytes.Length} B), {pairs} pairs: write + fsync {Median(peers):F3} ms, whole save {Median(saves):F3} ms, " +
                              $"ratio of medians {Median(saves) / Median(peers):F2}x, median of ratios {Median(ratios):F2}x; serializing alone {Median(serializing):F3} ms");
        }
    }

    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
