/*
 * Checks how 方法.读取csv cuts a table's text into a grid and when it raises 数据错误 instead. Each test
 * sets up the environment, then the fixture, writes a small table with 写 and loads it through 读,
 * which turns the reader's callback into a return value.
 */
using Game;
using Game.Tests.Support;

namespace Game.Tests.Core;

public class 读取csvTests
{
    private static (string[,] grid, int rows, int cols) 读(表格夹具 t, string table)
    {
        string[,]? g = null;
        int r = 0, c = 0;
        // The result arrives through a callback, so g! holds only if the callback has run by the
        // time 读取csv returns.
        方法.读取csv(table, (grid, rows, cols) => (g, r, c) = (grid, rows, cols));
        return (g!, r, c);
    }

    [Fact]
    public void 按回车分行并处理引号()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表();
        t.写("表", "a,b,c\r\n1,\"x, y,z\",  spaced \r\n2,,3\r\n\r\n");

        var (grid, rows, cols) = 读(t, "表");

        Assert.Equal(3, rows);
        Assert.Equal(3, cols);
        Assert.Equal("x, y,z", grid[1, 1]);
        Assert.Equal("  spaced", grid[1, 2]);
        Assert.Equal("", grid[2, 1]);
    }

    [Fact]
    public void 只用换行的文件说明行尾不对()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表();
        t.写("表", "a,b\n1,2\n");
        var ex = Assert.Throws<数据错误>(() => 读(t, "表"));
        Assert.Equal(("表", 1), (ex.表名, ex.行号));
        Assert.Contains("LF", ex.原因);
    }

    [Fact]
    public void 单元格少于表头是数据错误()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表();
        t.写("表", "索引,名称,价格\r\n1,野猪,4\r\n2,灰狼\r\n");
        var ex = Assert.Throws<数据错误>(() => 读(t, "表"));
        Assert.Equal(("表", 3, "价格", "2,灰狼"), (ex.表名, ex.行号, ex.列名, ex.单元格));
        Assert.Contains("第 3 行", ex.Message);
        Assert.Contains("价格", ex.Message);
    }

    [Fact]
    public void 多出的单元格是数据错误_多出的空单元格不算()
    {
        using var env = new 游戏测试环境();
        using var t = 表格夹具.兵种表();
        t.写("表", "a,b\r\n1,2,3\r\n");
        var ex = Assert.Throws<数据错误>(() => 读(t, "表"));
        Assert.Equal(("表", 2, "第3列", "3"), (ex.表名, ex.行号, ex.列名, ex.单元格));

        // Cells 3 and 4 are empty, so they are dropped and cols stays 2.
        t.写("表2", "a,b\r\n1,2,,\r\n");
        var (grid, rows, cols) = 读(t, "表2");
        Assert.Equal((2, 2, "2"), (rows, cols, grid[1, 1]));
    }
}
