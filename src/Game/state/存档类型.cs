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
