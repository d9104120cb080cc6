/*
 * Exercises GraphCopier.DeepCopy on a save-shaped graph, on small hand-built graphs and on shapes
 * it must refuse. The private classes below supply the awkward cases: cycles, private base fields,
 * and field types that are not supported. The two graph tests first run GraphAssert.SameGraph over
 * the whole result, then spell out particular references so that a failure points at a concrete
 * relation.
 */
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public class GraphCopierTests
{
#nullable disable
    /// <summary>
    /// Offers several routes by which a node can reach another node or itself: a plain field, a
    /// readonly list, dictionary keys, an array and a field typed object. It does not override
    /// Equals, so as a dictionary key it is found by identity.
    /// </summary>
    [Serializable]
    private sealed class 节点
    {
        public string 名字;
        public 节点 父;
        public readonly List<节点> 子 = new();
        public Dictionary<节点, int> 权重 = new();
        public 节点[] 邻居;
        public object 附件;
    }

    private class 基类
    {
        private int _私有 = 7;
        protected string 受保护 = "基";
        private 节点 _引用;

        public int 私有 => _私有;
        public 节点 引用 { get => _引用; set => _引用 = value; }
    }

    private sealed class 派生 : 基类
    {
        public int 自身;
    }

    private sealed class 带集合 { public HashSet<int> 集合 = new(); }

#pragma warning disable CS0649 // only the field types matter here
    private struct 有引用 { public 节点 N; }

    /// <summary>
    /// Holds the struct as a field, so the copier meets it while going through a class. Its
    /// reference is left null in the test, so the refusal has to come from the field's type, not
    /// from its value.
    /// </summary>
    private sealed class 带结构 { public 有引用 S; }
#pragma warning restore CS0649

    private sealed class 带委托 { public Action A; }
#nullable restore

    [Fact]
    public void SaveGraphIsCopiedWithSharingKept()
    {
        游戏存档数据 original = SaveFixture.Build();

        游戏存档数据 copy = GraphCopier.DeepCopy(original);

        GraphAssert.SameGraph(original, copy);
        // The same unit is a key of two day tables and an element of the enemy list.
        地图事件 first = copy.玩家.地图事件字典[100];
        兵种 fromList = first.敌军列表[0];
        Assert.Contains(fromList, first.每日敌军[1].Keys);
        Assert.Same(fromList, copy.玩家.队伍[3]);
        Assert.Same(fromList, copy.玩家.地图事件字典[101].敌军列表[0]);
        Assert.Contains(fromList, copy.玩家.地图事件字典[101].每日敌军[1].Keys);
        Assert.Same(copy.玩家.地图事件字典[100].d, copy.玩家.地图事件字典[101].d);
        Assert.NotSame(original.玩家.地图事件字典[100].d, copy.玩家.地图事件字典[100].d);
    }

    [Fact]
    public void CyclesThroughFieldsListsDictionariesAndArrays()
    {
        var root = new 节点 { 名字 = "根" };
        var child = new 节点 { 名字 = "叶", 父 = root };
        root.子.Add(child);
        // The list now holds child and then root itself, which is why index 1 of the copied list
        // must be the copy itself.
        root.子.Add(root);
        root.权重[child] = 1;
        root.权重[root] = 2;
        child.邻居 = [root, null, child];
        root.附件 = child;

        节点 copy = GraphCopier.DeepCopy(root);

        GraphAssert.SameGraph(root, copy);
        Assert.Same(copy, copy.子[1]);
        Assert.Same(copy, copy.子[0].父);
        Assert.Same(copy.子[0], copy.附件);
        // The key's hash code comes from its identity, so this lookup succeeds only if the copied
        // dictionary is arranged for the hash codes of the new nodes, not those of the originals.
        Assert.Equal(2, copy.权重[copy]);
        Assert.Same(copy, copy.子[0].邻居[0]);
    }

    [Fact]
    public void DictionaryKeepsEnumerationOrderAfterRemovalsAndListKeepsCapacity()
    {
        var dict = new Dictionary<int, string>();
        for (int i = 0; i < 10; i++)
        {
            dict[i] = "v" + i;
        }

        // Key 0 is freed last and its entry is reused first, so 42 takes the first slot and the
        // keys enumerate as 42, 1, 2, 4 and on to 9.
        dict.Remove(3);
        dict.Remove(0);
        dict[42] = "后加";   // reuses a freed entry, so it enumerates before later keys
        var list = new List<int>(50) { 5, 4, 3 };

        var dictCopy = GraphCopier.DeepCopy(dict);
        var listCopy = GraphCopier.DeepCopy(list);

        Assert.Equal(dict.Keys, dictCopy.Keys);
        Assert.Equal(dict.Values, dictCopy.Values);
        Assert.Equal(50, listCopy.Capacity);
        Assert.Equal(list, listCopy);
        Assert.NotSame(list, listCopy);
    }

    [Fact]
    public void BaseClassPrivateFieldsAreCopied()
    {
        var node = new 节点 { 名字 = "n" };
        // The property setter writes a private field of the base class, giving that field a value
        // its initializer could not have produced.
        var original = new 派生 { 自身 = 3, 引用 = node };

        派生 copy = GraphCopier.DeepCopy(original);

        Assert.Equal(7, copy.私有);
        Assert.Equal(3, copy.自身);
        Assert.NotSame(node, copy.引用);
        Assert.Equal("n", copy.引用.名字);
    }

    [Fact]
    public void NullStringsAndPrimitivesComeBackAsTheyAre()
    {
        const string text = "不变";
        // The type argument is written out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.Null(GraphCopier.DeepCopy<节点?>(null));
        Assert.Same(text, GraphCopier.DeepCopy(text));
        Assert.Equal(12, GraphCopier.DeepCopy(12));
        Assert.Equal(兵种类型.法师, GraphCopier.DeepCopy(兵种类型.法师));
    }

    /// <summary>
    /// Each row pairs a graph with a fragment the error message must contain. In the fourth row the
    /// dictionary type is acceptable and only its case-insensitive comparer is the reason for
    /// refusal.
    /// </summary>
    public static TheoryData<object, string> Unsupported => new()
    {
        { new 带集合(), "HashSet" },
        { new 带结构(), "有引用" },
        { new 带委托 { A = () => { } }, "Action" },
        { new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 }, "comparer" },
        { new int[2, 2], "multi-dimensional" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void UnsupportedShapesAreRefusedByName(object graph, string mentioned)
    {
        // The argument is typed object, so the copier has to decide from the runtime type of the
        // graph.
        var error = Assert.Throws<NotSupportedException>(() => GraphCopier.DeepCopy(graph));
        Assert.Contains(mentioned, error.Message);
    }
}
