using Game;
using Game.Tests.Support;

namespace Game.Tests.Rules;

public class 招募数据Tests
{
    [Theory]
    [InlineData(0, 0.95f, 2)]
    [InlineData(0, 0.9500001f, 3)]
    [InlineData(0, 0.7f, 1)]
    [InlineData(0, 1f, 3)]
    [InlineData(4, 0.9995f, 8)]
    [InlineData(4, 0.999f, 7)]
    [InlineData(4, 0f, 1)]
    [InlineData(4, 1e-7f, 5)]
    [InlineData(1, 0f, 1)]
    [InlineData(1, 0.6f, 2)]
    [InlineData(3, 0.95f, 6)]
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
        var data = new 招募数据();
        Assert.Equal(new[] { 5, 30, 100, 500, 5000 }, data.刷新规则字典.Values.Select(r => r.消耗));
        Assert.Equal(Enumerable.Range(0, 5), data.刷新规则字典.Keys);
        Assert.All(data.刷新规则字典.Values, r => Assert.Equal(Enumerable.Range(1, 8), r.等级_概率_字典.Keys));
        Assert.Equal(0.001f, data.刷新规则字典[4].等级_概率_字典[8]);
        Assert.Same(data.刷新规则字典[0], data.招募条件);
        Assert.Empty(data.可招募兵种字典);
        foreach (var rule in data.刷新规则字典.Values)
        {
            float s = 0;
            foreach (var p in rule.等级_概率_字典.Values) s = (float)(s + p);
            Assert.Equal(1f, s);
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
