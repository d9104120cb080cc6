using Platform;

namespace Desktop;

/// <summary>
/// Says, once per update of the paced window, whether the frame must be drawn: only when the picture differs
/// from the one on screen. The engines' visual versions (the game's and the window notice's) tell when their
/// trees have changed; the window asks for a frame itself when its contents were lost or resized, or when a
/// screenshot is to be taken. An idle menu therefore costs its game steps and nothing of the drawing, while
/// anything that moves is drawn every frame as before.
/// </summary>
public sealed class RedrawGate
{
    private Engine? _game, _notice;
    private long _gameVersion, _noticeVersion;
    private bool _noticeShown;
    // The first frames can reach the screen before the window system has placed and sized the window, and
    // be lost; the window's first second is drawn whatever happens.
    private int _askedFrames = 60;

    /// <summary>Frames drawn and frames left out, since the window opened.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>The next frame is drawn whatever the engines say (the window was exposed or resized, a screenshot is due).</summary>
    public void Ask() => _askedFrames = Math.Max(_askedFrames, 1);

    /// <summary>Whether this frame must be drawn; when it is, what it shows is taken as the picture on screen.</summary>
    public bool ShouldDraw(Engine game, WindowNotice? notice)
    {
        bool shown = notice is { Visible: true };
        long noticeVersion = notice?.Engine.VisualVersion ?? 0;
        bool changed = _askedFrames > 0 || game != _game || game.VisualVersion != _gameVersion
            || notice?.Engine != _notice || shown != _noticeShown || shown && noticeVersion != _noticeVersion;
        if (!changed)
        {
            Skipped++;
            return false;
        }
        if (_askedFrames > 0) _askedFrames--;
        _game = game;
        _gameVersion = game.VisualVersion;
        _notice = notice?.Engine;
        _noticeVersion = noticeVersion;
        _noticeShown = shown;
        Drawn++;
        return true;
    }
}
