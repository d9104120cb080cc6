namespace Platform;

/// <summary>
/// A filled rectangle, optionally showing a picture or a sprite of a sheet, optionally filled only in part from
/// the left. The colour multiplies what is shown, so a white sprite takes the colour it is given.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Resource path of the picture (PNG under resources/), or null for a plain colour.</summary>
    public string? Picture { get; set; }

    /// <summary>A region of a sprite sheet to show (before <see cref="Picture"/>), or null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Shows the picture or sprite mirrored left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Turn of the drawn rectangle about its centre, in radians, counter-clockwise (y up).</summary>
    public float Rotation { get; set; }

    /// <summary>Share of the width drawn, from the left edge, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
