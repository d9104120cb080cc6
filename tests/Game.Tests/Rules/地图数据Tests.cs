/*
 * Pins the twelve quests that 地图数据 builds, the parsing done by 地图事件生成规则, and how 生成地图事件 fills a
 * dictionary the caller owns. Rules can be read without a test environment, but events also need
 * 资源.单例.单位数据 to be set first, because they take their candidate units from it.
 */
using Game;
using Game.Tests.Support;

namespace Game.Tests.Rules;

public class 地图数据Tests
{
    /// <summary>
    /// Columns are key, name, stars, reward, races, lowest and highest team value. Races are
    /// compared in order, so reordering them in the quest table fails the test even when the set is
    /// the same.
    /// </summary>
    public static TheoryData<int, string, int, int, int[], int, int> 任务表 => new()
    {
        { 0, "守护村庄", 1, 300, new[] { 10, 11, 12 }, 20, 100 },
        { 1, "野兽入侵", 1, 800, new[] { 17, 15, 14, 13, 16, 11, 12, 10 }, 20, 300 },
        { 2, "哥布林营地", 2, 1500, new[] { 2 }, 50, 500 },
        { 3, "亡灵城堡", 2, 5000, new[] { 6 }, 100, 1000 },
        { 4, "史莱姆之王", 3, 8000, new[] { 4 }, 200, 2500 },
        { 5, "恶魔城", 3, 20000, new[] { 3 }, 500, 4000 },
        { 6, "骷髅大陆", 3, 50000, new[] { 7 }, 1000, 10000 },
        { 7, "圣战遗址", 4, 150000, new[] { 6, 7, 8, 9 }, 5000, 30000 },
        { 8, "死亡平原", 4, 250000, new[] { 2, 3, 4, 5, 6, 7, 8, 9 }, 8000, 50000 },
        { 9, "幻之森", 4, 400000, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 11, 12, 10 }, 10000, 100000 },
        { 10, "恶魔宫殿", 5, 10000000, new[] { 3 }, 100000, 1000000 },
        { 11, "龙岛", 5, 50000000, new[] { 19, 20, 21, 22, 23 }, 500000, 2000000 },
    };

    [Theory]
    [MemberData(nameof(任务表))]
    public void 十二个任务按表建成(int key, string name, int stars, int reward, int[] races, int min, int max)
    {
        var rule = new 地图数据().地图事件字典[key];
        Assert.Equal((key, name, stars, reward, min, max), (rule.索引, rule.名称, rule.难度, rule.奖励, rule.队伍生成价值最小值, rule.队伍生成价值最大值));
        Assert.Equal(races, rule.种族范围列表);
        Assert.Equal(min + "-" + max, rule.队伍生成价值范围);
    }

    [Fact]
    public void 任务按索引顺序排列()
    {
        Assert.Equal(Enumerable.Range(0, 12), new 地图数据().地图事件字典.Keys);
    }

    [Fact]
    public void 规则解析种族文字时接受空白和符号()
    {
        // Blanks and a plus sign around a race number are accepted. Of "5-9-11" only the first two
        // parts count, giving 5 and 9.
        var rule = new 地图事件生成规则(3, "测试", 2, 10, " 6, +7 ,8", "5-9-11");
        Assert.Equal(new[] { 6, 7, 8 }, rule.种族范围列表);
        Assert.Equal((5, 9), (rule.队伍生成价值最小值, rule.队伍生成价值最大值));
    }

    [Fact]
    public void 生成地图事件替换同键的事件并保留其它键()
    {
        using var env = new 游戏测试环境();
        资源.单例.单位数据 = new 单位数据();
        var maps = new 地图数据();
        var dic = new Dictionary<int, 地图事件>();
        maps.生成地图事件(dic);
        Assert.Equal(Enumerable.Range(0, 12), dic.Keys);
        var first = dic[5];
        var extra = first;
        // Key 99 holds the same object as key 5, so the second call must replace the entry under 5
        // without touching the object itself or foreign keys.
        dic[99] = extra;

        maps.生成地图事件(dic);

        Assert.Equal(13, dic.Count);
        Assert.NotSame(first, dic[5]);
        Assert.Same(extra, dic[99]);
        // New events have no teams yet: the days are filled only by 开始生成敌人队伍. Their number is
        // known already, stars plus one, so quest 0 has 2 and quest 11 has 6.
        Assert.All(Enumerable.Range(0, 12), k => Assert.Empty(dic[k].天数_兵种索引_数量_字典));
        Assert.All(Enumerable.Range(0, 12), k => Assert.Equal(dic[k].难度 + 1, dic[k].天数));
        Assert.Equal((2, 6), (dic[0].天数, dic[11].天数));
    }
}
