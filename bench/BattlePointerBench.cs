using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// The hit test of a pointer move over the real battle screen with 2,000 enemies and a full grid: the field
/// answers from the battle's own grid (its hit-test source), so the unit widgets are never walked. The peer
/// is the same screen with the field's source switched off, walking every widget.
/// </summary>
[MemoryDiagnoser]
public class BattlePointerBench
{
    private GameHost _host = null!;
    private Vector2[] _points = null!;
    private int _next;
    private Component _source = null!;

    [Params(false, true)]
    public bool WalkEveryWidget { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(ResourceStore.FindDefaultRoot(), scripts: 游戏脚本.注册表);
        GameRandom.Seed(2);
        var battle = 战斗入口.开战(_host.Engine, 9, 100_000_000);
        _host.Tick();
        var table = 资源.单例.单位数据;
        var player = 资源.单例.玩家;
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族).ToList();
        for (int i = 0; i < 30; i++)
        {
            player.队伍[i] = 方法.深拷贝(humans[i % humans.Count]);
            battle.放置兵种(i);
        }
        var crowd = table.兵种字典.Values.Where(u => u.种族 != 种族.人族 && u.等级 <= 2).ToList();
        var field = battle.组件<Widget>("战场");
        var rng = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var w = 管理对象池.单例.取出对象(资源路径.敌人单位池);
            w.GetComponent<战场敌人单位>()!.初始化脚本(方法.深拷贝(crowd[rng.Next(crowd.Count)]));
            w.SetParent(field, keepWorld: false);
            w.AnchoredPosition = new Vector2(rng.Next(-480, 480), rng.Next(-700, 720));
            w.SetActive(true);
            battle.加入战斗(w.GetComponent<战场敌人单位>()!);
        }
        资源.单例.战斗开始 = false;
        _host.Tick();
        _source = field.GetComponent<战场点击区>()!;
        if (WalkEveryWidget)
        {
            // Without the source, the unit labels must catch hits for the walk to find them, as a plain tree would.
            _source.Enabled = false;
            foreach (var t in field.GetComponentsInChildren<Text>()) t.CatchesHits = true;
        }
        _points = Enumerable.Range(0, 64).Select(_ => new Vector2(rng.Next(0, 1080), rng.Next(0, 2160))).ToArray();
    }

    [Benchmark]
    public Widget? Pointer_hit_test() => _host.Engine.HitTest(_points[_next++ & 63]);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
