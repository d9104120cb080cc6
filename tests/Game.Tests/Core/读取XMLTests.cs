/*
 * Writes a small XML table to a temporary root, reads it with 方法.读取XML and assigns its attributes
 * to 兵种 fields by name with 方法.读表赋值.
 */
using Game;
using Game.Tests.Support;

namespace Game.Tests.Core;

public class 读取XMLTests
{
    [Fact]
    public void 读取数据元素并按属性赋值()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表();
        Directory.CreateDirectory(Path.Combine(t.Root, "XML"));
        File.WriteAllText(Path.Combine(t.Root, "XML", "兵种.xml"),
            "<表><数据><兵种 索引=\"3\" 名称=\"野猪\" 种族=\"野猪\" 职业=\"9\" 蓄魔速度=\"1.5\" 未招募=\"false\"/>" +
            "<兵种 索引=\"4\" 价格=\"x\"/><兵种 射程=\"1\"/></数据><其它><兵种 索引=\"9\"/></其它></表>");

        var rows = 方法.读取XML("兵种");

        // Only the three elements under 数据 count; the one under 其它 is ignored.
        Assert.Equal(3, rows.Count);
        var u = new 兵种();
        方法.读表赋值(u, rows[0]);
        Assert.Equal((3, "野猪", 种族.野猪, 职业.战士, 1.5f, false), (u.索引, u.名称, u.种族, u.职业, u.蓄魔速度, u.未招募));
        var bad = Assert.Throws<数据错误>(() => 方法.读表赋值(new 兵种(), rows[1]));
        // Row numbers in errors start at 1, so rows[1] reports 2.
        Assert.Equal((2, "价格", "x"), (bad.行号, bad.列名, bad.单元格));
        var unknown = Assert.Throws<数据错误>(() => 方法.读表赋值(new 兵种(), rows[2]));
        // An attribute that matches no field is an error and is not skipped.
        Assert.Equal((3, "射程"), (unknown.行号, unknown.列名));
        Assert.Same(加载.单例.缓存["XML/兵种"], 加载.单例.资源<Platform.TextAsset>("XML/兵种"));
    }
}
