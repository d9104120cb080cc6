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
        else if (args.Length > 1 && args[0].StartsWith("cold-", StringComparison.Ordinal))
        {
            SaveColdStart.RunChild(args[0], args[1]);
        }
        else
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
    }
}
