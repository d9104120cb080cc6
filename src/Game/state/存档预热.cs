using Platform;
using Platform.Serialization;

namespace Game;

/// <summary>
/// An optional service a host may start with the program, so that the first read of the save and the first
/// save of the run cost about what later ones do. On a background thread it builds the save format (the
/// classes' fields, the list and dictionary helpers, the names a file uses) and runs the writer and the reader
/// on a graph shaped like a save; once the data folder is known (<see cref="读取"/>), it reads the main save
/// file ahead, runs the reader and the save's checks on it, keeps its bytes for the start-up read, and runs the
/// rewrite of a file once on a scratch file of its own. The desktop host starts it before its window opens
/// (which takes longer than all of this); a host that does not (tests, tools) pays for the first calls itself.
/// </summary>
public sealed class 存档预热
{
    /// <summary>The scratch file the service rewrites once and removes, in the data folder.</summary>
    public const string 预热文件名 = "存档预热.tmp";

    private Task<存档预读?> _任务;

    internal 存档预热(Task<存档预读?> 任务) => _任务 = 任务;

    /// <summary>Starts building the save format on a background thread.</summary>
    public static 存档预热 开始(Logger? 日志 = null) => new(Task.Run(() =>
    {
        准备格式(日志);
        return (存档预读?)null;
    }));

    /// <summary>What the service has done so far; done once it has read the save ahead (when it was asked to).</summary>
    public Task 完成 => _任务;

    /// <summary>The save read ahead, once done (none when there was no file, or none was asked for).</summary>
    internal Task<存档预读?> 结果 => _任务;

    /// <summary>
    /// Once the format is built, reads the main save of <paramref name="数据文件夹"/> ahead (<see cref="存档预读"/>) and
    /// runs the file code once on a scratch file beside it (created, rewritten, removed): beside the save, on the
    /// disk the saves go to, under one name, so that a run stopped in the middle of it leaves at most this one small
    /// file, which the next start rewrites and removes.
    /// </summary>
    public void 读取(string 数据文件夹)
    {
        string file = 存档.正式存档文件(数据文件夹);
        _任务 = _任务.ContinueWith(_ =>
        {
            var found = 预读(file);
            string folder = Path.GetDirectoryName(file) is { Length: > 0 } f ? f : ".";
            DiskFiles.Instance.WarmUp(Path.Combine(folder, 预热文件名));
            return found;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// The bytes read ahead from <paramref name="路径"/>, when they were and the file's stamp has not changed since
    /// (<paramref name="stamp"/>, null when the file is gone). The first read lets go of them whatever it finds: a later
    /// read reads the file. A service still under way lets go of its bytes as soon as it is done, since the read did
    /// not wait for them.
    /// </summary>
    internal byte[]? 取出(string 路径, FileStamp? stamp)
    {
        var task = _任务;
        if (!task.IsCompleted)
        {
            task.ContinueWith(static t => t.Result?.取出("", null), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return null;
        }
        return task.IsCompletedSuccessfully && task.Result is { } ahead ? ahead.取出(路径, stamp) : null;
    }

    private static void 准备格式(Logger? log)
    {
        try
        {
            存档类型.映射.Prepare(typeof(游戏存档数据));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only the first save's speed depends on it; the save itself will report any real fault.
            log?.Warn($"存档预热失败: {ex.Message}");
        }
    }

    /// <summary>The main file's bytes and stamp, or null when there is none or it cannot be read (the start-up read then reports why).</summary>
    internal static 存档预读? 预读(string 文件)
    {
        try
        {
            var disk = DiskFiles.Instance;
            if (disk.Stamp(文件) is not { } before) return null;
            byte[] bytes = disk.ReadAll(文件, 存档类型.读取限制.MaxBytes);
            // Written while it was read: these bytes may be neither content, so the start-up read reads it again.
            if (disk.Stamp(文件) != before) return null;
            try
            {
                if (NrbfSerializer.Deserialize(bytes, 存档类型.映射, 存档类型.读取限制) is 游戏存档数据 root) _ = 存档校验.检查(root);
            }
            catch (NrbfUnreadableException)
            {
                // The start-up read refuses these same bytes and says why.
            }
            return new 存档预读(文件, before, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>
/// The main save file's bytes as the warm-up read them (<see cref="存档预热"/>), with the file's stamp at that moment.
/// The start-up read (<see cref="存档.读取存档"/>) takes them instead of reading the file again, once, and only while the
/// file's stamp is still the same: the game reads one content of the file, never two.
/// </summary>
public sealed class 存档预读
{
    private byte[]? _内容;

    public 存档预读(string 路径, FileStamp 时间, byte[] 内容)
    {
        this.路径 = 路径;
        this.时间 = 时间;
        _内容 = 内容;
    }

    public string 路径 { get; }

    public FileStamp 时间 { get; }

    /// <summary>
    /// The bytes, when they are those of <paramref name="文件"/> as it stands (its stamp <paramref name="现在"/> is still
    /// <see cref="时间"/>; null when there is no such file now); otherwise null. Either way they are handed out at most
    /// once and let go of by this object.
    /// </summary>
    public byte[]? 取出(string 文件, FileStamp? 现在)
    {
        byte[]? bytes = Interlocked.Exchange(ref _内容, null);
        return 文件 == 路径 && 现在 == 时间 ? bytes : null;
    }
}
