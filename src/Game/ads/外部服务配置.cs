using System.Globalization;
using System.Text.RegularExpressions;
using Platform;

namespace Game;

/// <summary>
/// What the game needs to reach the services outside it: the advertising credentials (app id, app key,
/// rewarded-video placement id), the group-join link, and how the desktop's simulated advertising network
/// behaves. Read from the text file "配置/外部服务.txt" under the resources: one "key = value" per line, lines
/// starting with "#" are comments (see "配置/外部服务.示例.txt"). A missing file, a missing key or a value of
/// the wrong form leaves that service unavailable; the reasons are listed in <see cref="问题"/>.
/// </summary>
public sealed partial class 外部服务配置
{
    public const string 资源路径 = "配置/外部服务";

    public const string 广告不可用提示 = "广告暂不可用：广告配置缺失或有误";
    public const string 加群不可用提示 = "加群链接未配置";

    /// <summary>The app id given to the advertising network: 14 lowercase hexadecimal characters, or null.</summary>
    public string? appID { get; private set; }

    /// <summary>The app key: 33 lowercase hexadecimal characters, or null.</summary>
    public string? appKey { get; private set; }

    /// <summary>The rewarded-video placement id: 14 lowercase hexadecimal characters, or null.</summary>
    public string? placement { get; private set; }

    /// <summary>The group-join page, an absolute https address, or null.</summary>
    public Uri? 加群链接 { get; private set; }

    public SimulatedAdSettings 模拟广告 { get; private set; } = new();

    /// <summary>What is missing or wrong, one line each; empty when everything is in order.</summary>
    public List<string> 问题 { get; } = new();

    public bool 广告可用 => appID != null && appKey != null && placement != null;

    public bool 加群可用 => 加群链接 != null;

    /// <summary>
    /// Reads the one file "配置/外部服务.txt" under the resources; never fails, never blocks. It is read only
    /// when it is a plain file (a link to one is followed) of at most <see cref="最大字节数"/> bytes: a pipe, a
    /// device, a folder or a larger file in its place leaves every service unconfigured. What is wrong is
    /// logged, once, here.
    /// </summary>
    public static 外部服务配置 读取(ResourceStore store)
    {
        var file = Path.Combine(store.Root, 文件名);
        var read = RegularFile.Read(file, 最大字节数);
        var config = read.Status switch
        {
            RegularFileStatus.Read => 解析(TextAsset.FromBytes(资源路径, read.Bytes!).Text),
            RegularFileStatus.Missing => 解析(null),
            _ => 未配置(read.Problem!),
        };
        if (config.问题.Count > 0)
            Log.Warn($"外部服务配置 \"{资源路径}\" 有问题，相关功能不可用:\n  " + string.Join("\n  ", config.问题));
        return config;
    }

    /// <summary>The file under the resources folder: this name exactly, never another kind of file beside it.</summary>
    public const string 文件名 = 资源路径 + ".txt";

    /// <summary>The largest file read; the real one is well under a kilobyte.</summary>
    public const int 最大字节数 = 64 * 1024;

    private static 外部服务配置 未配置(string 原因)
    {
        var c = new 外部服务配置();
        c.问题.Add(原因);
        return c;
    }

    /// <summary>Parses the text of the file; null means there is no file.</summary>
    public static 外部服务配置 解析(string? text)
    {
        var c = new 外部服务配置();
        if (text == null)
        {
            c.问题.Add("找不到配置文件");
            return c;
        }
        var values = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                c.问题.Add($"第 {i + 1} 行不是“名称 = 值”的形式");
                continue;
            }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (!已知键.Contains(key))
            {
                c.问题.Add($"第 {i + 1} 行: 未知的配置项 \"{key}\"");
                continue;
            }
            if (values.ContainsKey(key))
            {
                c.问题.Add($"第 {i + 1} 行: 配置项 \"{key}\" 重复，以第 {values[key].Line} 行为准");
                continue;
            }
            values[key] = (value, i + 1);
        }

        string? Get(string key) => values.TryGetValue(key, out var v) && v.Value.Length > 0 ? v.Value : null;

        c.appID = 十六进制(c, "appID", Get("appID"), 14);
        c.appKey = 十六进制(c, "appKey", Get("appKey"), 33);
        c.placement = 十六进制(c, "placement", Get("placement"), 14);
        c.加群链接 = 网址(c, Get("加群链接"));

        var d = new SimulatedAdSettings();
        c.模拟广告 = d with
        {
            LoadSeconds = 数(c, "模拟加载秒数", Get("模拟加载秒数"), 0, 60) ?? d.LoadSeconds,
            VideoSeconds = 数(c, "模拟广告秒数", Get("模拟广告秒数"), 1, 120) ?? d.VideoSeconds,
            RetrySeconds = 数(c, "模拟重试秒数", Get("模拟重试秒数"), 0.5f, 600) ?? d.RetrySeconds,
            LoadFailureRate = 数(c, "模拟加载失败率", Get("模拟加载失败率"), 0, 1) ?? d.LoadFailureRate,
            Location = Get("模拟用户地区") switch
            {
                null or "其他" => UserLocation.Elsewhere,
                "欧盟" => UserLocation.EuropeanUnion,
                var other => 记下(c, $"模拟用户地区 应为“欧盟”或“其他”，而不是 \"{other}\"", UserLocation.Elsewhere),
            },
        };
        return c;
    }

    private static readonly HashSet<string> 已知键 = new(StringComparer.Ordinal)
    {
        "appID", "appKey", "placement", "加群链接", "模拟加载秒数", "模拟广告秒数", "模拟重试秒数", "模拟加载失败率", "模拟用户地区",
    };

    [GeneratedRegex("^[0-9a-f]+$", RegexOptions.CultureInvariant)]
    private static partial Regex 小写十六进制();

    private static string? 十六进制(外部服务配置 c, string key, string? value, int length)
    {
        if (value == null)
        {
            c.问题.Add($"{key} 未配置");
            return null;
        }
        // The value itself is not repeated in the log: a key is a secret.
        if (value.Length != length || !小写十六进制().IsMatch(value))
        {
            c.问题.Add($"{key} 应为 {length} 个小写十六进制字符 (0-9, a-f)，而配置的是 {value.Length} 个字符{(小写十六进制().IsMatch(value) ? "" : "，且含有其他字符")}");
            return null;
        }
        return value;
    }

    private static Uri? 网址(外部服务配置 c, string? value)
    {
        if (value == null)
        {
            c.问题.Add("加群链接 未配置");
            return null;
        }
        if (value.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch))
            || !Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0)
        {
            c.问题.Add($"加群链接 应为完整的 https 网址，而不是 \"{value}\"");
            return null;
        }
        return uri;
    }

    private static float? 数(外部服务配置 c, string key, string? value, float min, float max)
    {
        if (value == null) return null;
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= min && f <= max) return f;
        c.问题.Add($"{key} 应为 {min.ToString(CultureInfo.InvariantCulture)} 到 {max.ToString(CultureInfo.InvariantCulture)} 之间的数，而不是 \"{value}\"");
        return null;
    }

    private static T 记下<T>(外部服务配置 c, string problem, T fallback)
    {
        c.问题.Add(problem);
        return fallback;
    }
}
