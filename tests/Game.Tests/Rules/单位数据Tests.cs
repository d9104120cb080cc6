/*
 * Checks how 单位数据 loads the unit and skill tables: the links and indexes it builds, and the 数据错误
 * its constructor throws on a bad cell. The first class writes small tables through 表格夹具 before
 * constructing 单位数据, because the whole load happens in that constructor. The second makes no
 * fixture and so reads the shipped tables, holding them to what quests, recruiting and display
 * text need. Enemy teams are drawn by race and recruits by human level, which is why those two
 * indexes must have no gaps.
 */
using Game;
using Game.Tests.Support;

namespace Game.Tests.Rules;

public class 单位数据Tests
{
    /// <summary>
    /// The last two cells are the keys of the passive and the active skill. An active key of 0
    /// means no active skill, so 主动技能 stays null for the boar and the wolf.
    /// </summary>
    private const string 野猪 = "10,野猪,10,9,1,3,15,0,0,0,4,1,0";
    private const string 灰狼 = "11,灰狼,11,9,1,4,15,0,0,0,5,1,0";
    private const string 猎弓手 = "1,猎弓手,1,3,1,10,20,5,40,4,20,1,1";

    [Fact]
    public void 兵种连到技能并建三个索引()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(猎弓手, 野猪, "12,小野猪,10,9,2,2,15,0,0,0,3,1,0");
        var data = new 单位数据();

        var archer = data.兵种字典[1];
        Assert.Same(data.被动技能字典[1], archer.被动技能);
        Assert.Same(data.主动技能字典[1], archer.主动技能);
        Assert.Null(data.兵种字典[10].主动技能);
        // Both boars name passive 1 and must share one object, since loading links to the skill
        // table's entry and does not build a skill per unit.
        Assert.Same(data.兵种字典[10].被动技能, data.兵种字典[12].被动技能);
        Assert.Equal(new[] { 10, 12 }, data.种族_兵种列表_字典[种族.野猪].Select(u => u.索引));
        // Only race 1 enters the level index: the level 2 boar leaves no key 2 behind.
        Assert.Equal(new[] { 1 }, data.等级_人族兵种列表_字典.Keys);
        Assert.Same(archer, data.等级_人族兵种列表_字典[1].Single());
        Assert.All(data.兵种字典.Values, u => Assert.True(u.未招募 && u.血量上限 == u.血量 && u.蓝量上限 == u.蓝量));
        Assert.Equal((10, 40, 4f), (archer.血量上限, archer.蓝量上限, archer.蓄魔速度));
    }

    [Fact]
    public void 主动技能表的空单元格保持默认()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(猎弓手);
        // The three empty cells are 战力, 群攻数量 and the added 持续时间. Each must load as 0 and not as a
        // fault, unlike an empty 血量 in the unit table.
        t.写("主动技能", 表格夹具.行(表格夹具.主动表头 + ",持续时间", "1,举盾,8,8,2,,400,20,,c0c0c0,"));
        var skill = new 单位数据().主动技能字典[1];
        Assert.Equal((主动技能类型.坚守, 职业.盾手, 0, 0, 0, "c0c0c0"), (skill.类型, skill.职业, skill.战力, skill.群攻数量, skill.持续时间, skill.颜色));
    }

    [Fact]
    public void 带引号的文字保留逗号()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(野猪);
        t.写("被动技能", 表格夹具.行(表格夹具.被动表头, "1,连射,0.8,0.5,\"快速射击,每箭较弱, 但很快\",650"));
        var p = new 单位数据().被动技能字典[1];
        Assert.Equal("快速射击,每箭较弱, 但很快", p.技能文字);
        Assert.Equal((0.8f, 0.5f, 650), (p.技能强度, p.技能间隔, p.技能范围));
    }

    /// <summary>
    /// This property shares its name with the exception type. Inside Assert.Throws&lt;数据错误&gt; only
    /// types are looked up, so the exception is meant there, while nameof finds the property.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string> 数据错误 => new()
    {
        // table, table text to write, unit rows ("" for the default two), line, column, cell
        { "兵种", "", "10,野猪,10,9,1,3,15,0,0,0,4,9,0", 2, "被动技能", "9" },
        { "兵种", "", "10,野猪,10,9,1,3,15,0,0,0,4,1,7", 2, "主动技能", "7" },
        { "兵种", "", 野猪 + "|" + 灰狼.Replace("11,灰狼", "10,灰狼"), 3, "索引", "10" },
        { "兵种", "", "10,野猪,10,9,1,,15,0,0,0,4,1,0", 2, "血量", "" },
        { "兵种", "", "10,野猪,10,9,1,3,15,0,0,0,四,1,0", 2, "价格", "四" },
        { "兵种", "", "10,野猪,10,9,1,3,15,0,0,0,4,1", 2, "主动技能", "10,野猪,10,9,1,3,15,0,0,0,4,1" },
        { "被动技能", "索引,名称,技能强度,技能间隔,技能文字,技能范围\r\n1,啃咬,1,1,咬,100\r\n1,撞,1,1,撞,90", 野猪, 3, "索引", "1" },
        { "被动技能", "索引,名称,技能强度,技能间隔,技能文字,射程\r\n1,啃咬,1,1,咬,100", 野猪, 1, "射程", "射程" },
        { "被动技能", "索引,名称,技能强度,技能间隔,技能文字,技能范围\r\n1,啃咬,一,1,咬,100", 野猪, 2, "技能强度", "一" },
        { "主动技能", "索引,名称,类型,颜色\r\n1,火雨,群攻,ff0000", 野猪, 2, "类型", "群攻" },
    };

    [Theory]
    [MemberData(nameof(数据错误))]
    public void 数据错误指明表行列和单元格(string table, string text, string units, int line, string column, string cell)
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(units.Split('|'));
        if (text.Length > 0) t.写(table, text + "\r\n");

        var ex = Assert.Throws<数据错误>(() => new 单位数据());

        Assert.Equal((table, line, column, cell), (ex.表名, ex.行号, ex.列名, ex.单元格));
        Assert.Contains($"表 \"{table}\"", ex.Message);
        Assert.Contains($"第 {line} 行", ex.Message);
        Assert.Contains($"\"{column}\"", ex.Message);
        Assert.Contains($"\"{cell}\"", ex.Message);
    }
}

/// <summary>The tables the game ships with.</summary>
public class 正式数据表Tests
{
    [Fact]
    public void 正式表满足队伍生成和招募的要求()
    {
        using var env = new 游戏测试环境();
        var data = new 单位数据();
        var maps = new 地图数据();

        // Quest rules hold races as plain numbers, so the cast is needed to look them up. A race
        // without units would leave that quest short of candidates.
        foreach (var rule in maps.地图事件字典.Values)
            foreach (int race in rule.种族范围列表)
                Assert.True(data.种族_兵种列表_字典.TryGetValue((种族)race, out var list) && list.Count > 0, $"{rule.名称} 的种族 {(种族)race} 没有兵种");
        for (int level = 1; level <= 8; level++)
            Assert.True(data.等级_人族兵种列表_字典.TryGetValue(level, out var list) && list.Count >= 2, $"人族 {level} 级兵种不足两个");
        Assert.All(data.兵种字典.Values, u => Assert.True(u.价格 >= 1, u.名称));
        Assert.All(data.兵种字典.Values, u => Assert.InRange(u.名称.Length, 2, 4));
        Assert.All(data.兵种字典.Values, u => Assert.True(u.血量 >= 1, u.名称));

        var humans = data.种族_兵种列表_字典[种族.人族];
        // Sorting the distinct types and comparing them with 1 to 9 catches both a type no human
        // has and a type outside the range.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (主动技能类型)i),
            humans.Where(u => u.主动技能 != null).Select(u => u.主动技能!.类型).Distinct().OrderBy(x => x));
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (职业)i), humans.Select(u => u.职业).Distinct().OrderBy(x => x));
        // Doubling the count avoids integer division: with 9 humans, 5 with an active skill pass
        // (10 > 9) and 4 fail (8 > 9).
        Assert.True(humans.Count(u => u.主动技能 != null) * 2 > humans.Count);
        Assert.All(data.主动技能字典.Values, s => Assert.True(s.颜色.Length == 6 && 方法.颜色转换(s.颜色) != default, s.名称));
        Assert.All(data.主动技能字典.Values, s => Assert.InRange((int)s.类型, 1, 9));
    }

    [Fact]
    public void 正式表使用回车换行和引号()
    {
        foreach (var table in new[] { "被动技能", "主动技能", "兵种" })
        {
            string text = File.ReadAllText(Path.Combine(游戏测试环境.资源目录, "csv", table + ".csv"));
            // Splitting gives one piece more than there are carriage returns, so more than 2
            // pieces means at least two returns, enough for a header and one row.
            Assert.True(text.Split('\r').Length > 2, table);
        }
        string passive = File.ReadAllText(Path.Combine(游戏测试环境.资源目录, "csv", "被动技能.csv"));
        // A comma followed by a quote marks a quoted cell in the raw text. The last assertion then
        // shows that a comma inside such a cell survives loading.
        Assert.Contains(",\"", passive);
        using var env = new 游戏测试环境();
        Assert.Contains(new 单位数据().被动技能字典.Values, p => p.技能文字.Contains(','));
    }
}
