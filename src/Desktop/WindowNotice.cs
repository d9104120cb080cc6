using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// A short message from the window itself (a screenshot that could not be saved, say), shown over the game
/// for a few seconds. It lives in an engine of its own, so the game's widget tree, its searches and its
/// pointer input never see it.
/// </summary>
public sealed class WindowNotice
{
    public const float ShownSeconds = 4f;

    private readonly Widget _strip;
    private readonly Text _text;
    private float _remaining;
    private bool _goesWithNextScreenshot;

    /// <param name="log">Where the messages shown are also written (the game's log).</param>
    public WindowNotice(string dataDirectory, Logger? log = null)
    {
        var previous = Engine.CurrentOrNull;
        Engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, Log = log });
        // A new engine makes itself current; the game's stays the one new widgets join.
        if (previous != null) Engine.Current = previous;

        _strip = new Widget(Engine, "窗口提示");
        _strip.AnchorMin = _strip.AnchorMax = new Vector2(0.5f, 1f);
        _strip.SizeDelta = new Vector2(1000, 190);
        _strip.AnchoredPosition = new Vector2(0, -150);
        _strip.AddComponent(new Image { Color = new Color(0.08f, 0.09f, 0.12f), CatchesHits = false });
        var label = new Widget(Engine, "文字");
        label.SetParent(_strip, keepWorld: false);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SizeDelta = new Vector2(-60, -30);
        _text = new Text { FontSize = 40, Color = new Color(1f, 0.86f, 0.55f) };
        label.AddComponent(_text);
        _strip.SetActive(false);
    }

    public Engine Engine { get; }

    public bool Visible => _strip.ActiveSelf;

    /// <summary>The message shown now (the last one given).</summary>
    public string Message => _text.Value;

    /// <param name="goesWithNextScreenshot">The message tells of the last screenshot (where it went): the next one
    /// asked for takes it down first, so that it is not in that picture. A warning stays in it.</param>
    public void Show(string message, bool goesWithNextScreenshot = false)
    {
        _goesWithNextScreenshot = goesWithNextScreenshot;
        Engine.Log.Info($"窗口提示: {message}");
        // Plain text from the program: a stray "<color=" in a path is not markup.
        _text.Value = message.Replace("<color=", "< color=");
        _remaining = ShownSeconds;
        _strip.SetActive(true);
    }

    /// <summary>A screenshot is about to be taken: a message about the last one goes.</summary>
    public void ScreenshotAsked()
    {
        if (Visible && _goesWithNextScreenshot) _strip.SetActive(false);
    }

    /// <summary>Counts the message's time down by one frame.</summary>
    public void Update(float elapsed)
    {
        if (!Visible) return;
        _remaining -= elapsed;
        if (_remaining <= 0) _strip.SetActive(false);
    }
}
