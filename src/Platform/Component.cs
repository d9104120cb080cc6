namespace Platform;

/// <summary>Something attached to a widget: a picture, a text, a button, a script.</summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The widget the component is attached to.</summary>
    public Widget Widget { get; private set; } = null!;

    public Engine Engine => Widget.Engine;

    /// <summary>Set once the component's widget has been destroyed.</summary>
    public bool IsDestroyed => Widget == null || Widget.IsDestroyed || IsRemoved;

    internal bool IsRemoved { get; private set; }

    /// <summary>A disabled component does nothing (it is not drawn, hit, updated or queried).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            VisualChanged();
            EnabledChanged();
        }
    }

    /// <summary>Enabled and on a widget that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Widget is { ActiveInHierarchy: true, IsDestroyed: false } && !IsRemoved;

    internal void Attach(Widget w) => Widget = w;

    /// <summary>Called once, right after the component joined its widget.</summary>
    internal virtual void Attached() { }

    internal virtual void EnabledChanged() { }

    internal virtual void HierarchyActiveChanged(bool active) { }

    internal virtual void WidgetDestroyed() { }

    internal void MarkRemoved() => IsRemoved = true;

    /// <summary>Tells the engine that what is drawn has changed (nothing before the component joins a widget:
    /// joining says so).</summary>
    private protected void VisualChanged()
    {
        if (Widget is { } w) w.Engine.MarkVisualChange();
    }

    /// <summary>Sets a drawn property, telling the engine when the value is new.</summary>
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        VisualChanged();
    }
}

/// <summary>Anything drawn: has a colour and may catch pointer hits over its widget's rectangle.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>Whether the pointer hit test can stop on this graphic's widget.</summary>
    public bool CatchesHits { get; set; } = true;
}
