using System.Globalization;
using Platform;

namespace Desktop;

/// <summary>The scripts that only the component gallery uses, registered by the window at start-up.</summary>
public static class DesktopScripts
{
    /// <summary>The game's scripts and the gallery's: what the window's layouts may name.</summary>
    public static readonly ScriptRegistry Registry = Game.游戏脚本.注册表.With<展示按钮>().With<展示卡片>();
}

/// <summary>Counts presses of the button on its widget, writes the count into the text named by <c>target</c>
/// and plays the sound named by <c>sound</c>.</summary>
public sealed class 展示按钮 : Behaviour
{
    private static readonly string[] LayoutNames = ["target", "sound"];

    public override IReadOnlyCollection<string> LayoutParameters => LayoutNames;

    private int _presses;
    private AudioPlayer? _player;

    protected override void Awake()
    {
        var button = Widget.GetComponent<Button>() ?? throw new InvalidOperationException($"控件 \"{Widget.Name}\" 上没有按钮");
        button.AddListener(Pressed);
        if (Parameters.TryGetValue("sound", out var sound))
        {
            _player = Widget.AddComponent<AudioPlayer>();
            _player.Clip = Engine.Resources.Load<IAudioClip>(sound);
            if (_player.Clip == null) Log.Warn($"找不到声音 \"{sound}\"");
        }
    }

    private void Pressed()
    {
        _presses++;
        _player?.Play();
        var target = Parameters.TryGetValue("target", out var name) ? Engine.Find(name) : null;
        if (target?.GetComponent<Text>() is { } text)
            text.Value = $"按钮已按下 <color=#FFD54A>{_presses.ToString(CultureInfo.InvariantCulture)}</color> 次";
        Log.Info($"展示: 按钮按下 {_presses}");
    }
}

/// <summary>
/// A card that follows the pointer while dragged and settles into whichever of the boxes named by
/// <c>boxes</c> ("左框,右框") it is dropped on; dropped anywhere else it goes back to its box.
/// The text named by <c>status</c> says where it is.
/// </summary>
public sealed class 展示卡片 : Behaviour, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    private static readonly string[] LayoutNames = ["boxes", "status"];

    public override IReadOnlyCollection<string> LayoutParameters => LayoutNames;

    private Widget? _home;

    public void OnDragBegin(PointerEvent e)
    {
        _home = Widget.Parent;
        // While it moves the card must not hide the box under the pointer from the drop test.
        foreach (var g in Widget.GetComponentsInChildren<Graphic>()) g.CatchesHits = false;
        // Lifted to the top level so that it is drawn above both boxes.
        Widget.SetParent(null, keepWorld: true);
    }

    public void OnDrag(PointerEvent e) => Widget.WorldPosition += e.Delta;

    public void OnDragEnd(PointerEvent e)
    {
        var boxes = (Parameters.TryGetValue("boxes", out var list) ? list : "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Widget? box = null;
        for (var w = e.ObjectUnderPointer; w != null && box == null; w = w.Parent)
            if (Array.IndexOf(boxes, w.Name) >= 0) box = w;
        var target = box ?? _home;
        if (target != null)
        {
            Widget.SetParent(target, keepWorld: false);
            Widget.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        foreach (var g in Widget.GetComponentsInChildren<Image>()) g.CatchesHits = true;
        if (Parameters.TryGetValue("status", out var statusName) && Engine.Find(statusName)?.GetComponent<Text>() is { } status)
            status.Value = box != null ? $"卡片放进了<color=#7FE08A>{box.Name}</color>" : "没有放进框里，卡片回到原处";
        Log.Info(box != null ? $"展示: 卡片放入 {box.Name}" : "展示: 卡片回到原处");
    }
}
