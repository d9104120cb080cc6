using Platform;

namespace Game;

/// <summary>
/// Recruitment: the five refresh tiers, the tier in use and the current row of five offers. Every offer is an
/// independent deep copy of a human unit type. Not saved.
/// </summary>
public sealed class 招募数据
{
    public Dictionary<int, 招募刷新规则> 刷新规则字典;
    public int 当前使用招募数据索引;
    public Dictionary<int, 兵种> 可招募兵种字典;

    public 招募数据()
    {
        刷新规则字典 = new Dictionary<int, 招募刷新规则>
        {
            [0] = new 招募刷新规则(0, 5, "0.7,0.25,0.05,0,0,0,0,0"),
            [1] = new 招募刷新规则(1, 30, "0,0.6,0.3,0.1,0,0,0,0"),
            [2] = new 招募刷新规则(2, 100, "0,0,0.6,0.3,0.1,0,0,0"),
            [3] = new 招募刷新规则(3, 500, "0,0,0,0.6,0.3,0.1,0,0"),
            [4] = new 招募刷新规则(4, 5000, "0,0,0,0,0.6,0.3,0.099,0.001"),
        };
        当前使用招募数据索引 = 0;
        可招募兵种字典 = new Dictionary<int, 兵种>();
    }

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
