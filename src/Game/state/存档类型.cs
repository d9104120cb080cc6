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
    /// file uses) and runs the writer and the reader once on a small graph, on a background thread, so that the
    /// first save and the first read of the run cost about what later ones do. It takes about 60 ms in the published
    /// (ReadyToRun) build and 85 ms otherwise: started with the tables it is not done by the start-up read, which
    /// then does the work itself; started when the program starts (the window takes longer than that to open) it is.
    /// </summary>
    public static Task 预热() => Task.Run(() =>
    {
        try
        {
            映射.Prepare(typeof(游戏存档数据));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only the first save's speed depends on it; the save itself will report any real fault.
            Platform.Log.Warn($"存档预热失败: {ex.Message}");
        }
    });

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
