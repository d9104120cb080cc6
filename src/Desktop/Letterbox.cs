using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// Where the 1080 x 2160 reference screen sits in the window: scaled uniformly to fit, centred, with bars
/// on the sides or above and below. Pixels count from the window's top-left corner with y down; reference
/// units from the screen's lower-left corner with y up.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var r = Engine.ReferenceSize;
        float scale = MathF.Min(windowWidth / r.X, windowHeight / r.Y);
        if (!(scale > 0)) scale = 1e-3f;
        // Whole-pixel offsets keep glyphs and rectangle edges on the pixel grid.
        float ox = MathF.Floor((windowWidth - r.X * scale) / 2);
        float oy = MathF.Floor((windowHeight - r.Y * scale) / 2);
        return new Letterbox(scale, ox, oy, windowWidth, windowHeight);
    }

    /// <summary>The room beside the reference screen on each side, in reference units: 0 when the window is not wider than it.</summary>
    public float SideWidth => Scale > 0 && OffsetX > 0 ? OffsetX / Scale : 0;

    /// <summary>Width and height of the game area in pixels.</summary>
    public Vector2 AreaSize => Engine.ReferenceSize * Scale;

    public Vector2 ToPixels(Vector2 reference) =>
        new(OffsetX + reference.X * Scale, OffsetY + (Engine.ReferenceSize.Y - reference.Y) * Scale);

    public Vector2 ToReference(Vector2 pixels) =>
        new((pixels.X - OffsetX) / Scale, Engine.ReferenceSize.Y - (pixels.Y - OffsetY) / Scale);

    /// <summary>A reference rectangle as a pixel rectangle (left, top, width, height).</summary>
    public (float X, float Y, float Width, float Height) ToPixels(Rect r)
    {
        var topLeft = ToPixels(new Vector2(r.X, r.YMax));
        return (topLeft.X, topLeft.Y, r.Width * Scale, r.Height * Scale);
    }
}
