/*
 * Turns the command-line words into one LaunchOptions object, or throws UsageException with a
 * message for the first thing it cannot follow. Parse walks the words once, filling properties
 * that only this class can set, and hands raw values to ScenePath, Integer and Size for checking.
 * Rules about which options go together run after the walk, so the order of options on the line
 * does not matter. Nullable properties stay null when their option was absent, which those rules
 * and FrameCount depend on.
 */
using System.Globalization;

namespace Desktop;

/// <summary>A command line that cannot be followed; the message says what is wrong.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>What the command line asks for.</summary>
public sealed class LaunchOptions
{
    /// <summary>The scene opened when neither a scene nor a battle is named: the game's start screen.</summary>
    public const string DefaultScene = "开始游戏";

    /// <summary>The component gallery, opened with --scene.</summary>
    public const string GalleryScene = "示例/组件展示";

    /// <summary>
    /// The limits and defaults in this text are typed by hand, so a change to the ranges in Parse
    /// or the defaults in FrameCount must be repeated here.
    /// </summary>
    public const string Usage =
        """
        用法: RenzuFangxian [选项]
          --battle N          不经过开始界面，直接进入第 N 个任务的战斗 (0 到 11)，玩家来自存档或新建
          --gold G            进入战斗前把金币设为 G (试玩、调平衡用)
          --scene PATH        打开 resources/ 下的任意布局作为场景 (不带 .ui.xml 后缀)
          --screenshot FILE   画完 --frames 帧后把画面存为 PNG 并退出
          --frames N          截图或测速前运行的帧数 (默认 30)
          --warmup N          测速时先运行而不计入的帧数 (默认 60)，用来只量稳定状态
          --data-dir DIR      玩家数据文件夹 (存档、设置、log.txt)
          --seed N            随机数种子
          --size WxH          窗口大小 (像素，至少 400x800)，默认为屏幕高度的九成，屏幕够宽时宽到放得下战场两侧的面板，否则宽为高的一半
          --bench [battle]    帧时间测试: 1000 个行走的敌人、300 个子弹和 1500 个文字与进度条，分别打印更新、提交绘制和 GL 交换的中位数和 95 分位；
                              带 battle 时改用真实的战斗画面 (1000 个敌人、30 个我方单位、约 300 个子弹)
          --log               调试日志同时写到标准错误 (总会写到数据文件夹的 log.txt)
          --help              显示本说明
        游戏中按 F12 截图，存到数据文件夹的 截图/ 下。
        """;

    public string Scene { get; private set; } = DefaultScene;
    /// <summary>
    /// Scene has a default, so its value cannot show whether --scene was typed; the conflict checks
    /// in Parse need this flag.
    /// </summary>
    public bool SceneGiven { get; private set; }

    /// <summary>The quest whose battle opens straight away (--battle); null for the start screen or a named scene.</summary>
    public int? Battle { get; private set; }

    /// <summary>
    /// Null when not asked for, which keeps --gold 0 a real request.
    /// </summary>
    public int? Gold { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// The raw request, null when absent; FrameCount supplies the default.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>Frames the bench runs before it starts measuring (--warmup); null for its default.</summary>
    public int? Warmup { get; private set; }
    public string? DataDirectory { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>
    /// Null when not given; otherwise already within the minimum size and 16384 pixels a side.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public bool Bench { get; private set; }

    /// <summary>The bench runs on the real battle screen (<c>--bench battle</c>) instead of the synthetic scene.</summary>
    public bool BenchBattle { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Echo the debug log to standard error as well as to the log file.</summary>
    public bool LogToStandardError { get; private set; }

    /// <summary>Frames to run before the screenshot or between the bench's warm-up and its end.</summary>
    public int FrameCount => Frames ?? (Bench ? 300 : 30);

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds names with any "=value" cut off, so --seed=1 followed by --seed 2 counts as a
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? inline = null;
            // Splits at the first equals sign: --size=540x1080 has it at index 6, giving the name
            // --size and the value 540x1080. An index of 2 would leave no name after the dashes,
            // so "--=x" stays whole and ends as an unknown option.
            if (name.StartsWith("--", StringComparison.Ordinal) && name.IndexOf('=') is var eq and > 2)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            if (!seen.Add(name)) throw new UsageException($"选项 {name} 重复");

            // Takes the value after the equals sign, or else consumes the next word by advancing
            // the loop's own index, so call it once per option. A next word starting with two
            // dashes counts as a missing value, while --seed -5 works; a value that itself starts
            // with two dashes needs the equals form.
            string Value()
            {
                if (inline != null) return inline.Length > 0 ? inline : throw new UsageException($"选项 {name} 缺少值");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"选项 {name} 缺少值");
                return args[++i];
            }

            // Only the equals form is caught here; a stray word after such an option reaches the
            // switch as an unknown option.
            void NoValue()
            {
                if (inline != null) throw new UsageException($"选项 {name} 不带值");
            }

            switch (name)
            {
                case "--scene":
                    o.Scene = ScenePath(Value());
                    o.SceneGiven = true;
                    break;
                case "--battle":
                    o.Battle = Integer(name, Value(), 0, 11);
                    break;
                case "--gold":
                    o.Gold = Integer(name, Value(), 0, int.MaxValue);
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    break;
                case "--frames":
                    o.Frames = Integer(name, Value(), 1, 1_000_000);
                    break;
                case "--warmup":
                    o.Warmup = Integer(name, Value(), 0, 1_000_000);
                    break;
                case "--data-dir":
                    o.DataDirectory = Value();
                    break;
                case "--seed":
                    o.Seed = Integer(name, Value(), int.MinValue, int.MaxValue);
                    break;
                case "--size":
                    o.WindowSize = Size(Value());
                    break;
                case "--bench":
                    o.Bench = true;
                    // An optional "battle": the same measurement on the real battle screen.
                    string? what = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    // An empty value from "--bench=" is not null, so it is refused here too.
                    if (what != null && what != "battle") throw new UsageException($"--bench 只接受 battle (战斗画面)，不是 \"{what}\"");
                    o.BenchBattle = what == "battle";
                    break;
                case "--log":
                    NoValue();
                    o.LogToStandardError = true;
                    break;
                case "--help" or "-h":
                    NoValue();
                    // Parsing carries on, so a bad option elsewhere on the line still throws even
                    // when help was asked for.
                    o.Help = true;
                    break;
                default:
                    // Quotes the word as typed, including any "=value" part that was cut from the
                    // name.
                    throw new UsageException($"未知选项 \"{args[i]}\"");
            }
        }
        if (o.Bench && o.SceneGiven) throw new UsageException("--bench 使用自己的场景，不能与 --scene 同用");
        if (o.Battle != null && o.SceneGiven) throw new UsageException("--battle 与 --scene 不能同用");
        if (o.Battle != null && o.Bench) throw new UsageException("--battle 与 --bench 不能同用");
        if (o.Gold != null && o.SceneGiven) throw new UsageException("--gold 只能用于战斗");
        if (o.Frames != null && o.ScreenshotPath == null && !o.Bench)
            throw new UsageException("--frames 只能与 --screenshot 或 --bench 同用");
        if (o.Warmup != null && !o.Bench) throw new UsageException("--warmup 只能与 --bench 同用");
        return o;
    }

    /// <summary>Accepts the resource path with or without the layout file ending, and a path inside resources/ as typed from the repository root.</summary>
    private static string ScenePath(string v)
    {
        // Slashes are unified first so that the prefix test also matches resources\a\b.ui.xml,
        // which becomes a/b. Emptiness is tested last because stripping "resources/" alone leaves
        // nothing.
        v = v.Replace('\\', '/');
        if (v.StartsWith("resources/", StringComparison.Ordinal)) v = v["resources/".Length..];
        if (v.EndsWith(".ui.xml", StringComparison.Ordinal)) v = v[..^".ui.xml".Length];
        if (v.Length == 0) throw new UsageException("--scene 的路径为空");
        return v;
    }

    private static int Integer(string name, string v, int min, int max)
    {
        // Parsing as long lets a number just beyond int fail the range test, and makes the cast
        // below lossless. Only a leading sign is allowed, so spaces and digit separators are
        // refused.
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"选项 {name} 的值 \"{v}\" 不是 {min} 到 {max} 之间的整数");
        return (int)n;
    }

    private static (int, int) Size(string v)
    {
        var (minW, minH) = DesktopGame.MinimumWindowSize;
        var parts = v.Split('x', 'X');
        // Digits only, so signs and spaces fail. A malformed or oversized value falls through to
        // the format message, while a well-formed but small one such as 300x600 gets the message
        // about the minimum.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w <= 16384 && h <= 16384)
        {
            if (w >= minW && h >= minH) return (w, h);
            throw new UsageException($"选项 --size 的值 \"{v}\" 太小: 宽x高至少要 {minW}x{minH} 像素，文字才看得清");
        }
        throw new UsageException($"选项 --size 的值 \"{v}\" 应写成 宽x高，例如 540x1080 (最小 {minW}x{minH}，最大 16384 像素)");
    }
}
