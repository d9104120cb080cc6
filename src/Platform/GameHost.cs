using System.Numerics;

namespace Platform;

/// <summary>
/// Runs the engine without a window, for tests and tools: loads a scene, runs frames with a chosen frame
/// time, finds widgets by name, and taps, presses and drags them through the same pointer path the window uses.
/// Exceptions thrown by scripts during a frame are rethrown at the end of that frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<Exception> _errors = new();
    private readonly string? _ownedDataDir;

    /// <param name="resourceRoot">The resources folder; the one next to the program when null.</param>
    /// <param name="dataDirectory">The player's data folder; a fresh temporary one (removed by <see cref="Dispose"/>) when null.</param>
    /// <param name="scripts">The scripts the layouts may name.</param>
    /// <param name="seed">Seeds the engine's random source; seeded from the clock when null.</param>
    public GameHost(string? resourceRoot = null, string? dataDirectory = null, ScriptRegistry? scripts = null, int? seed = null)
    {
        if (dataDirectory == null)
        {
            _ownedDataDir = Path.Combine(Path.GetTempPath(), "renzu-test-" + Guid.NewGuid().ToString("N"));
            dataDirectory = _ownedDataDir;
        }
        Engine = new Engine(new EngineOptions
        {
            ResourceRoot = resourceRoot,
            DataDirectory = dataDirectory,
            Scripts = scripts,
            Random = seed is int s ? new SystemRandomSource(s) : null,
        });
        Engine.ErrorHandler = _errors.Add;
    }

    public Engine Engine { get; }

    /// <summary>Frame time used when none is given: one sixtieth of a second.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Collect script errors instead of rethrowing them.</summary>
    public bool KeepErrors { get; set; }

    public IReadOnlyList<Exception> Errors => _errors;

    public Widget LoadScene(string templatePath)
    {
        var scene = Engine.LoadScene(templatePath);
        ThrowErrors();
        return scene;
    }

    public void Tick(float? elapsed = null)
    {
        Engine.Current = Engine;
        Engine.Tick(elapsed ?? FrameTime);
        ThrowErrors();
    }

    public void RunFrames(int frames, float? elapsed = null)
    {
        for (int i = 0; i < frames; i++) Tick(elapsed);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(double seconds, float? elapsed = null)
    {
        double end = Engine.Time + seconds - 1e-9;
        while (Engine.Time < end) Tick(elapsed);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000, float? elapsed = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Tick(elapsed);
        }
        if (!condition()) throw new TimeoutException($"{maxFrames} 帧之后条件仍不成立");
    }

    /// <summary>
    /// Runs frames, pausing a millisecond between them, until the condition holds: for waits on background
    /// work (asynchronous loads) that take real time. Fails after <paramref name="timeout"/>.
    /// </summary>
    public void RunUntilRealTime(Func<bool> condition, TimeSpan timeout, float? elapsed = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) throw new TimeoutException($"{timeout.TotalSeconds} 秒之后条件仍不成立");
            Tick(elapsed);
            Thread.Sleep(1);
        }
    }

    /// <summary>The first shown widget with the name; fails when there is none.</summary>
    public Widget Find(string name) => Engine.Find(name) ?? throw new KeyNotFoundException($"找不到显示中的控件 \"{name}\"");

    public Widget? TryFind(string name, bool includeHidden = false) => Engine.Find(name, includeHidden);

    /// <summary>Press and release at the centre of the widget, then one frame.</summary>
    public void Tap(Widget w) => Tap(w.WorldRect.Center);

    public void Tap(string name) => Tap(Find(name));

    public void Tap(Vector2 p)
    {
        Engine.Input.Press(p);
        Engine.Input.Release(p);
        Tick();
    }

    /// <summary>A key press, then one frame.</summary>
    public void Press(Key key)
    {
        Engine.Keys.Press(key);
        Tick();
    }

    /// <summary>The pointer moved over the point (no button held), then one frame.</summary>
    public void Hover(Vector2 p)
    {
        Engine.Input.Move(p);
        Tick();
    }

    public void Hover(Widget w) => Hover(w.WorldRect.Center);

    /// <summary>The wheel turned where the pointer is, then one frame.</summary>
    public void Scroll(float notches)
    {
        Engine.Input.Scroll(notches);
        Tick();
    }

    /// <summary>Drags from the centre of one widget to the centre of another, one frame per step.</summary>
    public void Drag(Widget from, Widget to, int steps = 6) => Drag(from.WorldRect.Center, to.WorldRect.Center, steps);

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Engine.Input.Press(from);
        Tick();
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.Move(Vector2.Lerp(from, to, i / (float)steps));
            Tick();
        }
        Engine.Input.Release(to);
        Tick();
    }

    private void ThrowErrors()
    {
        if (KeepErrors || _errors.Count == 0) return;
        var copy = _errors.ToArray();
        _errors.Clear();
        throw copy.Length == 1 ? new AggregateException(copy[0].Message, copy) : new AggregateException(copy);
    }

    public void Dispose()
    {
        Engine.Leave();
        if (_ownedDataDir != null)
        {
            try
            {
                Directory.Delete(_ownedDataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
