using System.Diagnostics;
using Game.Tests.Support;
using Platform;
using Platform.Serialization;

namespace Game.Tests.State;

/// <summary>
/// A child process saves and is stopped dead while saving; after each stop the next start must read the
/// last completed save (or the one being written), never fall back to a new player once a save completed.
/// </summary>
public class 存档崩溃Tests(存档崩溃Tests.子进程 子进程程序) : IClassFixture<存档崩溃Tests.子进程>
{
    /// <summary>
    /// The child program in a folder of its own beside the game and platform assemblies this test process runs, not
    /// the copies built beside the child: what the child saves with is the very code under test, whatever has been
    /// put in place of the build's output.
    /// </summary>
    public sealed class 子进程 : IDisposable
    {
        public 子进程()
        {
            var built = 构建的子进程程序();
            Assert.True(File.Exists(built), $"找不到 {built}");
            文件夹 = Path.Combine(Path.GetTempPath(), "renzu-crash-child-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(文件夹);
            程序 = Path.Combine(文件夹, Path.GetFileName(built));
            File.Copy(built, 程序);
            File.Copy(Path.ChangeExtension(built, ".runtimeconfig.json"), Path.ChangeExtension(程序, ".runtimeconfig.json"));
            // No dependency list: the runtime then takes the assemblies in the program's folder, these ones.
            foreach (var assembly in new[] { typeof(存档).Assembly, typeof(DiskFiles).Assembly })
            {
                File.Copy(assembly.Location, Path.Combine(文件夹, Path.GetFileName(assembly.Location)));
                var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
                if (File.Exists(pdb)) File.Copy(pdb, Path.Combine(文件夹, Path.GetFileName(pdb)));
            }
        }

        public string 文件夹 { get; }

        public string 程序 { get; }

        /// <summary>The first line the child prints when it runs on the assemblies of this process.</summary>
        public static string 代码行 =>
            $"code {typeof(存档).Assembly.ManifestModule.ModuleVersionId} {typeof(DiskFiles).Assembly.ManifestModule.ModuleVersionId}";

        private static string 构建的子进程程序()
        {
            // tests/Game.Tests/bin/<config>/<tfm>/ -> tests/SaveCrashChild/bin/<config>/<tfm>/SaveCrashChild.dll
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = dir.Name;
            var config = dir.Parent!.Name;
            var tests = dir.Parent.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tests, "SaveCrashChild", "bin", config, tfm, "SaveCrashChild.dll");
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(文件夹, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private readonly 子进程 _子进程 = 子进程程序;

    /// <summary>Starts the child on the data folder; it has printed that it runs on the assemblies under test.</summary>
    private Process 启动(string data, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_子进程.程序);
        psi.ArgumentList.Add(游戏测试环境.资源目录);
        psi.ArgumentList.Add(data);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLine();
        if (first != 子进程.代码行)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"子进程运行的程序集不是被测的这些（{子进程.代码行}）: {first} {p.StandardError.ReadToEnd()}");
        }
        return p;
    }

    private static string 新文件夹()
    {
        var data = Path.Combine(Path.GetTempPath(), "renzu-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>The gold of the save the next start reads, or null for a new player; the read itself must not fail.</summary>
    private static int? 读取金币(string data)
    {
        using var env = new 游戏测试环境(data);
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.招募数据 = new 招募数据();
        存档.单例.读取存档();
        Assert.Null(存档.单例.读取提示);
        var player = 资源.单例.玩家;
        return player.新手指引可触发 ? null : player.金币;
    }

    /// <summary>A completed save with this much gold, written in this test process.</summary>
    private static byte[] 存一次(string data, int gold)
    {
        using var env = new 游戏测试环境(data);
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.招募数据 = new 招募数据();
        存档.单例.读取存档();
        资源.单例.玩家.新手指引可触发 = false;
        资源.单例.玩家.金币 = gold;
        Assert.True(存档.单例.进行存档());
        return File.ReadAllBytes(存档.单例.正式存档路径);
    }

    public enum 起点
    {
        /// <summary>No files: the stop lands in the very first save.</summary>
        首次存档,
        /// <summary>A completed save whose main file was then deleted by hand.</summary>
        正式存档被删除,
        /// <summary>A save interrupted while it wrote the main file: the main file is half new, half old.</summary>
        上次存档被中断,
    }

    /// <summary>Sets the folder up; returns the gold of the last completed save (null for none).</summary>
    private static int? 准备(起点 start, string data)
    {
        switch (start)
        {
            case 起点.首次存档:
                return null;
            case 起点.正式存档被删除:
                存一次(data, 10);
                File.Delete(Path.Combine(data, "正式存档.txt"));
                return 10;
            default:
                var old = 存一次(data, 10);
                var now = 存一次(data, 11);
                // The interrupted save had written the temporary file whole and half of the main file.
                var main = (byte[])old.Clone();
                Array.Resize(ref main, Math.Max(old.Length, now.Length));
                now.AsSpan(0, now.Length / 2).CopyTo(main);
                File.WriteAllBytes(Path.Combine(data, "正式存档.txt"), main);
                return 11;
        }
    }

    [Theory]
    [InlineData(起点.首次存档)]
    [InlineData(起点.正式存档被删除)]
    [InlineData(起点.上次存档被中断)]
    public void A_save_stopped_at_every_step_leaves_the_last_completed_save(起点 start)
    {
        int runs = 0;
        for (int step = 1; ; step++)
        {
            var data = 新文件夹();
            try
            {
                int? completed = 准备(start, data);
                using var p = 启动(data, "2", step.ToString());
                string? line;
                bool done = false;
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith("saved ")) completed = int.Parse(line[6..]);
                    else if (line == "done") done = true;
                    else Assert.StartsWith("read ", line);
                }
                p.WaitForExit();
                Assert.True(p.ExitCode is 0 or 86, $"第 {step} 步: 子进程退出码 {p.ExitCode}: {p.StandardError.ReadToEnd()}");
                runs++;

                int? gold = 读取金币(data);
                if (completed == null)
                    Assert.True(gold is null or 1, $"第 {step} 步: 首次存档中断后读到金币 {gold}");
                else
                    Assert.True(gold == completed || gold == completed + 1, $"第 {step} 步: 最后完成的存档金币 {completed}，读到 {gold?.ToString() ?? "新玩家"}");
                if (done) break;
            }
            finally
            {
                Directory.Delete(data, true);
            }
        }
        // Two saves of reservations, rewrites (each stopped before and half way) and folder flushes.
        Assert.InRange(runs, 8, 40);
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_complete_save()
    {
        var data = 新文件夹();
        var rng = new Random(4242);
        try
        {
            int? lastCompleted = null;
            for (int round = 0; round < 12; round++)
            {
                // Every third round starts from a folder whose main file was deleted by hand.
                if (round % 3 == 2 && lastCompleted != null) File.Delete(Path.Combine(data, "正式存档.txt"));
                using var p = 启动(data);
                var first = p.StandardOutput.ReadLine();
                if (first == null || !first.StartsWith("read "))
                {
                    p.Kill(entireProcessTree: true);
                    Assert.Fail($"子进程没有读取: {first} {p.StandardError.ReadToEnd()}");
                }
                // Round 0 is killed during the very first saves, the others at any moment.
                Thread.Sleep(round == 0 ? rng.Next(0, 5) : rng.Next(0, 40));
                p.Kill(entireProcessTree: true);
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("saved ")) lastCompleted = int.Parse(line[6..]);
                p.WaitForExit();

                int? gold = 读取金币(data);
                if (lastCompleted == null)
                {
                    Assert.True(gold is null or 1, $"第 {round} 次: 首次存档中断后读到金币 {gold}");
                    continue;
                }
                Assert.NotNull(gold);
                // The kill may land after a save completed but before it was reported.
                Assert.InRange(gold.Value, lastCompleted.Value, lastCompleted.Value + 1);
                lastCompleted = gold;
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
