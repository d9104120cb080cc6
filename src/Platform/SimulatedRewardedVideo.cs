/*
 * Simulates rewarded adverts inside the engine, from loading through playing to closing. Public
 * calls mostly just record a request in state guarded by _gate; the Driver component calls Advance
 * once per frame, which counts down the loads and then opens the overlay or consent dialog that
 * was asked for. AdOverlay runs the countdown and reports back through VideoFinished and
 * OverlayClosed, and closing puts the placement back into loading. Every event passes through
 * Post, which hands it to the callback thread or runs it on the spot. Initialize must come before
 * AddAutoLoadPlacements, and a placement can be shown only after it has loaded.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>How the simulated network behaves.</summary>
public sealed record SimulatedAdSettings
{
    /// <summary>Seconds of frame time a placement takes to load.</summary>
    public float LoadSeconds { get; init; } = 2f;

    /// <summary>Length of an advert: the reward is earned when it has run this long.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>Seconds before a failed load is tried again.</summary>
    public float RetrySeconds { get; init; } = 3f;

    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public float LoadFailureRate { get; init; } = 0.15f;

    /// <summary>The location the network reports (a <see cref="UserLocation"/> code).</summary>
    public int Location { get; init; } = UserLocation.Elsewhere;

    /// <summary>Raise the events on a thread of the network's own, as a real network does; otherwise on the caller's.</summary>
    public bool CallbacksOnOwnThread { get; init; } = true;
}

/// <summary>
/// A stand-in for a real advertising network, for machines that have none: placements load after a short
/// time (and fail now and then), and an advert is a full-window overlay with a countdown. The reward is
/// earned when the countdown ends; the close button is there all along, and closing early earns nothing.
/// Loads and the overlay advance with the frames (a driver script on a persistent widget); the events are
/// raised, in order, on one background thread of the network's own.
/// </summary>
public sealed class SimulatedRewardedVideoNetwork : IRewardedVideoNetwork, IDisposable
{
    public const string NetworkName = "模拟广告网络";

    private readonly Engine _engine;
    private readonly SimulatedAdSettings _settings;
    private readonly IRandomSource _random;
    /// <summary>
    /// Guards the load tables, the pending requests, the app id, the log flag, the show count and
    /// the consent answer, since handlers on the callback thread may call in while a frame is
    /// advancing. Events are posted after it is released, so no handler runs inside it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Seconds left per placement. A failed load stays in here with the retry delay, so it is tried
    /// again until it succeeds.
    /// </summary>
    private readonly Dictionary<string, float> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch copy of the keys of _loading, kept between frames so that Advance does not allocate
    /// a new list each time.
    /// </summary>
    private readonly List<string> _ids = new();
    /// <summary>
    /// Null when the settings ask for callbacks on the caller's thread; Post then runs the action
    /// directly.
    /// </summary>
    private readonly CallbackThread? _thread;
    private readonly Widget _driverWidget;
    private string? _appId;
    /// <summary>
    /// The placement accepted by Show and not yet opened. At most one can wait, because Show
    /// refuses another while this is set.
    /// </summary>
    private string? _pendingShow;
    private bool _pendingConsent;
    private bool _logDebug;
    private int _shown;
    private DataConsent _consent = DataConsent.Unknown;

    public SimulatedRewardedVideoNetwork(Engine engine, SimulatedAdSettings settings, IRandomSource random)
    {
        _engine = engine;
        _settings = settings;
        _random = random;
        if (settings.CallbacksOnOwnThread) _thread = new CallbackThread(_engine.Log);
        _driverWidget = new Widget(engine, NetworkName) { Persistent = true };
        // Attached last, so that every field Advance relies on is set before the first frame can
        // reach it.
        _driverWidget.AddComponent(new Driver(this));
    }

    public event Action<string>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdCallbackInfo>? VideoStarted;
    public event Action<AdCallbackInfo>? VideoEnded;
    public event Action<AdError>? PlayFailed;
    public event Action<AdCallbackInfo>? Clicked;
    public event Action<AdCallbackInfo>? Rewarded;
    public event Action<AdCallbackInfo>? Closed;

    /// <summary>The overlay of the advert being shown, or null.</summary>
    public Widget? Overlay { get; private set; }

    /// <summary>The consent dialog while it is shown, or null.</summary>
    public Widget? ConsentDialog { get; private set; }

    /// <summary>How many adverts have been shown.</summary>
    public int ShownCount
    {
        get
        {
            lock (_gate) return _shown;
        }
    }

    public DataConsent Consent
    {
        get
        {
            lock (_gate) return _consent;
        }
    }

    public void SetLogDebug(bool on)
    {
        lock (_gate) _logDebug = on;
    }

    /// <summary>
    /// The answer goes through Post, so with callbacks on the caller's thread the listener is
    /// called before this method returns.
    /// </summary>
    public void GetUserLocation(IUserLocationListener listener)
    {
        int location = _settings.Location;
        Post(() => listener.DidGetUserLocation(location));
    }

    /// <summary>
    /// Only sets a flag; Advance builds the dialog on the next frame. Several calls before that
    /// frame give one dialog, and a request that arrives while a dialog is open is dropped.
    /// </summary>
    public void ShowConsentDialog()
    {
        lock (_gate) _pendingConsent = true;
    }

    public void Initialize(string appId, string appKey)
    {
        lock (_gate) _appId = appId;
        Debug($"初始化 {appId}");
    }

    /// <summary>
    /// Starts the load timer of each placement that is not already loaded. An id that is still
    /// loading starts again from the full LoadSeconds. Before Initialize it throws and changes
    /// nothing.
    /// </summary>
    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        lock (_gate)
        {
            if (_appId == null) throw new InvalidOperationException("广告网络还没有初始化");
            foreach (var id in placementIds)
                if (!_ready.Contains(id)) _loading[id] = _settings.LoadSeconds;
        }
    }

    /// <summary>
    /// False for every placement, loaded or not, while an advert is waiting to open or is on
    /// screen, since only one can be shown at a time.
    /// </summary>
    public bool IsReady(string placementId)
    {
        lock (_gate) return _ready.Contains(placementId) && _pendingShow == null && Overlay == null;
    }

    public void Show(string placementId)
    {
        lock (_gate)
        {
            if (_ready.Contains(placementId) && _pendingShow == null && Overlay == null)
            {
                // The loaded advert is used up here, at the request and not at the opening, so a
                // second Show for the same placement fails until it has loaded again.
                _ready.Remove(placementId);
                // Only noted here: Advance creates the widgets, so a Show made from the callback
                // thread does not build them on that thread.
                _pendingShow = placementId;
                return;
            }
        }
        // Reached when the placement is not loaded or another advert is waiting or open. The
        // caller learns of it through PlayFailed, not through an exception.
        var error = new AdError(placementId, "NOT_READY", "没有已加载的广告");
        Post(() => PlayFailed?.Invoke(error));
    }

    /// <summary>Advances the loads, and opens what was asked for since the last frame. Called once per frame.</summary>
    internal void Advance(float elapsed)
    {
        string? show;
        bool consent;
        List<(string Id, bool Failed)>? done = null;
        lock (_gate)
        {
            _ids.Clear();
            // Walks a copy of the keys because the loop changes and removes entries of _loading.
            _ids.AddRange(_loading.Keys);
            foreach (var id in _ids)
            {
                float left = _loading[id] - elapsed;
                // A load ends on the frame where its time reaches zero. With 2 seconds and frames
                // of 0.5 it goes 1.5, 1, 0.5, 0 and ends on the fourth.
                if (left > 0)
                {
                    _loading[id] = left;
                    continue;
                }
                // With the default rate of 0.15, a roll of 0.1 fails and a roll of 0.15 or more
                // loads.
                bool failed = _random.Range(0f, 1f) < _settings.LoadFailureRate;
                if (failed) _loading[id] = _settings.RetrySeconds;
                else
                {
                    _loading.Remove(id);
                    _ready.Add(id);
                }
                (done ??= new()).Add((id, failed));
            }
            // Both requests are taken and cleared under the lock, so each is acted on once, and
            // one made after this point waits for the next frame.
            show = _pendingShow;
            _pendingShow = null;
            consent = _pendingConsent;
            _pendingConsent = false;
        }
        // Results are posted outside the lock. The load tables are already up to date, so a Loaded
        // handler that asks IsReady or calls Show finds the placement in place.
        if (done != null)
            foreach (var (id, failed) in done)
            {
                if (failed)
                {
                    var error = new AdError(id, "LOAD_FAILED", "模拟的加载失败");
                    Post(() => LoadFailed?.Invoke(error));
                }
                else Post(() => Loaded?.Invoke(id));
            }
        if (show != null) OpenOverlay(show);
        if (consent && ConsentDialog == null) OpenConsentDialog();
    }

    private void OpenOverlay(string placementId)
    {
        int number;
        // Counts from 1, and the number is also passed on as text in the callback info, so the
        // events of one showing carry the same value: "1" for the first advert.
        lock (_gate) number = ++_shown;
        var info = new AdCallbackInfo(placementId, NetworkName, number.ToString(CultureInfo.InvariantCulture), 0);
        Overlay = new Widget(_engine, "模拟广告") { Persistent = true };
        Overlay.AddComponent(new AdOverlay(this, info, _settings.VideoSeconds));
        Post(() => VideoStarted?.Invoke(info));
    }

    /// <summary>
    /// Called once per overlay, when the countdown runs out. VideoEnded is posted before Rewarded,
    /// and Closed follows only when the user closes, so a handler for Closed can already know
    /// whether a reward was earned.
    /// </summary>
    internal void VideoFinished(AdCallbackInfo info)
    {
        Post(() => VideoEnded?.Invoke(info));
        Post(() => Rewarded?.Invoke(info));
    }

    /// <summary>
    /// A press on the picture only raises Clicked; the countdown goes on and the overlay stays
    /// open.
    /// </summary>
    internal void OverlayClicked(AdCallbackInfo info) => Post(() => Clicked?.Invoke(info));

    /// <summary>
    /// Runs for an early close as well as one after the reward. The overlay is cleared and the next
    /// load started before Closed is posted, so a handler that runs at once no longer sees the old
    /// advert.
    /// </summary>
    internal void OverlayClosed(AdCallbackInfo info)
    {
        Overlay?.Destroy();
        Overlay = null;
        lock (_gate) _loading[info.PlacementId] = _settings.LoadSeconds;
        Post(() => Closed?.Invoke(info));
    }

    private void OpenConsentDialog()
    {
        var dialog = new Widget(_engine, "模拟广告授权") { Persistent = true };
        ConsentDialog = dialog;
        Ui.Fill(dialog, new Color(0, 0, 0, 0.85f));
        var box = Ui.Box(dialog, "授权框", new Vector2(0, 0), new Vector2(900, 620), new Color(0.95f, 0.95f, 0.97f));
        Ui.Label(box, "授权说明", new Vector2(0, 150), new Vector2(820, 260), "广告网络想要根据你的兴趣展示广告。\n你同意使用个性化广告吗？", 44, new Color(0.1f, 0.1f, 0.14f));
        // Shared by both buttons. Until one is pressed the consent keeps its earlier value,
        // Unknown at first; clearing ConsentDialog lets a later request open a new dialog.
        void Answer(DataConsent c)
        {
            lock (_gate) _consent = c;
            Debug($"数据授权: {c}");
            dialog.Destroy();
            ConsentDialog = null;
        }
        Ui.Button(box, "同意", new Vector2(-200, -180), new Vector2(340, 120), "同意", new Color(0.2f, 0.55f, 0.3f), () => Answer(DataConsent.Personalized));
        Ui.Button(box, "不同意", new Vector2(200, -180), new Vector2(340, 120), "不同意", new Color(0.45f, 0.45f, 0.5f), () => Answer(DataConsent.Nonpersonalized));
    }

    /// <summary>
    /// The one way out for events. On the callback thread they run in the order posted and the
    /// caller does not wait; without it they run here, before the call that caused them returns.
    /// </summary>
    private void Post(Action a)
    {
        if (_thread != null) _thread.Post(a);
        else Run(a, _engine.Log);
    }

    /// <summary>
    /// Used for both kinds of callback, so an exception never reaches the caller of Show or the
    /// frame loop. If an event has several handlers, the first that throws keeps the later ones
    /// from getting that event, but the next posted action still runs.
    /// </summary>
    internal static void Run(Action a, Logger log)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            // A faulty handler must not take the network (or its thread) down with it.
            log.Error($"广告回调出错: {ex}");
        }
    }

    private void Debug(string line)
    {
        bool on;
        // The flag is read under the lock but the line is logged after it is released.
        lock (_gate) on = _logDebug;
        if (on) _engine.Log.Info($"{NetworkName}: {line}");
    }

    /// <summary>
    /// Closes the callback queue first, without waiting for the thread. Actions already queued
    /// still run; later posts to it are dropped. An advert on screen is destroyed without a Closed
    /// event or a new load.
    /// </summary>
    public void Dispose()
    {
        _thread?.Dispose();
        if (!_driverWidget.IsDestroyed) _driverWidget.Destroy();
        Overlay?.Destroy();
        ConsentDialog?.Destroy();
    }

    /// <summary>Runs posted actions one after the other, in order, on a background thread.</summary>
    private sealed class CallbackThread : IDisposable
    {
        private readonly BlockingCollection<Action> _queue = new();

        private readonly Logger _log;

        public CallbackThread(Logger log)
        {
            _log = log;
            var thread = new Thread(Loop) { IsBackground = true, Name = NetworkName };
            thread.Start();
        }

        public void Post(Action a)
        {
            try
            {
                _queue.Add(a);
            }
            catch (InvalidOperationException)
            {
                // Closed: the network is gone, and so is whoever was listening.
            }
        }

        private void Loop()
        {
            // Blocks while the queue is empty, and ends once CompleteAdding has been called and
            // the remaining actions have run, which lets the thread finish.
            foreach (var a in _queue.GetConsumingEnumerable()) Run(a, _log);
        }

        public void Dispose() => _queue.CompleteAdding();
    }

    private sealed class Driver : Behaviour
    {
        private readonly SimulatedRewardedVideoNetwork _network;

        public Driver(SimulatedRewardedVideoNetwork network) => _network = network;

        protected override void Update() => _network.Advance(DeltaTime);
    }

    /// <summary>The advert on screen: a moving picture, the seconds left, and a close button.</summary>
    private sealed class AdOverlay : Behaviour
    {
        private readonly SimulatedRewardedVideoNetwork _network;
        private readonly AdCallbackInfo _info;
        private readonly float _length;
        private readonly Widget[] _bars = new Widget[7];
        private Image _screen = null!;
        private Text _countdown = null!;
        private Text _note = null!;
        private float _elapsed;
        /// <summary>
        /// Starts at -1, a value the countdown never takes, so that the first Refresh always writes
        /// the text.
        /// </summary>
        private int _shownSeconds = -1;
        private bool _rewarded;
        private bool _closed;

        public AdOverlay(SimulatedRewardedVideoNetwork network, AdCallbackInfo info, float length)
        {
            _network = network;
            _info = info;
            // A length of zero or less becomes 0.1 seconds, so the countdown always starts above
            // zero.
            _length = Math.Max(0.1f, length);
        }

        protected override void Awake()
        {
            var root = Widget;
            Ui.Fill(root, new Color(0.02f, 0.02f, 0.04f, 0.96f));
            var screen = Ui.Box(root, "广告画面", new Vector2(0, 60), new Vector2(940, 1300), new Color(0.2f, 0.3f, 0.6f));
            _screen = screen.GetComponent<Image>()!;
            screen.AddComponent<Button>().AddListener(() => _network.OverlayClicked(_info));
            var tag = Ui.Box(screen, "广告标记", new Vector2(-380, 600), new Vector2(140, 60), new Color(0, 0, 0, 0.45f));
            // The tag lies over the picture and lets hits pass, so that a press there can still
            // count as a click on the advert; the bars below do the same.
            tag.GetComponent<Image>()!.CatchesHits = false;
            tag.AddComponent(new Text { Value = "广告", FontSize = 34, Color = Color.White });
            Ui.Label(screen, "广告标题", new Vector2(0, 420), new Vector2(860, 140), "模拟激励视频", 76, Color.White);
            Ui.Label(screen, "广告说明", new Vector2(0, 300), new Vector2(860, 90), "看完广告即可获得奖励", 44, new Color(1, 1, 1, 0.85f));
            for (int i = 0; i < _bars.Length; i++)
            {
                // Seven bars, 80 wide and 110 apart, run from -330 to 330, which puts the fourth
                // at the centre. The height given here is replaced by the Refresh at the end of
                // Awake.
                _bars[i] = Ui.Box(screen, "画面条" + i, new Vector2(-330 + i * 110, -250), new Vector2(80, 300), new Color(1, 1, 1, 0.8f));
                // With the pivot on the lower edge the bars grow upwards from a fixed base when
                // Refresh changes their height.
                _bars[i].Pivot = new Vector2(0.5f, 0f);
                _bars[i].GetComponent<Image>()!.CatchesHits = false;
            }
            _countdown = Ui.Label(root, "倒计时", new Vector2(0, -700), new Vector2(1000, 90), "", 52, Color.White).GetComponent<Text>()!;
            _note = Ui.Label(root, "倒计时说明", new Vector2(0, -790), new Vector2(1000, 70), "现在关闭将得不到奖励", 38, new Color(1f, 0.75f, 0.5f)).GetComponent<Text>()!;
            Ui.Button(root, "关闭广告", new Vector2(380, 960), new Vector2(240, 100), "关闭", new Color(0.3f, 0.3f, 0.34f, 0.95f), Close);
            Refresh();
        }

        protected override void Update()
        {
            // Once closed, no more time is counted, so an advert closed early cannot earn its
            // reward on a later frame.
            if (_closed) return;
            _elapsed += DeltaTime;
            if (!_rewarded && _elapsed >= _length)
            {
                // Set before Refresh, which uses it to switch from the countdown to the reward
                // text on the same frame. It also keeps VideoFinished from being called again.
                _rewarded = true;
                _network.VideoFinished(_info);
            }
            Refresh();
        }

        private void Refresh()
        {
            // The video stops on its last picture once it has played to the end, as a real one does: the
            // overlay then waits for the close without anything moving.
            float t = Math.Min(_elapsed, _length);
            _screen.Color = Color.FromHsv(0.6f + 0.1f * MathF.Sin(t * 0.8f), 0.55f, 0.55f);
            for (int i = 0; i < _bars.Length; i++)
            {
                // The sine is brought into 0 to 1, so the height stays between 120 and 380. The
                // index changes both speed and phase, so the bars do not move together.
                float h = 120 + 260 * (0.5f + 0.5f * MathF.Sin(t * (2.1f + i * 0.7f) + i));
                _bars[i].SizeDelta = new Vector2(80, h);
            }
            // Rounded up: with 5 seconds and 1.2 elapsed, 3.8 shows as 4. Before the reward the
            // result is at least 1, so 0 appears only with the reward and its text is written
            // once.
            int left = _rewarded ? 0 : (int)MathF.Ceiling(_length - _elapsed);
            if (left == _shownSeconds) return;
            _shownSeconds = left;
            if (_rewarded)
            {
                _countdown.Value = "奖励已获得";
                _note.Value = "点击右上角“关闭”领取";
            }
            else _countdown.Value = string.Format(CultureInfo.InvariantCulture, "{0} 秒后获得奖励", left);
        }

        private void Close()
        {
            // A second press before the widget is gone would otherwise post Closed twice and
            // restart the load timer.
            if (_closed) return;
            _closed = true;
            _network.OverlayClosed(_info);
        }
    }

    /// <summary>Widgets built in code for the overlay and the dialog.</summary>
    private static class Ui
    {
        /// <summary>
        /// Anchors at opposite corners with no extra size make the widget cover its whole parent,
        /// whatever the parent's size.
        /// </summary>
        public static void Fill(Widget w, Color c)
        {
            w.AnchorMin = Vector2.Zero;
            w.AnchorMax = Vector2.One;
            w.SizeDelta = Vector2.Zero;
            w.AddComponent(new Image { Color = c });
        }

        public static Widget Box(Widget parent, string name, Vector2 pos, Vector2 size, Color c)
        {
            var w = Child(parent, name, pos, size);
            w.AddComponent(new Image { Color = c });
            return w;
        }

        public static Widget Label(Widget parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color c)
        {
            var w = Child(parent, name, pos, size);
            w.AddComponent(new Text { Value = text, FontSize = fontSize, Color = c });
            return w;
        }

        public static Widget Button(Widget parent, string name, Vector2 pos, Vector2 size, string text, Color c, Action pressed)
        {
            var w = Box(parent, name, pos, size, c);
            w.AddComponent<Platform.Button>().AddListener(pressed);
            Label(w, name + "文字", Vector2.Zero, size, text, 44, Color.White);
            return w;
        }

        private static Widget Child(Widget parent, string name, Vector2 pos, Vector2 size)
        {
            var w = new Widget(parent.Engine, name);
            w.SetParent(parent, keepWorld: false);
            // Both anchors sit at the parent's centre, so pos is an offset from there and size is
            // the full width and height. The consent buttons at x -200 and 200 therefore lie
            // evenly on either side of the middle.
            w.AnchorMin = w.AnchorMax = new Vector2(0.5f, 0.5f);
            w.SizeDelta = size;
            w.AnchoredPosition = pos;
            return w;
        }
    }
}
