namespace Platform;

/// <summary>
/// The debug log: diagnostic lines for developers, never shown to the player. Lines go to a file (set with
/// <see cref="OpenFile"/>, normally "log.txt" in the data folder), to standard error when
/// <see cref="EchoToStandardError"/> is set, and to <see cref="Written"/> listeners. Safe to use from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    public static bool EchoToStandardError { get; set; }

    /// <summary>Raised with every line (level prefix included).</summary>
    public static event Action<string>? Written;

    public static string? FilePath { get; private set; }

    /// <summary>True when a line would go anywhere; callers on hot paths skip formatting their lines otherwise.</summary>
    public static bool IsEnabled => _file != null || EchoToStandardError || Written != null;

    /// <summary>Starts writing the log to a file (appending), closing the previous one.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        var line = $"{level} {message}";
        Action<string>? listeners;
        lock (Gate)
        {
            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the line still reaches the other outputs.
            }
            if (EchoToStandardError) Console.Error.WriteLine(line);
            listeners = Written;
        }
        listeners?.Invoke(line);
    }
}
