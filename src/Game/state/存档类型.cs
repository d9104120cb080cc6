using Platform;
using Platform.Serialization;

namespace Game;

/// <summary>The classes a save file may hold, by the class names written in the file. Nothing else is ever read back.</summary>
public static class 存档类型
{
    /// <summary>Library name written for the game's classes; reading does not check it.</summary>
    public const string 程序集名称 = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static readonly NrbfTypeMap 映射 = new NrbfTypeMap(程序集名称)
        .Add<游戏存档数据>(nameof(游戏存档数据))
        .Add<玩家>(nameof(玩家))
        .Add<兵种>(nameof(兵种))
        .Add<主动技能>(nameof(主动技能))
        .Add<被动技能>(nameof(被动技能))
        .Add<地图事件>(nameof(地图事件))
        .Add<地图事件生成规则>(nameof(地图事件生成规则))
        .Add<种族>(nameof(种族))
        .Add<职业>(nameof(职业))
        .Add<主动技能类型>(nameof(主动技能类型));

    /// <summary>
    /// Builds the save format (the classes' fields and their offsets, the list and dictionary helpers, the names a
    /// file uses) and runs the writer and the reader on a graph shaped like a save, on a background thread, so that
    /// the first save and the first read of the run cost about what later ones do. It takes about 60 ms in the
    /// published (ReadyToRun) build and 85 ms otherwise: started with the tables it is not done by the start-up read,
    /// which then does the work itself; started when the program starts (the window takes longer than that to open) it
    /// is. Once the data folder is known, <see cref="接着预读"/> adds the save file itself.
    /// </summary>
    public static Task<存档预读?> 预热() => Task.Run(() =>
    {
        准备格式();
        return (存档预读?)null;
    });

    /// <summary>The scratch file the preparation rewrites once and removes, in the data folder.</summary>
    public const string 预热文件名 = "存档预热.tmp";

    /// <summary>
    /// After <paramref name="准备"/> (a preparation started before the data folder was known), reads the main save
    /// file, runs the reader and the save's checks on it and keeps its bytes for the start-up read (<see cref="存档预读"/>):
    /// that read then runs on code that has already run on this very file, and does not read the file again.
    /// It also runs the rewrite of a file once on a scratch file of its own in the data folder (created, rewritten,
    /// removed), so that the first save does not pay for the first calls of the file code either.
    /// </summary>
    public static Task<存档预读?> 接着预读(Task<存档预读?> 准备, string 正式存档文件) =>
        准备.ContinueWith(_ =>
        {
            var found = 预读(正式存档文件);
            // Beside the save, on the disk the saves go to, under one name: a run stopped in the middle of it leaves
            // at most this one small file, which the next start rewrites and removes.
            string folder = Path.GetDirectoryName(正式存档文件) is { Length: > 0 } f ? f : ".";
            DiskFiles.Instance.WarmUp(Path.Combine(folder, 预热文件名));
            return found;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private static void 准备格式()
    {
        try
        {
            映射.Prepare(typeof(游戏存档数据));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only the first save's speed depends on it; the save itself will report any real fault.
            Log.Warn($"存档预热失败: {ex.Message}");
        }
    }

    /// <summary>The main file's bytes and stamp, or null when there is none or it cannot be read (the start-up read then reports why).</summary>
    private static 存档预读? 预读(string 文件)
    {
        try
        {
            var disk = DiskFiles.Instance;
            if (disk.Stamp(文件) is not { } before) return null;
            byte[] bytes = disk.ReadAll(文件, 读取限制.MaxBytes);
            // Written while it was read: these bytes may be neither content, so the start-up read reads it again.
            if (disk.Stamp(文件) != before) return null;
            try
            {
                if (NrbfSerializer.Deserialize(bytes, 映射, 读取限制) is 游戏存档数据 root) _ = 存档校验.检查(root);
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

    /// <summary>
    /// What one save file may hold. The largest save a real game has written is about 90 KB in 3,600 records
    /// with no array longer than a few dozen elements; the limits leave room for ten times that (and for the
    /// benchmarks' 600 KB save of 2,000 units) while keeping the worst damaged or hostile file within them to about
    /// 12 ms and 10 MB (bench/HostileSaveBench: the most objects, array elements, waiting references and text a file
    /// can hold; records, elements and references are counted as they are read, so a file over a limit stops there).
    /// </summary>
    public static readonly NrbfReadLimits 读取限制 = new()
    {
        MaxBytes = 1024 * 1024,
        MaxRecords = 100_000,
        MaxArrayLength = 65_536,
        MaxTotalElements = 262_144,
    };
}
