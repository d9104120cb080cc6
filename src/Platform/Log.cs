using System.Text;

namespace Platform;

/// <summary>
/// A debug log: diagnostic lines for developers, never shown to the player. Lines go to a file (set with
/// <see cref="OpenFile"/>, normally "log.txt" in the data folder), to standard error when
/// <see cref="EchoToStandardError"/> is set, and to <see cref="Written"/> listeners. Each engine has one
/// (<see cref="Engine.Log"/>); safe to use from any thread.
/// The file does not grow without end: once it passes its size limit (when opened or while written) it is
/// renamed to its ".1" copy ("log.1.txt"), replacing the previous one, and a new file is started.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>Size at which the log file is set aside and a new one started.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private long _maxFileBytes = DefaultMaxFileBytes;

    public bool EchoToStandardError { get; set; }

    /// <summary>Raised with every line (level prefix included).</summary>
    public event Action<string>? Written;

    public string? FilePath { get; private set; }

    /// <summary>The old copy a log file is renamed to when it passes its size limit: "log.txt" gives "log.1.txt".</summary>
    public static string OldCopyPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>True when a line would go anywhere; callers on hot paths skip formatting their lines otherwise.</summary>
    public bool IsEnabled => _file != null || EchoToStandardError || Written != null;

    /// <summary>Starts writing the log to a file (appending), closing the previous one.</summary>
    public void OpenFile(string path, long maxFileBytes = DefaultMaxFileBytes)
    {
        if (maxFileBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxFileBytes));
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _maxFileBytes = maxFileBytes;
            // Opened to append, a pipe would wait for a reader before the program's first frame.
            if (RegularFile.NonRegularKind(path) is { } kind and not "文件夹")
            {
                FilePath = null;
                throw new IOException($"日志文件 {path} 不是普通文件（是{kind}）");
            }
            FilePath = path;
            if (File.Exists(path) && new FileInfo(path).Length >= maxFileBytes) SetAside(path);
            Open(path);
        }
    }

    private void Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Renames the full file to its old copy, replacing the one before; the file is not open.</summary>
    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, OldCopyPath(path), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not be renamed (a read-only folder, say): start the file over instead of letting it grow.
            try
            {
                File.WriteAllBytes(path, []);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public void Dispose() => CloseFile();

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        if (!IsEnabled) return;
        var line = $"{level} {message}";
        Action<string>? listeners;
        lock (_gate)
        {
            try
            {
                if (_file != null)
                {
                    var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
                    _file.WriteLine(stamped);
                    _fileBytes += Encoding.UTF8.GetByteCount(stamped) + _file.NewLine.Length;
                    if (_fileBytes >= _maxFileBytes && FilePath != null)
                    {
                        _file.Dispose();
                        _file = null;
                        SetAside(FilePath);
                        Open(FilePath);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game; the line still reaches the other outputs.
            }
            if (EchoToStandardError) Console.Error.WriteLine(line);
            listeners = Written;
        }
        listeners?.Invoke(line);
    }
}

/// <summary>
/// Shortcuts to the log of the current engine (<see cref="Engine.Current"/>). Lines written where no engine
/// is current (code before the first engine, a thread the platform started) go nowhere: such code writes to
/// a <see cref="Logger"/> it was handed.
/// </summary>
public static class Log
{
    public static Logger? Current => Engine.CurrentOrNull?.Log;

    public static bool IsEnabled => Current?.IsEnabled ?? false;

    public static void Info(string message) => Current?.Info(message);
    public static void Warn(string message) => Current?.Warn(message);
    public static void Error(string message) => Current?.Error(message);
}
