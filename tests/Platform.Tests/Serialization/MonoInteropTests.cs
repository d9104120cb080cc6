using System.Diagnostics;
using System.Text;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

/// <summary>
/// A fact that needs mono's C# compiler and runtime (Debian packages mono-mcs and mono-runtime).
/// Without them the test is reported as skipped, with the reason, instead of passing silently.
/// </summary>
public sealed class MonoFactAttribute : FactAttribute
{
    public MonoFactAttribute()
    {
        if (MonoTools.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>Finds mcs and mono once; runs them.</summary>
internal static class MonoTools
{
    private static readonly Lazy<string?> MissingReason = new(Probe);

    public static string? Missing => MissingReason.Value;

    private static string? Probe()
    {
        foreach (string tool in new[] { "mcs", "mono" })
        {
            if (FindOnPath(tool) is null)
            {
                return $"'{tool}' is not installed (Debian: apt-get install mono-mcs mono-runtime)";
            }
        }

        return null;
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    public static string Run(string tool, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}):\n{stderr.Result}{stdout.Result}");
        }

        return stdout.Result;
    }

    public static string Mono(string exe, params string[] args) => Run("mono", args.Prepend(exe));
}

/// <summary>
/// The interop program compiled by mcs, once per assembly name, into one temporary folder that is removed
/// with the fixture, so test runs leave no executables behind.
/// </summary>
public sealed class MonoBuilds : IDisposable
{
    private readonly Dictionary<string, string> _built = new();
    private string? _dir;

    /// <summary>The folder the programs are compiled into, once the first one is built.</summary>
    public string? Folder => _dir;

    /// <summary>Compiles the interop program as <paramref name="assemblyName"/>.exe and returns its path.</summary>
    public string Build(string assemblyName)
    {
        lock (_built)
        {
            if (_built.TryGetValue(assemblyName, out string? built))
            {
                return built;
            }

            string sources = Path.Combine(AppContext.BaseDirectory, "Serialization");
            _dir ??= Directory.CreateTempSubdirectory("nrbf-interop-").FullName;
            string exe = Path.Combine(_dir, assemblyName + ".exe");
            var args = new List<string> { "-d:MONO", "-nologo", "-out:" + exe, Path.Combine(sources, "Interop", "Program.cs"), Path.Combine(sources, "SaveFixture.cs") };
            if (assemblyName == "Game")
            {
                args.Add(Path.Combine(sources, "Interop", "AssemblyInfo.cs"));
            }

            MonoTools.Run("mcs", args);
            _built[assemblyName] = exe;
            return exe;
        }
    }

    public void Dispose()
    {
        lock (_built)
        {
            if (_dir != null && Directory.Exists(_dir))
            {
                Directory.Delete(_dir, recursive: true);
            }

            _built.Clear();
        }
    }
}

/// <summary>
/// Checks against a standard BinaryFormatter (mono's) with classes of the same names and fields
/// as <see cref="SaveFixture"/>, compiled from Interop/Program.cs and SaveFixture.cs.
/// </summary>
public sealed class MonoInteropTests : IDisposable, IClassFixture<MonoBuilds>
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nrbf-files-").FullName;
    private readonly MonoBuilds _builds;

    public MonoInteropTests(MonoBuilds builds) => _builds = builds;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FileIn(string name) => Path.Combine(_dir, name);

    [MonoFact]
    public void TheCompiledProgramsFolderIsRemovedWithItsFixture()
    {
        string folder;
        using (var builds = new MonoBuilds())
        {
            string exe = builds.Build("MonoSide");
            Assert.True(File.Exists(exe));
            folder = builds.Folder!;
        }

        Assert.False(Directory.Exists(folder), $"{folder} was left behind");
    }

    [MonoFact]
    public void OurFileEqualsTheFormattersByteForByte()
    {
        // Same assembly identity (Game, Version=1.0.0.0) on both sides, so the files can match exactly.
        string exe = _builds.Build("Game");
        MonoTools.Mono(exe, "write", FileIn("mono.bin"));

        byte[] ours = NrbfSerializer.Serialize(SaveFixture.Build(), SaveFixture.Map());

        byte[] theirs = File.ReadAllBytes(FileIn("mono.bin"));
        int first = Enumerable.Range(0, Math.Min(ours.Length, theirs.Length)).FirstOrDefault(i => ours[i] != theirs[i], -1);
        Assert.True(first < 0 && ours.Length == theirs.Length, $"first difference at {first}; lengths {ours.Length} vs {theirs.Length}");
    }

    [MonoFact]
    public void TheFormatterReadsOurFileCompletely()
    {
        // Another assembly name: the mono side binds our library name onto its own classes.
        string exe = _builds.Build("MonoSide");
        string ours = FileIn("ours.bin");
        File.WriteAllBytes(ours, NrbfSerializer.Serialize(SaveFixture.Build(), SaveFixture.Map()));

        string dumpOfOurFile = MonoTools.Mono(exe, "read", ours, FileIn("again.bin"));
        string dumpOfTheirGraph = MonoTools.Mono(exe, "dump");

        Assert.Equal(dumpOfTheirGraph, dumpOfOurFile);
        Assert.Contains("root.玩家.地图事件字典.value1.敌军列表[0] = @", dumpOfOurFile); // the unit already met in the team
        Assert.Contains("root.玩家.每日奖励可领取时间 = 638431938151234567 Local", dumpOfOurFile);
    }

    [MonoFact]
    public void WeReadTheFormattersFileFromAnotherAssembly()
    {
        string exe = _builds.Build("MonoSide");
        MonoTools.Mono(exe, "write", FileIn("mono.bin"));

        object read = NrbfSerializer.Deserialize(File.OpenRead(FileIn("mono.bin")), SaveFixture.Map());

        GraphAssert.SameGraph(SaveFixture.Build(), read);
        var save = (游戏存档数据)read;
        Assert.Same(save.玩家.队伍[3], save.玩家.地图事件字典[101].敌军列表[0]);
    }

    [MonoFact]
    public void TheFormattersRewriteOfOurFileIsOurFile()
    {
        // mono reads our file and writes the graph again: every dictionary version, bucket count and list capacity survived.
        string exe = _builds.Build("Game");
        byte[] ours = NrbfSerializer.Serialize(SaveFixture.Build(), SaveFixture.Map());
        File.WriteAllBytes(FileIn("ours.bin"), ours);

        MonoTools.Mono(exe, "read", FileIn("ours.bin"), FileIn("again.bin"));

        Assert.True(ours.AsSpan().SequenceEqual(File.ReadAllBytes(FileIn("again.bin"))), "mono's rewrite differs from our file");
    }
}
