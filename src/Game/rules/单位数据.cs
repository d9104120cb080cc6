using System.Reflection;

namespace Game;

/// <summary>
/// The unit and skill tables: reads "csv/被动技能", "csv/主动技能" and "csv/兵种", links every unit type to
/// its two skills and indexes the unit types by key, by race and (human units) by level. Created once at
/// start-up and read-only afterwards; users deep-copy the records before changing them.
/// </summary>
/// <remarks>
/// In the game's design this was a script component, but it is only ever used as a plain object: it is made
/// with its constructor, never attached to a screen object and never stepped per frame, so it is a plain class.
/// </remarks>
public sealed class 单位数据
{
    public const string 被动技能表 = "被动技能";
    public const string 主动技能表 = "主动技能";
    public const string 兵种表 = "兵种";

    public Dictionary<int, 兵种> 兵种字典;
    public Dictionary<int, List<兵种>> 等级_人族兵种列表_字典;
    public Dictionary<种族, List<兵种>> 种族_兵种列表_字典;
    public Dictionary<int, 被动技能> 被动技能字典;
    public Dictionary<int, 主动技能> 主动技能字典;

    public 单位数据()
    {
        兵种字典 = new Dictionary<int, 兵种>();
        等级_人族兵种列表_字典 = new Dictionary<int, List<兵种>>();
        种族_兵种列表_字典 = new Dictionary<种族, List<兵种>>();
        被动技能字典 = new Dictionary<int, 被动技能>();
        主动技能字典 = new Dictionary<int, 主动技能>();
        // Unit rows name skills by key, so both skill maps are complete before the unit table is read.
        方法.读取csv(被动技能表, 读取被动技能);
        方法.读取csv(主动技能表, 读取主动技能);
        方法.读取csv(兵种表, 读取兵种);
    }

    private void 读取被动技能(string[,] grid, int rows, int columns)
    {
        var fields = 表头字段<被动技能>(被动技能表, grid, columns);
        int key = 索引列(被动技能表, grid, columns);
        for (int i = 1; i < rows; i++)
        {
            var skill = new 被动技能();
            for (int j = 0; j < columns; j++)
                写入字段(被动技能表, grid, i, j, fields[j], skill);
            添加(被动技能字典, skill.索引, skill, 被动技能表, grid, i, key);
        }
    }

    private void 读取主动技能(string[,] grid, int rows, int columns)
    {
        var fields = 表头字段<主动技能>(主动技能表, grid, columns);
        int key = 索引列(主动技能表, grid, columns);
        for (int i = 1; i < rows; i++)
        {
            var skill = new 主动技能();
            for (int j = 0; j < columns; j++)
            {
                string cell = grid[i, j];
                switch (grid[0, j])
                {
                    case "类型":
                        skill.类型 = (主动技能类型)读整数(主动技能表, grid, i, j);
                        break;
                    case "职业":
                        skill.职业 = (职业)读整数(主动技能表, grid, i, j);
                        break;
                    default:
                        // An empty cell leaves the field at its default: most skills use only a few columns.
                        if (cell.Length == 0) break;
                        写入字段(主动技能表, grid, i, j, fields[j], skill);
                        break;
                }
            }
            添加(主动技能字典, skill.索引, skill, 主动技能表, grid, i, key);
        }
    }

    private void 读取兵种(string[,] grid, int rows, int columns)
    {
        var fields = 表头字段<兵种>(兵种表, grid, columns);
        int key = 索引列(兵种表, grid, columns);
        for (int i = 1; i < rows; i++)
        {
            var unit = new 兵种();
            for (int j = 0; j < columns; j++)
            {
                switch (grid[0, j])
                {
                    case "种族":
                        unit.种族 = (种族)读整数(兵种表, grid, i, j);
                        break;
                    case "职业":
                        unit.职业 = (职业)读整数(兵种表, grid, i, j);
                        break;
                    case "被动技能":
                    {
                        int k = 读整数(兵种表, grid, i, j);
                        unit.被动技能 = 被动技能字典.TryGetValue(k, out var p)
                            ? p
                            : throw new 数据错误(兵种表, i + 1, grid[0, j], grid[i, j], 方法.拼接("没有索引为 {0} 的被动技能", k));
                        break;
                    }
                    case "主动技能":
                    {
                        int k = 读整数(兵种表, grid, i, j);
                        if (k == 0) break;
                        unit.主动技能 = 主动技能字典.TryGetValue(k, out var a)
                            ? a
                            : throw new 数据错误(兵种表, i + 1, grid[0, j], grid[i, j], 方法.拼接("没有索引为 {0} 的主动技能", k));
                        break;
                    }
                    default:
                        写入字段(兵种表, grid, i, j, fields[j], unit);
                        break;
                }
            }
            if (unit.被动技能 == null)
                throw new 数据错误(兵种表, i + 1, "被动技能", "", "每个兵种都要有被动技能");
            unit.血量上限 = unit.血量;
            unit.蓝量上限 = unit.蓝量;
            添加(兵种字典, unit.索引, unit, 兵种表, grid, i, key);
            if (!种族_兵种列表_字典.TryGetValue(unit.种族, out var byRace))
                种族_兵种列表_字典[unit.种族] = byRace = new List<兵种>();
            byRace.Add(unit);
            if (unit.种族 == 种族.人族)
            {
                if (!等级_人族兵种列表_字典.TryGetValue(unit.等级, out var byLevel))
                    等级_人族兵种列表_字典[unit.等级] = byLevel = new List<兵种>();
                byLevel.Add(unit);
            }
        }
    }

    /// <summary>The public field named by each header cell; a header that names no field is a data error.</summary>
    private static FieldInfo[] 表头字段<T>(string table, string[,] grid, int columns)
    {
        var fields = new FieldInfo[columns];
        for (int j = 0; j < columns; j++)
        {
            fields[j] = typeof(T).GetField(grid[0, j], BindingFlags.Instance | BindingFlags.Public)
                ?? throw new 数据错误(table, 1, grid[0, j], grid[0, j], 方法.拼接("{0} 没有这个字段", typeof(T).Name));
        }
        return fields;
    }

    private static int 索引列(string table, string[,] grid, int columns)
    {
        for (int j = 0; j < columns; j++)
            if (grid[0, j] == "索引") return j;
        throw new 数据错误(table, 1, "索引", "", "表头缺少 索引 列");
    }

    private static void 写入字段(string table, string[,] grid, int i, int j, FieldInfo field, object record)
    {
        try
        {
            field.SetValue(record, 方法.转换(grid[i, j], field.FieldType));
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            throw new 数据错误(table, i + 1, grid[0, j], grid[i, j], 方法.拼接("不能转换为 {0}", 类型名(field.FieldType)), ex);
        }
    }

    private static int 读整数(string table, string[,] grid, int i, int j)
    {
        try
        {
            return (int)方法.转换(grid[i, j], typeof(int));
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            throw new 数据错误(table, i + 1, grid[0, j], grid[i, j], "不是整数", ex);
        }
    }

    private static void 添加<T>(Dictionary<int, T> map, int key, T record, string table, string[,] grid, int i, int keyColumn)
    {
        if (!map.TryAdd(key, record))
            throw new 数据错误(table, i + 1, "索引", grid[i, keyColumn], 方法.拼接("索引 {0} 重复", key));
    }

    private static string 类型名(Type t) =>
        t == typeof(int) ? "整数" : t == typeof(float) ? "小数" : t == typeof(bool) ? "布尔值" : t == typeof(string) ? "文字" : t.Name;
}
