/*
 * Checks that a reused writer gives the same bytes as one-off serialization, and that preparing a
 * type map leaves the map usable. The writer test compares bytes, while the preparation tests read
 * graphs back and check their shape and shared references. The private classes serve the second
 * test only: 节点 reaches itself by several routes, and 枝 down to 叶七 fan out level by level before
 * leading back to 节点.
 */
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public class NrbfBufferedWriterTests
{
    [Fact]
    public void A_reused_writer_writes_each_graph_as_a_fresh_serializer_would()
    {
        var map = SaveFixture.Map();
        var writer = new NrbfBufferedWriter(map);
        var big = SaveFixture.Build();
        // Both dictionaries are empty, so this graph needs far less output than the big one, and
        // anything left over from the first write would show in the second.
        var small = new 游戏存档数据 { 玩家 = new 玩家 { 队伍 = new Dictionary<int, 兵种>(), 地图事件字典 = new Dictionary<int, 地图事件>() } };

        // ToArray copies each result before the next Write, so the comparisons hold even if the
        // writer reuses its buffer.
        byte[] first = writer.Write(big).ToArray();
        byte[] second = writer.Write(small).ToArray();
        byte[] third = writer.Write(big).ToArray();

        Assert.Equal(NrbfSerializer.Serialize(big, map), first);
        Assert.Equal(NrbfSerializer.Serialize(small, map), second);
        Assert.Equal(first, third);
    }

    [Serializable]
    private sealed class 节点
    {
        public 节点? 父;
        public List<节点?> 子 = new();
        public Dictionary<string, 节点?> 按名 = new();
        public 节点?[] 组 = [];
        public 枝 枝 = new();
    }

    /// <summary>Each level holds two lists of the next: a sample that made every element anew would hold millions of leaves.</summary>
    [Serializable] private sealed class 枝 { public List<叶一> 下 = new(); public List<叶一> 旁 = new(); public Dictionary<枝色, 叶一> 色 = new(); }
    [Serializable] private sealed class 叶一 { public List<叶二> 下 = new(); public List<叶二> 旁 = new(); }
    [Serializable] private sealed class 叶二 { public List<叶三> 下 = new(); public List<叶三> 旁 = new(); }
    [Serializable] private sealed class 叶三 { public List<叶四> 下 = new(); public List<叶四> 旁 = new(); }
    [Serializable] private sealed class 叶四 { public List<叶五> 下 = new(); public List<叶五> 旁 = new(); }
    [Serializable] private sealed class 叶五 { public List<叶六> 下 = new(); public List<叶六> 旁 = new(); }
    [Serializable] private sealed class 叶六 { public List<叶七> 下 = new(); public List<叶七> 旁 = new(); }

    [Serializable]
    private sealed class 叶七
    {
        public List<节点> 回 = new();
        public DateTime 时 = DateTime.UnixEpoch;
        public bool 是 = true;
        public char 字 = 'a';
        public long 长 = 1;
    }

    private enum 枝色 { 红, 绿 }

    [Fact]
    public void Preparing_a_map_whose_classes_hold_themselves_and_fan_out_finishes_and_leaves_it_working()
    {
        var map = new NrbfTypeMap("Test").Add<节点>("节点").Add<枝>("枝").Add<叶一>("叶一").Add<叶二>("叶二")
            .Add<叶三>("叶三").Add<叶四>("叶四").Add<叶五>("叶五").Add<叶六>("叶六").Add<叶七>("叶七").Add<枝色>("枝色");
        map.Prepare(typeof(节点));
        // The sample is built from the same root class that was just prepared, and the size bound
        // of 512 KiB fails if the fan-out is written without sharing.
        byte[] sample = NrbfSerializer.Serialize(new NrbfSample(map).Of(map.GetShape(typeof(节点)))!, map);
        Assert.InRange(sample.Length, 1, 512 * 1024);

        var root = new 节点();
        var child = new 节点 { 父 = root };
        root.子.Add(child);
        root.子.Add(null);
        root.按名["子"] = child;
        // The array closes the cycle: slot 2 is the root itself, so reading must hand back the
        // object still being filled, not a copy.
        root.组 = [child, null, root];
        var back = (节点)NrbfSerializer.Deserialize(NrbfSerializer.Serialize(root, map), map);
        Assert.Same(back.子[0], back.按名["子"]);
        Assert.Same(back, back.组[2]);
        Assert.Same(back, back.子[0]!.父);
        Assert.Null(back.子[1]);
    }

    [Fact]
    public void Preparing_a_map_round_trips_a_sample_of_every_reachable_class()
    {
        var map = SaveFixture.Map();
        map.Prepare(typeof(游戏存档数据));
        // Build runs twice, so the graph read back is compared with an independent one, not the
        // instance that was written.
        GraphAssert.SameGraph(SaveFixture.Build(), NrbfSerializer.Deserialize(NrbfSerializer.Serialize(SaveFixture.Build(), map), map));
    }
}
