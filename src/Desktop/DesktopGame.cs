using System.Diagnostics;
using System.Globalization;
using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// The game's window: hosts the engine, feeds it the mouse and the frame clock, and draws its widget tree
/// letterboxed into the window. Also runs the screenshot and frame-time modes.
/// </summary>
/// <remarks>
/// The game advances in fixed steps of 1/60 s. In the window the steps follow real time: an update waits
/// until the next step is due, runs every step owed since the last one (up to a bound, after a slow frame)
/// and then draws once, so the window never draws faster than the game steps. The screenshot and frame-time
/// modes run exactly one step per drawn frame, as fast as the machine goes, so that what they show does not
/// depend on its speed.
/// </remarks>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const string Title = "人族防线";
    private const int BenchWarmupFrames = 60;
    // The first frames can reach the screen before the window system has given the window its full size,
    // leaving part of the back buffer unwritten; a screenshot waits until a few frames have been presented.
    private const int FramesBeforeScreenshot = 3;
    /// <summary>Length of one game frame.</summary>
    public const double FrameStep = 1.0 / 60.0;
    /// <summary>Most game frames run together after a slow one; beyond that the game slows down.</summary>
    public const int MaxCatchUpSteps = 5;
    /// <summary>The smallest window: the smallest texts of the layouts (32 to 34 units) stay about 12 pixels high.</summary>
    public static readonly (int Width, int Height) MinimumWindowSize = (400, 800);

    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly string _dataDirectory;
    private readonly IReadOnlyList<FontLibrary.Source> _fontSources;
    private readonly FixedStepClock _clock = new(FrameStep, MaxCatchUpSteps);
    private readonly bool _paced;
    private readonly (int Width, int Height) _minimumSize;
    private long _lastUpdate;
    private long _runStart;
    private volatile bool _closeRequested;
    // Set once the program itself closes the window: a close it asked for is not put to the game.
    private bool _quitting;
    private WindowNotice? _notice;
    private Engine _engine = null!;
    private readonly SdlInput.Watcher _input = new();
    private MonoGameAudio _audio = null!;
    private FontLibrary? _fonts;
    private SceneRenderer? _renderer;
    private BenchScene? _bench;
    private BattleBenchScene? _battleBench;
    private Letterbox _box;
    private bool _resizing;
    private bool _fatal;
    private int _framesDrawn;
    private int _ticks;
    private bool _screenshotAsked;
    private BenchClock? _benchClock;
    private readonly RedrawGate _redraw = new();
    private bool _drewLastUpdate = true;

    private readonly StartupTimeline _startup;
    private readonly Logger _log;
    private readonly Game.存档预热? _saveWarmUp;

    /// <summary>What the process should return once the window closes.</summary>
    public int ExitCode { get; private set; }

    /// <param name="fonts">The checked fonts (<see cref="FontLibrary.ReadFolder"/>).</param>
    /// <exception cref="NoDisplayException">The video system found no screen to open the window on.</exception>
    /// <param name="log">The run's log (already writing to its file).</param>
    /// <param name="saveWarmUp">The save warm-up started with the program, handed to the game once its engine exists.</param>
    public DesktopGame(LaunchOptions options, string dataDirectory, IReadOnlyList<FontLibrary.Source> fonts, Logger log,
        StartupTimeline? startup = null, Game.存档预热? saveWarmUp = null)
    {
        _startup = startup ?? new StartupTimeline();
        _log = log;
        _saveWarmUp = saveWarmUp;
        // The video system has started by now (the base constructor did it): a fall-back to a window nobody
        // sees is refused before anything is loaded.
        if (DisplayCheck.AfterVideoStart(SdlInput.CurrentVideoDriver(), Environment.GetEnvironmentVariable) is { } noDisplay)
            throw new NoDisplayException(noDisplay);
        _options = options;
        _dataDirectory = dataDirectory;
        _fontSources = fonts;
        _paced = options.ScreenshotPath == null && !options.Bench;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !options.Bench,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        var fitted = DefaultWindowSize();
        // On a display too small for the usual minimum, the window that fits it is the smallest allowed.
        _minimumSize = (Math.Min(MinimumWindowSize.Width, fitted.Item1), Math.Min(MinimumWindowSize.Height, fitted.Item2));
        var (w, h) = options.WindowSize ?? fitted;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        // The steps are paced here (see the remarks), not by the graphics library's own fixed step.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => Resized();
    }

    private static (int, int) DefaultWindowSize()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return DefaultWindowSize(mode.Width, mode.Height);
    }

    /// <summary>
    /// The window a first start opens on a display of this size: nine tenths of its height, and wide enough for
    /// the battle's side panels at their design width (<see cref="Game.战场侧栏.设计宽度"/> each side) when nine
    /// tenths of the display's width hold that; as wide as that allows while the panels still show
    /// (<see cref="Game.战场侧栏.最小宽度"/>); otherwise the portrait screen alone, half as wide as high,
    /// narrowed if the display is narrower still.
    /// </summary>
    public static (int Width, int Height) DefaultWindowSize(int displayWidth, int displayHeight)
    {
        var r = Engine.ReferenceSize;
        int h = (int)(displayHeight * 0.9f);
        int most = (int)(displayWidth * 0.9f);
        int wide = (int)MathF.Ceiling(h * (r.X + 2 * Game.战场侧栏.设计宽度) / r.Y);
        // Two pixels spare: the letterbox keeps its offsets on whole pixels.
        int narrowest = (int)MathF.Ceiling(h * (r.X + 2 * Game.战场侧栏.最小宽度) / r.Y) + 2;
        int w;
        if (wide <= most) w = wide;
        else if (narrowest <= most) w = most;
        else
        {
            w = h / 2;
            if (w > most)
            {
                w = most;
                h = w * 2;
            }
        }
        return (Math.Max(w, 160), Math.Max(h, 320));
    }

    /// <summary>Asks the window to close at its next update; safe to call from any thread (a signal handler).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Closes the window at the end of this frame, without asking the game.</summary>
    private void Quit()
    {
        _quitting = true;
        Exit();
    }

    /// <summary>
    /// The window is closing. Asked by the player (the window's close button, the window manager) while the game
    /// has a say in it (<see cref="ICloseGuard"/>: a battle asks whether to retreat first), the close waits for
    /// the game, which closes the window itself once the player has agreed.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_quitting && !_fatal && _options.ScreenshotPath == null && _engine?.Services.Get<ICloseGuard>() is { } guard)
        {
            bool held = false;
            try
            {
                Engine.Current = _engine;
                held = guard.HoldClose(Quit);
            }
            catch (Exception ex)
            {
                // A game that cannot answer does not keep the window open.
                Log.Error($"关闭窗口前的确认无法进行: {ex}");
            }
            if (held)
            {
                Log.Info("关闭窗口: 先请玩家确认");
                args.Cancel = true;
                return;
            }
        }
        base.OnExiting(sender, args);
    }

    /// <summary>How the run went, for the log: game frames, drawn frames, real time and frames dropped after stalls.</summary>
    public string RunSummary
    {
        get
        {
            double seconds = _runStart == 0 ? 0 : Stopwatch.GetElapsedTime(_runStart).TotalSeconds;
            var inv = CultureInfo.InvariantCulture;
            return $"运行 {_ticks} 步，绘制 {_framesDrawn} 帧，用时 {seconds.ToString("0.000", inv)} 秒，跳过 {_clock.DroppedSteps} 步，画面未变不画 {_redraw.Skipped} 帧";
        }
    }

    private void Resized()
    {
        _redraw.Ask();
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        // Without a window manager to honour the minimum, a smaller size is put back here.
        int width = Math.Max(bounds.Width, _minimumSize.Width), height = Math.Max(bounds.Height, _minimumSize.Height);
        if (width == _graphics.PreferredBackBufferWidth && height == _graphics.PreferredBackBufferHeight
            && width == bounds.Width && height == bounds.Height) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
            if (width != bounds.Width || height != bounds.Height) Log.Info($"窗口不能小于 {_minimumSize.Width}x{_minimumSize.Height}，已恢复为 {width}x{height}");
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void Initialize()
    {
        _startup.Mark("窗口");
        _audio = MonoGameAudio.Open();
        _startup.Mark("音频");
        _engine = NewEngine();
        _notice = new WindowNotice(_dataDirectory, _log);
        SdlInput.SetWindowMinimumSize(Window.Handle, _minimumSize.Width, _minimumSize.Height);
        if (WindowTitle.Apply(Window.Handle, Title) is { } titleProblem) Log.Warn(titleProblem);
        WindowIcon.Apply(Window.Handle, _engine.Resources.Root, _log);
        base.Initialize();
    }

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions
        {
            DataDirectory = _dataDirectory,
            Audio = _audio,
            Log = _log,
            Scripts = DesktopScripts.Registry,
            Random = _options.Seed is int seed ? new SystemRandomSource(seed) : null,
        });
        engine.ErrorHandler = ex =>
        {
            engine.Log.Error(ex.ToString());
            Console.Error.WriteLine($"错误: {ex.Message}");
        };
        if (_saveWarmUp != null) Game.资源.单例.存档预热 = _saveWarmUp;
        return engine;
    }

    protected override void LoadContent()
    {
        try
        {
            LoadFontsAndScene();
        }
        finally
        {
            _startup.Mark("场景");
        }
    }

    private void LoadFontsAndScene()
    {
        try
        {
            _fonts = new FontLibrary(GraphicsDevice, _fontSources, SheetsToShare(), _engine.Log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Without a font not even the error can be shown in the window.
            Fail("字体无法读取", ex, showInWindow: false);
            return;
        }
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        _input.Install();
        _startup.Mark("字体与绘制");

        if (_options.Bench)
        {
            if (_options.BenchBattle) _battleBench = new BattleBenchScene(_engine);
            else _bench = new BenchScene(_engine);
            _benchClock = new BenchClock(_options.Warmup ?? BenchWarmupFrames, _options.FrameCount);
            return;
        }
        if (_options.Battle is int quest)
        {
            try
            {
                StartupScene.LoadBattle(_engine, quest, _options.Gold);
                Log.Info($"打开任务 {quest} 的战斗");
            }
            catch (Exception ex)
            {
                Fail($"任务 {quest} 的战斗无法打开", ex, showInWindow: true);
            }
            return;
        }
        try
        {
            StartupScene.Load(_engine, _options.Scene);
            Log.Info($"打开场景 \"{_options.Scene}\"");
        }
        catch (Exception ex)
        {
            Fail($"场景 \"{_options.Scene}\" 无法打开", ex, showInWindow: true);
        }
    }

    /// <summary>The sprite sheets drawn from the glyph atlas: the battle's, when it can be read (else the battle
    /// shows its units by name, and the log says why).</summary>
    private IReadOnlyList<SpriteSheet> SheetsToShare()
    {
        try
        {
            return _engine.Resources.Load<SpriteSheet>(Game.资源路径.战场图集) is { } sheet ? new[] { sheet } : Array.Empty<SpriteSheet>();
        }
        catch (Exception ex) when (ex is SpriteSheetException or ResourceUnreadableException)
        {
            _engine.Log.Warn(ErrorText.Describe(ex));
            return Array.Empty<SpriteSheet>();
        }
    }

    /// <summary>
    /// Stops the game from going on broken: the reason goes to the log and standard error and, when there is
    /// a font to draw it with, fills the window until the player closes it (or the screenshot is taken).
    /// </summary>
    private void Fail(string title, Exception ex, bool showInWindow)
    {
        _fatal = true;
        ExitCode = 1;
        // The player reads the fault in Chinese; the system's own text (and the stack) is in the log.
        string detail = ex is AggregateException agg
            ? string.Join("\n", agg.InnerExceptions.Take(4).Select(e => ErrorText.Describe(e))) + (agg.InnerExceptions.Count > 4 ? $"\n… 共 {agg.InnerExceptions.Count} 个错误" : "")
            : ErrorText.Describe(ex);
        Log.Error($"{title}: {ex}");
        Console.Error.WriteLine($"{title}: {detail}");
        if (!showInWindow || _fonts == null)
        {
            Quit();
            return;
        }
        _engine = NewEngine();
        var screen = new Widget(_engine, "错误");
        screen.AnchorMin = Vector2.Zero;
        screen.AnchorMax = Vector2.One;
        screen.SizeDelta = Vector2.Zero;
        screen.AddComponent(new Image { Color = new Platform.Color(0.16f, 0.05f, 0.06f) });
        AddLabel(screen, "游戏无法启动", 84, new Platform.Color(1f, 0.45f, 0.42f), 1700, 160);
        AddLabel(screen, title, 48, Platform.Color.White, 1500, 160);
        // The detail sits right under the title, centred like it, line after line.
        AddLabel(screen, detail, 38, new Platform.Color(0.9f, 0.86f, 0.86f), 1090, 700);
        AddLabel(screen, "详细信息已写入 " + Path.Combine(_dataDirectory, "log.txt") + "\n点击窗口或关闭窗口退出", 32, new Platform.Color(0.7f, 0.66f, 0.66f), 300, 200);
        _engine.Tick(0);
    }

    private static void AddLabel(Widget parent, string value, float size, Platform.Color color, float centerY, float height)
    {
        var w = new Widget(parent.Engine, "文字");
        w.SetParent(parent, keepWorld: false);
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.SizeDelta = new Vector2(960, height);
        w.AnchoredPosition = new Vector2(540, centerY);
        // Messages from the program are plain text: a stray "<color=" in them is not markup.
        w.AddComponent(new Text { Value = value.Replace("<color=", "< color="), FontSize = size, Color = color, HorizontalAlign = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Top });
    }

    private void HandleInput(in SdlInput.Event e, float pointScale)
    {
        if (e.Kind == SdlInput.Kind.ScreenshotKey)
        {
            _screenshotAsked = true;
            // Taken at the end of this frame's drawing: the news of the last one is not to be in it.
            _notice?.ScreenshotAsked();
            _redraw.Ask();
            return;
        }
        if (e.Kind == SdlInput.Kind.Exposed)
        {
            _redraw.Ask();
            return;
        }
        if (e.Kind == SdlInput.Kind.Key)
        {
            if (!_fatal && SdlInput.GameKey(e.X) is { } key) _engine.Keys.Press(key);
            return;
        }
        if (e.Kind == SdlInput.Kind.Wheel)
        {
            if (!_fatal) _engine.Input.Scroll(e.Y);
            return;
        }
        var p = _box.ToReference(new Vector2(e.X * pointScale, e.Y * pointScale));
        if (_fatal)
        {
            if (e.Kind == SdlInput.Kind.Release && _options.ScreenshotPath == null) Quit();
            return;
        }
        switch (e.Kind)
        {
            case SdlInput.Kind.Press: _engine.Input.Press(p); break;
            case SdlInput.Kind.Move: _engine.Input.Move(p); break;
            case SdlInput.Kind.Release: _engine.Input.Release(p); break;
            case SdlInput.Kind.Leave: _engine.Input.Leave(); break;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_closeRequested)
        {
            Quit();
            return;
        }
        int steps = _paced ? WaitForSteps() : 1;
        _benchClock?.UpdateStarts();
        long now = Stopwatch.GetTimestamp();
        if (_runStart == 0) _runStart = now;

        _box = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _engine.SideWidth = _box.SideWidth;
        var client = Window.ClientBounds;
        float pointScale = client.Width > 0 ? _box.WindowWidth / (float)client.Width : 1f;
        while (_input.TryNext(out var e)) HandleInput(e, pointScale);

        const float dt = (float)FrameStep;
        for (int i = 0; i < steps; i++)
        {
            _bench?.Step();
            _battleBench?.Step();
            _notice?.Update(dt);
            bool shotDue = _options.ScreenshotPath != null && _ticks >= _options.FrameCount;
            if (!_fatal && !shotDue)
            {
                _engine.Tick(dt);
                _ticks++;
            }
        }
        _benchClock?.UpdateEnds();
        // The paced window draws only a picture that differs from the one on screen (see RedrawGate).
        _drewLastUpdate = !_paced || _redraw.ShouldDraw(_engine, _notice);
        if (!_drewLastUpdate) SuppressDraw();
        base.Update(gameTime);
    }

    /// <summary>Sleeps until the next game frame is due and returns how many are due (at least one).</summary>
    private int WaitForSteps()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastUpdate == 0)
        {
            _lastUpdate = now;
            return _clock.Advance(FrameStep);
        }
        while (true)
        {
            int due = _clock.Advance(Stopwatch.GetElapsedTime(_lastUpdate, now).TotalSeconds);
            _lastUpdate = now;
            if (due > 0) return due;
            double wait = _clock.UntilNextStep;
            // Sleep for all but the last millisecond or so, which the scheduler cannot be trusted with; when
            // nothing was drawn last time, the screen is still and a step a little late shows nowhere, so the
            // whole wait is slept rather than spun.
            if (!_drewLastUpdate) Thread.Sleep(Math.Max(1, (int)Math.Ceiling(wait * 1000)));
            else if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            else Thread.Yield();
            now = Stopwatch.GetTimestamp();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        _benchClock?.DrawStarts();
        GraphicsDevice.Clear(SceneRenderer.BarColor);
        _renderer?.Draw(_engine, _box);
        if (_benchClock != null && _renderer != null) _benchClock.DrawEnds(_renderer.Batches, _renderer.Quads, _renderer.DrawCallTicks);
        if (_notice is { Visible: true }) _renderer?.Draw(_notice.Engine, _box);
        _framesDrawn++;
        if (_framesDrawn == 1)
        {
            _startup.Mark("首帧");
            Log.Info($"窗口就绪 {_box.WindowWidth}x{_box.WindowHeight} 缩放 {_box.Scale.ToString("0.####", CultureInfo.InvariantCulture)}");
            Log.Info(_startup.Describe());
        }

        if (_options.ScreenshotPath is { } shot && (_ticks >= _options.FrameCount || _fatal) && _framesDrawn >= FramesBeforeScreenshot)
        {
            if (TrySaveScreenshot(shot) is { } failure)
            {
                Console.Error.WriteLine($"错误: 截图无法保存: {failure}");
                ExitCode = 1;
            }
            Quit();
        }
        else if (_screenshotAsked)
        {
            _screenshotAsked = false;
            var path = Path.Combine(_dataDirectory, "截图", DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            // A screenshot that cannot be written must never cost the player the game: say so and go on.
            if (TrySaveScreenshot(path) is { } failure) _notice?.Show("截图没有保存: " + failure);
            else _notice?.Show("截图已保存 " + path, goesWithNextScreenshot: true);
        }
        else if (_benchClock is { Done: true })
        {
            ReportBench();
            Quit();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        _benchClock?.PresentStarts();
        base.EndDraw();
        _benchClock?.PresentEnds();
    }

    /// <summary>Writes the window as a PNG; returns null when saved, else what went wrong (in Chinese; the detail is logged).</summary>
    private string? TrySaveScreenshot(string path)
    {
        string full = path, stage = path;
        bool created = false;
        try
        {
            full = Path.GetFullPath(path);
            int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            var pixels = new XnaColor[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            // Blending leaves alpha below one in the back buffer; the picture on screen is opaque.
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var texture = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            stage = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(stage);
            stage = full;
            using (var file = File.Create(full))
            {
                created = true;
                texture.SaveAsPng(file, w, h);
            }
            Log.Info($"截图已保存 {full}");
            Console.WriteLine($"截图已保存 {full} ({w}x{h}, 运行 {_ticks} 帧)");
            return null;
        }
        catch (Exception ex)
        {
            Log.Error($"截图无法保存到 {full}: {ex}");
            if (created)
            {
                // A half-written picture (a full disk) is worth nothing; remove it if that is possible.
                try
                {
                    File.Delete(full);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                }
            }
            return ErrorText.Describe(ex, stage);
        }
    }

    private void ReportBench()
    {
        string line = _benchClock!.Report(_battleBench?.Description ?? BenchScene.Description, _box.WindowWidth, _box.WindowHeight);
        Console.WriteLine(line);
        Log.Info(line);
    }

    protected override void UnloadContent()
    {
        if (Game.关闭游戏.窗口关闭前(_engine) is { } unsaved) Console.Error.WriteLine($"注意: {unsaved}");
        _input.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
