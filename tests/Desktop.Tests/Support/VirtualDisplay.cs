using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>An Xvfb server on a display number it picks itself (so parallel runs never collide), stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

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
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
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
    }
}
