using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests;

public sealed class BenchModeTests
{
    [DisplayFact]
    public void The_bench_reports_each_part_of_the_frame_apart()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--bench", "--frames", "20", "--size", "400x800");
        Assert.True(run.WaitForExit(120) == 0, run.StandardError);
        var line = run.StandardOutput.Split('\n').Single(l => l.StartsWith("帧时间", StringComparison.Ordinal));
        foreach (var part in new[] { "整帧", "更新", "提交绘制", "GL 绘制调用", "GL 交换" })
            Assert.Matches(part + @" 中位数 \d+\.\d\d ms, 95 分位 \d+\.\d\d ms", line);
        Assert.Contains("20 帧", line);
        // The scene holds over ten thousand quads, nearly all from the glyph atlas: the renderer hands them
        // over in a few calls.
        var batches = Regex.Match(line, @"每帧 ([\d.]+) 批 (\d+) 个四边形");
        Assert.True(batches.Success, line);
        Assert.InRange(double.Parse(batches.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 4);
        Assert.True(int.Parse(batches.Groups[2].Value) > 10_000, line);
        Assert.Matches(@"每帧分配 更新 \d+ B, 绘制 \d+ B", line);
    }

    [DisplayFact]
    public void The_battle_bench_runs_the_real_battle_screen_crowded_as_asked()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--bench", "battle", "--frames", "60", "--size", "400x800");
        Assert.True(run.WaitForExit(120) == 0, run.StandardError);
        var line = run.StandardOutput.Split('\n').Single(l => l.StartsWith("帧时间", StringComparison.Ordinal));
        Assert.Contains("战斗画面: 1000 个敌人, 30 个我方单位", line);
        var shots = Regex.Match(line, @"平均 (\d+) 个子弹");
        Assert.True(shots.Success && int.Parse(shots.Groups[1].Value) > 50, line);
        Assert.Matches(@"GL 交换 中位数 \d+\.\d\d ms", line);
    }
}
