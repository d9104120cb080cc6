/*
 * Each call starts xdotool once against one virtual display, waits for it to end and hands back
 * what it printed; a run over 15 seconds or a nonzero exit code fails the calling test.
 */
using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>xdotool on a virtual display: moves and clicks the pointer, presses keys, resizes windows.</summary>
public static class XDoTool
{
    public static string Run(VirtualDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo(Tools.Find("xdotool")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        // Both pipes are drained while xdotool runs, because a full pipe that nobody reads would
        // block it until the wait times out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} 15 秒内没有结束");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} 失败: {error.Result}");
        return output.Result;
    }

    /// <summary>The X window of the program's process.</summary>
    public static string WindowOf(VirtualDisplay display, GameRun run) =>
        Run(display, "search", "--sync", "--pid", run.ProcessId.ToString()).Split('\n')[0].Trim();

    /// <summary>
    /// Halves go to the even neighbour, so 270.5 gives "270" and 271.5 gives "272".
    /// </summary>
    public static string Px(double v) => ((int)Math.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
