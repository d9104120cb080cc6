namespace Platform;

/// <summary>Raises <see cref="Pressed"/> when its widget (or a child without a handler of its own) is tapped.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();

    /// <summary>A button that is not interactable ignores presses (it is drawn dimmed by the window).</summary>
    public bool Interactable { get; set; } = true;

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>True when a press would be delivered now: active, enabled, interactable and not inside a
    /// non-interactable opacity group.</summary>
    public bool CanBePressed
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var w = Widget; w != null; w = w.Parent)
            {
                var g = w.GetComponent<OpacityGroup>();
                if (g is { Enabled: true, Interactable: false }) return false;
            }
            return true;
        }
    }

    /// <summary>Delivers a press to every listener, in the order they were added, if the button can be pressed.</summary>
    public bool Press()
    {
        if (!CanBePressed) return false;
        foreach (var a in _listeners.ToArray()) a();
        return true;
    }
}
