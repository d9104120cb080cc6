using System.Diagnostics;
using Game.Tests.Support;

namespace Game.Tests.State;

/// <summary>
/// A child process saves in a loop and is killed at random moments; after each kill the next start must
/// read a complete save, never fall back to a new player once a save has completed.
/// </summary>
public class 存档崩溃Tests
{
    private static string 子进程程序()
    {
        // tests/Game.Tests/bin/<config>/<tfm>/ -> tests/SaveCrashChild/bin/<config>/<tfm>/SaveCrashChild.dll
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = dir.Name;
        var config = dir.Parent!.Name;
        var tests = dir.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "SaveCrashChild", "bin", config, tfm, "SaveCrashChild.dll");
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_complete_save()
    {
        var child = 子进程程序();
        Assert.True(File.Exists(child), $"找不到 {child}");
        var data = Path.Combine(Path.GetTempPath(), "renzu-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var rng = new Random(4242);
        try
        {
            int lastCompleted = 0;
            for (int round = 0; round < 12; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(child);
                psi.ArgumentList.Add(游戏测试环境.资源目录);
                psi.ArgumentList.Add(data);
                using var p = Process.Start(psi)!;
                var first = p.StandardOutput.ReadLine();
                if (first == null || !first.StartsWith("saved "))
                {
                    p.Kill(entireProcessTree: true);
                    Assert.Fail($"子进程没有存档: {first} {p.StandardError.ReadToEnd()}");
                }
                Thread.Sleep(rng.Next(0, 40));
                p.Kill(entireProcessTree: true);
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null) first = line;
                p.WaitForExit();
                lastCompleted = int.Parse(first!.Split(' ')[1]);

                using var env = new 游戏测试环境(data);
                资源.单例.地图数据 = new 地图数据();
                资源.单例.单位数据 = new 单位数据();
                资源.单例.招募数据 = new 招募数据();
                存档.单例.读取存档();
                var player = 资源.单例.玩家;
                Assert.False(player.新手指引可触发, $"第 {round} 次: 读到了新玩家");
                // The kill may land after a save completed but before it was reported.
                Assert.InRange(player.金币, lastCompleted, lastCompleted + 1);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
