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
        var small = new 游戏存档数据 { 玩家 = new 玩家 { 队伍 = new Dictionary<int, 兵种>(), 地图事件字典 = new Dictionary<int, 地图事件>() } };

        byte[] first = writer.Write(big).ToArray();
        byte[] second = writer.Write(small).ToArray();
        byte[] third = writer.Write(big).ToArray();

        Assert.Equal(NrbfSerializer.Serialize(big, map), first);
        Assert.Equal(NrbfSerializer.Serialize(small, map), second);
        Assert.Equal(first, third);
    }

    [Fact]
    public void Preparing_a_map_round_trips_a_sample_of_every_reachable_class()
    {
        var map = SaveFixture.Map();
        map.Prepare(typeof(游戏存档数据));
        GraphAssert.SameGraph(SaveFixture.Build(), NrbfSerializer.Deserialize(NrbfSerializer.Serialize(SaveFixture.Build(), map), map));
    }
}
