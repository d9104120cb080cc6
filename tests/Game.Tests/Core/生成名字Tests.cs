/*
 * Checks how 方法.生成名字 builds a name: one float decides between two and three characters, then
 * integer draws pick a surname from 姓氏表 and the rest from 名字表.
 */
using Game;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Core;

public class 生成名字Tests
{
    [Fact]
    public void 字表的长度和权重()
    {
        Assert.Equal(470, 方法.姓氏表.Length);
        Assert.Equal(527, 方法.名字表.Length);
        // Fewer distinct characters than entries: repeats act as weights, so 周 is drawn 7 times in
        // 470.
        Assert.Equal(250, 方法.姓氏表.Distinct().Count());
        Assert.Equal(156, 方法.名字表.Distinct().Count());
        Assert.Equal(7, 方法.姓氏表.Count(c => c == '周'));
        Assert.Equal(6, 方法.姓氏表.Count(c => c == '赵'));
        Assert.Equal(2, 方法.姓氏表.Count(c => c == '褚'));
    }

    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0f, 2)]
    [InlineData(0.50000006f, 3)]
    [InlineData(1f, 3)]
    public void 第一次抽取决定名字长度(float r, int length)
    {
        using var env = new 游戏测试环境();
        // A draw up to 0.5 gives two characters. The integers are table positions, and the last is
        // used only for a third character.
        env.预设随机数().Floats(r).Ints(469, 526, 0);
        string name = 方法.生成名字();
        Assert.Equal(length, name.Length);
        Assert.Equal(方法.姓氏表[469], name[0]);
        Assert.Equal(方法.名字表[526], name[1]);
        if (length == 3) Assert.Equal(方法.名字表[0], name[2]);
    }

    [Fact]
    public void 第三个字不从最后一个位置抽()
    {
        using var env = new 游戏测试环境();
        var rec = new 记录随机数 { 取最大 = true };
        GameRandom.Source = rec;
        string name = 方法.生成名字();
        // Upper ends are exclusive, so the third character reaches position 525 at most, while the
        // second can reach 526.
        Assert.Equal(new[] { (0, 470), (0, 527), (0, 526) }, rec.整数范围);
        Assert.Equal(方法.名字表[525], name[2]);
    }

    [Fact]
    public void 名字总是以表中的姓开头()
    {
        using var env = new 游戏测试环境();
        GameRandom.Seed(7);
        for (int i = 0; i < 500; i++)
        {
            string name = 方法.生成名字();
            Assert.InRange(name.Length, 2, 3);
            Assert.Contains(name[0], 方法.姓氏表);
        }
    }
}
