using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// A small key-value store of integers and floats, kept in a text file in the data folder. Every change is
/// written at once, to a temporary file that then replaces the old one, so nothing is lost on a crash.
/// A key holds one kind of value; reading it as the other kind gives the default.
/// </summary>
/// <remarks>
/// Nothing a damaged file holds makes the store throw or lose the other settings: lines that cannot be read
/// are logged and written back as they were, a last line without its line end (a file cut short) is not
/// read at all (its value may be missing digits), and a file that exists but cannot be read (no permission,
/// a folder in its place) is never written over during the run. Failed writes are logged, never thrown.
/// </remarks>
public sealed class Preferences
{
    public const string FileName = "preferences.txt";

    /// <summary>The largest file read; a real one holds a handful of lines.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, (bool IsFloat, double Value)> _values = new(StringComparer.Ordinal);

    /// <summary>Lines of the file that could not be read, kept to be written back unchanged.</summary>
    private readonly List<string> _keptLines = new();

    /// <summary>Set when the file exists but could not be read: it is then never replaced.</summary>
    private string? _doNotWrite;

    private bool _writeFailureLogged;

    /// <summary>
    /// Raised on the first change that could not be written after one that could (or since the store was made),
    /// with what is wrong in Chinese, naming the file; not again until a write has succeeded. On the thread that
    /// made the change.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>What kept the last change from being written, in Chinese; null when it was written (or none was made).</summary>
    public string? WriteProblem { get; private set; }

    private readonly Logger _log;

    public Preferences(string path, Logger? log = null)
    {
        FilePath = path;
        _log = log ?? new Logger();
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && !v.IsFloat ? (int)v.Value : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.IsFloat ? (float)v.Value : fallback;

    public void SetInt(string key, int value)
    {
        _values[key] = (false, value);
        Save();
    }

    public void SetFloat(string key, float value)
    {
        _values[key] = (true, value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    // One entry per line, each ended by a line feed: kind (i or f), a tab, the key escaped, a tab, the value
    // in invariant culture.
    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            _doNotWrite = $"偏好设置文件的位置 {FilePath} 是一个文件夹";
            _log.Warn(_doNotWrite + "，使用默认值，本次不写入偏好设置");
            return;
        }
        // Only a plain file is read: a pipe in its place would hang the start, a device would never end.
        var read = RegularFile.Read(FilePath, MaxFileBytes);
        if (read.Status == RegularFileStatus.Missing) return;
        if (read.Status != RegularFileStatus.Read)
        {
            _doNotWrite = $"偏好设置文件无法读取（{read.Problem}）";
            _log.Warn(_doNotWrite + "，使用默认值，本次不写入偏好设置");
            return;
        }

        string text = new UTF8Encoding(false).GetString(read.Bytes!);

        string[] lines = text.Split('\n');
        // Every complete line ends with a line feed, so the piece after the last one is empty; anything
        // there is a line cut short, whose value may have lost digits.
        if (lines[^1].Length > 0) _log.Warn($"偏好设置文件 {FilePath} 的最后一行不完整，已忽略: {lines[^1]}");
        for (int i = 0; i < lines.Length - 1; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (TryParse(line, out string key, out var value))
            {
                _values[key] = value;
                continue;
            }
            _log.Warn($"偏好设置文件 {FilePath} 第 {i + 1} 行无法读取，原样保留: {line}");
            _keptLines.Add(line);
        }
    }

    private static bool TryParse(string line, out string key, out (bool IsFloat, double Value) value)
    {
        key = "";
        value = default;
        var parts = line.Split('\t');
        if (parts.Length != 3 || parts[1].Length == 0) return false;
        key = Uri.UnescapeDataString(parts[1]);
        if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            value = (false, i);
            return true;
        }
        if (parts[0] == "f" && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            value = (true, f);
            return true;
        }
        return false;
    }

    private void Save()
    {
        if (_doNotWrite != null)
        {
            Failed(_doNotWrite + "，这次的更改只在本次运行中有效", _doNotWrite);
            return;
        }
        var sb = new StringBuilder();
        foreach (var (key, (isFloat, value)) in _values)
        {
            sb.Append(isFloat ? 'f' : 'i').Append('\t').Append(Uri.EscapeDataString(key)).Append('\t');
            sb.Append(isFloat ? ((float)value).ToString("R", CultureInfo.InvariantCulture) : ((int)value).ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        foreach (var line in _keptLines) sb.Append(line).Append('\n');

        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A pipe in the new file's place would wait for a reader; it is refused instead.
            if (RegularFile.NonRegularKind(tmp) is { } kind and not "文件夹") throw new IOException($"{tmp} 不是普通文件（是{kind}）");
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            DiskFiles.Instance.FlushFolder(Path.GetDirectoryName(FilePath)!);
            _writeFailureLogged = false;
            WriteProblem = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string folder = Path.GetDirectoryName(FilePath)!;
            string? blocker = RegularFile.NonRegularKind(tmp);
            string problem = blocker == "文件夹" ? $"偏好设置的临时文件的位置 \"{tmp}\" 是一个文件夹"
                : blocker != null ? $"偏好设置的临时文件的位置 \"{tmp}\" 是{blocker}，不是普通文件"
                : File.Exists(folder) ? $"偏好设置所在的文件夹 \"{folder}\" 是一个文件"
                : "偏好设置文件无法写入: " + ErrorText.Describe(ex, tmp);
            Failed($"偏好设置写入失败，这次的更改只在本次运行中有效: {ex.Message}", problem);
            try
            {
                if (File.Exists(tmp) && blocker == null) File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is not read by anyone; it is replaced by the next write.
            }
        }
    }

    /// <summary>Logs and reports the first failure of a run of them; later ones only keep the reason.</summary>
    private void Failed(string logLine, string problem)
    {
        WriteProblem = problem;
        if (_writeFailureLogged) return;
        _writeFailureLogged = true;
        _log.Warn(logLine);
        WriteFailed?.Invoke(problem);
    }
}
