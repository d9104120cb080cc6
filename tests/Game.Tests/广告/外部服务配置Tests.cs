using System.Diagnostics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.广告;

public class 外部服务配置Tests
{
    private const string 正确 = """
        # 注释
        appID = 0123456789abcd
        appKey = 0123456789abcdef0123456789abcdef0
        placement = abcdef01234567
        加群链接 = https://example.com/join?group=1&key=ab
        """;

    [Fact]
    public void A_complete_file_gives_every_service_and_no_problem()
    {
        var c = 外部服务配置.解析(正确);
        Assert.Empty(c.问题);
        Assert.True(c.广告可用);
        Assert.True(c.加群可用);
        Assert.Equal("abcdef01234567", c.placement);
        Assert.Equal("https://example.com/join?group=1&key=ab", c.加群链接!.AbsoluteUri);
    }

    [Theory]
    [InlineData("appID = 0123456789ABCD", "appID", false, true)]                       // uppercase
    [InlineData("appID = 0123456789abc", "appID", false, true)]                        // 13 characters
    [InlineData("appKey = 0123456789abcdef0123456789abcdef", "appKey", false, true)]   // 32 characters
    [InlineData("placement = abcdef0123456g", "placement", false, true)]               // not hexadecimal
    [InlineData("placement =", "placement", false, true)]                              // empty
    [InlineData("加群链接 = http://example.com/join", "加群链接", true, false)]         // not https
    [InlineData("加群链接 = https://example.com/a b", "加群链接", true, false)]          // a space inside
    [InlineData("加群链接 = javascript:alert(1)", "加群链接", true, false)]
    [InlineData("加群链接 = /join?group=1", "加群链接", true, false)]                   // not absolute
    [InlineData("加群链接 = https://user:pw@example.com/", "加群链接", true, false)]     // credentials in the address
    [InlineData("模拟加载失败率 = 1.5", "模拟加载失败率", true, true)]
    [InlineData("appid = 0123456789abcd", "appid", false, true)]                        // names are case-sensitive
    public void A_wrong_value_leaves_its_service_unavailable_and_names_the_key(string replacement, string key, bool ads, bool group)
    {
        var lines = 正确.Split('\n').ToList();
        string name = replacement.Split('=')[0].Trim();
        int at = lines.FindIndex(l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
        if (at >= 0) lines[at] = replacement;
        else
        {
            // A misspelt name: the right one goes missing and the wrong one is unknown.
            int original = lines.FindIndex(l => l.TrimStart().StartsWith(name, StringComparison.OrdinalIgnoreCase));
            if (original >= 0) lines[original] = replacement;
            else lines.Add(replacement);
        }
        var c = 外部服务配置.解析(string.Join('\n', lines));
        Assert.Equal(ads, c.广告可用);
        Assert.Equal(group, c.加群可用);
        Assert.Contains(c.问题, p => p.Contains(key, StringComparison.Ordinal));
        // A key is a secret: what was configured never appears in the problems.
        if (key == "appKey") Assert.DoesNotContain(c.问题, p => p.Contains("0123456789abcdef"));
    }

    [Fact]
    public void No_file_lines_that_are_not_settings_and_repeated_names_are_problems_that_keep_the_rest()
    {
        var none = 外部服务配置.解析(null);
        Assert.False(none.广告可用);
        Assert.False(none.加群可用);
        Assert.Single(none.问题);

        var c = 外部服务配置.解析(正确 + "\n胡乱写的一行\nappID = ffffffffffffff\n");
        Assert.True(c.广告可用);
        Assert.Equal("0123456789abcd", c.appID);
        Assert.Equal(2, c.问题.Count);
    }

    [Fact]
    public void The_shipped_file_configures_the_adverts_but_no_group_link_and_the_example_is_complete()
    {
        using var env = new 游戏测试环境();
        var shipped = 外部服务配置.读取(env.Engine.Resources);
        Assert.True(shipped.广告可用);
        Assert.False(shipped.加群可用);
        Assert.Equal(new[] { "加群链接 未配置" }, shipped.问题);

        var example = 外部服务配置.解析(env.Engine.Resources.Load<TextAsset>("配置/外部服务.示例")!.Text);
        Assert.Empty(example.问题);
        Assert.Equal(0.15f, example.模拟广告.LoadFailureRate);
    }

    /// <summary>
    /// What can stand in the configuration file's place: each is read as the file it is, or refused without
    /// being read (a pipe would hang the start, a device would fill the memory), which leaves every service
    /// unconfigured with one logged reason. Only the ".txt" file is read, whatever lies beside it.
    /// </summary>
    public static TheoryData<string, bool, string?> 放在配置位置的东西 => new()
    {
        // what stands at 配置/外部服务.txt (see 放置), whether the adverts are configured, a part of the logged reason
        { "普通文件", true, null },
        { "指向普通文件的链接", true, null },
        { "恰好到上限的文件", true, null },
        { "旁边另有一个csv", true, null },
        { "超过上限的文件", false, "超过上限" },
        { "指向/dev/zero的链接", false, "不是普通文件（是设备）" },
        { "命名管道", false, "不是普通文件（是管道）" },
        { "指向命名管道的链接", false, "不是普通文件（是管道）" },
        { "文件夹", false, "不是普通文件（是文件夹）" },
        { "没有文件", false, "找不到配置文件" },
        { "只有csv", false, "找不到配置文件" },
    };

    [Theory]
    [MemberData(nameof(放在配置位置的东西))]
    public async Task Only_a_small_plain_file_at_the_one_name_is_read_and_anything_else_is_not_configured(string what, bool configured, string? reason)
    {
        if (!OperatingSystem.IsLinux() && what.Contains("管道") || !OperatingSystem.IsLinux() && what.Contains("/dev"))
            return; // pipes and devices at a path are a Unix matter
        var root = Path.Combine(Path.GetTempPath(), "renzu-config-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "配置");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(root, 外部服务配置.文件名);
        try
        {
            放置(what, file);
            using var env = new 游戏测试环境();
            var warnings = new List<string>();
            env.Engine.Log.Written += warnings.Add;
            var store = new ResourceStore(root, new SilentAudio());

            // On a thread of its own, so that a read that blocks fails the test instead of hanging the run.
            var c = await Task.Run(() => 外部服务配置.读取(store)).WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(configured, c.广告可用);
            if (configured) Assert.Equal("0123456789abcd", c.appID);
            // A complete file has nothing to log; anything else logs its reason in one entry.
            if (reason == null) Assert.DoesNotContain(warnings, w => w.Contains("外部服务配置"));
            else Assert.Contains(reason, Assert.Single(warnings, w => w.Contains("外部服务配置")));
        }
        finally
        {
            // A pipe that someone did open for reading is released by a writer; then everything goes.
            if (what.Contains("管道"))
                foreach (var pipe in new[] { file, Path.Combine(folder, "管道") }) 放开管道(pipe);
            Directory.Delete(root, true);
        }
    }

    private static void 放置(string what, string file)
    {
        string folder = Path.GetDirectoryName(file)!;
        string other = Path.Combine(folder, "别处.txt");
        switch (what)
        {
            case "普通文件":
                File.WriteAllText(file, 正确);
                break;
            case "指向普通文件的链接":
                File.WriteAllText(other, 正确);
                File.CreateSymbolicLink(file, other);
                break;
            case "恰好到上限的文件":
            case "超过上限的文件":
                var text = 正确 + "\n#";
                int size = 外部服务配置.最大字节数 + (what == "超过上限的文件" ? 1 : 0);
                File.WriteAllText(file, text + new string('x', size - System.Text.Encoding.UTF8.GetByteCount(text)));
                Assert.Equal(size, new FileInfo(file).Length);
                break;
            case "旁边另有一个csv":
                File.WriteAllText(file, 正确);
                File.WriteAllText(Path.ChangeExtension(file, ".csv"), "appID = ffffffffffffff\n");
                break;
            case "只有csv":
                File.WriteAllText(Path.ChangeExtension(file, ".csv"), 正确);
                break;
            case "指向/dev/zero的链接":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "命名管道":
                创建管道(file);
                break;
            case "指向命名管道的链接":
                创建管道(Path.Combine(folder, "管道"));
                File.CreateSymbolicLink(file, Path.Combine(folder, "管道"));
                break;
            case "文件夹":
                Directory.CreateDirectory(file);
                break;
            case "没有文件":
                break;
            default:
                throw new ArgumentException(what);
        }
    }

    private static void 创建管道(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void 放开管道(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var writer = new FileStream(path, FileMode.Open, FileAccess.Write | FileAccess.Read);
        }
        catch (IOException)
        {
        }
    }
}
