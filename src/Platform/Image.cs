namespace Platform;

/// <summary>A filled rectangle, optionally showing a picture, optionally filled only in part from the left.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Resource path of the picture (PNG under resources/), or null for a plain colour.</summary>
    public string? Picture { get; set; }

    /// <summary>Share of the width drawn, from the left edge, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
