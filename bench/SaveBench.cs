using BenchmarkDotNet.Attributes;
using Game;
using Platform;
using Platform.Serialization;

namespace Bench;

/// <summary>
/// The player's save as the game writes it at the end of a battle: twelve quests, one accepted with its
/// teams drawn, units standing on the grid. Saving and reading block the frame, so they must stay short;
/// the deep copy of a unit record (every enemy spawned gets one) is compared with a round trip through the
/// save format, which is what a copy would cost without the copier.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private GameHost _host = null!;
    private byte[] _bytes = null!;
    private 兵种 _unit = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(ResourceStore.FindDefaultRoot());
        GameRandom.Seed(1);
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.招募数据 = new 招募数据();
        资源.单例.cd = new 游戏存档数据();
        var player = 资源.单例.玩家;
        player.当前接受任务索引 = 9;
        player.当前接受任务.开始生成敌人队伍();
        var humans = 资源.单例.单位数据.兵种字典.Values.Where(b => b.种族 == 种族.人族).ToList();
        for (int slot = 0; slot < 12; slot++) player.队伍[slot] = 方法.深拷贝(humans[slot % humans.Count]);
        _unit = humans.First(b => b.主动技能 != null);
        存档.单例.进行存档();
        _bytes = File.ReadAllBytes(存档.单例.正式存档路径);
    }

    [Benchmark]
    public void 进行存档() => 存档.单例.进行存档();

    [Benchmark]
    public 游戏存档数据? 读取存档()
    {
        存档.单例.读取存档();
        return 资源.单例.cd;
    }

    [Benchmark]
    public byte[] SerializeInMemory() => NrbfSerializer.Serialize(资源.单例.cd!, 存档类型.映射);

    [Benchmark]
    public object DeserializeInMemory() => NrbfSerializer.Deserialize(_bytes, 存档类型.映射);

    [Benchmark]
    public 兵种 深拷贝单位() => 方法.深拷贝(_unit);

    [Benchmark]
    public object 单位经存档格式往返() =>
        NrbfSerializer.Deserialize(NrbfSerializer.Serialize(_unit, 存档类型.映射), 存档类型.映射);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
