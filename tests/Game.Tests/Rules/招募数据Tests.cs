using Game;
using Game.Tests.Support;

namespace Game.Tests.Rules;

public class 招募数据Tests
{
    /// <summary>Each tier's draws at the edges of its levels, from the table: (tier, draw, level expected).</summary>
    public static TheoryData<int, float, int> 边界抽取()
    {
        using var env = new 游戏测试环境();
        var data = new TheoryData<int, float, int>();
        foreach (var rule in new 招募数据().刷新规则字典.Values)
        {
            // A draw of exactly 0 is level 1 under every tier (the running sum starts there).
            data.Add(rule.索引, 0f, 1);
            float s = 0f;
            foreach (var (level, p) in rule.等级_概率_字典)
            {
                if (p <= 0) continue;
                // Just above the sum so far opens this level; its own sum is still inside it.
                if (s > 0) data.Add(rule.索引, MathF.BitIncrement(s), level);
                else data.Add(rule.索引, 1e-7f, level);
                s = (float)(s + p);
                data.Add(rule.索引, MathF.Min(s, 1f), level);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(边界抽取))]
    public void 等级按累加概率抽取(int rule, float draw, int level)
    {
        using var env = new 游戏测试环境();
        env.预设随机数().Floats(draw);
        var data = new 招募数据 { 当前使用招募数据索引 = rule };
        Assert.Equal(level, data.确定招募兵种等级());
    }

    [Fact]
    public void 五档规则()
    {
        using var env = new 游戏测试环境();
        var data = new 招募数据();
        Assert.Equal(Enumerable.Range(0, 5), data.刷新规则字典.Keys.Order());
        var costs = data.刷新规则字典.OrderBy(r => r.Key).Select(r => r.Value.消耗).ToList();
        Assert.Equal(costs.Order(), costs);
        Assert.Equal(costs.Count, costs.Distinct().Count());
        Assert.All(data.刷新规则字典.Values, r => Assert.Equal(Enumerable.Range(1, 8), r.等级_概率_字典.Keys));
        // The dearest tier is the only one that can roll level 8.
        Assert.All(data.刷新规则字典.Values, r => Assert.Equal(r.索引 == 4, r.等级_概率_字典[8] > 0));
        Assert.Same(data.刷新规则字典[0], data.招募条件);
        Assert.Empty(data.可招募兵种字典);
        foreach (var rule in data.刷新规则字典.Values)
        {
            float s = 0;
            foreach (var p in rule.等级_概率_字典.Values) s = (float)(s + p);
            Assert.Equal(1f, s, 1e-4f);
        }
    }

    [Fact]
    public void 规则文字的空白被去掉()
    {
        var rule = new 招募刷新规则(7, 9, " 0.5 , 0.5");
        Assert.Equal(new Dictionary<int, float> { [1] = 0.5f, [2] = 0.5f }, rule.等级_概率_字典);
    }

    [Fact]
    public void 刷新得到五个独立副本()
    {
        using var env = new 游戏测试环境();
        资源.单例.单位数据 = new 单位数据();
        var table = 资源.单例.单位数据.等级_人族兵种列表_字典;
        var data = new 招募数据();
        data.招募刷新();
        // Every slot draws level 1 and its first unit type.
        env.预设随机数().Floats(0, 0, 0, 0, 0).Ints(0, 0, 0, 0, 0);
        data.招募刷新();

        Assert.Equal(Enumerable.Range(0, 5), data.可招募兵种字典.Keys);
        var offers = data.可招募兵种字典.Values.ToList();
        Assert.All(offers, o => Assert.Equal(table[1][0].索引, o.索引));
        Assert.Equal(5, offers.Distinct().Count());
        Assert.Equal(5, offers.Select(o => o.被动技能).Distinct().Count());
        Assert.DoesNotContain(offers, o => ReferenceEquals(o, table[1][0]) || ReferenceEquals(o.被动技能, table[1][0].被动技能));
        offers[0].未招募 = false;
        offers[0].血量 = 0;
        Assert.True(table[1][0].未招募);
        Assert.NotEqual(0, table[1][0].血量);
    }
}
