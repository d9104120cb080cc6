using Platform;

namespace Game;

/// <summary>
/// The settings panel: the music and effect switches, the daily reward (500 gold, again a day after each
/// claim) with its countdown, the one-time new-player reward (1000), 66666 gold for a watched advert, the
/// credits, the redeem-code joke and the group-join link. Rewards are saved at once; closing saves again.
/// </summary>
/// <remarks>
/// Time comes from <see cref="时钟"/> (local time). A clock moved back can leave the next claim time further
/// ahead than a day ever is; such a time is brought back to a day from now, so that no clock change locks the
/// reward for longer than a day, and the countdown never shows a negative or wrapped time.
/// </remarks>
public class 设置面板 : 面板, IKeyHandler
{
    public const int 每日奖励金币 = 500;
    public const int 新人奖励金币 = 1000;
    public const int 广告奖励金币 = 66666;
    public const float 开关行程 = 92f;
    public const string 兑换码提示 = "别点了，假的。";
    public const string 广告未就绪提示 = "广告还在加载，请稍后再试";
    public const string 打不开浏览器提示 = "无法打开浏览器";

    public static readonly TimeSpan 一天 = TimeSpan.FromDays(1);

    /// <summary>The clock of the daily reward; the start screen hands in its own.</summary>
    public TimeProvider 时钟 = TimeProvider.System;

    private long _显示秒数 = -1;

    private DateTime 现在 => 时钟.GetLocalNow().DateTime;

    protected override void Start()
    {
        切换面板("新人奖励", !wj.新人奖励已领取);
        更新音乐开关();
        更新音效开关();
        更新倒计时();
    }

    protected override void Update() => 更新倒计时();

    public void 更新音乐开关() => 放开关("音乐开关", 音效.单例.音乐音量);

    public void 更新音效开关() => 放开关("音效开关", 音效.单例.音效音量);

    private void 放开关(string name, float volume)
    {
        组件<Image>(name + "填充").FillAmount = volume;
        var knob = 组件<Widget>(name);
        knob.AnchoredPosition = new System.Numerics.Vector2(volume * 开关行程, 0);
    }

    /// <summary>Shows the time left before the next daily reward; rewritten only when the shown second changes.</summary>
    private void 更新倒计时()
    {
        var now = 现在;
        校正领取时间(wj, now);
        long seconds = 剩余秒数(wj.每日奖励可领取时间, now);
        if (seconds == _显示秒数) return;
        _显示秒数 = seconds;
        组件<Text>("每日奖励倒计时").Value = 倒计时文本(wj.每日奖励可领取时间, now);
    }

    /// <summary>Esc goes back: out of the credits, or closes the panel as its close button does.</summary>
    public bool OnKey(Key key)
    {
        if (key != Key.Escape || g.IsDestroyPending) return false;
        if (UI字典.TryGetValue("制作团队面板", out var credits) && credits.ActiveSelf) 按钮点击("返回按钮");
        else 按钮点击("关闭按钮");
        return true;
    }

    public override void 按钮点击(string v)
    {
        var player = wj;
        var 声音 = 音效.单例;
        switch (v)
        {
            case "音乐开关" or "音乐开关底座":
                声音.音乐音量 = 声音.音乐音量 == 0 ? 1 : 0;
                更新音乐开关();
                break;
            case "音效开关" or "音效开关底座":
                声音.音效音量 = 声音.音效音量 == 0 ? 1 : 0;
                更新音效开关();
                break;
            case "每日奖励":
            {
                var now = 现在;
                校正领取时间(player, now);
                if (now < player.每日奖励可领取时间) return;
                加金币(player, 每日奖励金币);
                player.每日奖励可领取时间 = 加一天(now);
                保存存档();
                提示消息.告知("金币+500");
                更新倒计时();
                break;
            }
            case "新人奖励":
                if (!player.新人奖励已领取)
                {
                    加金币(player, 新人奖励金币);
                    player.新人奖励已领取 = true;
                    保存存档();
                    提示消息.告知("金币+1000");
                }
                切换面板("新人奖励", false);
                break;
            case "制作团队":
                切换面板("制作团队面板", true);
                break;
            case "返回按钮":
                切换面板("制作团队面板", false);
                break;
            case "广告":
                Ads.PlayAd(广告奖励, invalid: 广告不可用);
                break;
            case "兑换码":
                提示消息.拒绝(兑换码提示);
                break;
            case "一键加群":
                加群();
                break;
            case "关闭按钮":
                保存存档();
                销毁();
                break;
        }
    }

    private void 广告奖励()
    {
        // Runs on the frame loop after the advert, maybe after this panel has closed: it touches only the player.
        加金币(资源.单例.玩家, 广告奖励金币);
        保存存档();
    }

    private static void 广告不可用()
    {
        bool configured = Ads.instance is { 可用: true };
        提示消息.拒绝(configured ? 广告未就绪提示 : 外部服务配置.广告不可用提示);
    }

    private static void 加群()
    {
        var link = Ads.instance?.配置?.加群链接;
        if (link == null)
        {
            提示消息.拒绝(外部服务配置.加群不可用提示);
            return;
        }
        if (!Engine.Current.Links.Open(link.AbsoluteUri)) 提示消息.拒绝(打不开浏览器提示);
    }

    // ------------------------------------------------------------------ daily reward timing

    /// <summary>A claim time more than a day ahead (the clock was moved back since the claim) becomes a day from now.</summary>
    public static void 校正领取时间(玩家 player, DateTime now)
    {
        if (player.每日奖励可领取时间 > 加一天(now)) player.每日奖励可领取时间 = 加一天(now);
    }

    /// <summary>now plus one day, or the latest time there is.</summary>
    public static DateTime 加一天(DateTime now) => now > DateTime.MaxValue - 一天 ? DateTime.MaxValue : now + 一天;

    /// <summary>Whole seconds left, from 0 (claimable) to 86399.</summary>
    public static long 剩余秒数(DateTime 可领取时间, DateTime now)
    {
        var span = 可领取时间 - now;
        if (span.Ticks <= 0) return 0;
        return Math.Min((long)span.TotalSeconds, (long)一天.TotalSeconds - 1);
    }

    /// <summary>"{hh}:{mm}:{ss}" of the time left; "00:00:00" once the reward can be taken; never past "23:59:59".</summary>
    public static string 倒计时文本(DateTime 可领取时间, DateTime now)
    {
        long s = 剩余秒数(可领取时间, now);
        return 方法.拼接("{0:D2}:{1:D2}:{2:D2}", (int)(s / 3600), (int)(s / 60 % 60), (int)(s % 60));
    }
}
