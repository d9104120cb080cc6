/*
 * Runs the Ads wrapper against a simulated network and checks when a reward is granted, counted
 * and announced. 创建 parses a settings text, builds the network if the settings allow adverts, and
 * attaches the wrapper to a widget so that the frame loop drives it. A reward's action is queued
 * and runs in a later frame, so tests run frames before they look at the result. Time passes
 * through the host, which lets loads and adverts finish without real waiting, except where
 * callbacks come from another thread.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.广告;

/// <summary>
/// xUnit builds a new instance for each test case, so the engine, the event counter and the stored
/// play count start fresh.
/// </summary>
public class AdsTests : IDisposable
{
    private readonly 游戏测试环境 _env = new();
    private int _播放次数事件;

    /// <summary>
    /// Field initializers run before this body, so the engine already exists and the handler lands
    /// on its event singleton.
    /// </summary>
    public AdsTests() => 事件.单例.添加事件("更新广告播放次数", () => _播放次数事件++);

    public void Dispose() => _env.Dispose();

    private const string 凭据 = """
        appID = 0123456789abcd
        appKey = 0123456789abcdef0123456789abcdef0
        placement = abcdef01234567
        """;

    /// <summary>
    /// The raw string above ends without a line break, so the added text must begin with one or the
    /// first setting would join the placement line.
    /// </summary>
    private static string 设置(float 加载 = 1, float 广告 = 3, float 失败率 = 0, string 地区 = "其他") =>
        凭据 + $"\n模拟加载秒数 = {加载}\n模拟广告秒数 = {广告}\n模拟加载失败率 = {失败率}\n模拟用户地区 = {地区}\n";

    /// <summary>A wrapper on a simulated network; its events come on the frame thread unless asked otherwise.</summary>
    private Ads 创建(string text, bool 另一线程 = false)
    {
        // Settings without usable credentials leave the network null, and the wrapper has to cope
        // with that.
        var config = 外部服务配置.解析(text);
        var network = config.广告可用
            ? new SimulatedRewardedVideoNetwork(_env.Engine, config.模拟广告 with { CallbacksOnOwnThread = 另一线程 }, new SystemRandomSource(1))
            : null;
        // Both properties are set before the component is attached, so they are in place when the
        // engine first runs it.
        var ads = new Ads { 配置 = config, 网络 = network };
        new Widget(_env.Engine, "Ads").AddComponent(ads);
        return ads;
    }

    private SimulatedRewardedVideoNetwork 网络(Ads ads) => (SimulatedRewardedVideoNetwork)ads.网络!;

    private int 次数 => _env.Engine.Preferences.GetInt("广告播放次数");

    /// <summary>
    /// Expects an advert just requested with the default length of 3 s: one frame brings up the
    /// overlay, 3.1 s passes the reward point, and the tap closes it. A longer 广告 setting would
    /// close it before the reward.
    /// </summary>
    private void 看完并关闭()
    {
        _env.Host.Tick();
        Assert.NotNull(_env.Host.TryFind("模拟广告"));
        _env.Host.RunSeconds(3.1);
        _env.Host.Tap("关闭广告");
    }

    [Fact]
    public void An_advert_watched_to_its_reward_and_closed_grants_once_on_the_next_frame()
    {
        var ads = 创建(设置());
        Assert.False(ads.IsReady());
        // Just over the default load time of 1 s.
        _env.Host.RunSeconds(1.05);
        Assert.True(ads.IsReady());

        int granted = 0;
        Ads.PlayAd(() => granted++);
        // Showing an advert uses up the loaded one, so the wrapper is not ready again until
        // another load completes.
        Assert.False(ads.IsReady());
        看完并关闭();
        Assert.Null(_env.Host.TryFind("模拟广告"));
        // The closing queued the action; the frame that ran the tap also ran the wrapper's step, or the next one does.
        _env.Host.Tick();
        Assert.Equal(1, granted);
        Assert.Equal(1, 次数);
        Assert.Equal(1, _播放次数事件);
        Assert.False(Ads.canReward);

        // Leaves time for a second grant to show up, and for the next load of 1 s to finish.
        _env.Host.RunSeconds(2);
        Assert.Equal(1, granted);
        Assert.True(ads.IsReady());    // the next advert has loaded by itself
    }

    [Fact]
    public void An_advert_closed_early_grants_nothing_and_the_next_watched_one_grants_exactly_once()
    {
        var ads = 创建(设置());
        _env.Host.RunSeconds(1.05);
        int first = 0, second = 0;
        Ads.PlayAd(() => first++);
        _env.Host.Tick();
        // Closes after about 1 s of a 3 s advert, before the reward is earned.
        _env.Host.RunSeconds(1);
        _env.Host.Tap("关闭广告");
        _env.Host.RunSeconds(0.5);
        Assert.Equal(0, first);
        Assert.Equal(0, 次数);

        _env.Host.RunSeconds(1.05);
        Ads.PlayAd(() => second++);
        看完并关闭();
        _env.Host.RunSeconds(0.5);
        // The first action was dropped when its advert closed early; had it been kept, the second
        // reward would have run it too.
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(1, 次数);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]          // held at the top, never wrapped to a negative count
    [InlineData(int.MinValue, int.MinValue + 1)]      // a damaged store's count still only goes up
    public void A_delivered_reward_counts_one_more_and_the_count_never_wraps(int stored, int after)
    {
        创建(设置());
        _env.Engine.Preferences.SetInt("广告播放次数", stored);
        // Queues a reward directly, without showing an advert, so only the counting step is
        // exercised.
        Ads.DoCallback(() => { });
        _env.Host.Tick();
        Assert.Equal(after, 次数);
        // The event is raised even in the row where the count stays at int.MaxValue.
        Assert.Equal(1, _播放次数事件);
    }

    [Fact]
    public void With_the_skip_flag_the_action_runs_at_once_without_an_advert_and_nothing_is_counted()
    {
        创建(设置());
        _env.Engine.Preferences.SetInt("mmmmmgg", 1);
        int granted = 0;
        Ads.PlayAd(() => granted++);
        // Checked before any frame runs, so the action must have run inside PlayAd itself.
        Assert.Equal(1, granted);
        _env.Host.RunSeconds(0.5);
        Assert.Null(_env.Host.TryFind("模拟广告"));
        Assert.Equal(0, 次数);
        Assert.Equal(0, _播放次数事件);
    }

    [Fact]
    public void Callbacks_from_the_network_thread_grant_once_and_the_action_runs_on_the_frame_thread()
    {
        var ads = 创建(设置(), 另一线程: true);
        int frameThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        int granted = 0;
        _env.Host.RunSeconds(1.05);
        Assert.True(ads.IsReady());
        Ads.PlayAd(() =>
        {
            granted++;
            ranOn = Environment.CurrentManagedThreadId;
        });
        看完并关闭();
        // Callbacks from another thread arrive in real time, so this waits on the condition, with
        // a limit of 10 s, instead of a fixed number of frames.
        _env.Host.RunUntilRealTime(() => granted > 0, TimeSpan.FromSeconds(10));
        // Further frames would reveal a second grant.
        _env.Host.RunSeconds(0.5);
        Assert.Equal(1, granted);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(1, 次数);
    }

    [Fact]
    public void Actions_queued_from_many_threads_all_run_in_one_frame_and_each_is_counted()
    {
        创建(设置());
        int ran = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            // The unsynchronised ran++ is exact only because queued actions run on the frame
            // thread; the 8 threads just enqueue 50 each, giving 400.
            for (int i = 0; i < 50; i++) Ads.DoCallback(() => ran++);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        _env.Host.Tick();
        Assert.Equal(400, ran);
        Assert.Equal(400, 次数);

        // Actions queued from one thread run in the order they were queued.
        var order = new List<int>();
        Ads.DoCallback(() => order.Add(1));
        Ads.DoCallback(() => order.Add(2));
        _env.Host.Tick();
        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void When_every_load_fails_no_advert_is_ever_ready_and_the_caller_hears_it()
    {
        var ads = 创建(设置(失败率: 1));
        // Ten times the load time, so a load that succeeded would have shown by now.
        _env.Host.RunSeconds(10);
        Assert.False(ads.IsReady());
        int granted = 0, refused = 0;
        Ads.PlayAd(() => granted++, invalid: () => refused++);
        _env.Host.RunSeconds(0.5);
        Assert.Equal((0, 1), (granted, refused));
        Assert.Null(_env.Host.TryFind("模拟广告"));
    }

    [Fact]
    public void Without_valid_credentials_no_network_starts_and_asking_for_an_advert_is_refused()
    {
        var ads = 创建("appID = 12\n");
        Assert.False(ads.可用);
        Assert.Null(ads.网络);
        int refused = 0;
        Ads.PlayAd(() => { }, invalid: () => refused++);
        // No frame has run since the request, so the refusal comes from within PlayAd.
        Assert.Equal(1, refused);
    }

    [Fact]
    public void A_user_in_the_European_Union_is_asked_for_consent_once()
    {
        var ads = 创建(设置(地区: "欧盟"));
        // Shorter than the 1 s load, so the consent dialog does not wait for an advert to be
        // ready.
        _env.Host.RunSeconds(0.2);
        Assert.NotNull(网络(ads).ConsentDialog);
        _env.Host.Tap("同意");
        _env.Host.Tick();
        Assert.Equal(DataConsent.Personalized, 网络(ads).Consent);
        Assert.Null(_env.Host.TryFind("模拟广告授权"));
    }

    [Fact]
    public void The_overlay_counts_down_in_whole_seconds_and_says_when_the_reward_is_earned()
    {
        创建(设置(广告: 3));
        _env.Host.RunSeconds(1.05);
        Ads.PlayAd(() => { });
        _env.Host.Tick();
        string Countdown() => _env.Host.Find("倒计时").GetComponent<Text>()!.Value;
        Assert.Equal("3 秒后获得奖励", Countdown());
        // The remaining time is rounded up: about 1.2 s into a 3 s advert leaves 1.8 s, shown as
        // 2. Another 2 s passes the end, and the text changes to the earned message.
        _env.Host.RunSeconds(1.2);
        Assert.Equal("2 秒后获得奖励", Countdown());
        _env.Host.RunSeconds(2);
        Assert.Equal("奖励已获得", Countdown());
        // While it is shown the overlay is on top of everything and takes the taps.
        Assert.Equal("模拟广告", _env.Engine.Roots[^1].Name);
    }
}
