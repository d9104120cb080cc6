using Game;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Rules;

public class 地图事件Tests
{
    // Unit rows: key, name, race, profession, level, health, power, defence, mana, charge, price, passive, active.
    private static string 行(int key, int race, int level, int price) => $"{key},单位{key},{race},9,{level},3,10,0,0,0,{price},1,0";

    private static 地图事件 事件(string races, string range, int stars = 1) =>
        new(new 地图事件生成规则(0, "测试", stars, 100, races, range));

    [Fact]
    public void 候选按等级稳定排序并给等级排名()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(行(1, 10, 3, 9), 行(2, 11, 1, 2), 行(3, 10, 1, 1), 行(4, 11, 2, 5));
        资源.单例.单位数据 = new 单位数据();

        var e = 事件("11,10", "1-1");

        Assert.Equal(new[] { 2, 3, 4, 1 }, e.队伍可出现兵种列表.Select(u => u.索引));
        Assert.Equal((1, 3), (e.可选兵种最小等级, e.可选兵种最大等级));
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 1, [3] = 2 }, e.兵种等级_对应索引_字典);
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 0 }, e.兵种等级_数量_字典);
        Assert.Empty(e.天数_兵种索引_数量_字典);
        Assert.Equal((0, 2, false), (e.敌人总数, e.天数, e.生成敌人队伍));

        e.开始生成敌人队伍();
        Assert.Equal(new Dictionary<int, int> { [1] = 4, [2] = 2, [3] = 1 }, e.兵种等级_数量_字典);
        Assert.Equal(new[] { 2, 3 }, e.名称字典[1]);
        Assert.Equal(new[] { 2, 1 }, e.价格字典[1]);
    }

    [Fact]
    public void 只有一个等级时每轮抽一次()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(行(1, 10, 2, 1), 行(2, 10, 2, 1));
        资源.单例.单位数据 = new 单位数据();
        var e = 事件("10", "5-5");
        e.开始生成敌人队伍();
        Assert.Equal(new Dictionary<int, int> { [2] = 1 }, e.兵种等级_数量_字典);
        Assert.Equal(6 + 7, e.敌人总数);
    }

    [Fact]
    public void 预算用完时丢弃买不起的候选并结束()
    {
        using var env = new 游戏测试环境();
        // Level 1: A costs 5, B costs 20; level 2: C costs 3. Two levels draw 2 and 1 times per pass.
        using var t = 表格夹具.兵种表(行(1, 10, 1, 5), 行(2, 10, 1, 20), 行(3, 10, 2, 3));
        资源.单例.单位数据 = new 单位数据();
        var lines = new List<string>();
        Engine.Current.Log.Written += lines.Add;
        var e = 事件("10", "10-10");
        // Day 1 budget 12: A, drop B, C | drop A, C | drop C. Day 2 budget 14: drop B, A, C | A, drop A, drop C.
        env.预设随机数().Ints(10, 0, 1, 0, 0, 0, 0, 10, 1, 0, 0, 0, 0, 0);
        try
        {
            e.开始生成敌人队伍();
        }
        finally
        {
            Engine.Current.Log.Written -= lines.Add;
        }

        var units = 资源.单例.单位数据.兵种字典;
        Assert.Equal(new[] { (units[1], 1), (units[3], 2) }, e.天数_兵种索引_数量_字典[1].Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(new[] { (units[1], 2), (units[3], 1) }, e.天数_兵种索引_数量_字典[2].Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(6, e.敌人总数);
        // The event's own level lists are untouched by the day's drops.
        Assert.Equal(new[] { 1, 2 }, e.名称字典[1]);
        Assert.Contains("INFO 计算次数36", lines);
        Assert.Contains(lines, l => l.StartsWith("INFO 代码运行时间:00:00:", StringComparison.Ordinal));
    }

    [Fact]
    public void 买不起的候选从当天的抽取中去掉后面的候选补上它的位置()
    {
        using var env = new 游戏测试环境();
        // Level 1: A costs 20 (never affordable), B costs 3; level 2: C costs 1. Level 1 draws twice a pass, level 2 once.
        using var t = 表格夹具.兵种表(行(1, 10, 1, 20), 行(2, 10, 1, 3), 行(3, 10, 2, 1));
        资源.单例.单位数据 = new 单位数据();
        var e = 事件("10", "11-11");
        // Day 1 budget 13, every draw the first of its level: drop A, B, C | B, B, C | drop B, C | C.
        // Dropping A moves B to the first place; level 1 is then empty for the last pass, which C alone ends.
        env.预设随机数().Ints(11, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        e.开始生成敌人队伍();

        var units = 资源.单例.单位数据.兵种字典;
        Assert.Equal(new[] { (units[2], 3), (units[3], 4) }, e.天数_兵种索引_数量_字典[1].Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void 当天队伍按等级种族数量排序相同时按首次购买()
    {
        using var env = new 游戏测试环境();
        // W: wolf level 1; X and Y: boars level 1; Z: boar level 2. Every price is 1.
        using var t = 表格夹具.兵种表(行(1, 11, 1, 1), 行(2, 10, 1, 1), 行(3, 10, 1, 1), 行(4, 10, 2, 1));
        资源.单例.单位数据 = new 单位数据();
        var e = 事件("11,10", "5-5");
        // Day 1 (budget 6): W, X, Z | Y, Y, Z. Day 2 (budget 7): Y, X, Z | W, W, Z | W, drop W, drop Z.
        env.预设随机数().Ints(5, 0, 1, 0, 2, 2, 0, 5, 2, 1, 0, 0, 0, 0, 0, 0, 0);
        e.开始生成敌人队伍();

        string 顺序(int day) => string.Join(" ", e.天数_兵种索引_数量_字典[day].Select(kv => $"{kv.Key.索引}x{kv.Value}"));
        Assert.Equal("2x1 3x2 1x1 4x2", 顺序(1));
        Assert.Equal("3x1 2x1 1x3 4x2", 顺序(2));
    }

    [Fact]
    public void 预算为零时当天队伍为空但仍保存()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(行(1, 10, 1, 1));
        资源.单例.单位数据 = new 单位数据();
        var e = 事件("10", "0-0", stars: 2);
        e.开始生成敌人队伍();
        Assert.Equal(new[] { 1, 2, 3 }, e.天数_兵种索引_数量_字典.Keys);
        Assert.All(e.天数_兵种索引_数量_字典.Values, Assert.Empty);
        Assert.Equal(0, e.敌人总数);
    }

    [Fact]
    public void 再次生成替换全部天数并重算总数()
    {
        using var env = new 游戏测试环境();
        资源.单例.单位数据 = new 单位数据();
        var maps = new 地图数据();
        GameRandom.Seed(11);
        foreach (var rule in maps.地图事件字典.Values)
        {
            var e = new 地图事件(rule);
            e.开始生成敌人队伍();
            var first = e.天数_兵种索引_数量_字典[1];
            e.开始生成敌人队伍();
            Assert.Equal(Enumerable.Range(1, rule.难度 + 1), e.天数_兵种索引_数量_字典.Keys);
            Assert.NotSame(first, e.天数_兵种索引_数量_字典[1]);
            Assert.Equal(e.天数_兵种索引_数量_字典.Values.Sum(d => d.Values.Sum()), e.敌人总数);
            Assert.All(e.天数_兵种索引_数量_字典.Values.SelectMany(d => d.Keys), u => Assert.Same(资源.单例.单位数据.兵种字典[u.索引], u));
        }
    }

    [Fact]
    public void 选择池只取买得起的最低等级候选()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(行(1, 10, 1, 5), 行(2, 10, 1, 50), 行(3, 10, 2, 1));
        资源.单例.单位数据 = new 单位数据();
        var e = 事件("10", "1-1");
        e.开始生成敌人队伍();
        var lines = new List<string>();
        Engine.Current.Log.Written += lines.Add;
        List<兵种> pool;
        try
        {
            pool = e.生成兵种选择池(10);
        }
        finally
        {
            Engine.Current.Log.Written -= lines.Add;
        }
        Assert.Equal(new[] { 1 }, pool.Select(u => u.索引));
        Assert.Equal("INFO 10\n单位1:1级,价格:5\n", lines.Single());
    }
}
