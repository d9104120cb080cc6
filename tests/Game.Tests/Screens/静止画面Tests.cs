using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

/// <summary>
/// The window draws a frame only when the engine's visual version has moved. The screens a player leaves
/// open (the map page, a finished advert) must keep it still while nothing on them changes, and move it
/// again as soon as something does.
/// </summary>
public class 静止画面Tests
{
    [Fact]
    public void The_idle_map_page_changes_nothing_drawn_until_a_quest_is_tapped()
    {
        string dir = 开局.引导已完成的存档();
        using var g = new 开局(dir, 结束时删除: true);
        // The hints and fades of the start come and go first.
        g.Host.RunSeconds(5);
        Assert.NotNull(g.面板<地图面板>());
        long idle = g.Host.Engine.VisualVersion;
        g.Host.RunSeconds(10);
        Assert.Equal(idle, g.Host.Engine.VisualVersion);

        g.Host.Tap("地图事件0");
        Assert.True(g.Host.Engine.VisualVersion > idle);
    }

    [Fact]
    public void A_finished_advert_changes_nothing_drawn_while_it_waits_to_be_closed()
    {
        using var env = new 游戏测试环境();
        var config = 外部服务配置.解析("""
            appID = 0123456789abcd
            appKey = 0123456789abcdef0123456789abcdef0
            placement = abcdef01234567
            模拟加载秒数 = 1
            模拟广告秒数 = 3
            模拟加载失败率 = 0
            模拟用户地区 = 其他
            """);
        var ads = new Ads { 配置 = config, 网络 = new SimulatedRewardedVideoNetwork(env.Engine, config.模拟广告, new SystemRandomSource(1)) };
        new Widget(env.Engine, "Ads").AddComponent(ads);
        env.Host.RunSeconds(1.05);
        Ads.PlayAd(() => { });
        env.Host.RunSeconds(3.5);
        Assert.Equal("奖励已获得", env.Host.Find("倒计时").GetComponent<Text>()!.Value);
        long idle = env.Engine.VisualVersion;
        env.Host.RunSeconds(10);
        Assert.Equal(idle, env.Engine.VisualVersion);

        env.Host.Tap("关闭广告");
        Assert.True(env.Engine.VisualVersion > idle);
    }
}
