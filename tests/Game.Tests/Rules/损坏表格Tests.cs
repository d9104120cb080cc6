/*
 * Breaks one table at a time and checks which place and reason the resulting 数据错误 names. Faults
 * within a table surface in the constructors of 单位数据, 招募数据 and 战斗规则. Gaps between tables, such as
 * a quest race without units, surface only in 检查整体, which runs on data that has already loaded.
 * Tests that break a file write it through 表格夹具 before constructing anything, and the untouched
 * tables stay valid so that the expected fault is the only one.
 */
using System.Text;
using Game.Tests.Support;

namespace Game.Tests.Rules;

/// <summary>
/// Unit tables broken one way each: every fault stops the load with a data error that names the table, the
/// line, the column and the cell; nothing loads silently wrong.
/// </summary>
public class 损坏表格Tests
{
    private const string 野猪 = "10,野猪,10,9,1,3,15,0,0,0,4,1,0";
    private const string 剑士 = "1,剑士,1,1,1,10,20,5,40,4,20,1,1";
    private const string 被动 = "1,啃咬,1,1,咬一口,100";
    private const string 主动 = "1,火雨,1,10,1,40,700,30,4,ff6a00";

    public static TheoryData<string, string, int, string, string, string> 损坏 => new()
    {
        // table, its whole text (lines joined by |; "" keeps the fixture's), line, column, cell, part of the reason
        { "兵种", "索引,名称,种族,职业,等级,血量,战力,防御,蓝量,蓄魔速度,被动技能,主动技能|10,野猪,10,9,1,3,15,0,0,0,1,0", 1, "价格", "", "缺少" },
        { "被动技能", "索引,名称,技能强度,技能文字,技能范围|1,啃咬,1,咬,100", 1, "技能间隔", "", "缺少" },
        { "主动技能", "索引,名称,职业,等级,战力,技能范围,消耗蓝量,颜色|1,火雨,10,1,40,700,30,ff6a00", 1, "类型", "", "缺少" },
        { "兵种", "|10,野猪,10,9,1,3,15,0,0,0,0,1,0", 2, "价格", "0", "价格至少为 1" },
        { "兵种", "|10,野猪,10,9,1,3,15,0,0,0,-5,1,0", 2, "价格", "-5", "价格至少为 1" },
        { "兵种", "|1,剑士,1,1,1,10,20,5,40,NaN,20,1,1", 2, "蓄魔速度", "NaN", "有限数" },
        { "兵种", "|1,剑士,1,1,1,10,20,5,40,Infinity,20,1,1", 2, "蓄魔速度", "Infinity", "有限数" },
        { "兵种", "|1,剑士,1,1,1,10,20,5,40,-1,20,1,1", 2, "蓄魔速度", "-1", "有限数" },
        { "兵种", "|1,剑士,1,1,1,10,20,5,40,0,20,1,1", 2, "蓄魔速度", "0", "有主动技能" },
        { "兵种", "|10,野猪,99,9,1,3,15,0,0,0,4,1,0", 2, "种族", "99", "种族" },
        { "兵种", "|10,野猪,10,0,1,3,15,0,0,0,4,1,0", 2, "职业", "0", "职业" },
        { "兵种", "|10,野猪,10,9,0,3,15,0,0,0,4,1,0", 2, "等级", "0", "等级" },
        { "兵种", "|10,野猪,10,9,1,0,15,0,0,0,4,1,0", 2, "血量", "0", "血量" },
        { "兵种", "|10,野猪,10,9,1,3,15,-2,0,0,4,1,0", 2, "防御", "-2", "防御" },
        { "主动技能", "|1,火雨,42,10,1,40,700,30,4,ff6a00", 2, "类型", "42", "主动技能类型" },
        { "主动技能", "|1,火雨,1,13,1,40,700,30,4,ff6a00", 2, "职业", "13", "职业" },
        { "主动技能", "索引,名称,类型,职业,等级,战力,技能范围,消耗蓝量,颜色,射击间隔|1,火雨,1,10,1,40,700,30,ff6a00,NaN", 2, "射击间隔", "NaN", "有限数" },
        { "被动技能", "|1,啃咬,1,0,咬一口,100", 2, "技能间隔", "0", "大于 0" },
        { "被动技能", "|1,啃咬,-1,1,咬一口,100", 2, "技能强度", "-1", "不小于 0" },
        { "兵种", "|10,野猪,10,9,1,3,15,0,0,0,4,1,0,7", 2, "第14列", "7", "多于表头" },
        { "被动技能", "|1,啃\"咬,1,1,咬一口,100", 2, "", "啃\"咬", "引号" },
        { "被动技能", "|1,啃咬,1,1,\"咬一口,100", 2, "", "\"咬一口", "引号" },
        { "被动技能", "|1,啃咬,1,1,咬一口\",100", 2, "", "咬一口\"", "引号" },
        { "兵种", "索引,名称,种族,职业,等级,血量,战力,防御,蓝量,蓄魔速度,价格,价格,被动技能,主动技能|10,野猪,10,9,1,3,15,0,0,0,4,4,1,0", 1, "价格", "价格", "同名" },
    };

    [Theory]
    [MemberData(nameof(损坏))]
    public void 损坏的表格指明表行列和单元格(string table, string text, int line, string column, string cell, string reason)
    {
        using var env = new 游戏测试环境();
        // The swordsman carries active skill 1 and 40 mana, so these default units use both skill
        // tables while one of those is broken.
        using var t = 表格夹具.兵种表(野猪, 剑士);
        var lines = text.Split('|');
        // Text starting with | splits into an empty first piece, which is replaced by the table's
        // normal header. "|1,啃咬,1,0,咬一口,100" thus becomes the passive header plus one row. The
        // last arm serves 主动技能, the only other table in the data.
        if (lines[0].Length == 0) lines[0] = table switch { "兵种" => 表格夹具.兵种表头, "被动技能" => 表格夹具.被动表头, _ => 表格夹具.主动表头 };
        t.写(table, 表格夹具.行(lines));

        var ex = Assert.Throws<数据错误>(() => new 单位数据());

        Assert.Equal((table, line, column, cell), (ex.表名, ex.行号, ex.列名, ex.单元格));
        Assert.Contains(reason, ex.原因);
    }

    private const string 招募表头 = "索引,消耗,等级1,等级2,等级3,等级4,等级5,等级6,等级7,等级8";
    private const string 战斗表头 = "名称,数值,说明";

    public static TheoryData<string, string, int, string, string, string> 损坏规则 => new()
    {
        // table, its rows under the header (lines joined by |), line, column, cell, part of the reason
        { "招募", "0,5,0.7,0.25,0.05,0,0,0,0,0|1,30,0,0.6,0.3,0.1,0,0,0,0|2,100,0,0,0.6,0.3,0.1,0,0,0|3,500,0,0,0,0.6,0.3,0.1,0,0", 0, "索引", "4", "缺少" },
        { "招募", "0,5,0.7,0.25,0.05,0,0,0,0,0|0,30,0,0.6,0.3,0.1,0,0,0,0", 3, "索引", "0", "重复" },
        { "招募", "5,5,0.7,0.25,0.05,0,0,0,0,0", 2, "索引", "5", "0 到 4" },
        { "招募", "0,0,0.7,0.25,0.05,0,0,0,0,0", 2, "消耗", "0", "至少" },
        { "招募", "0,五,0.7,0.25,0.05,0,0,0,0,0", 2, "消耗", "五", "整数" },
        { "招募", "0,5,0.7,0.25,0.05,0,0,0,0,-0.1", 2, "等级8", "-0.1", "0 到 1" },
        { "招募", "0,5,0.7,0.25,NaN,0,0,0,0,0", 2, "等级3", "NaN", "0 到 1" },
        { "招募", "0,5,0.7,0.25,0.1,0,0,0,0,0", 2, "等级1", "0.7", "加起来" },
        { "战斗", "压进秒数,80,", 0, "名称", "僵持秒数", "缺少" },
        { "战斗", "压进秒数,80,|僵持秒数,-1,", 3, "数值", "-1", "0 到 600" },
        { "战斗", "压进秒数,很久,|僵持秒数,20,", 2, "数值", "很久", "不是数" },
        { "战斗", "压进秒数,80,|僵持秒数,20,|压进秒数,90,", 4, "名称", "压进秒数", "重复" },
        { "战斗", "压进秒数,80,|僵持秒数,20,|退却秒数,9,", 4, "名称", "退却秒数", "没有这个" },
    };

    [Theory]
    [MemberData(nameof(损坏规则))]
    public void 损坏的招募与战斗规则表指明行列和单元格(string table, string rows, int line, string column, string cell, string reason)
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(野猪, 剑士);
        var lines = new[] { table == "招募" ? 招募表头 : 战斗表头 }.Concat(rows.Split('|')).ToArray();
        t.写(table, 表格夹具.行(lines));

        // The cast to object gives the conditional a common type, as the two classes are otherwise
        // unrelated here. Construction alone must throw.
        var ex = Assert.Throws<数据错误>(() => table == "招募" ? new 招募数据() : (object)new 战斗规则());

        Assert.Equal((table, line, column, cell), (ex.表名, ex.行号, ex.列名, ex.单元格));
        Assert.Contains(reason, ex.原因);
    }

    [Fact]
    public void 不是UTF8的字节指明所在的行()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(野猪);
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(表格夹具.被动表头 + "\r\n" + 被动 + "\r\n2,撞"));
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so decoding
        // must fail at this point.
        bytes.AddRange(new byte[] { 0xC3, 0x28 });
        bytes.AddRange(Encoding.UTF8.GetBytes(",1,1,撞一下,90\r\n"));
        File.WriteAllBytes(Path.Combine(t.Root, "csv", "被动技能.csv"), bytes.ToArray());

        var ex = Assert.Throws<数据错误>(() => new 单位数据());

        Assert.Equal(("被动技能", 3), (ex.表名, ex.行号));
        Assert.Contains("UTF-8", ex.原因);
    }

    [Fact]
    public void 只用LF换行的表格说明行尾()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(野猪);
        t.写("兵种", 表格夹具.兵种表头 + "\n" + 野猪 + "\n");

        var ex = Assert.Throws<数据错误>(() => new 单位数据());

        Assert.Equal(("兵种", 1), (ex.表名, ex.行号));
        Assert.Contains("LF", ex.原因);
    }

    /// <summary>
    /// In the first set the only human is level 2, so level 1 is missing. In the second, humans
    /// cover levels 1 to 3 but there are no beasts: quest 0 asks for races 10, 11 and 12, and the
    /// first of them is named.
    /// </summary>
    public static TheoryData<string[], string, string> 整体缺少 => new()
    {
        // unit rows, column, cell named by the fault
        { new[] { 野猪, "2,弓手,1,3,2,10,20,5,0,0,20,1,0" }, "等级", "1" },
        { new[] { 剑士, "2,弓手,1,3,2,10,20,5,0,0,20,1,0", "3,法师,1,6,3,10,20,5,0,0,20,1,0" }, "种族", "10" },
    };

    [Theory]
    [MemberData(nameof(整体缺少))]
    public void 整体检查指出缺少的种族和等级(string[] units, string column, string cell)
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表(units);
        // Loading must succeed here, since each row is valid by itself. Only the comparison with
        // quests and recruiting tiers finds the gap.
        var data = new 单位数据();

        var ex = Assert.Throws<数据错误>(() => data.检查整体(new 地图数据(), new 招募数据()));

        Assert.Equal(("兵种", column, cell), (ex.表名, ex.列名, ex.单元格));
    }

    [Fact]
    public void 整体检查指出招募档位抽不到的等级()
    {
        using var env = new 游戏测试环境();
        var data = new 单位数据();
        // Taking level 7 out of the index after loading imitates a shipped table without such
        // humans. Tier 4 can roll that level, so the reason must name the tier.
        data.等级_人族兵种列表_字典.Remove(7);

        var ex = Assert.Throws<数据错误>(() => data.检查整体(new 地图数据(), new 招募数据()));

        Assert.Equal(("等级", "7"), (ex.列名, ex.单元格));
        Assert.Contains("招募档位 4", ex.原因);
    }

    [Fact]
    public void 正式表格通过整体检查()
    {
        using var env = new 游戏测试环境();
        // Nothing is caught here, so any data error raised while loading the shipped tables fails
        // the test with its own message.
        资源.单例.载入数据();
        Assert.NotEmpty(资源.单例.单位数据.兵种字典);
    }
}
