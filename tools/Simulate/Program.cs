/*
 * Reads the command line into an Options object and starts one mode with it. Main tests the single
 * modes in a fixed order and falls through to Runner.Run when none was asked for. Child serves two
 * of those modes: it builds a bot by name, runs it in a Campaign of its own, and writes each
 * battle and then the final result to standard output as a tagged JSON line. A bad option or bot
 * name surfaces as an OptionException, which Main turns into a message, the usage text and exit
 * code 2.
 */
using System.Globalization;

namespace Simulate;

/// <summary>
/// The balance simulator. With no options it plays 20 seeds on every core and writes the table and the
/// plot; the single modes run one campaign or one set of probes and print JSON lines.
/// </summary>
public static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad option. The defaults
    /// quoted here are typed by hand, so a changed field initialiser or range in Options needs the
    /// same change in this text.
    /// </summary>
    public const string Usage = """
        用法: Simulate [选项]
          --seeds N        种子数 (默认 20)，种子为 1 到 N
          --first-seed S   第一个种子 (默认 1)
          --jobs N         同时进行的战役数 (默认: 处理器核数)
          --out DIR        结果表格与图表写到这里 (默认 tools/Simulate/out)
          --to Q           战役只打到任务 Q (默认 11)
          --tries N        每个任务最多尝试次数 (默认 3)
          --no-probes      不做朴素与空闲机器人的单场测试
          --pace P         节奏: person (默认: 点一下 0.5 秒, 拖一次 1 秒, 看望远镜 3 秒) 或 bot (每帧都能行动)
          --tap S          点一下花的秒数 (覆盖节奏的设定)
          --drag S         拖一次花的秒数
          --telescope S    看一次望远镜花的秒数
          --pause          买兵与放置时暂停战斗
          --speed N        游戏速度 1 到 3 (默认 1)
          --tables         机器人直接读表格里每个敌人的数值 (默认只知道屏幕上显示过的)
          --narrow         在竖屏窗口里玩: 没有战场两侧的面板, 敌人的数值要点了才知道 (默认宽窗口, 左侧面板列出敌人的血量、战力、防御)
          --adversaries    再加上对手策略的战役 (ranged, cheap, profession, top-tier, melee-front)
          --recover N      再加上思考型机器人输了之后往回打、再打回来的战役 (输的任务最多再试 N 次; 一个兵也买不起时领每日奖励, 不看广告)
        单场模式 (输出每场战斗一行 JSON):
          --campaign BOT --seed S     一个机器人 (thoughtful, naive, idle 或一个对手策略) 的一场战役
          --probe BOT --seed S --gold G0,G1,... [--from Q]   从任务 Q (默认 0) 起每个任务一场，金币依次为 G0, G1, ...
          --trial Q --army K[xN],... [--replace]   平衡用: 固定阵容 (兵种索引×数量) 打任务 Q，--seeds 场
          --margin X       思考型机器人的余量 (军队战力 ÷ 最强一波敌人的战力)
          --waves          平衡用: 每个任务每天敌人的数量、总血量、每秒射击数、平均防御与攻击 (200 次生成的中位数)
          --trace          每 5 秒把战场情况写到标准错误
          --trace-units N  场上剩下不多于 N 个单位时, 逐个写出它们的位置、射程、目标、距离与命中率 (默认 12)
          --appraise Q     列出每个人族兵种对任务 Q 敌人的评估 (战力/价格)
          --battle-trace DIR   两场固定剧本的战斗 (任务 0, 任务 9 满格) 逐秒记录写到 DIR, 并打印摘要
        """;

    /// <summary>
    /// The exit code is 0 after help, 2 after an OptionException, and otherwise whatever the chosen
    /// mode returns. Other exceptions are not caught here.
    /// </summary>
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
            // The first match wins, so the order of these tests is the precedence: --waves
            // together with --campaign runs only the waves.
            if (options.BattleTrace != null) return BattleTrace.Write(options.BattleTrace);
            if (options.Waves) return BalanceWork.Waves(options.Seed);
            // Quest 0 is a valid choice, so the field is nullable and the pattern tests for "was
            // given" rather than for a non-zero number.
            if (options.TrialQuest is int tq) return BalanceWork.Trial(tq, options);
            if (options.Appraise is int q) return BalanceWork.Appraise(q, options.Seed);
            if (options.CampaignBot != null) return Child.RunCampaign(options);
            if (options.ProbeBot != null) return Child.RunProbe(options);
            return Runner.Run(options);
        }
        catch (OptionException ex)
        {
            // Child.MakeBot throws the same exception for an unknown bot name, so a misspelt bot
            // ends here just like a misspelt option.
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}

/// <summary>
/// The message is shown to the user as it stands, so it has to name the option or value at fault.
/// </summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>
/// Field initialisers are the defaults; Parse overwrites only what the command line names. When an
/// option is repeated the last value holds, except for --army, which adds to the list.
/// </summary>
public sealed class Options
{
    public bool Help;
    public int Seeds = 20;
    public int FirstSeed = 1;
    public int Jobs = Environment.ProcessorCount;
    public string Out = Path.Combine("tools", "Simulate", "out");
    /// <summary>
    /// The quest that the first --gold amount belongs to; later amounts go to the quests after it.
    /// </summary>
    public int From;
    public int To = Campaign.LastQuest;
    public int Tries = 3;
    public bool Probes = true;
    public string? CampaignBot;
    public string? ProbeBot;
    public int Seed = 1;
    public List<int> Gold = new();
    public bool Trace;
    public int TraceUnits = Campaign.DefaultTraceUnits;
    /// <summary>
    /// Null leaves the ThoughtfulBot with its own margin.
    /// </summary>
    public float? Margin;
    public int? Appraise;
    public int? TrialQuest;
    public bool Waves;
    public List<int> Army = new();
    public bool Replace;
    public string? BattleTrace;
    public Pace Pace = Pace.Person;
    /// <summary>
    /// Null means the pace decides. They are merged only in Hands, so --tap works the same before
    /// or after --pace.
    /// </summary>
    public double? Tap, Drag, Telescope;
    public bool Pause;
    public int Speed = 1;
    public bool Tables;
    public bool Narrow;
    public bool Adversaries;
    /// <summary>
    /// Zero means off. RunCampaign adds one for the first try, so 3 allows four tries in all.
    /// </summary>
    public int Recover;

    /// <summary>
    /// Built anew at each read from the current fields. The with expression makes a changed copy,
    /// so a shared preset such as Pace.Person keeps its own seconds.
    /// </summary>
    public Hands Hands => new()
    {
        Pace = Pace with
        {
            TapSeconds = Tap ?? Pace.TapSeconds,
            DragSeconds = Drag ?? Pace.DragSeconds,
            TelescopeSeconds = Telescope ?? Pace.TelescopeSeconds,
        },
        UsePause = Pause,
        Speed = Speed,
        ReadsTables = Tables,
        Wide = !Narrow,
    };

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument whatever it looks like and moves i past it, so the loop
            // does not read a value as an option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new OptionException($"{a} 缺少参数");
            // Both bounds are inclusive. The invariant culture makes a command line mean the same
            // on every machine.
            int Int(string s, int min, int max) =>
                int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
                    ? v
                    : throw new OptionException($"{a} 的参数 \"{s}\" 不是 {min} 到 {max} 之间的整数");
            // NaN fails both comparisons and infinity exceeds 60, so neither gets through.
            double Seconds(string s) =>
                double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && v <= 60
                    ? v
                    : throw new OptionException($"{a} 的参数 \"{s}\" 不是 0 到 60 之间的秒数");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--seeds": o.Seeds = Int(Next(), 1, 10_000); break;
                // The upper bound leaves room for the 10,000 seeds that --seeds allows, so
                // counting up from the first seed cannot overflow an int.
                case "--first-seed": o.FirstSeed = Int(Next(), 0, int.MaxValue - 10_000); break;
                case "--jobs": o.Jobs = Int(Next(), 1, 256); break;
                case "--out": o.Out = Next(); break;
                case "--from": o.From = Int(Next(), 0, Campaign.LastQuest); break;
                case "--to": o.To = Int(Next(), 0, Campaign.LastQuest); break;
                case "--tries": o.Tries = Int(Next(), 1, 100); break;
                case "--no-probes": o.Probes = false; break;
                case "--trace": o.Trace = true; break;
                case "--trace-units": o.TraceUnits = Int(Next(), 0, 10_000); break;
                case "--margin":
                    o.Margin = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0
                        ? m : throw new OptionException("--margin 的参数不是正数");
                    break;
                case "--trial": o.TrialQuest = Int(Next(), 0, Campaign.LastQuest); break;
                case "--army":
                    // Expands to one list entry per unit, in the order given: "3x4,7" adds 3, 3,
                    // 3, 3, 7. A missing count means 1.
                    foreach (var part in Next().Split(','))
                    {
                        var xs = part.Split('x');
                        int n = xs.Length > 1 ? Int(xs[1], 1, 30) : 1;
                        for (int k = 0; k < n; k++) o.Army.Add(Int(xs[0], 1, int.MaxValue));
                    }
                    break;
                case "--replace": o.Replace = true; break;
                case "--pace": o.Pace = Pace.Named(Next()); break;
                case "--tap": o.Tap = Seconds(Next()); break;
                case "--drag": o.Drag = Seconds(Next()); break;
                case "--telescope": o.Telescope = Seconds(Next()); break;
                case "--pause": o.Pause = true; break;
                case "--speed": o.Speed = Int(Next(), 1, 3); break;
                case "--tables": o.Tables = true; break;
                case "--narrow": o.Narrow = true; break;
                case "--adversaries": o.Adversaries = true; break;
                case "--recover": o.Recover = Int(Next(), 1, 100); break;
                case "--waves": o.Waves = true; break;
                case "--battle-trace": o.BattleTrace = Next(); break;
                case "--appraise": o.Appraise = Int(Next(), 0, Campaign.LastQuest); break;
                case "--campaign": o.CampaignBot = Next(); break;
                case "--probe": o.ProbeBot = Next(); break;
                case "--seed": o.Seed = Int(Next(), 0, int.MaxValue); break;
                case "--gold":
                    // ToList runs the checks at once, so a bad amount is reported while parsing
                    // and not when the list is first used.
                    o.Gold = Next().Split(',').Select(s => Int(s, 0, int.MaxValue)).ToList();
                    break;
                default: throw new OptionException($"未知选项 {a}");
            }
        }
        return o;
    }
}

/// <summary>The single modes: one campaign or one set of probes, a JSON line per battle and one for the whole.</summary>
public static class Child
{
    /// <summary>
    /// Only the thoughtful bot takes the margin, and only the naive and profession bots take the
    /// seed. Each name in AdversaryNames needs a case here.
    /// </summary>
    public static Bot MakeBot(string name, int seed, float? margin = null) => name switch
    {
        "thoughtful" => margin is float m ? new ThoughtfulBot { Margin = m } : new ThoughtfulBot(),
        "naive" => new NaiveBot(seed),
        "idle" => new IdleBot(),
        "ranged" => new RangedBot(),
        "cheap" => new CheapBot(),
        "profession" => new ProfessionBot(seed),
        "top-tier" => new TopTierBot(),
        "melee-front" => new FrontLineBot(),
        _ => throw new OptionException($"没有名为 \"{name}\" 的机器人 (thoughtful, naive, idle, {string.Join(", ", AdversaryNames)})"),
    };

    /// <summary>The plain plans the tables must beat.</summary>
    public static readonly string[] AdversaryNames = { "ranged", "cheap", "profession", "top-tier", "melee-front" };

    public static int RunCampaign(Options o)
    {
        var bot = MakeBot(o.CampaignBot!, o.Seed, o.Margin);
        // Traces go to standard error, which keeps standard output to the tagged JSON lines alone.
        using var campaign = new Campaign(o.Seed) { Hands = o.Hands, OnBattle = b => Emit("battle", b), Trace = o.Trace ? Console.Error : null, TraceUnits = o.TraceUnits };
        // With --recover the limit comes from that option and --tries is ignored.
        var result = o.Recover > 0 ? campaign.Play(bot, 0, o.To, 1 + o.Recover, replay: true) : campaign.Play(bot, 0, o.To, o.Tries);
        Emit("done", result);
        // Zero says that the run came to its end, not that the bot won.
        return 0;
    }

    public static int RunProbe(Options o)
    {
        var bot = MakeBot(o.ProbeBot!, o.Seed, o.Margin);
        using var campaign = new Campaign(o.Seed) { Hands = o.Hands, OnBattle = b => Emit("battle", b), Trace = o.Trace ? Console.Error : null, TraceUnits = o.TraceUnits };
        // Pairs each amount with a quest and drops those beyond --to: --from 4 --to 5 --gold
        // 100,200,300 plays quest 4 with 100 and quest 5 with 200.
        var battles = o.Gold.Select((g, i) => (q: o.From + i, g)).Where(x => x.q <= o.To).ToList();
        var result = campaign.Probe(bot, battles);
        Emit("done", result);
        return 0;
    }

    /// <summary>
    /// The word before the first space tells a reader which type the JSON holds. The flush lets a
    /// process reading through a pipe see each battle at once instead of when the buffer fills.
    /// </summary>
    private static void Emit<T>(string kind, T value)
    {
        Console.Out.WriteLine(kind + " " + Json.Write(value));
        Console.Out.Flush();
    }
}
