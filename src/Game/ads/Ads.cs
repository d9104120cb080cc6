using Platform;

namespace Game;

/// <summary>
/// The rewarded-advert wrapper: hides the advertising network behind <see cref="PlayAd"/> and runs the
/// success action on the frame loop, once per advert watched to its reward and then closed, counting it in
/// the preference "广告播放次数" and announcing it as "更新广告播放次数". With the preference "mmmmmgg" at 1
/// the success action runs at once, without an advert, and nothing is counted.
/// </summary>
/// <remarks>
/// One wrapper comes with the start screen's layout and lives for the whole run. The network's handlers may
/// be called on another thread: they only log, set or clear <see cref="canReward"/> and queue the action
/// under a lock; everything else happens in the per-frame step. The credentials come from the configuration
/// (<see cref="外部服务配置"/>); when they are missing or malformed no network is started, and the advert
/// stays unavailable for the run.
/// </remarks>
public sealed class Ads : Behaviour
{
    public const string 播放次数键 = "广告播放次数";
    public const string 跳过键 = "mmmmmgg";

    /// <summary>
    /// What the wrapper's static members stand for, kept per engine: the one wrapper, the reward flag, the
    /// queue of success actions. The network's handlers reach it through their wrapper, from any thread.
    /// </summary>
    public sealed class 共享状态
    {
        public Ads? instance;
        public float rewardTime;
        internal int canReward;
        public string 奖励名称 = "";
        /// <summary>Guarded by itself: the network may add from its thread.</summary>
        public readonly Queue<Action> callbacks = new();
    }

    private static 共享状态 当前状态 => Engine.Current.Services.GetOrAdd(static () => new 共享状态());

    // The engine's state, taken when the wrapper wakes: the network's handlers may run on another thread.
    private 共享状态 _状态 = null!;

    /// <summary>The one wrapper, set when it is created.</summary>
    public static Ads? instance
    {
        get => 当前状态.instance;
        set => 当前状态.instance = value;
    }

    /// <summary>Real time since start at which the last reward was granted; written, never read.</summary>
    public static float rewardTime
    {
        get => 当前状态.rewardTime;
        set => 当前状态.rewardTime = value;
    }

    /// <summary>Set when the network reports the reward, cleared when that advert's closing is handled.</summary>
    public static bool canReward
    {
        get => Volatile.Read(ref 当前状态.canReward) != 0;
        set => Volatile.Write(ref 当前状态.canReward, value ? 1 : 0);
    }

    /// <summary>Reward name; never assigned or read.</summary>
    public static string 奖励名称
    {
        get => 当前状态.奖励名称;
        set => 当前状态.奖励名称 = value;
    }

    /// <summary>Success actions waiting for the frame loop.</summary>
    public static Queue<Action> callbacks => 当前状态.callbacks;

    private Action? _callBack;

    /// <summary>The success action of the advert being shown.</summary>
    public Action? callBack
    {
        get => Volatile.Read(ref _callBack);
        set => Volatile.Write(ref _callBack, value);
    }

    /// <summary>The configuration in use; read from the resources at creation unless handed in before.</summary>
    public 外部服务配置? 配置;

    /// <summary>The advertising network; the simulated one unless another is handed in before creation.</summary>
    public IRewardedVideoNetwork? 网络;

    private bool _ownsNetwork;

    public string appID => 配置?.appID ?? "";
    public string appKey => 配置?.appKey ?? "";
    public string placement => 配置?.placement ?? "";

    /// <summary>Whether adverts can be asked for at all this run (configured and the network started).</summary>
    public bool 可用 => 网络 != null && 配置 is { 广告可用: true };

    protected override void Awake()
    {
        _状态 = Engine.Services.GetOrAdd(static () => new 共享状态());
        if (_状态.instance != null && _状态.instance != this && !_状态.instance.IsDestroyed)
            Log.Warn("已经有一个广告组件，新的这个不起作用");
        // Kept across screen changes: moved to the top level as a persistent object.
        Widget.SetParent(null, keepWorld: false);
        Widget.Persistent = true;
        _状态.instance = this;
        配置 ??= 外部服务配置.读取(Engine.Resources);
        InitializeAds();
    }

    protected override void OnDestroy()
    {
        if (_状态 != null && _状态.instance == this) _状态.instance = null;
        if (_ownsNetwork && 网络 is IDisposable d) d.Dispose();
    }

    /// <summary>Starts the network: debug logging, the user-location question, the credentials, the placement.</summary>
    public void InitializeAds()
    {
        if (配置 is not { 广告可用: true })
        {
            网络 = null;
            return;
        }
        if (网络 == null)
        {
            // The simulated network draws its load failures from a generator of its own, seeded from the game's:
            // a seeded run replays the same, and nothing on the network's timing touches the game's draws.
            var random = new SystemRandomSource(GameRandom.Range(0, int.MaxValue));
            网络 = new SimulatedRewardedVideoNetwork(Engine, 配置.模拟广告, random);
            _ownsNetwork = true;
        }
        网络.SetLogDebug(true);
        网络.GetUserLocation(new GetLocationListener(this));
        网络.Initialize(appID, appKey);
        addAutoLoadAdPlacementID();
    }

    public void addAutoLoadAdPlacementID()
    {
        var n = 网络!;
        n.Loaded += onAdLoad;
        n.LoadFailed += onAdLoadFail;
        n.VideoStarted += onAdVideoStartEvent;
        n.VideoEnded += onAdVideoEndEvent;
        n.PlayFailed += onAdVideoPlayFail;
        n.Clicked += onAdClick;
        n.Rewarded += onReward;
        n.Closed += onAdVideoClosedEvent;
        n.AddAutoLoadPlacements(new[] { placement });
    }

    /// <summary>
    /// The game's one entry: with the skip flag set, <paramref name="success"/> at once; otherwise, if an
    /// advert is ready, it is shown and <paramref name="success"/> runs on the frame loop after it was watched
    /// to its reward and closed. When no advert can be shown, <paramref name="invalid"/> is called (so that the
    /// caller can tell the player); <paramref name="error"/> and <paramref name="onClosed"/> are never called.
    /// </summary>
    public static void PlayAd(Action success, Action? error = null, Action? invalid = null, Action? onClosed = null)
    {
        if (success == null)
        {
            Log.Warn("PlayAd 没有给出成功时的动作，不播放广告");
            return;
        }
        var ads = instance is { IsDestroyed: false } a ? a : null;
        var prefs = ads?.Engine.Preferences ?? Engine.Current.Preferences;
        if (prefs.GetInt(跳过键) == 1)
        {
            success();
            return;
        }
        if (ads == null)
        {
            Log.Warn("没有广告组件，不能播放广告");
            invalid?.Invoke();
            return;
        }
        if (ads.IsReady()) ads.showAutoAd(success);
        else invalid?.Invoke();
    }

    public void showAutoAd(Action action)
    {
        callBack = action;
        网络?.Show(placement);
    }

    public bool IsReady() => 可用 && 网络!.IsReady(placement);

    public static void DoCallback(Action? action) => 排队(当前状态, action);

    private static void 排队(共享状态 state, Action? action)
    {
        if (action == null) return;
        lock (state.callbacks) state.callbacks.Enqueue(action);
    }

    /// <summary>The per-frame step: runs every queued success action, counts it and announces it.</summary>
    protected override void Update()
    {
        while (true)
        {
            Action? action;
            var queue = _状态.callbacks;
            lock (queue)
            {
                if (!queue.TryDequeue(out action)) return;
            }
            Log.Info("广告回调：" + action.Method);
            try
            {
                action();
            }
            catch (Exception ex)
            {
                // The advert was watched; the count still goes up, and the next actions still run.
                Log.Error($"广告奖励动作出错: {ex}");
            }
            var prefs = Engine.Preferences;
            // Held at the largest count rather than wrapping to a negative one.
            prefs.SetInt(播放次数键, 方法.饱和加(prefs.GetInt(播放次数键), 1));
            事件.单例.触发事件("更新广告播放次数");
        }
    }

    // ------------------------------------------------------------------ network handlers (any thread)

    public void onAdLoad(string placementId) => Engine.Log.Info($"广告已加载: {placementId}");

    public void onAdLoadFail(AdError e) => Engine.Log.Info($"广告加载失败: {e.PlacementId} {e.Code} {e.Message}");

    public void onAdVideoStartEvent(AdCallbackInfo info) => Engine.Log.Info("广告开始播放: " + info.ToJson());

    public void onAdVideoEndEvent(AdCallbackInfo info) => Engine.Log.Info("广告播放结束: " + info.ToJson());

    public void onAdVideoPlayFail(AdError e) => Engine.Log.Info("广告播放失败: " + e.ToJson());

    public void onAdClick(AdCallbackInfo info) => Engine.Log.Info($"广告被点击: {info.PlacementId}");

    public void onReward(AdCallbackInfo info)
    {
        Volatile.Write(ref _状态.canReward, 1);
        Engine.Log.Info($"广告奖励已获得: {info.PlacementId}");
    }

    public void onAdVideoClosedEvent(AdCallbackInfo info)
    {
        Engine.Log.Info($"广告已关闭: {info.PlacementId}");
        // Consumed atomically: a reward is granted once, whichever thread sees the closing.
        if (Interlocked.Exchange(ref _状态.canReward, 0) == 0) return;
        _状态.rewardTime = (float)Engine.RealTimeSinceStartup;
        排队(_状态, callBack);
    }

    /// <summary>Hears where the user is; a user in the European Union who has not decided yet is asked for consent.</summary>
    public sealed class GetLocationListener : IUserLocationListener
    {
        private readonly Ads _ads;

        public GetLocationListener(Ads ads) => _ads = ads;

        public void DidGetUserLocation(int location) => didGetUserLocation(location);

        public void didGetUserLocation(int location)
        {
            _ads.Engine.Log.Info($"用户地区: {location}");
            var n = _ads.网络;
            if (location == UserLocation.EuropeanUnion && n != null && n.Consent == DataConsent.Unknown) n.ShowConsentDialog();
        }
    }
}
