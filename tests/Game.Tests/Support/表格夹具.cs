using Game;
using Platform;

namespace Game.Tests.Support;

/// <summary>
/// A throw-away resources folder holding small tables, with an engine over it made current, so table and
/// generation rules can be checked on data shaped to show one fault.
/// </summary>
public sealed class 表格夹具 : IDisposable
{
    public const string 被动表头 = "索引,名称,技能强度,技能间隔,技能文字,技能范围";
    public const string 主动表头 = "索引,名称,类型,职业,等级,战力,技能范围,消耗蓝量,群攻数量,颜色";
    public const string 兵种表头 = "索引,名称,种族,职业,等级,血量,战力,防御,蓝量,蓄魔速度,价格,被动技能,主动技能";

    public 表格夹具(string 被动技能, string 主动技能, string 兵种)
    {
        Root = Path.Combine(Path.GetTempPath(), "renzu-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "csv"));
        写("被动技能", 被动技能);
        写("主动技能", 主动技能);
        写("兵种", 兵种);
        // The recruitment and battle tables as shipped: the tests here are about the three unit tables.
        foreach (string table in new[] { 招募数据.表名, 战斗规则.表名 })
            File.Copy(Path.Combine(游戏测试环境.资源目录, "csv", table + ".csv"), Path.Combine(Root, "csv", table + ".csv"));
        Host = new GameHost(Root);
    }

    /// <summary>Tables with one passive skill (key 1), one active skill (key 1) and the given unit rows.</summary>
    public static 表格夹具 兵种表(params string[] 兵种行) => new(
        行(被动表头, "1,啃咬,1,1,咬一口,100"),
        行(主动表头, "1,火雨,1,10,1,40,700,30,4,ff6a00"),
        行(new[] { 兵种表头 }.Concat(兵种行).ToArray()));

    public string Root { get; }

    public GameHost Host { get; }

    /// <summary>Lines joined with carriage return and line feed, as the shipped tables are.</summary>
    public static string 行(params string[] lines) => string.Join("\r\n", lines) + "\r\n";

    public void 写(string table, string text) => File.WriteAllText(Path.Combine(Root, "csv", table + ".csv"), text);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A random source that records the bounds it was asked for and answers with the lowest or highest value allowed.</summary>
public sealed class 记录随机数 : IRandomSource
{
    public bool 取最大 { get; set; }

    public List<(float, float)> 浮点范围 { get; } = new();

    public List<(int, int)> 整数范围 { get; } = new();

    public float Range(float min, float max)
    {
        浮点范围.Add((min, max));
        return 取最大 ? max : min;
    }

    public int Range(int min, int max)
    {
        整数范围.Add((min, max));
        return 取最大 ? max - 1 : min;
    }
}
