using Platform;

namespace Game;

/// <summary>
/// Recruitment: the five refresh tiers (read from the recruitment table), the tier in use and the current row of five offers. Every offer is an
/// independent deep copy of a human unit type. Not saved.
/// </summary>
public sealed class 招募数据
{
    public Dictionary<int, 招募刷新规则> 刷新规则字典;
    public int 当前使用招募数据索引;
    public Dictionary<int, 兵种> 可招募兵种字典;

    public const string 表名 = "招募";
    public const int 档位数 = 5;
    public const int 最高等级 = 8;

    /// <summary>The refresh tiers from "csv/招募" (columns 索引, 消耗, 等级1 … 等级8; keys 0 to 4).</summary>
    public 招募数据()
    {
        刷新规则字典 = new Dictionary<int, 招募刷新规则>();
        方法.读取csv(表名, 读取);
        当前使用招募数据索引 = 0;
        可招募兵种字典 = new Dictionary<int, 兵种>();
    }

    /// <summary>
    /// Every tier 0 to 4 once, a cost of at least 1 gold, each level's probability in [0, 1] and their sum 1
    /// (within a rounding); anything else is a data error naming the cell.
    /// </summary>
    private void 读取(string[,] grid, int rows, int columns)
    {
        int 列(string header)
        {
            for (int j = 0; j < columns; j++)
                if (grid[0, j] == header) return j;
            throw new 数据错误(表名, 1, header, "", "表头缺少这一列");
        }
        int key = 列("索引"), cost = 列("消耗");
        var levels = new int[最高等级];
        for (int l = 0; l < 最高等级; l++) levels[l] = 列(方法.拼接("等级{0}", l + 1));
        for (int i = 1; i < rows; i++)
        {
            int k = 整数(grid, i, key), c = 整数(grid, i, cost);
            if (k < 0 || k >= 档位数) throw new 数据错误(表名, i + 1, "索引", grid[i, key], 方法.拼接("档位要在 0 到 {0} 之间", 档位数 - 1));
            if (c < 1) throw new 数据错误(表名, i + 1, "消耗", grid[i, cost], "刷新至少要 1 金币");
            var odds = new string[最高等级];
            float sum = 0;
            for (int l = 0; l < 最高等级; l++)
            {
                string cell = grid[i, levels[l]];
                if (!float.TryParse(cell, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p)
                    || !(p >= 0 && p <= 1))
                    throw new 数据错误(表名, i + 1, grid[0, levels[l]], cell, "概率要是 0 到 1 之间的数");
                odds[l] = cell;
                sum += p;
            }
            if (MathF.Abs(sum - 1) > 1e-4f)
                throw new 数据错误(表名, i + 1, "等级1", grid[i, levels[0]], 方法.拼接("各等级的概率加起来是 {0}，要是 1", sum));
            if (!刷新规则字典.TryAdd(k, new 招募刷新规则(k, c, string.Join(",", odds))))
                throw new 数据错误(表名, i + 1, "索引", grid[i, key], 方法.拼接("档位 {0} 重复", k));
        }
        for (int k = 0; k < 档位数; k++)
            if (!刷新规则字典.ContainsKey(k)) throw new 数据错误(表名, 0, "索引", k.ToString(System.Globalization.CultureInfo.InvariantCulture), "表里缺少这个档位");
    }

    private static int 整数(string[,] grid, int i, int j) =>
        int.TryParse(grid[i, j], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new 数据错误(表名, i + 1, grid[0, j], grid[i, j], "不是整数");

    /// <summary>The tier in use.</summary>
    public 招募刷新规则 招募条件 => 刷新规则字典[当前使用招募数据索引];

    /// <summary>Rolls a new row of offers in slots 0 to 4. Charges nothing; the caller takes the cost.</summary>
    public void 招募刷新()
    {
        可招募兵种字典.Clear();
        for (int i = 0; i < 5; i++) 可招募兵种字典[i] = 确定招募兵种();
    }

    /// <summary>A copy of a human unit type of a rolled level, chosen uniformly within that level.</summary>
    public 兵种 确定招募兵种()
    {
        int level = 确定招募兵种等级();
        var list = 资源.单例.单位数据.等级_人族兵种列表_字典[level];
        return 方法.深拷贝(list[GameRandom.Range(0, list.Count)]);
    }

    /// <summary>
    /// The level whose running probability sum (single precision, level 1 first) first reaches the draw; 1 when
    /// none does. A draw of exactly 0 therefore gives level 1 under every tier.
    /// </summary>
    public int 确定招募兵种等级()
    {
        float r = 方法.随机数();
        float s = 0f;
        foreach (var (level, p) in 招募条件.等级_概率_字典)
        {
            s = (float)(s + p);
            if (r <= s) return level;
        }
        return 1;
    }
}
