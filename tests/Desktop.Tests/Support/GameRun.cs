using System.Diagnostics;
using System.Text;

namespace Desktop.Tests.Support;

/// <summary>
/// The desktop program as built beside the tests (the test project references it, so its output is copied
/// here): started with arguments, a display and its own data folder, and stopped when the test is done.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    public GameRun(string? display, params string[] args) : this(AppContext.BaseDirectory, display, args)
    {
    }

    /// <summary>
    /// Runs the program found in <paramref name="programFolder"/> (a <see cref="ProgramCopy"/>, say);
    /// <paramref name="prepare"/> may fill the new data folder first.
    /// </summary>
    public GameRun(string programFolder, string? display, string[] args, Action<string>? prepare = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "renzu-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        prepare?.Invoke(DataDirectory);
        var program = Path.Combine(programFolder, "RenzuFangxian.dll");
        if (!File.Exists(program)) throw new FileNotFoundException("桌面程序没有编译到测试目录", program);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        // The display is the one given, or none at all.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("SDL_VIDEODRIVER");
        if (display != null) start.Environment["DISPLAY"] = display;
        // A silent but working sound device, so that runs do not depend on the machine's sound card.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDirectory { get; }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Asks the program to stop the way Ctrl+C or the system would (SIGTERM).</summary>
    public void Terminate()
    {
        if (kill(_process.Id, 15) != 0) throw new InvalidOperationException("SIGTERM 无法发送");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public string StandardOutput { get { lock (_stdout) return _stdout.ToString(); } }

    public string StandardError { get { lock (_stderr) return _stderr.ToString(); } }

    public string LogText
    {
        get
        {
            var path = Path.Combine(DataDirectory, "log.txt");
            if (!File.Exists(path)) return "";
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
    }

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"程序 {seconds} 秒内没有退出。\n标准错误:\n{StandardError}\n日志:\n{LogText}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the log has a line containing the text and returns that line.</summary>
    public string WaitForLog(string text, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var line in LogText.Split('\n'))
                if (line.Contains(text, StringComparison.Ordinal)) return line.TrimEnd('\r');
            if (_process.HasExited)
                throw new InvalidOperationException($"程序已退出 ({_process.ExitCode})，日志里没有 \"{text}\"。\n标准错误:\n{StandardError}\n日志:\n{LogText}");
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"{seconds} 秒内日志里没有 \"{text}\"。\n日志:\n{LogText}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A copy of the program beside the tests in a temporary folder, whose resources a test may change (a damaged
/// font, say) without touching the real ones; removed on dispose.
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    public ProgramCopy()
    {
        Folder = Directory.CreateTempSubdirectory("renzu-program-").FullName;
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
        CopyTree(Path.Combine(from, "resources"), Path.Combine(Folder, "resources"));
        // Native libraries of this machine only.
        string rid = $"{(OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux")}-{System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}";
        var natives = Path.Combine(from, "runtimes", rid);
        if (Directory.Exists(natives)) CopyTree(natives, Path.Combine(Folder, "runtimes", rid));
    }

    public string Folder { get; }

    public string FontFolder => Path.Combine(Folder, "resources", "fonts");

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
