using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Where the time goes between the launch of the process and the first frame on screen: the runtime's own start
/// (before our first line runs), then each step of ours as it is marked. Written to the log once, with the
/// first frame.
/// </summary>
public sealed class StartupTimeline
{
    private readonly List<(string Step, double Ms)> _steps = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _beforeMain;
    private double _last;

    public StartupTimeline()
    {
        try
        {
            _beforeMain = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _beforeMain = double.NaN;
        }
    }

    /// <summary>Ends a step: the time since the previous mark is put down under its name.</summary>
    public void Mark(string step)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        _steps.Add((step, now - _last));
        _last = now;
    }

    /// <summary>Milliseconds from the launch of the process to now (NaN when the launch time is unknown).</summary>
    public double SinceLaunch => _beforeMain + _clock.Elapsed.TotalMilliseconds;

    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("启动用时 ");
        sb.Append(SinceLaunch.ToString("0", inv)).Append(" ms: 运行时 ").Append(_beforeMain.ToString("0", inv)).Append(" ms");
        foreach (var (step, ms) in _steps) sb.Append(", ").Append(step).Append(' ').Append(ms.ToString("0", inv)).Append(" ms");
        return sb.ToString();
    }
}
