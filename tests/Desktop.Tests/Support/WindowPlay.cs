namespace Desktop.Tests.Support;

/// <summary>A player's hand on the window: clicks, drags and F12 screenshots through xdotool.</summary>
public static class WindowPlay
{
    /// <summary>Presses F12 and returns the screenshot the game saved (read from its log line).</summary>
    public static Picture Shot(VirtualDisplay display, GameRun run)
    {
        int before = run.LogText.Split("截图已保存").Length;
        XDoTool.Run(display, "key", "F12");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (run.LogText.Split("截图已保存").Length == before)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("截图没有保存");
            Thread.Sleep(50);
        }
        var line = run.LogText.Split('\n').Last(l => l.Contains("截图已保存"));
        return Picture.Load(line[(line.IndexOf("截图已保存", StringComparison.Ordinal) + "截图已保存".Length)..].Trim());
    }

    public static void Click(VirtualDisplay display, string window, PixelRect r, int pauseMs = 200)
    {
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(r.CenterX), XDoTool.Px(r.CenterY), "click", "1");
        Thread.Sleep(pauseMs);
    }

    /// <summary>Presses on one rectangle, moves to the other in six steps and releases there.</summary>
    public static void Drag(VirtualDisplay display, string window, PixelRect from, PixelRect to)
    {
        XDoTool.Run(display, "mousemove", "--window", window, XDoTool.Px(from.CenterX), XDoTool.Px(from.CenterY), "mousedown", "1");
        for (int i = 1; i <= 6; i++)
        {
            double t = i / 6.0;
            XDoTool.Run(display, "mousemove", "--window", window,
                XDoTool.Px(from.CenterX + (to.CenterX - from.CenterX) * t), XDoTool.Px(from.CenterY + (to.CenterY - from.CenterY) * t));
        }
        XDoTool.Run(display, "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Pixels within a rectangle that are near a colour.</summary>
    public static int Count(Picture p, PixelRect r, Rgb color, int tolerance) => p.Pixels(r).Count(x => x.Color.DistanceTo(color) <= tolerance);
}
