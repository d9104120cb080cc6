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
}
