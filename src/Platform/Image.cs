namespace Platform;

/// <summary>
/// A filled rectangle, optionally showing a picture or a sprite of a sheet, optionally filled only in part from
/// the left. The colour multiplies what is shown, so a white sprite takes the colour it is given.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    private string? _picture;
    private Sprite? _sprite;
    private bool _flipX;
    private float _rotation;

    /// <summary>Resource path of the picture (PNG under resources/), or null for a plain colour.</summary>
    public string? Picture { get => _picture; set => SetDrawn(ref _picture, value); }

    /// <summary>A region of a sprite sheet to show (before <see cref="Picture"/>), or null.</summary>
    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }

    /// <summary>Shows the picture or sprite mirrored left to right.</summary>
    public bool FlipX { get => _flipX; set => SetDrawn(ref _flipX, value); }

    /// <summary>Turn of the drawn rectangle about its centre, in radians, counter-clockwise (y up).</summary>
    public float Rotation { get => _rotation; set => SetDrawn(ref _rotation, value); }

    /// <summary>Share of the width drawn, from the left edge, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => SetDrawn(ref _fill, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }
}
