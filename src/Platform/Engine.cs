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
}

/// <summary>
/// The engine: the widget tree, the frame loop and the services behind them. One engine is current at a time
/// (<see cref="Current"/>); widgets created without naming an engine join it.
/// </summary>
/// <remarks>
/// One <see cref="Tick"/> runs, in this order:
/// 1. the frame clock advances by the elapsed time;
/// 2. queued pointer input is handled (taps, button presses, drags, enter and leave);
/// 3. start steps of scripts that have not started yet (also those created by other start steps);
/// 4. per-frame steps of live scripts, in the order they became live;
/// 5. resumable routines whose wait is over;
/// 6. the audio backend advances;
/// 7. widgets whose destruction was asked for are destroyed.
/// </remarks>
public sealed class Engine
{
    private static Engine? _current;

    private readonly List<Widget> _roots = new();
    private readonly List<Widget> _destroyQueue = new();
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
        Resources = new ResourceStore(options.ResourceRoot ?? ResourceStore.FindDefaultRoot(), options.Audio ?? new SilentAudio());
        Audio = Resources.Audio;
        DataDirectory = DataFolder.Resolve(options.DataDirectory);
        _current = this;
    }

    /// <summary>The engine that new widgets join; the last one created unless set otherwise.</summary>
    public static Engine Current
    {
        get => _current ?? throw new InvalidOperationException("没有正在运行的引擎");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    /// <summary>The size of the layout the game is authored for.</summary>
    public static readonly Vector2 ReferenceSize = new(1080, 2160);

    public TagIndex Tags { get; }
    public HitAreaIndex HitAreas { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    public PointerInput Input { get; }
    public ResourceStore Resources { get; }
    public IAudioBackend Audio { get; }

    /// <summary>The player's data folder (saves, preferences, log).</summary>
    public string DataDirectory { get; }

    /// <summary>The preference store, kept in the data folder.</summary>
    public Preferences Preferences => _preferences ??= new Preferences(Path.Combine(DataDirectory, Preferences.FileName));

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

    /// <summary>Called with every exception thrown by a script step, routine or pointer handler.
    /// The default logs it; the headless host collects and rethrows.</summary>
    public Action<Exception> ErrorHandler { get; set; } = ex => Log.Error(ex.ToString());

    internal void ReportError(Exception ex) => ErrorHandler(ex);

    /// <summary>Top-level widgets in creation order (drawing order: later ones on top).</summary>
    public IReadOnlyList<Widget> Roots => _roots;

    internal void AddRoot(Widget w) => _roots.Add(w);
    internal void RemoveRoot(Widget w) => _roots.Remove(w);
    internal int RootIndex(Widget w) => _roots.IndexOf(w);

    internal void MoveRootLast(Widget w)
    {
        if (_roots.Count > 0 && _roots[^1] == w) return;
        _roots.Remove(w);
        _roots.Add(w);
    }

    /// <summary>Runs one frame; see the class remarks for the order of its phases.</summary>
    public void Tick(float elapsed)
    {
        if (_inTick) throw new InvalidOperationException("Tick 不可重入");
        if (!(elapsed >= 0) || float.IsInfinity(elapsed)) elapsed = 0;
        _current = this;
        _inTick = true;
        try
        {
            FrameCount++;
            DeltaTime = elapsed;
            Time += elapsed;
            Input.ProcessQueue();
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
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var w in batch) w.DestroyNow();
        }
    }

    /// <summary>The topmost shown widget under the point that catches hits, or null.</summary>
    public Widget? HitTest(Vector2 point)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(_roots[i], point, false);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Widget? HitTest(Widget w, Vector2 point, bool blocked)
    {
        if (!w.ActiveInHierarchy) return null;
        var group = w.GetComponent<OpacityGroup>();
        if (group is { Enabled: true, BlocksHits: false }) blocked = true;
        foreach (var c in w.Components)
        {
            // A source answers for the whole subtree: its children are not walked.
            if (c is not IHitTestSource source || !c.Enabled || c.IsRemoved) continue;
            if (blocked) return null;
            var answer = source.HitTest(point);
            if (answer != null) return answer;
            return OwnHit(w, point);
        }
        var children = w.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], point, blocked);
            if (hit != null) return hit;
        }
        if (blocked) return null;
        return OwnHit(w, point);
    }

    private static Widget? OwnHit(Widget w, Vector2 point)
    {
        foreach (var c in w.Components)
            if (c is Graphic { Enabled: true, CatchesHits: true } && !c.IsRemoved)
                return w.WorldRect.Contains(point) ? w : null;
        return null;
    }

    /// <summary>The hit area on <paramref name="layer"/> overlapping the box (at most one), or null.</summary>
    public BoxHitArea? OverlapBox(Vector2 center, Vector2 size, string layer) => HitAreas.OverlapBox(center, size, layer);

    /// <summary>Shown widgets with the tag, in the order they joined it.</summary>
    public Widget[] FindWithTag(string tag) => Tags.Find(tag);

    /// <summary>The first widget with the name among every top-level tree, depth first; shown ones only unless asked.</summary>
    public Widget? Find(string name, bool includeHidden = false)
    {
        foreach (var root in _roots.ToArray())
            foreach (var w in root.SelfAndDescendants())
                if (w.Name == name && (includeHidden || w.ActiveInHierarchy) && !w.IsDestroyPending) return w;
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
