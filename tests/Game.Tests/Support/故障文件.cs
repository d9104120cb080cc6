using Platform;

namespace Game.Tests.Support;

/// <summary>
/// The real disk with faults on demand: a file that cannot be read, a disk that is full, a folder that takes
/// no new files. Records every operation, so tests can check the order in which the files were touched.
/// </summary>
public sealed class 故障文件 : IDurableFiles
{
    private readonly IDurableFiles _disk = DiskFiles.Instance;

    /// <summary>Paths whose reads fail as for a file without read permission.</summary>
    public HashSet<string> 不可读 { get; } = new();

    /// <summary>When set, reserving space fails as on a full disk.</summary>
    public bool 磁盘已满 { get; set; }

    /// <summary>When set, files that do not exist cannot be created (a read-only folder).</summary>
    public bool 文件夹只读 { get; set; }

    /// <summary>"读 path", "预留 path", "写 path" and "刷新 folder", in order.</summary>
    public List<string> 记录 { get; } = new();

    /// <summary>The bytes each rewrite wrote, in order.</summary>
    public List<(string Path, byte[] Bytes)> 写入 { get; } = new();

    public FileStamp? Stamp(string path) => _disk.Stamp(path);

    public byte[] ReadAll(string path, long maxBytes)
    {
        记录.Add("读 " + Path.GetFileName(path));
        if (不可读.Contains(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        return _disk.ReadAll(path, maxBytes);
    }

    public IRewriteHandle OpenRewrite(string path)
    {
        if (文件夹只读 && !File.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        return new Handle(this, path, _disk.OpenRewrite(path));
    }

    public void FlushFolder(string folder)
    {
        记录.Add("刷新 " + Path.GetFileName(folder));
        _disk.FlushFolder(folder);
    }

    private sealed class Handle(故障文件 owner, string path, IRewriteHandle inner) : IRewriteHandle
    {
        public bool Created => inner.Created;

        public void Reserve(long length)
        {
            owner.记录.Add("预留 " + Path.GetFileName(path));
            if (owner.磁盘已满) throw new IOException("No space left on device", 28);
            inner.Reserve(length);
        }

        public void Rewrite(ReadOnlySpan<byte> data)
        {
            owner.记录.Add("写 " + Path.GetFileName(path));
            owner.写入.Add((Path.GetFileName(path), data.ToArray()));
            inner.Rewrite(data);
        }

        public void Abandon() => inner.Abandon();

        public void Dispose() => inner.Dispose();
    }
}
