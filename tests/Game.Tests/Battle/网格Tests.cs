using System.Numerics;
using Game;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>
/// The per-side grids must give exactly the answers of a plain scan of every unit in join order: the same
/// unit chosen, the same tie-breaks, the same projectile hits, while enemies move during a step.
/// </summary>
public class 网格Tests : IDisposable
{
    private readonly 模拟夹具 _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 300)]
    [InlineData(3, 2000)]
    public void Every_search_agrees_with_a_scan_of_every_unit_ties_included(int seed, int count)
    {
        var random = new Random(seed);
        var z = 记录.主动(主动技能类型.护盾, "盾", 数值: 1);
        var units = new List<战斗单位>();
        for (int i = 0; i < count; i++)
        {
            // A coarse lattice, so that many distances are exactly equal.
            float x = random.Next(-12, 13) * 40, y = random.Next(-18, 19) * 40;
            var b = 记录.兵("兵" + new string('甲', random.Next(1, 5)), 血量: 10, 蓝量: 10, 主动: z);
            var u = random.Next(3) == 0 ? _f.玩家(b, x, y) : _f.敌人(b, x, y);
            if (random.Next(4) == 0) u.b.血量 = 5;
            if (random.Next(4) == 0) u.b.蓝量 = 5;
            if (random.Next(5) == 0) u.加状态(z, 1);
            if (random.Next(10) == 0) u.活着 = false;
            units.Add(u);
        }
        var sim = _f.模拟;
        string Answers(战斗单位 u)
        {
            sim.选择距离最近的敌人(u);
            var target = u.敌人;
            return $"{target?.加入序号}|{sim.选择距离最近血量不满的单位(u)?.加入序号}|{sim.选择距离最近蓝量不满的单位(u)?.加入序号}"
                + $"|{(sim.选择施加护盾的己方单位(u) is { } s && s.检测护盾存在(z) ? s.加入序号 : -1)}";
        }
        for (int i = 0; i < units.Count; i += Math.Max(1, units.Count / 200))
        {
            var u = units[i];
            sim.逐个搜索 = false;
            string grid = Answers(u);
            sim.逐个搜索 = true;
            string scan = Answers(u);
            Assert.Equal(scan, grid);
        }
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector2(random.Next(-500, 500), random.Next(-760, 760));
            sim.逐个搜索 = false;
            var grid = sim.单位在(at);
            sim.逐个搜索 = true;
            Assert.Same(sim.单位在(at), grid);
        }
    }

    [Theory]
    [InlineData(4, 0, -900)]      // the crowd far above the player's units
    [InlineData(5, 2500, 0)]      // far beside it
    [InlineData(6, -1800, 1700)]  // off a corner
    public void A_search_from_far_outside_the_crowd_agrees_with_a_scan(int seed, float offsetX, float offsetY)
    {
        var random = new Random(seed);
        // A crowd of enemies on a lattice in a box, some fallen; the player's units in a band far from it.
        for (int i = 0; i < 600; i++)
        {
            var e = _f.敌人(记录.兵("敌"), random.Next(-12, 13) * 40, random.Next(0, 19) * 40);
            if (random.Next(10) == 0) e.活着 = false;
        }
        var players = new List<战斗单位>();
        for (int i = 0; i < 30; i++)
            players.Add(_f.玩家(记录.兵("我"), offsetX + random.Next(-6, 7) * 85, offsetY + random.Next(-4, 1) * 130));
        var sim = _f.模拟;
        foreach (var u in players)
        {
            sim.逐个搜索 = false;
            sim.选择距离最近的敌人(u);
            var grid = u.敌人;
            sim.逐个搜索 = true;
            sim.选择距离最近的敌人(u);
            Assert.Same(u.敌人, grid);
        }
    }

    [Fact]
    public void A_seeded_battle_with_moving_enemies_and_every_kind_of_skill_plays_out_the_same_with_the_grid_and_with_the_scan()
    {
        Assert.Equal(打一场(scan: true), 打一场(scan: false));
    }

    /// <summary>A fight of the real unit table: every human unit against a crowd of enemies, traced step by step.</summary>
    private static string 打一场(bool scan)
    {
        using var f = new 模拟夹具();
        var table = new 单位数据();
        var rng = new Random(5);
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族).ToList();
        for (int i = 0; i < 30; i++)
            f.玩家(方法.深拷贝(humans[i % humans.Count]), -425 + i % 6 * 170, -100 - i / 6 * 130, i);
        var enemies = table.兵种字典.Values.Where(u => u.种族 != 种族.人族 && u.等级 <= 2).ToList();
        for (int i = 0; i < 250; i++)
            f.敌人(方法.深拷贝(enemies[rng.Next(enemies.Count)]), rng.Next(-450, 450), rng.Next(100, 720));
        f.模拟.逐个搜索 = scan;
        var trace = new System.Text.StringBuilder();
        for (int step = 0; step < 60 * 40; step++)
        {
            f.模拟.步进(模拟夹具.帧);
            if (step % 30 != 0) continue;
            var s = f.模拟.统计;
            trace.Append(step).Append(':').Append(s.击杀敌人).Append(',').Append(s.阵亡玩家单位).Append(',')
                .Append(s.发射子弹).Append(',').Append(s.命中).Append(',').Append(s.治疗量).Append(',').Append(s.状态施加).Append(';');
            for (int i = 0; i < f.模拟.名单长度; i++)
                if (f.模拟.在场单位(i) is { } u) trace.Append(u.加入序号).Append('@').Append(u.位置.X.ToString("R")).Append(',').Append(u.位置.Y.ToString("R")).Append('#').Append(u.b.血量).Append(' ');
            trace.Append('\n');
        }
        Assert.True(f.模拟.统计.击杀敌人 > 20, "这一场几乎没有交火，对比没有意义");
        return trace.ToString();
    }
}
