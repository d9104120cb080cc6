namespace Platform;

/// <summary>Multiplies the opacity of a widget and its subtree, and can make the subtree transparent to the pointer.</summary>
public sealed class OpacityGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;

    public float Alpha
    {
        get => _alpha;
        set => SetDrawn(ref _alpha, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>When false, nothing in the subtree catches pointer hits.</summary>
    public bool BlocksHits { get; set; } = true;

    /// <summary>When false, buttons in the subtree ignore presses.</summary>
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }
}
