using Game;

namespace Simulate;

/// <summary>
/// Tools for tuning the tables, beside the campaigns: a fixed army against a quest, the waves each quest
/// draws, and how the thoughtful bot sizes up the human units. Their figures are for the developer at work,
/// never the campaign's measurements.
/// </summary>
public static class BalanceWork
{
    /// <summary>A fixed army against a quest (balance work): one battle per seed from --seed on, --seeds of them.</summary>
    public static int Trial(int quest, Options o)
    {
        for (int s = o.Seed; s < o.Seed + o.Seeds; s++)
        {
            using var campaign = new Campaign(s) { Trace = o.Trace ? Console.Error : null, TraceUnits = o.TraceUnits };
            var b = campaign.Fight(new TrialBot(o.Army, o.Replace), quest, 1, 100_000_000);
            Console.WriteLine($"seed {s} {(b.Won ? "胜" : "负")}{(b.Stalled ? "(超时)" : "")} 消灭 {b.Slain}/{b.Enemies} 阵亡 {b.UnitsLost} 用时 {b.SimSeconds:0}s 花费 {b.SpentOnUnits} 天 {b.DaysCalled}/{b.Days}");
        }
        return 0;
    }

    /// <summary>Each quest's waves over many drawings: medians per day of their size, health and fire.</summary>
    public static int Waves(int seed)
    {
        using var campaign = new Campaign(seed);
        战斗入口.准备共享状态();
        Console.WriteLine("任务 天  数量   总血量  射击/秒  平均防御 平均攻击  总价值   血/千金 射击/千金");
        foreach (var (q, e) in 资源.单例.玩家.地图事件字典)
        {
            var rows = new Dictionary<int, List<double[]>>();
            for (int i = 0; i < 200; i++)
            {
                e.开始生成敌人队伍();
                foreach (var (day, team) in e.天数_兵种索引_数量_字典)
                {
                    double n = 0, hp = 0, shots = 0, def = 0, att = 0, value = 0;
                    foreach (var (u, c) in team)
                    {
                        n += c;
                        hp += c * u.血量上限;
                        shots += c / Math.Max(0.1, u.被动技能.技能间隔);
                        def += c * u.防御;
                        att += c * Appraisal.PassiveAttack(u);
                        value += c * u.价格;
                    }
                    if (!rows.TryGetValue(day, out var list)) rows[day] = list = new List<double[]>();
                    list.Add(new[] { n, hp, shots, n > 0 ? def / n : 0, n > 0 ? att / n : 0, value, hp / Math.Max(1, value) * 1000, shots / Math.Max(1, value) * 1000 });
                }
            }
            foreach (var (day, list) in rows)
            {
                var m = Enumerable.Range(0, 8).Select(k => Report.Median(list.Select(r => r[k]))).ToArray();
                Console.WriteLine($"{q,3} {day,3} {m[0],5:0} {m[1],8:0} {m[2],8:0.0} {m[3],8:0} {m[4],8:0} {m[5],9:0} {m[6],8:0.0} {m[7],8:0.00}");
            }
        }
        Console.WriteLine();
        Console.WriteLine("人族  级  血量  射击/秒  攻击  防御  射程  价格");
        foreach (var u in 资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == 种族.人族))
            Console.WriteLine($"{u.名称,-6} {u.等级,2} {u.血量上限,5} {1 / u.被动技能.技能间隔,6:0.00} {Appraisal.PassiveAttack(u),5} {u.防御,5} {u.被动技能.技能范围,5} {u.价格,7}");
        return 0;
    }

    /// <summary>How the thoughtful bot sizes up every human unit against one drawing of the quest's enemies.</summary>
    public static int Appraise(int quest, int seed)
    {
        using var campaign = new Campaign(seed);
        战斗入口.准备共享状态();
        var e = 资源.单例.玩家.地图事件字典[quest];
        e.开始生成敌人队伍();
        var a = Appraisal.ForDays(e.天数_兵种索引_数量_字典);
        foreach (var (day, team) in e.天数_兵种索引_数量_字典)
            Console.WriteLine($"第{day}天: " + string.Join(" ", team.Select(t => $"{t.Key.名称}×{t.Value}")));
        var humans = 资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == 种族.人族).ToList();
        int def = (int)humans.Average(u => u.防御), att = (int)humans.Average(Appraisal.PassiveAttack);
        foreach (var (day, team) in e.天数_兵种索引_数量_字典)
            Console.WriteLine($"第{day}天 敌方战力 {Appraisal.FoeSide(team, def, att).Power:0.0}");
        Console.WriteLine("兵种          级  价格   伤害/秒 韧性   战力   战力/千金");
        foreach (var u in humans)
            Console.WriteLine($"{u.名称,-8} {u.等级,3} {u.价格,7} {a.DamageRate(u),7:0.00} {a.Toughness(u),6:0} {a.Power(u),6:0.0} {1000 * a.Power(u) / u.价格,8:0.00}");
        return 0;
    }

}
