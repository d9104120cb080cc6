using Game;
using Platform;

namespace Desktop;

/// <summary>
/// The frame-time test on the real battle screen (<c>--bench battle</c>): a real battle of quest 9, seeded.
/// Every human unit of the table stands on the grid (the dearest four twice, to fill the 30 cells) with its own
/// skills, health and mana, and every day is called at once, so that the quest's waves pour in together and
/// fight it out: units fall on both sides, coins fly, every kind of skill is used. The battle runs as in play.
/// </summary>
public sealed class BattleBenchScene
{
    public const int PlayerCount = 30;
    private readonly 战场场景 _battle;
    private long _frames, _projectiles, _enemies;

    /// <summary>What the screen held, for the report: averages over the frames stepped, and the fight's toll so far.</summary>
    public string Description
    {
        get
        {
            var sim = _battle.模拟;
            long frames = Math.Max(1, _frames);
            return $"战斗画面: 平均 {_enemies / frames} 个敌人, {_projectiles / frames} 个子弹; 消灭 {sim?.统计.击杀敌人} 个敌人, 阵亡 {sim?.统计.阵亡玩家单位} 个我方单位, " +
                   $"主动技能 {sim?.统计.技能次数.Sum()} 次{(_battle.已结束 ? (_battle.胜利 == true ? ", 已胜利" : ", 已失败") : "")}";
        }
    }

    public BattleBenchScene(Engine engine)
    {
        engine.Random = new SystemRandomSource(9);
        _battle = 战斗入口.开战(engine, 9, 100_000_000);
        engine.Tick(0);
        var table = 资源.单例.单位数据;
        var player = 资源.单例.玩家;
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族).OrderByDescending(u => u.价格).ToList();
        for (int i = 0; i < PlayerCount; i++)
        {
            player.队伍[i] = 方法.深拷贝(humans[i % humans.Count]);
            _battle.放置兵种(i);
        }
        while (_battle.当前天数 < _battle.任务.天数) _battle.按钮点击("加速按钮");
        // The pools grown to what the battle will need before it is measured: the quest's enemies, a field of
        // projectiles, a shower of coins. What the frames then allocate is the frames' own.
        Prefill(资源路径.敌人单位池, _battle.任务.敌人总数);
        Prefill(资源路径.子弹池, 600);
        Prefill(资源路径.金币池, 120);
    }

    private static void Prefill(string pool, int count)
    {
        var taken = new List<Platform.Widget>(count);
        for (int i = 0; i < count; i++) taken.Add(管理对象池.单例.取出对象(pool));
        foreach (var w in taken) 管理对象池.单例.存入对象(pool, w);
    }

    /// <summary>The battle steps itself in the engine's frame; this only counts what is on the field.</summary>
    public void Step()
    {
        _frames++;
        _projectiles += _battle.模拟?.子弹数 ?? 0;
        _enemies += _battle.模拟?.存活数(阵营.敌人) ?? 0;
    }
}
