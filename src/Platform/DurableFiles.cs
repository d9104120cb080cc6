using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Size and last write time of a file, to tell cheaply whether it changed since it was last seen.</summary>
public readonly record struct FileStamp(long Length, DateTime LastWriteUtc)
{
    // Written out: the generated comparison goes through the framework's comparer of DateTime, which no compiled-ahead
    // code of the framework holds, so the first save of a run would wait for the JIT to make it.
    public bool Equals(FileStamp other) => Length == other.Length && LastWriteUtc == other.LastWriteUtc;

    public override int GetHashCode() => Length.GetHashCode() ^ LastWriteUtc.GetHashCode();
}

/// <summary>
/// A file opened to have its whole content replaced in place: space is reserved first (so a full disk is
/// found before any byte changes), then the new bytes are written at the start, the file is cut to their
/// length and flushed to the disk.
/// </summary>
public interface IRewriteHandle : IDisposable
{
    /// <summary>True when the file did not exist before it was opened.</summary>
    bool Created { get; }

    /// <summary>Makes sure the disk has room for <paramref name="length"/> bytes without changing the content or the size.</summary>
    /// <exception cref="IOException">The disk is full (or the space cannot be had); the file is unchanged.</exception>
    void Reserve(long length);

    /// <summary>Writes <paramref name="data"/> as the whole content of the file and flushes it to the disk.</summary>
    void Rewrite(ReadOnlySpan<byte> data);

    /// <summary>Closes the file and, when it was created by this handle, removes it again.</summary>
    void Abandon();
}

/// <summary>The file operations that must survive a crash: reads, in-place rewrites flushed to disk, folder flushes.</summary>
public interface IDurableFiles
{
    /// <summary>Size and write time of the file, or null when there is no file at the path (a folder is not a file).</summary>
    FileStamp? Stamp(string path);

    /// <summary>The whole file. Throws <see cref="FileNotFoundException"/> when it is gone, <see cref="UnauthorizedAccessException"/> or <see cref="IOException"/> when it cannot be read.</summary>
    byte[] ReadAll(string path, long maxBytes);

    /// <summary>Opens (creating when missing) a file to have its content replaced.</summary>
    IRewriteHandle OpenRewrite(string path);

    /// <summary>Flushes the folder's own entries (names created or removed) to the disk.</summary>
    void FlushFolder(string folder);
}

/// <summary>The real disk.</summary>
public sealed partial class DiskFiles : IDurableFiles
{
    public static DiskFiles Instance { get; } = new();

    public FileStamp? Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
    }

    /// <remarks>Only a plain file is read (a link to one is followed): a pipe, a device or a folder at the path is an
    /// <see cref="IOException"/> without being opened, so that a pipe cannot hang the reader.</remarks>
    public byte[] ReadAll(string path, long maxBytes)
    {
        var read = RegularFile.Read(path, (int)Math.Clamp(maxBytes, 0, Array.MaxLength - 1));
        return read.Status switch
        {
            RegularFileStatus.Read => read.Bytes!,
            RegularFileStatus.Missing => throw new FileNotFoundException(read.Problem, path),
            RegularFileStatus.TooLarge => throw new FileTooLargeException(path, read.Length, maxBytes),
            _ => throw new IOException(read.Problem),
        };
    }

    /// <remarks>A pipe, a device or a folder at the path is an <see cref="IOException"/>: opening a pipe to write
    /// would wait for a reader.</remarks>
    public IRewriteHandle OpenRewrite(string path)
    {
        if (RegularFile.NonRegularKind(path) is { } kind) throw new IOException($"{path} 不是普通文件（是{kind}），不写入");
        bool existed = File.Exists(path);
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        return new Handle(path, file, created: !existed);
    }

    /// <summary>
    /// Rewrites a small file of its own at <paramref name="scratchFile"/> the way a save rewrites its files (created,
    /// then existing), and removes it again, so that the first real rewrite of a run does not pay for the first calls
    /// of that code (the C library looked up, the framework's write, cut and flush paths loaded: about 1 ms). It
    /// changes nothing else; when it fails (no such folder, no room) only that first rewrite is slower.
    /// </summary>
    public void WarmUp(string scratchFile)
    {
        var data = new byte[512];
        try
        {
            for (int i = 0; i < 2; i++)
            {
                using IRewriteHandle handle = OpenRewrite(scratchFile);
                handle.Reserve(data.Length);
                handle.Rewrite(data);
            }

            _ = Stamp(scratchFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only speed depends on it.
        }
        finally
        {
            try
            {
                File.Delete(scratchFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"无法删除预热用的临时文件 {scratchFile}: {ex.Message}");
            }
        }
    }

    public void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems flush a folder's names with its files
        int fd = Native.open(folder, Native.O_RDONLY | Native.O_DIRECTORY);
        if (fd < 0) throw new IOException($"无法打开文件夹 {folder} 来写入磁盘 (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Native.fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems do not flush folders (EINVAL); their names are durable by other means.
                if (errno != Native.EINVAL) throw new IOException($"文件夹 {folder} 写入磁盘失败 (errno {errno})");
            }
        }
        finally
        {
            Native.close(fd);
        }
    }

    private sealed class Handle : IRewriteHandle
    {
        private readonly string _path;
        private readonly FileStream _file;
        private bool _closed;

        public Handle(string path, FileStream file, bool created)
        {
            _path = path;
            _file = file;
            Created = created;
        }

        public bool Created { get; }

        public void Reserve(long length)
        {
            if (!OperatingSystem.IsLinux()) return;
            // Blocks past the end are allocated without changing the size, so a later in-place write cannot
            // run out of space half way. File systems without this call are written without the reservation.
            int result = Native.fallocate((int)_file.SafeFileHandle.DangerousGetHandle(), Native.FALLOC_FL_KEEP_SIZE, 0, length);
            if (result == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOSPC or Native.EDQUOT) throw new IOException($"磁盘空间不足，无法写入 {_path}", Native.ENOSPC);
        }

        public void Rewrite(ReadOnlySpan<byte> data)
        {
            RandomAccess.Write(_file.SafeFileHandle, data, 0);
            _file.SetLength(data.Length);
            _file.Flush(flushToDisk: true);
        }

        public void Abandon()
        {
            Dispose();
            if (!Created) return;
            try
            {
                File.Delete(_path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"无法删除写了一半的新文件 {_path}: {ex.Message}");
            }
        }

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            _file.Dispose();
        }
    }

    // Generated at build time (not by the runtime at the first call), so the compiled-ahead build holds them too.
    private static partial class Native
    {
        public const int O_RDONLY = 0;
        public const int O_DIRECTORY = 0x10000;
        public const int FALLOC_FL_KEEP_SIZE = 1;
        public const int EINVAL = 22;
        public const int ENOSPC = 28;
        public const int EDQUOT = 122;

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int close(int fd);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fallocate(int fd, int mode, long offset, long length);
    }
}

/// <summary>A file is larger than the reader accepts; nothing of it was read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long limit)
        : base($"文件 {path} 有 {length} 字节，超过上限 {limit} 字节")
    {
        Length = length;
        Limit = limit;
    }

    public long Length { get; }
    public long Limit { get; }
}
