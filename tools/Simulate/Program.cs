using System.Globalization;
using Game;

namespace Simulate;

/// <summary>
/// The balance simulator. With no options it plays 20 seeds on every core and writes the table and the
/// plot; the child modes run one campaign or one set of probes in this process and print JSON lines.
/// </summary>
public static class Program
{
    public const string Usage = """
        用法: Simulate [选项]
          --seeds N        种子数 (默认 20)，种子为 1 到 N
          --first-seed S   第一个种子 (默认 1)
          --jobs N         同时运行的子进程数 (默认: 处理器核数)
          --out DIR        结果表格与图表写到这里 (默认 tools/Simulate/out)
          --to Q           战役只打到任务 Q (默认 11)
          --tries N        每个任务最多尝试次数 (默认 3)
          --no-probes      不做朴素与空闲机器人的单场测试
        单进程模式 (输出每场战斗一行 JSON):
          --campaign BOT --seed S     一个机器人 (thoughtful, naive, idle) 的一场战役
          --probe BOT --seed S --gold G0,G1,... [--from Q]   从任务 Q (默认 0) 起每个任务一场，金币依次为 G0, G1, ...
          --trial Q --army K[xN],... [--replace]   平衡用: 固定阵容 (兵种索引×数量) 打任务 Q，--seeds 场
          --margin X       思考型机器人的余量 (军队战力 ÷ 最强一波敌人的战力)
          --waves          平衡用: 每个任务每天敌人的数量、总血量、每秒射击数、平均防御与攻击 (200 次生成的中位数)
          --trace          每 5 秒把战场情况写到标准错误
          --appraise Q     列出每个人族兵种对任务 Q 敌人的评估 (战力/价格)
        """;

    public static int Main(string[] args)
    {
        try
        {
            var options = Options.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (options.Waves) return Child.RunWaves(options.Seed);
            if (options.TrialQuest is int tq) return Child.RunTrial(tq, options);
            if (options.Appraise is int q) return Child.RunAppraise(q, options.Seed);
            if (options.CampaignBot != null) return Child.RunCampaign(options);
            if (options.ProbeBot != null) return Child.RunProbe(options);
            return Runner.Run(options);
        }
        catch (OptionException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}

public sealed class OptionException(string message) : Exception(message);

public sealed class Options
{
    public bool Help;
    public int Seeds = 20;
    public int FirstSeed = 1;
    public int Jobs = Environment.ProcessorCount;
    public string Out = Path.Combine("tools", "Simulate", "out");
    public int From;
    public int To = Campaign.LastQuest;
    public int Tries = 3;
    public bool Probes = true;
    public string? CampaignBot;
    public string? ProbeBot;
    public int Seed = 1;
    public List<int> Gold = new();
    public bool Trace;
    public float? Margin;
    public int? Appraise;
    public int? TrialQuest;
    public bool Waves;
    public List<int> Army = new();
    public bool Replace;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new OptionException($"{a} 缺少参数");
            int Int(string s, int min, int max) =>
                int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
                    ? v
                    : throw new OptionException($"{a} 的参数 \"{s}\" 不是 {min} 到 {max} 之间的整数");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--seeds": o.Seeds = Int(Next(), 1, 10_000); break;
                case "--first-seed": o.FirstSeed = Int(Next(), 0, int.MaxValue - 10_000); break;
                case "--jobs": o.Jobs = Int(Next(), 1, 256); break;
                case "--out": o.Out = Next(); break;
                case "--from": o.From = Int(Next(), 0, Campaign.LastQuest); break;
                case "--to": o.To = Int(Next(), 0, Campaign.LastQuest); break;
                case "--tries": o.Tries = Int(Next(), 1, 100); break;
                case "--no-probes": o.Probes = false; break;
                case "--trace": o.Trace = true; break;
                case "--margin":
                    o.Margin = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0
                        ? m : throw new OptionException("--margin 的参数不是正数");
                    break;
                case "--trial": o.TrialQuest = Int(Next(), 0, Campaign.LastQuest); break;
                case "--army":
                    foreach (var part in Next().Split(','))
                    {
                        var xs = part.Split('x');
                        int n = xs.Length > 1 ? Int(xs[1], 1, 30) : 1;
                        for (int k = 0; k < n; k++) o.Army.Add(Int(xs[0], 1, int.MaxValue));
                    }
                    break;
                case "--replace": o.Replace = true; break;
                case "--waves": o.Waves = true; break;
                case "--appraise": o.Appraise = Int(Next(), 0, Campaign.LastQuest); break;
                case "--campaign": o.CampaignBot = Next(); break;
                case "--probe": o.ProbeBot = Next(); break;
                case "--seed": o.Seed = Int(Next(), 0, int.MaxValue); break;
                case "--gold":
                    o.Gold = Next().Split(',').Select(s => Int(s, 0, int.MaxValue)).ToList();
                    break;
                default: throw new OptionException($"未知选项 {a}");
            }
        }
        return o;
    }
}

/// <summary>The child modes: one campaign or one set of probes, a JSON line per battle and one for the whole.</summary>
public static class Child
{
    public static Bot MakeBot(string name, int seed, float? margin = null) => name switch
    {
        "thoughtful" => margin is float m ? new ThoughtfulBot { Margin = m } : new ThoughtfulBot(),
        "naive" => new NaiveBot(seed),
        "idle" => new IdleBot(),
        _ => throw new OptionException($"没有名为 \"{name}\" 的机器人 (thoughtful, naive, idle)"),
    };

    public static int RunCampaign(Options o)
    {
        var bot = MakeBot(o.CampaignBot!, o.Seed, o.Margin);
        using var campaign = new Campaign(o.Seed) { OnBattle = b => Emit("battle", b), Trace = o.Trace ? Console.Error : null };
        var result = campaign.Play(bot, 0, o.To, o.Tries);
        Emit("done", result);
        return 0;
    }

    public static int RunProbe(Options o)
    {
        var bot = MakeBot(o.ProbeBot!, o.Seed, o.Margin);
        using var campaign = new Campaign(o.Seed) { OnBattle = b => Emit("battle", b), Trace = o.Trace ? Console.Error : null };
        var battles = o.Gold.Select((g, i) => (q: o.From + i, g)).Where(x => x.q <= o.To).ToList();
        var result = campaign.Probe(bot, battles);
        Emit("done", result);
        return 0;
    }

    /// <summary>A fixed army against a quest (balance work): one battle per seed from --seed on, --seeds of them.</summary>
    public static int RunTrial(int quest, Options o)
    {
        for (int s = o.Seed; s < o.Seed + o.Seeds; s++)
        {
            using var campaign = new Campaign(s) { Trace = o.Trace ? Console.Error : null };
            var b = campaign.Fight(new TrialBot(o.Army, o.Replace), quest, 1, 100_000_000);
            Console.WriteLine($"seed {s} {(b.Won ? "胜" : "负")}{(b.Stalled ? "(超时)" : "")} 消灭 {b.Slain}/{b.Enemies} 阵亡 {b.UnitsLost} 用时 {b.SimSeconds:0}s 花费 {b.SpentOnUnits} 天 {b.DaysCalled}/{b.Days}");
        }
        return 0;
    }

    /// <summary>Each quest's waves over many drawings: medians per day of their size, health and fire.</summary>
    public static int RunWaves(int seed)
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
    public static int RunAppraise(int quest, int seed)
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

    private static void Emit<T>(string kind, T value)
    {
        Console.Out.WriteLine(kind + " " + Json.Write(value));
        Console.Out.Flush();
    }
}
