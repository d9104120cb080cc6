/*
 * Pins down the program's command line at two levels. The two theories call LaunchOptions.Parse
 * directly and compare the parsed values, or the reason given in the UsageException. The facts
 * start the real program through GameRun and judge it from outside, by exit code, standard error,
 * log file and screenshot. Just the scene test opens a virtual display; the other runs get null
 * for it.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// After the arguments, a row lists the expected scene, screenshot, frames, seed, size, bench
    /// and battle. Options left out show their defaults: 30 frames, but 300 with --bench. A scene
    /// given as a file path is reduced to its name under resources, without ".ui.xml".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "战斗" }, "战斗", null, 30, null, null, false, null)]
    [InlineData(new[] { "--scene", "resources/示例/组件展示.ui.xml" }, "示例/组件展示", null, 30, null, null, false, null)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "7", "--seed", "-3" }, LaunchOptions.DefaultScene, "a.png", 7, -3, null, false, null)]
    [InlineData(new[] { "--bench", "--size=600x1200" }, null, null, 300, null, "600x1200", true, null)]
    [InlineData(new[] { "--battle", "11", "--gold", "5000" }, null, null, 30, null, null, false, 11)]
    public void Accepted_command_lines(string[] args, string? scene, string? shot, int frames, int? seed, string? size, bool bench, int? battle)
    {
        var o = LaunchOptions.Parse(args);
        // A null scene in a row means "not checked" here, while null in the other columns is
        // itself the expected value.
        if (scene != null) Assert.Equal(scene, o.Scene);
        Assert.Equal(battle, o.Battle);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(frames, o.FrameCount);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(size, o.WindowSize is { } s ? $"{s.Width}x{s.Height}" : null);
        Assert.Equal(bench, o.Bench);
    }

    /// <summary>
    /// The reason comes first because params takes the rest of the row. It also tells neighbouring
    /// refusals apart: 10x20 fails as a malformed size, 100x100 as too small. The seed 99999999999
    /// is all digits but exceeds an int.
    /// </summary>
    [Theory]
    [InlineData("未知选项", "--fullscreen")]
    [InlineData("缺少值", "--scene")]
    [InlineData("缺少值", "--screenshot", "--frames", "3")]
    [InlineData("不是", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("不是", "--seed", "12x")]
    [InlineData("不是", "--seed", "99999999999")]
    [InlineData("宽x高", "--size", "540")]
    [InlineData("宽x高", "--size", "10x20")]
    [InlineData("太小", "--size", "100x100")]
    [InlineData("太小", "--size", "399x1080")]
    [InlineData("宽x高", "--size", "540x99999")]
    [InlineData("重复", "--seed", "1", "--seed", "2")]
    [InlineData("只能与", "--frames", "5")]
    [InlineData("只能与 --bench", "--warmup", "5")]
    [InlineData("不是", "--bench", "--warmup", "-1")]
    [InlineData("只接受 battle", "--bench=yes")]
    [InlineData("只接受 battle", "--bench", "fast")]
    [InlineData("不能与", "--bench", "--scene", "战斗")]
    [InlineData("不能同用", "--battle", "2", "--scene", "战斗")]
    [InlineData("0 到 11", "--battle", "12")]
    [InlineData("不是", "--gold", "-5")]
    [InlineData("只能用于战斗", "--gold", "5", "--scene", "战斗")]
    public void Rejected_command_lines_say_why(string reason, params string[] args)
    {
        // Assert.Throws wants exactly this type, so a FormatException or OverflowException
        // escaping from number parsing fails the test.
        var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_bad_option_stops_the_program_with_the_usage_before_any_window_opens()
    {
        // No display at all: the program must fail on the command line, not on the window.
        using var run = new GameRun(null, "--frames", "abc");
        // 2 stands for a refused command line; a scene that fails to open ends with 1.
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains("--frames", run.StandardError);
        Assert.Contains("用法", run.StandardError);
    }

    [Fact]
    public void The_debug_log_reaches_standard_error_only_when_asked_and_always_the_log_file()
    {
        // One frame and a screenshot, so the run ends by itself whether or not a window can be had here;
        // the start of the run is logged before the window opens.
        string[] run = { "--screenshot", Path.Combine(Path.GetTempPath(), $"renzu-log-{Guid.NewGuid():N}.png"), "--frames", "1" };
        using var quiet = new GameRun(null, run);
        // The exit code is left unchecked, since it may depend on whether a window could be
        // opened.
        quiet.WaitForExit();
        Assert.DoesNotContain("INFO 启动", quiet.StandardError);
        Assert.Contains("启动", File.ReadAllText(Path.Combine(quiet.DataDirectory, "log.txt")));

        using var loud = new GameRun(null, [.. run, "--log"]);
        loud.WaitForExit();
        Assert.Contains("INFO 启动", loud.StandardError);
        // run[1] is the screenshot path shared by both runs; File.Delete accepts that no file was
        // written.
        File.Delete(run[1]);
    }

    [DisplayFact]
    public void A_scene_that_cannot_be_opened_is_shown_to_the_player_and_the_program_fails()
    {
        using var display = new VirtualDisplay();
        var file = Path.Combine(Path.GetTempPath(), $"renzu-error-{Guid.NewGuid():N}.png");
        using var run = new GameRun(display.Name, "--scene", "没有这个场景", "--screenshot", file, "--size", "540x1080");
        Assert.Equal(1, run.WaitForExit());
        Assert.Contains("没有这个场景", run.StandardError);
        var shot = Picture.Load(file);
        File.Delete(file);
        // The error screen's dark red fills the window, with its message drawn in light ink.
        Assert.True(shot[10, 10].DistanceTo(new Rgb(41, 13, 15)) <= 3, $"窗口角落是 {shot[10, 10]}");
        // The background sums to 41 + 13 + 15 = 69, far below the threshold of 540, so it never
        // counts as ink.
        int ink = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot[x, y].Sum > 3 * 180) ink++;
        Assert.True(ink > 500, $"错误画面上只有 {ink} 个亮像素，看不到说明文字");
    }
}
