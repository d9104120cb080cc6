using System.Numerics;
using Game;
using Platform;

namespace Desktop;

/// <summary>
/// The frame-time test on the real battle screen (<c>--bench battle</c>): quest 9's battlefield with the 30
/// cells filled and 1,000 enemies spread over the field, all made very hard to kill so that the battle stays as
/// crowded from one frame to the next, their shots spaced so that a few hundred projectiles are in flight. The
/// battle runs as in play: the simulation steps, the views follow, the coins and projectiles are pooled widgets.
/// </summary>
public sealed class BattleBenchScene
{
    public const int EnemyCount = 1000;
    public const int PlayerCount = 30;
    private readonly 战场场景 _battle;
    private long _frames, _projectiles;

    /// <summary>What the screen held, for the report: the projectiles as an average over the frames stepped.</summary>
    public string Description =>
        $"战斗画面: {_battle.模拟?.存活数(阵营.敌人)} 个敌人, {_battle.模拟?.存活数(阵营.玩家)} 个我方单位, 平均 {(_frames == 0 ? 0 : _projectiles / _frames)} 个子弹";

    public BattleBenchScene(Engine engine)
    {
        GameRandom.Seed(9);
        _battle = 战斗入口.开战(engine, 9, 100_000_000);
        engine.Tick(0);
        var table = 资源.单例.单位数据;
        var player = 资源.单例.玩家;
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族 && u.等级 >= 4).ToList();
        for (int i = 0; i < PlayerCount; i++)
        {
            var record = 方法.深拷贝(humans[i % humans.Count]);
            不死(record);
            // Basic attacks only: volleys would swamp the field with thousands of shots.
            record.主动技能 = null;
            player.队伍[i] = record;
            _battle.放置兵种(i);
        }
        var crowd = table.兵种字典.Values.Where(u => u.种族 != 种族.人族 && u.等级 <= 2).ToList();
        var field = _battle.组件<Widget>("战场");
        var rng = new Random(EnemyCount);
        for (int i = 0; i < EnemyCount; i++)
        {
            var record = 方法.深拷贝(crowd[rng.Next(crowd.Count)]);
            不死(record);
            record.主动技能 = null;
            // Long reaches keep the crowd where it stands; spaced shots keep about 300 in flight.
            record.被动技能.技能范围 = 2000;
            record.被动技能.技能间隔 = 10f;
            var w = 管理对象池.单例.取出对象(资源路径.敌人单位池);
            w.GetComponent<战场敌人单位>()!.初始化脚本(record);
            w.SetParent(field, keepWorld: false);
            w.AnchoredPosition = new Vector2(rng.Next(-480, 480), rng.Next(-40, 720));
            w.SetActive(true);
            _battle.加入战斗(w.GetComponent<战场敌人单位>()!);
        }
        // No further waves: every day has been called.
        _battle.流程!.停止出兵();
    }

    private static void 不死(兵种 b)
    {
        b.血量 = b.血量上限 = 1_000_000;
        b.蓝量 = b.蓝量上限 = 1_000_000;
    }

    /// <summary>The battle steps itself in the engine's frame; this only counts what is in flight.</summary>
    public void Step()
    {
        _frames++;
        _projectiles += _battle.模拟?.子弹数 ?? 0;
    }
}
