namespace Desktop.Tests.Support;

/// <summary>
/// A test that needs the real window under a virtual X display. It is reported as skipped, with the reason,
/// when this machine cannot give it one: not Linux, no Xvfb, or (when asked) no xdotool to drive the pointer
/// or no xprop to read the window's properties.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(bool needsPointerTool = false, bool needsPropertyTool = false)
    {
        if (!OperatingSystem.IsLinux())
            Skip = "需要 Linux 上的 Xvfb 虚拟显示，这台机器不是 Linux";
        else if (Tools.Find("Xvfb") == null)
            Skip = "找不到 Xvfb (Debian 软件包 xvfb)，无法开虚拟显示";
        else if (needsPointerTool && Tools.Find("xdotool") == null)
            Skip = "找不到 xdotool (Debian 软件包 xdotool)，无法在窗口里点击和拖动";
        else if (needsPropertyTool && Tools.Find("xprop") == null)
            Skip = "找不到 xprop (Debian 软件包 x11-utils)，无法读窗口的属性";
    }
}

public static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
