/*
 * Tests the settings panel: daily and new-player rewards, volume switches, credits, links, adverts
 * and saving on close; a second class checks that shipped packages are named in the licence texts.
 * Each panel test starts from a save with 100 gold and the panel already open, with a settable
 * clock in place of the real time. A test moves the clock, taps, and reads the gold, hints and
 * texts. Restarting disposes the game and opens another on the same folder with the same clock,
 * which shows what was really stored.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

public class 设置面板Tests : IDisposable
{
    private static readonly DateTime 起点 = new(2026, 3, 14, 9, 30, 0);
    private readonly string _dir = 开局.引导已完成的存档();
    /// <summary>
    /// Kept across restarts, so a new game goes on from the time the test has set.
    /// </summary>
    private readonly 测试时钟 _clock = new(起点);
    private 开局 _game;

    /// <summary>
    /// Runs after the field initialisers, so the folder and the clock exist by the time the game is
    /// opened.
    /// </summary>
    public 设置面板Tests() => _game = 打开();

    public void Dispose()
    {
        _game.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private 开局 打开(Action<游戏测试环境>? 启动前 = null)
    {
        var g = new 开局(_dir, 启动前);
        // The clock is replaced before the panel is opened, so the countdown runs on test time
        // from its first text.
        g.开始.时钟 = _clock;
        g.Host.Tap("设置按钮");
        g.Host.Tick();
        return g;
    }

    /// <summary>
    /// The old game is disposed first, because both use the same folder and singletons. The
    /// callback can change the environment before the new game starts.
    /// </summary>
    private void 重启(Action<游戏测试环境>? 启动前 = null)
    {
        _game.Dispose();
        _game = 打开(启动前);
    }

    /// <summary>
    /// Looked up on each use, since a restart replaces both the game and its panel.
    /// </summary>
    private 设置面板 面板 => _game.面板<设置面板>()!;

    private string 倒计时 => 面板.组件<Text>("每日奖励倒计时").Value;

    /// <summary>
    /// The tick after the step lets the panel redraw its countdown from the new time.
    /// </summary>
    private void 走(TimeSpan t)
    {
        _clock.现在 += t;
        _game.Host.Tick();
    }

    [Fact]
    public void A_new_player_claims_the_daily_reward_at_once_and_the_countdown_starts_at_23_59_59()
    {
        Assert.Equal("00:00:00", 倒计时);
        _game.Host.Tap("每日奖励");
        // 100 gold from the save plus 500.
        Assert.Equal(600, _game.玩家.金币);
        Assert.Contains("金币+500", _game.提示);
        Assert.Equal("23:59:59", 倒计时);
        走(TimeSpan.FromSeconds(1.5));
        // 86400 - 1.5 = 86398.5 seconds remain; the fraction is cut, giving 23:59:58.
        Assert.Equal("23:59:58", 倒计时);
        走(TimeSpan.FromHours(5));
        Assert.Equal("18:59:58", 倒计时);

        // Before the time a press changes nothing and says nothing.
        int hints = _game.提示.Count;
        _game.Host.Tap("每日奖励");
        Assert.Equal(600, _game.玩家.金币);
        Assert.Equal(hints, _game.提示.Count);
    }

    [Fact]
    public void The_next_claim_counts_from_the_moment_of_the_claim_and_exactly_a_day_later_succeeds()
    {
        _game.Host.Tap("每日奖励");
        // One clock tick short of a full day is still too early; at exactly one day the claim goes
        // through.
        _clock.现在 = 起点 + TimeSpan.FromDays(1) - TimeSpan.FromTicks(1);
        _game.Host.Tap("每日奖励");
        Assert.Equal(600, _game.玩家.金币);
        _clock.现在 = 起点 + TimeSpan.FromDays(1);
        _game.Host.Tap("每日奖励");
        Assert.Equal(1100, _game.玩家.金币);
        // The second claim was made at one day after the start, so the next is due at two.
        Assert.Equal(起点 + TimeSpan.FromDays(2), _game.玩家.每日奖励可领取时间);
    }

    [Fact]
    public void A_clock_moved_back_after_a_claim_never_shows_a_negative_or_wrapped_time_and_locks_at_most_a_day()
    {
        _game.Host.Tap("每日奖励");
        // The claim is due one day after the start, which is now four days ahead. The text stops
        // at 23:59:59, and the wait is cut to one day, so the claim a day later pays.
        _clock.现在 = 起点 - TimeSpan.FromDays(3);
        _game.Host.Tick();
        Assert.Equal("23:59:59", 倒计时);
        走(TimeSpan.FromDays(1));
        _game.Host.Tap("每日奖励");
        Assert.Equal(1100, _game.玩家.金币);
    }

    [Fact]
    public void A_claim_made_with_the_clock_far_ahead_does_not_lock_the_reward_for_longer_than_a_day_once_it_is_back()
    {
        _clock.现在 = 起点 + TimeSpan.FromDays(40);
        _game.Host.Tap("每日奖励");
        // Closing the panel saves, which carries the claim over to the restart.
        _game.Host.Tap("关闭按钮");
        // The claim was stored as due on day 41, yet after the return to day 0 the wait may last
        // just one day.
        _clock.现在 = 起点;
        重启();
        Assert.Equal("23:59:59", 倒计时);
        走(TimeSpan.FromDays(1));
        _game.Host.Tap("每日奖励");
        Assert.Equal(1100, _game.玩家.金币);
    }

    [Theory]
    [InlineData(-90.0, "00:00:00")]
    [InlineData(0.0, "00:00:00")]
    [InlineData(0.5, "00:00:00")]
    [InlineData(3723.9, "01:02:03")]
    [InlineData(86399.0, "23:59:59")]
    [InlineData(86400.0, "23:59:59")]
    [InlineData(400000.0, "23:59:59")]
    public void The_countdown_text_has_two_digit_parts_and_stays_within_a_day(double secondsLeft, string shown)
    {
        var now = new DateTime(2026, 1, 1);
        Assert.Equal(shown, 设置面板.倒计时文本(now + TimeSpan.FromSeconds(secondsLeft), now));
    }

    [Fact]
    public void A_claim_at_the_end_of_time_does_not_overflow()
    {
        // A day added to this time would pass DateTime.MaxValue and throw, so the due time must
        // stop at that maximum, exactly one hour away.
        _clock.现在 = DateTime.MaxValue - TimeSpan.FromHours(1);
        _game.Host.Tap("每日奖励");
        Assert.Equal(600, _game.玩家.金币);
        Assert.Equal(DateTime.MaxValue, _game.玩家.每日奖励可领取时间);
        Assert.Equal("01:00:00", 倒计时);
    }

    [Fact]
    public void The_new_player_reward_pays_once_hides_its_button_and_stays_hidden_after_a_restart()
    {
        Assert.NotNull(_game.Host.TryFind("新人奖励"));
        _game.Host.Tap("新人奖励");
        Assert.Equal(1100, _game.玩家.金币);
        Assert.Contains("金币+1000", _game.提示);
        Assert.Null(_game.Host.TryFind("新人奖励"));
        // A hidden button cannot be tapped, so the handler is called directly: it has to refuse a
        // second payment by itself.
        面板.按钮点击("新人奖励");
        Assert.Equal(1100, _game.玩家.金币);
        重启();
        Assert.Null(_game.Host.TryFind("新人奖励"));
        Assert.Equal(1100, _game.玩家.金币);
    }

    [Fact]
    public void A_switch_toggles_between_exactly_off_and_on_moving_its_knob_and_fill_and_the_volume_survives_a_restart()
    {
        var knob = 面板.组件<Widget>("音乐开关");
        // The knob's x runs with the volume, from 0 when off to 92 at full volume.
        Assert.Equal(new System.Numerics.Vector2(92, 0), knob.AnchoredPosition);
        Assert.Equal(1f, 面板.组件<Image>("音乐开关填充").FillAmount);
        _game.Host.Tap("音乐开关");
        Assert.Equal(0f, 音效.单例.音乐音量);
        Assert.Equal(System.Numerics.Vector2.Zero, knob.AnchoredPosition);
        Assert.Equal(0f, 面板.组件<Image>("音乐开关填充").FillAmount);
        Assert.Equal(0f, 音效.单例.音乐播放器!.Volume);
        // The track is part of the switch too.
        _game.Host.Tap(_game.Host.Find("音效开关底座").WorldRect.Center + new System.Numerics.Vector2(-90, 0));
        Assert.Equal(0f, 音效.单例.音效音量);

        重启();
        Assert.Equal(0f, 音效.单例.音乐音量);
        Assert.Equal(0f, 音效.单例.音效音量);
        Assert.Equal(System.Numerics.Vector2.Zero, 面板.组件<Widget>("音效开关").AnchoredPosition);
    }

    [Fact]
    public void Settings_that_cannot_be_written_stay_for_the_run_are_told_once_and_are_written_once_the_folder_takes_them()
    {
        // A folder where the store writes its new file first: every write fails, from the volumes the audio
        // writes at start (before the hint box is up) to every later change.
        var blocker = Path.Combine(_dir, Preferences.FileName + ".tmp");
        Directory.CreateDirectory(blocker);
        重启();
        // A function and not a stored list, so each call reads the hints of the current game, also
        // after a restart.
        List<string> Told() => _game.提示.Where(h => h.StartsWith("设置无法保存", StringComparison.Ordinal)).ToList();
        Assert.Contains(blocker, Assert.Single(Told()));
        // The hint must also be on screen in an active text, not just recorded.
        Assert.Contains(_game.Env.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<Text>()),
            t => t.IsActiveAndEnabled && t.Value == Told()[0]);

        _game.Host.Tap("音乐开关");
        _game.Host.Tap("音效开关");
        // The volumes change for this run although they cannot be written, and the two failed
        // writes add no second hint.
        Assert.Equal((0f, 0f), (音效.单例.音乐音量, 音效.单例.音效音量));
        Assert.Single(Told());
        Assert.NotNull(_game.Env.Engine.Preferences.WriteProblem);

        // The next change writes everything the run holds.
        Directory.Delete(blocker);
        _game.Host.Tap("音乐开关");
        Assert.Null(_game.Env.Engine.Preferences.WriteProblem);
        重启();
        // Music was switched off and on again, effects just off. The 0 for the effects was set
        // while writing failed, so it can only have been stored with the later change.
        Assert.Equal((1f, 0f), (音效.单例.音乐音量, 音效.单例.音效音量));
        Assert.Empty(Told());
    }

    [Fact]
    public void A_stored_fractional_volume_becomes_off_on_the_first_press()
    {
        // The value is stored before the game starts, so the audio reads it at start-up.
        重启(env => env.Engine.Preferences.SetFloat("音效", 0.5f));
        // Half volume puts the knob at 0.5 * 92 = 46. A press turns any volume above 0 off first,
        // and only the next one turns it fully on.
        Assert.Equal(46f, 面板.组件<Widget>("音效开关").AnchoredPosition.X, 3);
        _game.Host.Tap("音效开关");
        Assert.Equal(0f, 音效.单例.音效音量);
        _game.Host.Tap("音效开关");
        Assert.Equal(1f, 音效.单例.音效音量);
    }

    [Fact]
    public void The_credits_open_and_close_and_name_the_font_and_the_libraries_shipped()
    {
        Assert.Null(_game.Host.TryFind("制作团队面板"));
        _game.Host.Tap("制作团队");
        var credits = _game.Host.Find("制作团队面板");
        // The texts are joined, since the names may be spread over several widgets.
        var text = string.Concat(credits.GetComponentsInChildren<Text>().Select(t => t.PlainText));
        foreach (var name in new[] { "文泉驿微米黑", "Apache-2.0", "MonoGame", "MS-PL", "SDL2", "OpenAL Soft", "FontStashSharp", "NVorbis", "MIT" })
            Assert.Contains(name, text);
        _game.Host.Tap("返回按钮");
        Assert.Null(_game.Host.TryFind("制作团队面板"));
    }

    [Fact]
    public void The_redeem_code_is_a_joke_and_the_unconfigured_group_link_opens_nothing()
    {
        var opened = new List<Uri>();
        var links = _game.Env.Engine.Links;
        // Takes the place of the browser: it records the address and reports success. Returning
        // false further down plays a browser that cannot be opened.
        links.Opener = u =>
        {
            opened.Add(u);
            return true;
        };
        _game.Host.Tap("兑换码");
        Assert.Contains("别点了，假的。", _game.提示);
        _game.Host.Tap("一键加群");
        Assert.Contains(外部服务配置.加群不可用提示, _game.提示);
        Assert.Empty(opened);

        // The configuration is changed while the panel is open, and the next tap must already use
        // it.
        Ads.instance!.配置 = 外部服务配置.解析("加群链接 = https://example.com/join?group=1&k=2");
        _game.Host.Tap("一键加群");
        Assert.Equal("https://example.com/join?group=1&k=2", Assert.Single(opened).AbsoluteUri);

        links.Opener = _ => false;
        _game.Host.Tap("一键加群");
        Assert.Contains(设置面板.打不开浏览器提示, _game.提示);
    }

    [Fact]
    public void With_the_skip_flag_the_advert_button_pays_66666_at_once_and_saves()
    {
        // With this flag set, the button pays without playing an advert, so the play counter below
        // stays at 0.
        _game.Env.Engine.Preferences.SetInt("mmmmmgg", 1);
        _game.Host.Tap("广告");
        // 100 gold from the save plus 66666.
        Assert.Equal(66766, _game.玩家.金币);
        存档.单例.读取文件(存档.单例.正式存档路径);
        Assert.Equal(66766, 资源.单例.玩家.金币);
        Assert.Equal(0, _game.Env.Engine.Preferences.GetInt("广告播放次数"));
    }

    [Fact]
    public void An_advert_watched_to_the_end_pays_66666_once_after_it_is_closed()
    {
        var ads = Ads.instance!;
        Assert.True(ads.可用);
        // Pressed before an advert has loaded, the button gives a hint and pays nothing.
        _game.Host.Tap("广告");
        Assert.Contains(设置面板.广告未就绪提示, _game.提示);

        // The shipped network loads in a couple of seconds and sometimes fails, then tries again.
        _game.Host.RunUntil(() => ads.IsReady(), 60 * 60);
        _game.Host.Tap("广告");
        _game.Host.Tick();
        Assert.NotNull(_game.Host.TryFind("模拟广告"));
        _game.Host.RunSeconds(5.2);
        // Watching alone pays nothing; the reward comes after the advert is closed.
        Assert.Equal(100, _game.玩家.金币);
        _game.Host.Tap("关闭广告");
        // Waits in real time for the reward, then runs one more second so that a second payment
        // would show up in the sum.
        _game.Host.RunUntilRealTime(() => _game.玩家.金币 != 100, TimeSpan.FromSeconds(10));
        _game.Host.RunSeconds(1);
        Assert.Equal(66766, _game.玩家.金币);
        Assert.Equal(1, _game.Env.Engine.Preferences.GetInt("广告播放次数"));
    }

    [Fact]
    public void Without_a_configured_advert_the_button_says_so()
    {
        Ads.instance!.配置 = 外部服务配置.解析(null);
        // The adverts are initialised again so that the empty configuration takes effect.
        Ads.instance.InitializeAds();
        _game.Host.Tap("广告");
        Assert.Contains(外部服务配置.广告不可用提示, _game.提示);
    }

    [Fact]
    public void Closing_saves_and_removes_the_panel()
    {
        _game.玩家.金币 = 4321;
        _game.Host.Tap("关闭按钮");
        _game.Host.Tick();
        Assert.Null(_game.面板<设置面板>());
        存档.单例.读取文件(存档.单例.正式存档路径);
        Assert.Equal(4321, 资源.单例.玩家.金币);
    }
}

public class 许可证Tests
{
    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the solution file, and
    /// throws when it runs out of parents.
    /// </summary>
    private static string 仓库根目录()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RenzuFangxian.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("找不到仓库的根目录");
    }

    [Fact]
    public void Every_package_the_game_ships_is_named_with_its_licence_in_the_notices_and_the_credits()
    {
        var root = 仓库根目录();
        var notices = File.ReadAllText(Path.Combine(root, "resources", "licenses", "第三方软件.txt"));
        var credits = File.ReadAllText(Path.Combine(root, "resources", "设置面板.ui.xml"));
        // The package names are read from the project files, so a newly added package fails this
        // test until both texts name it.
        foreach (var project in new[] { "src/Platform/Platform.csproj", "src/Game/Game.csproj", "src/Desktop/Desktop.csproj" })
        {
            var doc = System.Xml.Linq.XDocument.Load(Path.Combine(root, project));
            foreach (var reference in doc.Descendants("PackageReference"))
            {
                var name = reference.Attribute("Include")!.Value;
                Assert.Contains(name, notices);
                // The credits name the library by its own name (MonoGame.Framework.DesktopGL is "MonoGame").
                Assert.Contains(name.Split('.')[0], credits);
            }
        }
        Assert.True(File.Exists(Path.Combine(root, "resources", "licenses", "LGPL-2.0.txt")));
        Assert.True(File.Exists(Path.Combine(root, "resources", "fonts", "LICENSE-wqy-microhei.txt")));
    }
}
