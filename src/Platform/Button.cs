namespace Platform;

/// <summary>What a button looks like it is doing now.</summary>
public enum ButtonState
{
    Normal,
    /// <summary>The pointer is over it (and not pressing anything).</summary>
    Hovered,
    /// <summary>The pointer pressed it and is still over it: releasing now presses the button.</summary>
    Pressed,
    /// <summary>It cannot be pressed (see <see cref="Button.CanBePressed"/>).</summary>
    Disabled,
}

/// <summary>
/// Calls its listeners when its widget (or a child without a handler of its own) is tapped. While the
/// pointer is over it or presses it, the window draws it (and everything on it) lighter or darker, unless
/// <see cref="Tinted"/> is turned off; a button that cannot be pressed is drawn dimmed.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();
    private bool _interactable = true, _tinted = true;
    private float _hoverShade = 1.18f, _pressedShade = 0.72f;

    /// <summary>A button that is not interactable ignores presses (it is drawn dimmed by the window).</summary>
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    /// <summary>Whether hovering and pressing change how the button is drawn. On by default.</summary>
    public bool Tinted { get => _tinted; set => SetDrawn(ref _tinted, value); }

    /// <summary>Brightness the button is drawn with while hovered (1 is unchanged).</summary>
    public float HoverShade { get => _hoverShade; set => SetDrawn(ref _hoverShade, value); }

    /// <summary>Brightness the button is drawn with while pressed.</summary>
    public float PressedShade { get => _pressedShade; set => SetDrawn(ref _pressedShade, value); }

    /// <summary>The state shown now, from the pointer's place and press.</summary>
    public ButtonState State
    {
        get
        {
            if (!CanBePressed) return ButtonState.Disabled;
            var input = Engine.Input;
            if (input.PressTarget == Widget) return input.HoverTarget == Widget ? ButtonState.Pressed : ButtonState.Normal;
            return !input.IsPressed && input.HoverTarget == Widget ? ButtonState.Hovered : ButtonState.Normal;
        }
    }

    /// <summary>The brightness to draw the button with now: 1 unless tinted and hovered or pressed.</summary>
    public float Shade => !Tinted ? 1f : State switch
    {
        ButtonState.Hovered => HoverShade,
        ButtonState.Pressed => PressedShade,
        _ => 1f,
    };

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
