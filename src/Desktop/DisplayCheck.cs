namespace Desktop;

/// <summary>There is no screen to open the window on; the message says why.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}

/// <summary>
/// Refuses to start without a screen. With no display the graphics library falls back to a window nobody
/// can see, and the game would run there forever at full speed; on Linux that is caught before the window
/// opens (no DISPLAY or WAYLAND_DISPLAY) and again once the video system has started (it chose the
/// off-screen or dummy driver). Naming a driver in SDL_VIDEODRIVER turns both checks off.
/// </summary>
public static class DisplayCheck
{
    public const string VirtualDisplayCommand = "ALSOFT_DRIVERS=null xvfb-run -a -s \"-screen 0 1280x1200x24\" dotnet run --project src/Desktop";

    /// <summary>Why the window cannot be shown, judged from the environment alone, or null.</summary>
    public static string? BeforeWindow(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return "没有显示器: 环境变量 DISPLAY 和 WAYLAND_DISPLAY 都没有设置，游戏窗口无处显示";
        return null;
    }

    /// <summary>Why the window cannot be shown, judged from the video driver the graphics library picked, or null.</summary>
    public static string? AfterVideoStart(string? driver, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (driver is not ("offscreen" or "dummy")) return null;
        string display = environment("DISPLAY") is { Length: > 0 } d ? $"DISPLAY=\"{d}\"" : environment("WAYLAND_DISPLAY") is { Length: > 0 } w ? $"WAYLAND_DISPLAY=\"{w}\"" : "显示器";
        return $"无法连接显示器 ({display})，窗口只能开在看不见的地方";
    }

    /// <summary>What to do instead: the command line that runs the game under a virtual display, with the same options.</summary>
    public static string Advice(IReadOnlyList<string> args)
    {
        string options = args.Count == 0 ? "" : " -- " + string.Join(' ', args.Select(Quote));
        return "在没有显示器的机器上 (服务器、CI)，请在虚拟显示里运行:\n"
            + "  " + VirtualDisplayCommand + options + "\n"
            + "(Debian 上先以 root 安装: apt-get update && apt-get install -y xvfb xauth libgl1-mesa-dri libglx-mesa0)";
    }

    private static string Quote(string a) =>
        a.Length > 0 && a.All(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or '=' or ':' or ',') ? a : "'" + a.Replace("'", "'\\''") + "'";
}
