using System.Diagnostics;
using System.Numerics;

namespace Platform;

/// <summary>Settings of an engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder that resource paths are resolved against; found next to the program when null.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>The player's data folder; the per-user default (or the environment override) when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Audio output; silent when null.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>The log the engine writes to; a new one (with no file) when null.</summary>
    public Logger? Log { get; init; }

    /// <summary>Where random draws come from; the system generator, seeded from the clock, when null.</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>The scripts the engine's layouts may name; none when null.</summary>
    public ScriptRegistry? Scripts { get; init; }
}

/// <summary>
/// The engine: the widget tree, the frame loop and the services behind them, and everything a game run owns
/// (its random source, its log, its services). Several engines can run in one process side by side; the
/// one the running code belongs to is <see cref="Current"/>, and widgets created without naming an engine
/// join it.
/// </summary>
/// <remarks>
/// One <see cref="Tick"/> runs, in this order:
/// 1. the frame clock advances by the elapsed time;
/// 2. queued pointer input is handled (taps, button presses, drags, enter and leave, the wheel), then queued key presses;
/// 3. start steps of scripts that have not started yet (also those created by other start steps);
/// 4. per-frame steps of live scripts, in the order they became live;
/// 5. resumable routines whose wait is over;
/// 6. the audio backend advances;
/// 7. widgets whose destruction was asked for are destroyed.
/// </remarks>
public sealed class Engine
{
    // The engine of the code running now: set by the constructor and by every frame. It flows with the code
    // (into its awaits and the tasks it starts) rather than staying with a thread, so a game's code finds its
    // own engine, never that of another game running on the same threads. Set only when it changes: setting
    // it allocates.
    private static readonly AsyncLocal<Engine?> _current = new();

    private readonly List<Widget> _roots = new();
    private readonly List<Widget> _modals = new();
    private readonly List<Widget> _aboveModals = new();
    private float _sideWidth;
    private List<Widget> _destroyQueue = new();
    private List<Widget> _destroying = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Preferences? _preferences;
    private bool _inTick;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Tags = new TagIndex();
        HitAreas = new HitAreaIndex();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Input = new PointerInput(this);
        Keys = new KeyInput(this);
        Log = options.Log ?? new Logger();
        Resources = new ResourceStore(options.ResourceRoot ?? ResourceStore.FindDefaultRoot(), options.Audio ?? new SilentAudio(), Log);
        Audio = Resources.Audio;
        DataDirectory = DataFolder.Resolve(options.DataDirectory);
        Random = options.Random ?? new SystemRandomSource();
        Scripts = options.Scripts ?? ScriptRegistry.Empty;
        Links = new ExternalLinks(Log);
        ErrorHandler = ex => Log.Error(ex.ToString());
        _current.Value = this;
    }

    /// <summary>
    /// The engine of the code running now, which new widgets join: the last one created or ticked by this code
    /// (or by the code that started it), unless set otherwise.
    /// </summary>
    public static Engine Current
    {
        get => _current.Value ?? throw new InvalidOperationException("没有正在运行的引擎");
        set
        {
            if (_current.Value != value) _current.Value = value;
        }
    }

    /// <summary>The engine of the code running now, or null.</summary>
    public static Engine? CurrentOrNull => _current.Value;

    public static bool HasCurrent => _current.Value != null;

    /// <summary>Makes this engine no longer the current one (when it was).</summary>
    public void Leave()
    {
        if (_current.Value == this) _current.Value = null;
    }

    /// <summary>The size of the layout the game is authored for.</summary>
    public static readonly Vector2 ReferenceSize = new(1080, 2160);

    // Snapshots of component and child lists for walks that may change them (see ScratchStack).
    internal readonly ScratchStack<Component> ComponentScratch = new();
    internal readonly ScratchStack<Widget> WidgetScratch = new();

    public TagIndex Tags { get; }
    public HitAreaIndex HitAreas { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    public PointerInput Input { get; }

    /// <summary>Key presses, handled right after the pointer input.</summary>
    public KeyInput Keys { get; }
    public ResourceStore Resources { get; }
    public IAudioBackend Audio { get; }

    /// <summary>Services of the game run by this engine, one per class (see <see cref="EngineServices"/>).</summary>
    public EngineServices Services { get; } = new();

    /// <summary>Where this engine's random draws come from (<see cref="GameRandom"/>); replaced by --seed and by tests.</summary>
    public IRandomSource Random { get; set; }

    /// <summary>This engine's debug log.</summary>
    public Logger Log { get; }

    /// <summary>The scripts this engine's layouts may name.</summary>
    public ScriptRegistry Scripts { get; }

    /// <summary>Opens web addresses in the player's browser.</summary>
    public ExternalLinks Links { get; }

    /// <summary>The player's data folder (saves, preferences, log).</summary>
    public string DataDirectory { get; }

    /// <summary>The preference store, kept in the data folder.</summary>
    public Preferences Preferences => _preferences ??= new Preferences(Path.Combine(DataDirectory, Preferences.FileName), Log);

    /// <summary>Elapsed time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Sum of the frame times so far, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the engine was created.</summary>
    public double RealTimeSinceStartup => _clock.Elapsed.TotalSeconds;

    /// <summary>Scripts with a live per-frame step.</summary>
    public int LiveScriptCount => Lifecycle.LiveCount;

    /// <summary>Routines still running.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>
    /// Goes up whenever something that is drawn changes: a widget added, removed, moved in the tree, shown or
    /// hidden, placed or sized anew; a component added, removed, enabled or disabled; a colour, picture, sprite,
    /// text, fill, turn or opacity set to a new value; the pointer's hover or press, which shades buttons.
    /// Writing a value a property already has changes nothing. A window draws a frame only when it differs
    /// from the one it last drew, so an idle screen costs next to nothing.
    /// </summary>
    public long VisualVersion { get; private set; }

    /// <summary>Says that what is drawn has changed (see <see cref="VisualVersion"/>); for drawn state the engine cannot see.</summary>
    public void MarkVisualChange() => VisualVersion++;

    /// <summary>Called with every exception thrown by a script step, routine or pointer handler.
    /// The default logs it; the headless host collects and rethrows.</summary>
    public Action<Exception> ErrorHandler { get; set; }

    internal void ReportError(Exception ex) => ErrorHandler(ex);

    /// <summary>
    /// How much room the window leaves on each side of the reference screen, in reference units: 0 (the
    /// default) when there is none, as in a portrait window or without a window. Top-level widgets laid out in
    /// a side area (<see cref="Widget.Area"/>) follow it; the window sets it every frame.
    /// </summary>
    public float SideWidth
    {
        get => _sideWidth;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) value = 0;
            if (_sideWidth == value) return;
            _sideWidth = value;
            for (int i = 0; i < _roots.Count; i++)
                if (_roots[i].InSideArea) _roots[i].Invalidate();
        }
    }

    /// <summary>
    /// Shows the widget as a modal: drawn above every other widget of the reference screen and the only one
    /// there that takes the pointer, until it is hidden or destroyed. One opened later goes above those open. A press
    /// or drag under way is given up (see <see cref="PointerInput.GiveUpPress"/>).
    /// </summary>
    public void ShowModal(Widget w)
    {
        if (w.IsDestroyed || w.Engine != this) return;
        w.SetActive(true);
        Input.GiveUpPress();
        // Opened by a tap: the rest of that frame's taps were aimed at what lies beneath it now.
        Input.IgnoreRestOfFrame();
        if (w.IsOpenModal) _modals.Remove(w);
        _modals.Add(w);
        w.IsOpenModal = true;
    }

    /// <summary>
    /// Draws the widget (a box of hints, say) above the open modals, wherever it stands in the tree. It takes
    /// the pointer as before while no modal is open, and none while one is.
    /// </summary>
    public void DrawAboveModals(Widget w)
    {
        if (w.IsAboveModals || w.IsDestroyed || w.Engine != this) return;
        w.IsAboveModals = true;
        _aboveModals.Add(w);
    }

    /// <summary>The widgets drawn above the modals, in the order they were named (destroyed ones are let go of first).</summary>
    public IReadOnlyList<Widget> AboveModals
    {
        get
        {
            for (int i = _aboveModals.Count - 1; i >= 0; i--)
                if (_aboveModals[i].IsDestroyed) _aboveModals.RemoveAt(i);
            return _aboveModals;
        }
    }

    /// <summary>The modals open now, the topmost last (hidden and destroyed ones are let go of first).</summary>
    public IReadOnlyList<Widget> OpenModals
    {
        get
        {
            PruneModals();
            return _modals;
        }
    }

    /// <summary>The topmost open modal, or null.</summary>
    public Widget? TopModal
    {
        get
        {
            PruneModals();
            return _modals.Count > 0 ? _modals[^1] : null;
        }
    }

    private void PruneModals()
    {
        for (int i = _modals.Count - 1; i >= 0; i--)
        {
            var m = _modals[i];
            if (m.ActiveInHierarchy && !m.IsDestroyed && !m.IsDestroyPending) continue;
            m.IsOpenModal = false;
            _modals.RemoveAt(i);
        }
    }

    /// <summary>Top-level widgets in creation order (drawing order: later ones on top).</summary>
    public IReadOnlyList<Widget> Roots => _roots;

    internal void AddRoot(Widget w)
    {
        _roots.Add(w);
        VisualVersion++;
    }

    internal void RemoveRoot(Widget w)
    {
        if (_roots.Remove(w)) VisualVersion++;
    }

    internal int RootIndex(Widget w) => _roots.IndexOf(w);

    internal void MoveRootLast(Widget w)
    {
        if (_roots.Count > 0 && _roots[^1] == w) return;
        _roots.Remove(w);
        _roots.Add(w);
        VisualVersion++;
    }

    /// <summary>Runs one frame; see the class remarks for the order of its phases.</summary>
    public void Tick(float elapsed)
    {
        if (_inTick) throw new InvalidOperationException("Tick 不可重入");
        if (!(elapsed >= 0) || float.IsInfinity(elapsed)) elapsed = 0;
        Current = this;
        _inTick = true;
        try
        {
            FrameCount++;
            DeltaTime = elapsed;
            Time += elapsed;
            Input.ProcessQueue();
            Keys.ProcessQueue();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Routines.ResumeReady();
            try
            {
                Audio.Update(elapsed);
            }
            catch (Exception ex)
            {
                ReportError(ex);
            }
            FlushDestroyed();
        }
        finally
        {
            _inTick = false;
        }
    }

    internal void QueueDestroy(Widget w)
    {
        if (w.IsDestroyed || w.IsDestroyPending) return;
        w.IsDestroyPending = true;
        _destroyQueue.Add(w);
    }

    private void FlushDestroyed()
    {
        // Destruction may ask for more destruction; those wait for the next round of this loop.
        while (_destroyQueue.Count > 0)
        {
            (_destroying, _destroyQueue) = (_destroyQueue, _destroying);
            try
            {
                foreach (var w in _destroying) w.DestroyNow();
            }
            finally
            {
                _destroying.Clear();
            }
        }
    }

    /// <summary>
    /// The topmost shown widget under the point that catches hits, or null. Later siblings are above earlier
    /// ones and children above their parent. A widget with an <see cref="IHitTestSource"/> has its source
    /// answer for its subtree; the subtree of a widget with <see cref="Widget.BlocksChildHits"/> and everything
    /// under an opacity group that does not block hits are passed over. Nothing is allocated.
    /// </summary>
    /// <remarks>
    /// A point beside the reference screen (while there is room there, <see cref="SideWidth"/>) is answered by
    /// the widgets of the side areas alone; a point on it by the topmost open modal alone, when there is one,
    /// else by the other top-level widgets.
    /// </remarks>
    public Widget? HitTest(Vector2 point)
    {
        bool beside = _sideWidth > 0 && (point.X < 0 || point.X >= ReferenceSize.X);
        if (!beside && TopModal is { } modal) return HitTest(modal, point, false);
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            if (root.InSideArea != beside) continue;
            var hit = HitTest(root, point, false);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Widget? HitTest(Widget w, Vector2 point, bool blocked)
    {
        if (!w.ActiveInHierarchy) return null;
        var components = w.ComponentList;
        bool catches = false;
        IHitTestSource? source = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved || !c.Enabled) continue;
            if (c is Graphic { CatchesHits: true }) catches = true;
            else if (c is OpacityGroup { BlocksHits: false }) blocked = true;
            if (c is IHitTestSource s) source ??= s;
        }
        if (source != null)
        {
            // A source answers for the whole subtree: its children are not walked.
            if (blocked) return null;
            var answer = source.HitTest(point);
            if (answer != null) return answer;
        }
        else if (!w.BlocksChildHits)
        {
            var children = w.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitTest(children[i], point, blocked);
                if (hit != null) return hit;
            }
        }
        if (blocked || !catches) return null;
        return w.WorldRect.Contains(point) ? w : null;
    }

    /// <summary>The hit area on <paramref name="layer"/> overlapping the box (at most one), or null.</summary>
    public BoxHitArea? OverlapBox(Vector2 center, Vector2 size, string layer) => HitAreas.OverlapBox(center, size, layer);

    /// <summary>Shown widgets with the tag, oldest first (see <see cref="TagIndex"/>), as a new array.</summary>
    public Widget[] FindWithTag(string tag) => Tags.Find(tag);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the shown widgets with the tag, oldest first,
    /// and returns their count; allocates nothing once the list is large enough.</summary>
    public int FindWithTag(string tag, List<Widget> results) => Tags.Find(tag, results);

    /// <summary>The first widget with the name among every top-level tree, depth first; shown ones only unless asked.</summary>
    public Widget? Find(string name, bool includeHidden = false)
    {
        foreach (var root in _roots)
        {
            var hit = Find(root, name, includeHidden);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Widget? Find(Widget w, string name, bool includeHidden)
    {
        if (!includeHidden && !w.ActiveInHierarchy) return null; // nothing below a hidden widget is shown
        if (w.Name == name && !w.IsDestroyPending) return w;
        foreach (var child in w.ChildList)
        {
            var hit = Find(child, name, includeHidden);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Makes a copy of a template under <paramref name="parent"/> (top level when null), keeping the template's local placement.</summary>
    public Widget Instantiate(Template template, Widget? parent = null) => template.Instantiate(this, parent);

    /// <summary>Makes a copy of the template at a resource path; fails with a clear error when there is none.</summary>
    public Widget Instantiate(string templatePath, Widget? parent = null)
    {
        var t = Resources.Load<Template>(templatePath)
            ?? throw new ResourceNotFoundException(templatePath, typeof(Template));
        return t.Instantiate(this, parent);
    }

    /// <summary>Replaces the scene: destroys every top-level widget that is not persistent and copies the template.</summary>
    public Widget LoadScene(string templatePath)
    {
        foreach (var root in _roots.ToArray())
            if (!root.Persistent) root.DestroyNow();
        return Instantiate(templatePath);
    }

    internal void BeginBuild() => Lifecycle.BeginBuild();
    internal void EndBuild() => Lifecycle.EndBuild();
}

/// <summary>Static shortcuts to the current engine's frame clock.</summary>
public static class Time
{
    public static float DeltaTime => Engine.Current.DeltaTime;
    public static double Now => Engine.Current.Time;
    public static long FrameCount => Engine.Current.FrameCount;
    public static double RealTimeSinceStartup => Engine.Current.RealTimeSinceStartup;
}
