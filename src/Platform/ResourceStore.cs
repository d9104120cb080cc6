using System.Text;

namespace Platform;

/// <summary>A text file loaded from the resources (tables, XML data).</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text, long? invalidUtf8Offset = null, int invalidUtf8Line = 0)
    {
        Path = path;
        Text = text;
        InvalidUtf8Offset = invalidUtf8Offset;
        InvalidUtf8Line = invalidUtf8Line;
    }

    public string Path { get; }

    /// <summary>The text; bytes that are not UTF-8 come out as U+FFFD.</summary>
    public string Text { get; }

    /// <summary>Byte offset of the first sequence that is not UTF-8, or null when the whole file is UTF-8.</summary>
    public long? InvalidUtf8Offset { get; }

    /// <summary>1-based line (counted at carriage returns, or at line feeds in a file without any) of that sequence.</summary>
    public int InvalidUtf8Line { get; }

    /// <summary>Decodes file bytes, skipping a byte-order mark and noting where the bytes stop being UTF-8.</summary>
    public static TextAsset FromBytes(string path, byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, new char[span.Length], out int read, out _, replaceInvalidSequences: false);
        string text = Encoding.UTF8.GetString(span);
        if (status == System.Buffers.OperationStatus.Done) return new TextAsset(path, text);
        var before = span[..read];
        byte separator = span.Contains((byte)'\r') || !span.Contains((byte)'\n') ? (byte)'\r' : (byte)'\n';
        return new TextAsset(path, text, read + (bytes.Length - span.Length), before.Count(separator) + 1);
    }
}

/// <summary>A picture file (PNG) from the resources; the window turns the bytes into a texture.</summary>
public sealed class PictureAsset
{
    public PictureAsset(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    public string Path { get; }
    public byte[] Bytes { get; }
}

public sealed class ResourceNotFoundException : Exception
{
    public ResourceNotFoundException(string path, Type kind)
        : base($"找不到资源 \"{path}\" ({kind.Name})") => ResourcePath = path;

    public string ResourcePath { get; }
}

/// <summary>A resource file exists but cannot be read; the message names the file in Chinese, the system's reason is the inner exception.</summary>
public sealed class ResourceUnreadableException : IOException
{
    public ResourceUnreadableException(string file, Exception inner)
        : base($"资源文件无法读取: {ErrorText.Describe(inner, file)}", inner) => FilePath = file;

    public string FilePath { get; }
}

/// <summary>An asynchronous load; yield it from a routine to wait for it.</summary>
public sealed class ResourceRequest : IAsyncWait
{
    private readonly Task<object?> _task;

    internal ResourceRequest(Task<object?> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The loaded resource, or null when the path has none (or the load failed). Blocks if not done.</summary>
    public object? Asset => _task.IsCompletedSuccessfully ? _task.Result : _task.IsCompleted ? null : _task.GetAwaiter().GetResult();
}

/// <summary>
/// Resources by path under one folder, as the game names them ("csv/兵种", "战斗面板"): the file is found by
/// the kind asked for — templates "{path}.ui.xml", texts "{path}.csv|.txt|.xml|.json" (or the exact name),
/// audio "{path}.wav|.ogg", pictures "{path}.png", sprite sheets "{path}.csv" with "{path}.png". Paths cannot leave the folder. Loaded resources are kept
/// until <see cref="UnloadUnused"/>; a later load of a resource still referenced elsewhere gets the same object.
/// </summary>
public sealed class ResourceStore
{
    private static readonly Dictionary<Type, string[]> Extensions = new()
    {
        [typeof(Template)] = new[] { ".ui.xml" },
        [typeof(TextAsset)] = new[] { ".csv", ".txt", ".xml", ".json", "" },
        [typeof(IAudioClip)] = new[] { ".wav", ".ogg" },
        [typeof(PictureAsset)] = new[] { ".png" },
        [typeof(SpriteSheet)] = new[] { ".csv" },
    };

    private readonly Dictionary<(Type, string), object?> _loaded = new();
    private readonly Dictionary<(Type, string), WeakReference> _released = new();
    private readonly object _gate = new();

    private readonly Logger _log;

    /// <param name="log">Where warnings about what was loaded go (also from loads on a worker thread).</param>
    public ResourceStore(string root, IAudioBackend audio, Logger? log = null)
    {
        Root = System.IO.Path.GetFullPath(root);
        Audio = audio;
        _log = log ?? new Logger();
    }

    public string Root { get; }

    public IAudioBackend Audio { get; }

    /// <summary>How many files were read so far (for checking that caches work).</summary>
    public int FileLoads { get; private set; }

    /// <summary>The resources folder next to the program, else the nearest "resources" folder above the working directory.</summary>
    public static string FindDefaultRoot()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "resources");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>The full file path for a resource path and kind, or null when there is no such file.</summary>
    public string? Resolve(string path, Type kind)
    {
        if (!IsSafe(path) || !Extensions.TryGetValue(Kind(kind), out var exts)) return null;
        foreach (var ext in exts)
        {
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path + ext));
            if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>A relative path made of plain names: no root, no "." or ".." parts, no backslashes or NULs.</summary>
    public static bool IsSafePath(string path) => IsSafe(path);

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || System.IO.Path.IsPathRooted(path))
            return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private static Type Kind(Type t) => typeof(IAudioClip).IsAssignableFrom(t) ? typeof(IAudioClip) : t;

    /// <summary>The resource at the path as a <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type kind)
    {
        var key = (Kind(kind), path);
        lock (_gate)
        {
            if (_loaded.TryGetValue(key, out var hit)) return hit;
            if (_released.TryGetValue(key, out var weak) && weak.Target is { } alive)
            {
                _loaded[key] = alive;
                return alive;
            }
        }
        var value = LoadUncached(path, key.Item1);
        lock (_gate)
        {
            if (_loaded.TryGetValue(key, out var raced)) return raced;
            _loaded[key] = value;
        }
        return value;
    }

    /// <summary>The resource at the path of whichever kind exists, tried as template, text, audio, picture.</summary>
    public object? LoadAny(string path)
    {
        foreach (var kind in Extensions.Keys)
            if (Resolve(path, kind) != null) return Load(path, kind);
        return null;
    }

    /// <summary>Starts loading on a background task; the result joins the store when it is read.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public ResourceRequest LoadAsync(string path, Type kind) => new(Task.Run(() => Load(path, kind)));

    /// <summary>Forgets every loaded resource; those still referenced elsewhere are found again by later loads.</summary>
    public void UnloadUnused()
    {
        lock (_gate)
        {
            foreach (var (key, value) in _loaded)
                if (value != null) _released[key] = new WeakReference(value);
            _loaded.Clear();
            foreach (var key in _released.Where(kv => !kv.Value.IsAlive).Select(kv => kv.Key).ToList())
                _released.Remove(key);
        }
    }

    private object? LoadUncached(string path, Type kind)
    {
        var full = Resolve(path, kind);
        if (full == null) return null;
        lock (_gate) FileLoads++;
        if (kind == typeof(Template))
            return Template.Parse(ReadText(full), path, picture => Resolve(picture, typeof(PictureAsset)) != null, _log.Warn, SheetOrNull);
        if (kind == typeof(TextAsset)) return TextAsset.FromBytes(path, ReadBytes(full));
        if (kind == typeof(PictureAsset)) return new PictureAsset(path, ReadBytes(full));
        if (kind == typeof(SpriteSheet)) return LoadSheet(path, full);
        if (kind == typeof(IAudioClip)) return Audio.LoadClip(full, path);
        return null;
    }

    /// <summary>The sheet at the path for a layout that names it; one that cannot be read is logged and left out.</summary>
    private SpriteSheet? SheetOrNull(string path)
    {
        try
        {
            return Load<SpriteSheet>(path);
        }
        catch (Exception ex) when (ex is SpriteSheetException or ResourceUnreadableException)
        {
            _log.Warn(ErrorText.Describe(ex));
            return null;
        }
    }

    /// <summary>A sprite sheet: its index (found) and the picture beside it, which must be there too.</summary>
    private SpriteSheet LoadSheet(string path, string indexFile)
    {
        var picture = Resolve(path, typeof(PictureAsset))
            ?? throw new SpriteSheetException($"图集 \"{path}\" 缺少图片 \"{path}.png\"");
        return SpriteSheet.Parse(path, ReadBytes(picture), ReadText(indexFile));
    }

    private static string ReadText(string full)
    {
        try
        {
            // Tables may start with a byte-order mark; it is not part of the first header name.
            return File.ReadAllText(full, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ResourceUnreadableException(full, ex);
        }
    }

    private static byte[] ReadBytes(string full)
    {
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ResourceUnreadableException(full, ex);
        }
    }
}
