using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>
/// An Xvfb server on a display number it picks itself (so parallel runs never collide), stopped on dispose.
/// Its screen is kept in a file too, so that a test can read what a window shows right now, without asking
/// the game to draw (<see cref="Screen"/>).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string _screenFolder = Directory.CreateTempSubdirectory("renzu-xvfb-").FullName;

    public VirtualDisplay(int width = 1280, int height = 1200)
    {
        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException("找不到 Xvfb");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb takes the first free display and writes its number to standard output once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", "-fbdir", _screenFolder })
            start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb 无法启动");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb 没有在 20 秒内给出显示编号");
        }
        Name = ":" + number.Trim();
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    /// <summary>What the screen shows now, cut to the window's rectangle (read from the server's own copy of its screen).</summary>
    public Picture Screen(string window)
    {
        var geometry = XDoTool.Run(this, "getwindowgeometry", "--shell", window);
        int Field(string name) => int.Parse(geometry.Split('\n').Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(),
            System.Globalization.CultureInfo.InvariantCulture);
        return Picture.FromXwd(File.ReadAllBytes(Path.Combine(_screenFolder, "Xvfb_screen0")))
            .Crop(Field("X"), Field("Y"), Field("WIDTH"), Field("HEIGHT"));
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        try
        {
            Directory.Delete(_screenFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
