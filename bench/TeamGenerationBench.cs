using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// Generating a quest's enemy teams happens on the frame loop when the player selects the quest, so it has
/// to stay far below one frame (16 ms) even for "龙岛", whose daily budget reaches 2,000,000 × 2.2.
/// </summary>
[MemoryDiagnoser]
public class TeamGenerationBench
{
    private GameHost _host = null!;
    private 地图事件 _event = null!;

    [ParamsSource(nameof(Quests))]
    public int Quest { get; set; }

    public static IEnumerable<int> Quests => Enumerable.Range(0, 12);

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(ResourceStore.FindDefaultRoot());
        // As the start screen fills the shared state: map data, unit data, recruitment.
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.招募数据 = new 招募数据();
        _event = new 地图事件(资源.单例.地图数据.地图事件字典[Quest]);
        GameRandom.Seed(Quest);
    }

    [Benchmark]
    public int 开始生成敌人队伍()
    {
        _event.开始生成敌人队伍();
        return _event.敌人总数;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
