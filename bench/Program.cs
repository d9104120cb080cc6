/*
 * Picks a run by the first argument: a hand-timed mode named here, or BenchmarkDotNet's switcher,
 * which receives the arguments unchanged when no mode matches.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "cold")
        {
            SaveColdStart.Run(args);
        }
        else if (args.Length > 0 && args[0] == "save-ratio")
        {
            SaveRatio.Run(args);
        }
        else if (args.Length > 0 && args[0] == "battle-loop")
        {
            // For a profiler: the battle benchmark's step, over and over (enemies, steps).
            BattleBench.Loop(args.Length > 1 ? int.Parse(args[1]) : 2000, args.Length > 2 ? int.Parse(args[2]) : 20_000);
        }
        else if (args.Length > 1 && args[0].StartsWith("cold-", StringComparison.Ordinal))
        {
            // SaveColdStart.Run restarts this program with "cold-" plus a mode, then the save
            // folder; without that second argument the switcher gets the call instead.
            SaveColdStart.RunChild(args[0], args[1]);
        }
        else
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
    }
}
