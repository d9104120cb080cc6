using System.Text;

namespace Platform;

/// <summary>
/// The debug log: diagnostic lines for developers, never shown to the player. Lines go to a file (set with
/// <see cref="OpenFile"/>, normally "log.txt" in the data folder), to standard error when
/// <see cref="EchoToStandardError"/> is set, and to <see cref="Written"/> listeners. Safe to use from any thread.
/// The file does not grow without end: once it passes its size limit (when opened or while written) it is
/// renamed to its ".1" copy ("log.1.txt"), replacing the previous one, and a new file is started.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is set aside and a new one started.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static long _fileBytes;
    private static long _maxFileBytes = DefaultMaxFileBytes;

    public static bool EchoToStandardError { get; set; }

    /// <summary>Raised with every line (level prefix included).</summary>
    public static event Action<string>? Written;

    public static string? FilePath { get; private set; }

    /// <summary>The old copy a log file is renamed to when it passes its size limit: "log.txt" gives "log.1.txt".</summary>
    public static string OldCopyPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>True when a line would go anywhere; callers on hot paths skip formatting their lines otherwise.</summary>
    public static bool IsEnabled => _file != null || EchoToStandardError || Written != null;

    /// <summary>Starts writing the log to a file (appending), closing the previous one.</summary>
    public static void OpenFile(string path, long maxFileBytes = DefaultMaxFileBytes)
    {
        if (maxFileBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxFileBytes));
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _maxFileBytes = maxFileBytes;
            FilePath = path;
            if (File.Exists(path) && new FileInfo(path).Length >= maxFileBytes) SetAside(path);
            Open(path);
        }
    }

    private static void Open(string path)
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
