using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>What became of reading a small file with <see cref="RegularFile.Read"/>.</summary>
public enum RegularFileStatus
{
    Read,
    Missing,

    /// <summary>Something other than a plain file stands at the path (after following links): a pipe, a device, a folder, a socket.</summary>
    NotRegular,
    TooLarge,
    Unreadable,
}

/// <summary>The bytes of a small file, or why there are none; <see cref="Problem"/> names the file, in Chinese.
/// <see cref="Length"/> is the file's size when it was too large (or -1 when it grew while read).</summary>
public readonly record struct RegularFileRead(RegularFileStatus Status, byte[]? Bytes, string? Problem, long Length = -1);

/// <summary>
/// Reads a small file that must be a plain file: a link is followed, but a pipe, a device or a folder at the
/// path is refused without being read (a pipe would block the caller until someone writes into it, a device
/// such as /dev/zero never ends), and so is a file larger than the bound. Never blocks, never reads more than
/// the bound plus one byte, never throws for what it finds on the disk.
/// </summary>
public static partial class RegularFile
{
    public static RegularFileRead Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            return OperatingSystem.IsLinux() && LinuxRead(path, maxBytes) is { } linux ? linux : PortableRead(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(RegularFileStatus.Unreadable, null, $"文件 {path} 无法读取: {ErrorText.Describe(ex, path)}");
        }
    }

    private static RegularFileRead Missing(string path) => new(RegularFileStatus.Missing, null, $"找不到文件 {path}");

    private static RegularFileRead NotRegular(string path, string kind) =>
        new(RegularFileStatus.NotRegular, null, $"{path} 不是普通文件（是{kind}），不读取");

    private static RegularFileRead TooLarge(string path, long length, int maxBytes) =>
        new(RegularFileStatus.TooLarge, null, $"文件 {path} 有 {(length > maxBytes ? length.ToString() : "超过 " + maxBytes)} 字节，超过上限 {maxBytes} 字节，不读取", length);

    /// <summary>
    /// What stands at the path when it is not a plain file (after following links): "管道", "设备", "文件夹",
    /// "套接字"; null when it is a plain file or nothing is there. For a writer, which must not open a pipe (that
    /// would wait for a reader) or a device.
    /// </summary>
    public static string? NonRegularKind(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            Span<byte> stat = stackalloc byte[Native.StatxSize];
            try
            {
                if (Native.statx(Native.AT_FDCWD, path, 0, Native.STATX_TYPE, ref MemoryMarshal.GetReference(stat)) == 0) return Kind(stat);
                int errno = Marshal.GetLastPInvokeError();
                if (errno is Native.ENOENT or Native.ENOTDIR) return null;
            }
            catch (EntryPointNotFoundException)
            {
            }
        }

        return Directory.Exists(path) ? "文件夹" : null;
    }

    /// <summary>
    /// The type is asked of the path before anything is opened, and asked again of what was opened (without
    /// blocking), so that a pipe put in the file's place between the two is still refused. Null when the
    /// system has no statx call (the portable way is used then).
    /// </summary>
    private static RegularFileRead? LinuxRead(string path, int maxBytes)
    {
        Span<byte> stat = stackalloc byte[Native.StatxSize];
        int result;
        try
        {
            result = Native.statx(Native.AT_FDCWD, path, 0, Native.STATX_TYPE | Native.STATX_SIZE, ref MemoryMarshal.GetReference(stat));
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return Missing(path);
            if (errno == Native.ENOSYS) return null;
            return new(RegularFileStatus.Unreadable, null, $"文件 {path} 无法读取 (errno {errno})");
        }

        if (Kind(stat) is { } kind) return NotRegular(path, kind);
        long size = Size(stat);
        if (size > maxBytes) return TooLarge(path, size, maxBytes);

        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return Missing(path);
            return new(RegularFileStatus.Unreadable, null, $"文件 {path} 无法读取 (errno {errno})");
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE | Native.STATX_SIZE, ref MemoryMarshal.GetReference(stat)) != 0)
            return new(RegularFileStatus.Unreadable, null, $"文件 {path} 无法读取 (errno {Marshal.GetLastPInvokeError()})");
        if (Kind(stat) is { } opened) return NotRegular(path, opened);
        return ReadBounded(path, handle, maxBytes, Size(stat));
    }

    /// <summary>Null for a plain file, else what the path holds.</summary>
    private static string? Kind(ReadOnlySpan<byte> stat)
    {
        int mode = BitConverter.ToUInt16(stat[Native.ModeOffset..]) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x4000 => "文件夹",
            0x1000 => "管道",
            0x2000 or 0x6000 => "设备",
            0xC000 => "套接字",
            _ => "特殊文件",
        };
    }

    private static long Size(ReadOnlySpan<byte> stat) => (long)BitConverter.ToUInt64(stat[Native.SizeOffset..]);

    /// <summary>Where the system cannot say what a path holds: a folder is refused, a file read up to the bound.</summary>
    private static RegularFileRead PortableRead(string path, int maxBytes)
    {
        if (Directory.Exists(path)) return NotRegular(path, "文件夹");
        var info = new FileInfo(path);
        if (!info.Exists) return Missing(path);
        if (info.Length > maxBytes) return TooLarge(path, info.Length, maxBytes);
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadBounded(path, handle, maxBytes, info.Length);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Missing(path);
        }
    }

    /// <summary>
    /// The file as its size said (one array of that size, as a save's read wants it), then one byte more to be sure
    /// it ended there; a file that goes on (still growing, or one whose size says nothing) is read on up to the
    /// bound plus one byte.
    /// </summary>
    private static RegularFileRead ReadBounded(string path, SafeFileHandle handle, int maxBytes, long expected)
    {
        int size = (int)Math.Clamp(expected, 0, maxBytes);
        var buffer = GC.AllocateUninitializedArray<byte>(size);
        int length = 0;
        while (length < size)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (n == 0) return new(RegularFileStatus.Read, buffer[..length], null); // cut short while it was read
            length += n;
        }

        Span<byte> probe = stackalloc byte[1];
        if (RandomAccess.Read(handle, probe, length) == 0) return new(RegularFileStatus.Read, buffer, null);
        if (length >= maxBytes) return TooLarge(path, -1, maxBytes);

        var grown = new byte[Math.Min(Math.Max(size * 2, 4096), maxBytes + 1)];
        buffer.AsSpan(0, length).CopyTo(grown);
        grown[length++] = probe[0];
        while (true)
        {
            if (length == grown.Length)
            {
                if (grown.Length > maxBytes) return TooLarge(path, -1, maxBytes);
                Array.Resize(ref grown, (int)Math.Min(grown.Length * 2L, maxBytes + 1L));
            }

            int n = RandomAccess.Read(handle, grown.AsSpan(length), length);
            if (n == 0) break;
            length += n;
        }

        if (length > maxBytes) return TooLarge(path, -1, maxBytes);
        return new(RegularFileStatus.Read, grown[..length], null);
    }

    private static partial class Native
    {
        public const int AT_FDCWD = -100;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1;
        public const uint STATX_SIZE = 0x200;
        public const int O_RDONLY = 0;
        public const int O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public const int ENOENT = 2;
        public const int ENOTDIR = 20;
        public const int ENOSYS = 38;

        // struct statx is laid out the same on every Linux architecture: its mode is the 16 bits at 28, its size
        // the 64 bits at 40, and it is 256 bytes long.
        public const int StatxSize = 256;
        public const int ModeOffset = 28;
        public const int SizeOffset = 40;

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);
    }
}
