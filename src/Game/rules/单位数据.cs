using System.Reflection;

namespace Game;

/// <summary>
/// The unit and skill tables: reads "csv/被动技能", "csv/主动技能" and "csv/兵种", links every unit type to
/// its two skills and indexes the unit types by key, by race and (human units) by level. A plain object made
/// once at start-up (with its constructor) and read-only afterwards; users deep-copy the records before
/// changing them.
/// </summary>
public sealed class 单位数据
{
    public const string 被动技能表 = "被动技能";
    public const string 主动技能表 = "主动技能";
    public const string 兵种表 = "兵种";

    /// <summary>The columns each table must have (the active skill table may leave out the columns its skills do not use).</summary>
    public static readonly string[] 被动技能必需列 = { "索引", "名称", "技能强度", "技能间隔", "技能文字", "技能范围" };
    public static readonly string[] 主动技能必需列 = { "索引", "名称", "类型", "职业", "等级", "战力", "技能范围", "消耗蓝量", "颜色" };
    public static readonly string[] 兵种必需列 = { "索引", "名称", "种族", "职业", "等级", "血量", "战力", "防御", "蓝量", "蓄魔速度", "价格", "被动技能", "主动技能" };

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
            for (int j = 0; j < columns; j++)
                检查被动技能(skill, grid, i, j);
            添加(被动技能字典, skill.索引, skill, 被动技能表, grid, i, key);
        }
        检查必需列(被动技能表, grid, columns, 被动技能必需列);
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
            for (int j = 0; j < columns; j++)
                检查主动技能(skill, grid, i, j);
            添加(主动技能字典, skill.索引, skill, 主动技能表, grid, i, key);
        }
        检查必需列(主动技能表, grid, columns, 主动技能必需列);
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
            for (int j = 0; j < columns; j++)
                检查兵种(unit, grid, i, j);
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
        检查必需列(兵种表, grid, columns, 兵种必需列);
    }

    /// <summary>The public field named by each header cell; a header that names no field, or a missing needed column, is a data error.</summary>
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

    /// <summary>A column the game reads from every row must be in the header (checked after the rows, whose own faults are more precise).</summary>
    private static void 检查必需列(string table, string[,] grid, int columns, string[] needed)
    {
        foreach (string column in needed)
        {
            bool found = false;
            for (int j = 0; j < columns && !found; j++) found = grid[0, j] == column;
            if (!found) throw new 数据错误(table, 1, column, "", "表头缺少这一列");
        }
    }

    // ------------------------------------------------------------------ value ranges

    private static void 检查被动技能(被动技能 p, string[,] grid, int i, int j)
    {
        switch (grid[0, j])
        {
            case "技能强度": 要求(p.技能强度 >= 0 && float.IsFinite(p.技能强度), 被动技能表, grid, i, j, "技能强度要是不小于 0 的有限数"); break;
            case "技能间隔": 要求(p.技能间隔 > 0 && float.IsFinite(p.技能间隔), 被动技能表, grid, i, j, "技能间隔要是大于 0 的有限数"); break;
            case "技能范围": 要求(p.技能范围 >= 0, 被动技能表, grid, i, j, "技能范围不能为负"); break;
        }
    }

    private static void 检查主动技能(主动技能 a, string[,] grid, int i, int j)
    {
        string column = grid[0, j];
        switch (column)
        {
            case "类型": 要求(Enum.IsDefined(a.类型), 主动技能表, grid, i, j, "不是已知的主动技能类型"); return;
            case "职业": 要求(Enum.IsDefined(a.职业), 主动技能表, grid, i, j, "不是已知的职业"); return;
            case "颜色": return;
        }
        var field = typeof(主动技能).GetField(column);
        if (field?.FieldType == typeof(float))
        {
            float v = (float)field.GetValue(a)!;
            要求(float.IsFinite(v) && v >= 0, 主动技能表, grid, i, j, "要是不小于 0 的有限数");
        }
        else if (field?.FieldType == typeof(int) && column != "索引")
        {
            要求((int)field.GetValue(a)! >= 0, 主动技能表, grid, i, j, "不能为负");
        }
    }

    private static void 检查兵种(兵种 u, string[,] grid, int i, int j)
    {
        switch (grid[0, j])
        {
            case "种族": 要求(Enum.IsDefined(u.种族), 兵种表, grid, i, j, "不是已知的种族"); break;
            case "职业": 要求(Enum.IsDefined(u.职业), 兵种表, grid, i, j, "不是已知的职业"); break;
            case "等级": 要求(u.等级 >= 1, 兵种表, grid, i, j, "等级至少为 1"); break;
            case "血量": 要求(u.血量 >= 1, 兵种表, grid, i, j, "血量至少为 1"); break;
            case "战力": 要求(u.战力 >= 0, 兵种表, grid, i, j, "战力不能为负"); break;
            case "防御": 要求(u.防御 >= 0, 兵种表, grid, i, j, "防御不能为负"); break;
            case "蓝量": 要求(u.蓝量 >= 0, 兵种表, grid, i, j, "蓝量不能为负"); break;
            case "价格": 要求(u.价格 >= 1, 兵种表, grid, i, j, "价格至少为 1（敌人队伍按价格购买，价格小于 1 买不完）"); break;
            case "蓄魔速度":
                // A unit without an active skill charges no mana (0); one with a skill must charge at a finite positive speed.
                要求(float.IsFinite(u.蓄魔速度) && u.蓄魔速度 >= 0, 兵种表, grid, i, j, "蓄魔速度要是不小于 0 的有限数");
                要求(u.主动技能 == null || u.蓄魔速度 > 0, 兵种表, grid, i, j, "有主动技能的兵种蓄魔速度要大于 0");
                break;
        }
    }

    private static void 要求(bool ok, string table, string[,] grid, int i, int j, string reason)
    {
        if (!ok) throw new 数据错误(table, i + 1, grid[0, j], grid[i, j], reason);
    }

    /// <summary>
    /// What the game needs from the tables as a whole: a level-1 human unit (the first offers and the
    /// fallback level of every recruit roll), units of every race a quest names, and human units of every
    /// level a recruit tier can roll. Called once the rules exist; a gap is a data error of the unit table.
    /// </summary>
    public void 检查整体(地图数据 地图, 招募数据 招募)
    {
        if (!等级_人族兵种列表_字典.TryGetValue(1, out var first) || first.Count == 0)
            throw 表缺少("等级", "1", "没有等级 1 的人族兵种，第一批招募无兵可选");
        foreach (var rule in 地图.地图事件字典.Values)
            foreach (int race in rule.种族范围列表)
                if (!种族_兵种列表_字典.TryGetValue((种族)race, out var units) || units.Count == 0)
                    throw 表缺少("种族", race.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        方法.拼接("任务“{0}”的敌人种族 {1} 没有兵种", rule.名称, (种族)race));
        foreach (var tier in 招募.刷新规则字典.Values)
            foreach (var (level, p) in tier.等级_概率_字典)
                if (p > 0 && (!等级_人族兵种列表_字典.TryGetValue(level, out var humans) || humans.Count == 0))
                    throw 表缺少("等级", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        方法.拼接("招募档位 {0} 会抽到等级 {1}，但没有这个等级的人族兵种", tier.索引, level));
    }

    private static 数据错误 表缺少(string column, string cell, string reason) => new(兵种表, 0, column, cell, reason);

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
