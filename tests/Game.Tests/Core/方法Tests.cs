/*
 * Covers the static helpers of 方法: random draws, arithmetic, text splitting, colours, deep copies
 * and clearing of widgets. The random tests first create an environment, because the random source
 * belongs to the current engine, and then replace that source. 记录随机数 records the ranges asked for
 * and returns an end of the range, while 预设随机数 feeds fixed draws, so boundaries are hit exactly
 * and not by chance. Tests of pure functions need no environment.
 */
using Game;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Core;

public class 方法随机数Tests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-2, 7)]
    [InlineData(0, 0)]
    public void 整数随机数两端都能取到(int min, int max)
    {
        using var env = new 游戏测试环境();
        var rec = new 记录随机数();
        GameRandom.Source = rec;
        Assert.Equal(min, 方法.随机数(min, max));
        rec.取最大 = true;
        Assert.Equal(max, 方法.随机数(min, max));
        // The integer source excludes its upper end, so an inclusive helper must ask for max + 1:
        // (-2, 7) becomes (-2, 8), and (0, 0) becomes (0, 1), which can only give 0.
        Assert.All(rec.整数范围, r => Assert.Equal((min, max + 1), r));
    }

    [Fact]
    public void 单参数整数随机数从零到上限()
    {
        using var env = new 游戏测试环境();
        var rec = new 记录随机数 { 取最大 = true };
        GameRandom.Source = rec;
        Assert.Equal(5, 方法.随机数(5));
        Assert.Equal(0, 方法.随机数(0));
        Assert.Equal(new[] { (0, 6), (0, 1) }, rec.整数范围);
    }

    [Fact]
    public void 浮点随机数使用闭区间()
    {
        using var env = new 游戏测试环境();
        var rec = new 记录随机数 { 取最大 = true };
        GameRandom.Source = rec;
        Assert.Equal(1f, 方法.随机数());
        Assert.Equal(2.5f, 方法.随机数(2.5f));
        Assert.Equal(4f, 方法.随机数(-1f, 4f));
        // Float ranges are passed on unchanged, without the + 1 of the integer version, because
        // the float source can return its upper end.
        Assert.Equal(new[] { (0f, 1f), (0f, 2.5f), (-1f, 4f) }, rec.浮点范围);
    }

    /// <summary>
    /// The test is draw &lt;= chance. A chance of 0 therefore still succeeds on a draw of exactly
    /// 0, and 0.30000004 is the next float above 0.3, the smallest draw that fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-7f, false)]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.3f, 0.30000004f, false)]
    [InlineData(1f, 1f, true)]
    public void 判断在抽到的数不大于概率时成立(float con, float draw, bool expected)
    {
        using var env = new 游戏测试环境();
        env.预设随机数().Floats(draw);
        Assert.Equal(expected, 方法.判断(con, 1f));
    }

    [Fact]
    public void 判断的概率低于下限时从不成立()
    {
        using var env = new 游戏测试环境();
        env.预设随机数().Floats(0.5f);
        // Draws lie between 0.5 and 1, so even the lowest one is above the chance of 0.4.
        Assert.False(方法.判断(0.4f, 0.5f, 1f));
    }

    /// <summary>
    /// The bands are up to 0.9, up to 0.99, and the rest, each including its upper limit. The draws
    /// just past a limit are the next representable floats.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.9f, 0)]
    [InlineData(0.90000004f, 1)]
    [InlineData(0.99f, 1)]
    [InlineData(0.99000007f, 2)]
    [InlineData(1f, 2)]
    public void 确定区间的分界(float draw, int expected)
    {
        using var env = new 游戏测试环境();
        env.预设随机数().Floats(draw);
        Assert.Equal(expected, 方法.确定区间());
    }

    [Fact]
    public void 区间文字()
    {
        using var env = new 游戏测试环境();
        Assert.Equal((50, 500), 方法.返回区间("50-500"));
        var rec = new 记录随机数 { 取最大 = true };
        GameRandom.Source = rec;
        Assert.Equal(500, 方法.确定区间数值("50-500"));
        Assert.Equal((50, 501), rec.整数范围.Single());
        // Without a dash there is no second part to read, which gives an index error; a part that
        // is not a number gives a format error.
        Assert.Throws<IndexOutOfRangeException>(() => 方法.返回区间("50"));
        Assert.Throws<FormatException>(() => 方法.返回区间("5x-9"));
    }
}

public class 方法算术与文字Tests
{
    [Theory]
    [InlineData(5, 1, 3, 3)]
    [InlineData(-2, 1, 3, 1)]
    [InlineData(2, 1, 3, 2)]
    public void 取值范围夹在闭区间内(int v, int lo, int hi, int expected)
    {
        Assert.Equal(expected, 方法.取值范围(v, lo, hi));
        Assert.Equal((long)expected, 方法.取值范围((long)v, lo, hi));
        Assert.Equal((float)expected, 方法.取值范围((float)v, lo, hi));
    }

    [Fact]
    public void 算术()
    {
        // A negative input gives 0, not NaN.
        Assert.Equal(0d, 方法.平方根(-4));
        Assert.Equal(3d, 方法.平方根(9));
        Assert.Equal(1024, 方法.求幂(2, 10));
        // Two to the power -1 is 0.5, which comes out as 0.
        Assert.Equal(0, 方法.求幂(2, -1));
        // Rounding down goes towards minus infinity and not towards zero, so -2.5 becomes -3 while
        // rounding up gives -2.
        Assert.Equal(-3, 方法.向下取整(-2.5f));
        Assert.Equal(-2, 方法.向上取整(-2.5f));
        Assert.Equal(7, 方法.绝对值(-7));
        Assert.Equal(4, 方法.最大值(4, -9));
        Assert.Equal(-9, 方法.最小值(4, -9));
    }

    [Fact]
    public void 拼接按编号替换()
    {
        Assert.Equal("第3天", 方法.拼接("第{0}天", 3));
        Assert.Equal("加速下一波(1/2)", 方法.拼接("加速下一波({0}/{1})", 1, 2));
        Assert.Equal("1.5", 方法.拼接("{0}", 1.5f));
    }

    [Theory]
    [InlineData(4, 1, "e")]
    [InlineData(0, 5, "abcde")]
    [InlineData(1, 3, "bcd")]
    public void 截取子串(int start, int length, string expected) => Assert.Equal(expected, 方法.截取("abcde", start, length));

    /// <summary>
    /// The text has five characters, so start 5 is already outside. Start 4 with length 2 would end
    /// at 6, past the end, and a length of 0 is refused as well; both of these blame the length.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "起始索引")]
    [InlineData(-1, 1, "起始索引")]
    [InlineData(4, 2, "长度")]
    [InlineData(2, 0, "长度")]
    public void 截取的参数错误指明参数(int start, int length, string param)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => 方法.截取("abcde", start, length));
        Assert.Equal(param, ex.ParamName);
    }

    [Fact]
    public void 切割字符串不留空段() => Assert.Equal(new[] { "a", "b", "c" }, 方法.切割字符串("a--b-c-"));

    /// <summary>
    /// A piece that begins with a quote opens a cell, and pieces are joined with commas until one
    /// ends with a quote. A lone quote opens and closes an empty cell, a quote inside a piece is
    /// plain text, and a cell that is never closed is dropped along with what it collected.
    /// </summary>
    [Theory]
    [InlineData("1|\"a|b|c\"|x", "1~a,b,c~x")]
    [InlineData("1||x", "1~~x")]
    [InlineData("\"a||b\"|2", "a,,b~2")]
    [InlineData("\"ab\"|\"|2", "ab~~2")]
    [InlineData("a\"b|c", "a\"b~c")]
    [InlineData("\"a|b", "")]
    public void 切割数组合并引号中的逗号(string pieces, string cells)
    {
        // Pieces are written with "|" between them and the expected cells with "~" between them.
        var result = 方法.切割数组(pieces.Split('|'));
        Assert.Equal(cells.Length == 0 ? Array.Empty<string>() : cells.Split('~'), result);
    }

    [Fact]
    public void 颜色转换读十六进制()
    {
        Assert.Equal(new Color(1, 0, 0), 方法.颜色转换("ff0000"));
        // The fourth pair of digits is alpha: hex 33 is 51, and 51 / 255 = 0.2. With only six
        // digits the colour is opaque.
        Assert.Equal(0.2f, 方法.颜色转换("00000033").A, 3);
    }

    [Fact]
    public void 随机颜色按红绿蓝的顺序抽取且不透明()
    {
        using var env = new 游戏测试环境();
        // Three different draws, so that a swapped channel order would show.
        env.预设随机数().Floats(0.1f, 0.2f, 0.3f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), 方法.随机颜色());
    }
}

public class 方法对象Tests
{
    [Fact]
    public void 深拷贝复制技能而且保持共享()
    {
        var 被动 = new 被动技能 { 索引 = 3, 名称 = "箭矢", 技能强度 = 1.5f };
        var unit = new 兵种 { 名称 = "猎弓手", 血量 = 10, 被动技能 = 被动, 主动技能 = new 主动技能 { 名称 = "火雨", 群攻数量 = 4 } };
        var team = new Dictionary<int, 兵种?> { [0] = unit, [1] = unit, [2] = null };

        var copy = 方法.深拷贝(team);

        Assert.NotSame(unit, copy[0]);
        // Both keys held the same unit, so both must hold the same copy; copying each entry
        // separately would break that link.
        Assert.Same(copy[0], copy[1]);
        Assert.Null(copy[2]);
        Assert.NotSame(被动, copy[0]!.被动技能);
        Assert.Equal(1.5f, copy[0]!.被动技能.技能强度);
        Assert.Equal(4, copy[0]!.主动技能!.群攻数量);
        copy[0]!.血量 = 1;
        Assert.Equal(10, unit.血量);
    }

    private sealed class 未标记 { public int x = 1; }

    /// <summary>
    /// Marked itself but holding an unmarked object, so the refusal has to come from checking the
    /// fields and not only the outer class.
    /// </summary>
    [Serializable]
    private sealed class 引用未标记 { public 未标记 y = new(); }

    [Fact]
    public void 深拷贝拒绝没有标记可序列化的类()
    {
        Assert.Throws<InvalidOperationException>(() => 方法.深拷贝(new 未标记()));
        Assert.Throws<InvalidOperationException>(() => 方法.深拷贝(new 引用未标记()));
    }

    [Fact]
    public void 清理对象在帧末移除()
    {
        using var env = new 游戏测试环境();
        var root = new Widget("根");
        for (int i = 0; i < 2; i++)
        {
            var child = new Widget("子");
            child.SetParent(root, keepWorld: false);
            new Widget("孙").SetParent(child, keepWorld: false);
        }

        // The number is the depth: 1 clears the children of each child and keeps the children, 0
        // clears the root's own children.
        方法.清理对象(root, 1);
        // Removal waits for the end of the frame, so both grandchildren are still counted here.
        Assert.Equal(2, root.GetChild(0).ChildCount + root.GetChild(1).ChildCount);
        env.Host.Tick();
        Assert.Equal(2, root.ChildCount);
        Assert.All(root.Children, c => Assert.Equal(0, c.ChildCount));

        方法.清理对象(root, 0);
        env.Host.Tick();
        Assert.Equal(0, root.ChildCount);
    }
}
