using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// One step of battle logic in a crowded battle: N enemies (quest 9's hordes, with healers, shield and supply
/// casters among them), the 30 player units of a full grid (healers, shield and supply casters too), and the
/// projectiles both sides keep in flight. Units are made very hard to kill, so that the battle stays in the
/// same state from one step to the next. The peer is the same step searching by a plain scan of every unit
/// (no grid), which gives the same results.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private GameHost _host = null!;
    private 战场模拟 _sim = null!;

    [Params(500, 2000, 5000)]
    public int Enemies { get; set; }

    [Params(false, true)]
    public bool PlainScan { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(ResourceStore.FindDefaultRoot());
        GameRandom.Seed(1);
        var table = new 单位数据();
        资源.单例.单位数据 = table;
        _sim = 布置(table, Enemies);
        _sim.逐个搜索 = PlainScan;
        // Let the enemies walk into range and the projectile count settle.
        for (int i = 0; i < 900; i++)
        {
            _sim.步进(1f / 60f);
            _sim.清空事件();
        }
        Console.WriteLine($"// {Enemies} 个敌人, {_sim.存活数(阵营.玩家)} 个玩家单位, 飞行中的子弹 {_sim.子弹数}");
    }

    /// <summary>The battle state of the benchmark (the allocation of the same kind of step is checked by a test of its own).</summary>
    public static 战场模拟 布置(单位数据 table, int enemies)
    {
        var sim = new 战场模拟(new 战斗随机源(new SystemRandomSource(1)));
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族 && u.等级 >= 4).ToList();
        var support = humans.Where(u => u.主动技能?.类型 is 主动技能类型.治疗 or 主动技能类型.护盾 or 主动技能类型.补给).ToList();
        for (int i = 0; i < 30; i++)
        {
            var b = 方法.深拷贝(i % 3 == 0 ? support[i / 3 % support.Count] : humans[i % humans.Count]);
            不死(b);
            var u = new 战斗单位(阵营.玩家);
            u.初始化(b, i);
            u.位置 = new Vector2(-425 + i % 6 * 170, -100 - i / 6 * 130);
            sim.加入(u);
        }
        var crowd = table.兵种字典.Values.Where(u => u.种族 != 种族.人族 && u.等级 <= 2 && u.种族 is 种族.哥布林 or 种族.亡灵 or 种族.史莱姆 or 种族.恶魔 or 种族.骷髅).ToList();
        var rng = new Random(enemies);
        for (int i = 0; i < enemies; i++)
        {
            var b = 方法.深拷贝(crowd[rng.Next(crowd.Count)]);
            // Every tenth enemy heals, shields or resupplies its side, as the player's support units do.
            b.主动技能 = i % 10 == 0 ? 方法.深拷贝(support[i / 10 % support.Count].主动技能) : null;
            // Shots far apart, so that the projectiles in flight stay at about 500 for 2,000 enemies, as in
            // a busy battle where most of a horde is still walking.
            b.被动技能.技能间隔 = enemies / 250f;
            不死(b);
            var u = new 战斗单位(阵营.敌人);
            u.初始化(b, 0);
            u.位置 = new Vector2(rng.Next(-480, 480), rng.Next(0, 720));
            sim.加入(u);
        }
        return sim;
    }

    private static void 不死(兵种 b)
    {
        b.血量 = b.血量上限 = 1_000_000;
        b.蓝量 = b.蓝量上限 = 1_000_000;
        if (b.蓄魔速度 <= 0) b.蓄魔速度 = 5;
    }

    [Benchmark]
    public int Step()
    {
        _sim.步进(1f / 60f);
        _sim.清空事件();
        return _sim.子弹数;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The benchmark's step run <paramref name="steps"/> times after the warm-up, printing the time per step: for a profiler.</summary>
    public static void Loop(int enemies, int steps)
    {
        var bench = new BattleBench { Enemies = enemies };
        bench.Setup();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) bench.Step();
        Console.WriteLine($"{watch.Elapsed.TotalMilliseconds * 1000 / steps:0.0} µs/步");
        bench.Cleanup();
    }
}
