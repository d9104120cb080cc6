/*
 * Round-trips object graphs through NrbfSerializer and compares the result with what went in. Each
 * test builds a graph, passes it through RoundTrip with a type map, and leaves the deep comparison
 * to GraphAssert; Assert.Same then pins down individual shared references. GraphCopier is held to
 * the same result as a write followed by a read. The private classes add shapes the save fixture
 * lacks, and LocalMap registers them.
 */
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public class NrbfRoundTripTests
{
#pragma warning disable CS8618, CS0649 // fixture fields are filled by the tests or by the reader
    [Serializable]
    private sealed class 时间表
    {
        public DateTime 时;
        public TimeSpan 间隔;
    }

    /// <summary>
    /// The field _私有 is private to this class, and reflection on a derived type does not return a
    /// base type's private fields, so they have to be collected from the base type itself.
    /// </summary>
    [Serializable]
    private class 基础
    {
        private int _私有 = 11;
        protected string 名 = "基础";

        public int 私有 => _私有;
    }

    [Serializable]
    private sealed class 派生 : 基础
    {
        public int 自身;
        public 兵种类型[] 类型表;
        public string[] 名单;
        public double[] 数值;
    }

    /// <summary>
    /// Each field can lead back to a node by a different route: directly, or through a list, a
    /// dictionary or an array.
    /// </summary>
    [Serializable]
    private sealed class 环
    {
        public string 名;
        public 环 父;
        public List<环> 子;
        public Dictionary<int, 环> 表;
        public 环[] 组;
    }

    [Serializable]
    private sealed class 链
    {
        public 链 下一个;
        public int 值;
    }
#pragma warning restore CS8618, CS0649

    /// <summary>
    /// SaveFixture.Map() builds a new map on each call, so these additions do not reach tests that
    /// use the plain save map.
    /// </summary>
    private static NrbfTypeMap LocalMap() => SaveFixture.Map()
        .Add<时间表>("时间表")
        .Add<基础>("基础")
        .Add<派生>("派生")
        .Add<环>("环")
        .Add<链>("链");

    private static T RoundTrip<T>(T graph, NrbfTypeMap map)
        where T : class
    {
        byte[] bytes = NrbfSerializer.Serialize(graph, map);
        return (T)NrbfSerializer.Deserialize(bytes, map);
    }

    [Fact]
    public void SaveGraphRoundTripsWithEveryFieldAndSharingKept()
    {
        游戏存档数据 original = SaveFixture.Build();

        游戏存档数据 read = RoundTrip(original, SaveFixture.Map());

        GraphAssert.SameGraph(original, read);
        玩家 player = read.玩家;
        // This is units[1] of the fixture, which Build puts first in both enemy lists, in team
        // slot 3 and among the day 1 keys.
        兵种 shared = player.地图事件字典[100].敌军列表[0];
        Assert.Same(shared, player.地图事件字典[101].敌军列表[0]);
        Assert.Same(shared, player.队伍[3]);
        Assert.Contains(shared, player.地图事件字典[101].每日敌军[1].Keys);
        Assert.Null(player.队伍[1]);
        Assert.Null(player.队伍[6]!.主动技能);
        Assert.Empty(player.地图事件字典[100].消耗);
        // The list holds three items in room for eight, so this checks the spare capacity, which
        // comparing items would not reveal.
        Assert.Equal(8, player.地图事件字典[100].d.可出现地图.Capacity);
        Assert.Equal(DateTimeKind.Local, player.每日奖励可领取时间.Kind);
        Assert.Equal(兵种类型.骑兵, player.队伍[0]!.类型);
        Assert.Equal("七进七出", player.队伍[0]!.主动技能.名称);
    }

    public static TheoryData<DateTime> Times => new()
    {
        DateTime.MinValue,
        DateTime.MaxValue,
        new DateTime(2023, 6, 1, 8, 0, 0, DateTimeKind.Local).AddTicks(7),
        new DateTime(2023, 6, 1, 8, 0, 0, DateTimeKind.Utc),
        new DateTime(1999, 12, 31, 23, 59, 59), // kind left at its default
        new DateTime(DateTime.MinValue.Ticks, DateTimeKind.Local),
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void DateTimeKeepsTicksAndKind(DateTime time)
    {
        // The span is zero or negative: the time with 7 extra ticks gives -7, and
        // DateTime.MaxValue gives -999.
        var read = RoundTrip(new 时间表 { 时 = time, 间隔 = TimeSpan.FromTicks(-time.Ticks % 1000) }, LocalMap());

        Assert.Equal(time.Ticks, read.时.Ticks);
        // DateTime equality ignores Kind, so it needs its own assertion.
        Assert.Equal(time.Kind, read.时.Kind);
        Assert.Equal(-time.Ticks % 1000, read.间隔.Ticks);
    }

    [Fact]
    public void BaseClassFieldsAndArraysRoundTrip()
    {
        // The values defeat simple comparison: NaN is not equal to itself, and -0.0 equals 0.0
        // under ==. The names include a null and a repeated string.
        var original = new 派生
        {
            自身 = 5,
            类型表 = [兵种类型.法师, 兵种类型.步兵],
            名单 = ["甲", null!, "甲", "乙"],
            数值 = [double.NaN, -0.0, double.Epsilon],
        };

        派生 read = RoundTrip(original, LocalMap());

        GraphAssert.SameGraph(original, read);
        Assert.Equal(11, read.私有);
    }

    [Fact]
    public void CyclesThroughListsDictionariesAndArraysAreKept()
    {
        var root = new 环 { 名 = "根", 子 = new List<环>(), 表 = new Dictionary<int, 环>() };
        var leaf = new 环 { 名 = "叶", 父 = root, 子 = new List<环> { root }, 表 = new Dictionary<int, 环> { [0] = root } };
        root.子.Add(leaf);
        root.子.Add(root);
        root.表[1] = root;
        root.表[2] = leaf;
        root.组 = [leaf, root, null!];
        // Both nodes hold the same array instance, not equal arrays, which the Assert.Same on 组
        // relies on.
        leaf.组 = root.组;

        环 read = RoundTrip(root, LocalMap());

        GraphAssert.SameGraph(root, read);
        Assert.Same(read, read.子[1]);
        Assert.Same(read, read.表[1]);
        Assert.Same(read.组, read.子[0].组);
        Assert.Same(read, read.子[0].表[0]);
    }

    /// <summary>
    /// Recursion with a frame per node could exhaust the stack at this length, and a stack overflow
    /// ends the whole test process instead of failing one test.
    /// </summary>
    [Fact]
    public void LongChainsNeedNoDeepStack()
    {
        var head = new 链 { 值 = 0 };
        链 tail = head;
        for (int i = 1; i < 100_000; i++)
        {
            // The old tail is evaluated as the assignment target before tail moves on, so the new
            // node is linked behind it.
            tail = tail.下一个 = new 链 { 值 = i };
        }

        链 read = RoundTrip(head, LocalMap());
        链 copy = GraphCopier.DeepCopy(head);

        int count = 0;
        // Values were numbered from 0 along the chain, so count is also the expected value at each
        // step.
        for (链? a = read, b = copy; a is not null; a = a.下一个, b = b!.下一个, count++)
        {
            Assert.Equal(count, a.值);
            Assert.Equal(count, b!.值);
        }

        Assert.Equal(100_000, count);
    }

    [Fact]
    public void DeepCopyGivesTheSameGraphAsARoundTrip()
    {
        游戏存档数据 original = SaveFixture.Build();

        游戏存档数据 copied = GraphCopier.DeepCopy(original);
        游戏存档数据 read = RoundTrip(original, SaveFixture.Map());

        GraphAssert.SameGraph(copied, read);
    }
}
