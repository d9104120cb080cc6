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
    public void The_battle_bench_fights_a_real_battle_on_the_battle_screen()
    {
        using var display = new VirtualDisplay();
        using var run = new GameRun(display.Name, "--bench", "battle", "--frames", "300", "--size", "400x800");
        Assert.True(run.WaitForExit(120) == 0, run.StandardError);
        var line = run.StandardOutput.Split('\n').Single(l => l.StartsWith("帧时间", StringComparison.Ordinal));
        // Every day's waves are on their way at once: a crowd, shots in flight, enemies already slain.
        var field = Regex.Match(line, @"战斗画面: 平均 (\d+) 个敌人, (\d+) 个子弹; 消灭 (\d+) 个敌人, 阵亡 (\d+) 个我方单位, 主动技能 (\d+) 次");
        Assert.True(field.Success, line);
        Assert.True(int.Parse(field.Groups[1].Value) > 20 && int.Parse(field.Groups[2].Value) > 0 && int.Parse(field.Groups[3].Value) > 0, line);
        Assert.True(int.Parse(field.Groups[5].Value) > 0, line);
        Assert.Matches(@"GL 交换 中位数 \d+\.\d\d ms", line);
        // Figures, effects and shots come from the battle sheet, copied into the glyph atlas: the whole
        // field goes out in a handful of calls, not one per figure.
        var batches = Regex.Match(line, @"每帧 ([\d.]+) 批");
        Assert.True(batches.Success, line);
        Assert.InRange(double.Parse(batches.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 8);
    }
}
