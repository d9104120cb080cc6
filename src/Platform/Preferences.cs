using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// A small key-value store of integers and floats, kept in a text file in the data folder. Every change is
/// written at once (to a temporary file that then replaces the old one), so nothing is lost on a crash.
/// A key holds one kind of value; reading it as the other kind gives the default.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.txt";

    private readonly Dictionary<string, (bool IsFloat, double Value)> _values = new(StringComparer.Ordinal);

    public Preferences(string path)
    {
        FilePath = path;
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

    // One entry per line: kind (i or f), a tab, the key escaped, a tab, the value in invariant culture.
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(FilePath, Encoding.UTF8);
        }
        catch (IOException ex)
        {
            Log.Warn($"偏好设置读取失败，使用默认值: {ex.Message}");
            return;
        }
        foreach (var line in lines)
        {
            var parts = line.Split('\t');
            if (parts.Length != 3) continue;
            var key = Uri.UnescapeDataString(parts[1]);
            if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                _values[key] = (false, i);
            else if (parts[0] == "f" && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
                _values[key] = (true, f);
        }
    }

    private void Save()
    {
        var sb = new StringBuilder();
        foreach (var (key, (isFloat, value)) in _values)
        {
            sb.Append(isFloat ? 'f' : 'i').Append('\t').Append(Uri.EscapeDataString(key)).Append('\t');
            sb.Append(isFloat ? ((float)value).ToString("R", CultureInfo.InvariantCulture) : ((int)value).ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var tmp = FilePath + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }
}
