/*
 * Builds the engines, root widgets and boxes that the engine tests start from, plus a script that
 * logs its lifecycle. Call NewEngine first, then Screen for a root, then Box for children, since a
 * box takes its engine from its parent.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>Small helpers for building scenes in tests.</summary>
internal static class TestScene
{
    public static Platform.Engine NewEngine(ScriptRegistry? scripts = null) =>
        new(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "renzu-platform-tests"), ResourceRoot = Path.GetTempPath(), Scripts = scripts });

    /// <summary>A full-screen root with a child box at a centre position and size.</summary>
    public static Widget Box(Widget parent, string name, Vector2 center, Vector2 size, bool catchesHits = true)
    {
        var w = new Widget(parent.Engine, name);
        w.SetParent(parent, keepWorld: false);
        // Both anchors sit at the parent's lower-left corner and the pivot is the middle, so
        // centre (300,400) with size (200,100) covers x 200 to 400 and y 350 to 450.
        w.AnchorMin = w.AnchorMax = Vector2.Zero;
        w.Pivot = new Vector2(0.5f, 0.5f);
        w.SizeDelta = size;
        w.AnchoredPosition = center;
        w.AddComponent(new Image { CatchesHits = catchesHits });
        return w;
    }

    public static Widget Screen(Platform.Engine e, string name = "屏幕")
    {
        var w = new Widget(e, name);
        w.AnchorMin = Vector2.Zero;
        w.AnchorMax = Vector2.One;
        // With anchors spanning zero to one, a zero SizeDelta means no difference from the full
        // area.
        w.SizeDelta = Vector2.Zero;
        return w;
    }
}

/// <summary>A script that records its steps into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Give several recorders the same list to see their steps interleaved in call order; Label
    /// tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    protected override void Awake() => Journal.Add(Label + ":awake");
    protected override void OnEnable() => Journal.Add(Label + ":enable");
    protected override void Start() => Journal.Add(Label + ":start");
    protected override void Update() => Journal.Add(Label + ":update");
    protected override void OnDisable() => Journal.Add(Label + ":disable");
    protected override void OnDestroy() => Journal.Add(Label + ":destroy");
}
