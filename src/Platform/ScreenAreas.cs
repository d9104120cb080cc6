using System.Numerics;

namespace Platform;

/// <summary>
/// Where a top-level widget is laid out: on the reference screen (the usual case), or in the room a wide
/// window leaves beside it, on its left or its right. A side area is as tall as the reference screen and
/// <see cref="Engine.SideWidth"/> wide; its lower-left corner is its origin for anchors, so a widget anchored
/// to stretch fills it. Reference units continue across: the left area spans x from −SideWidth to 0, the
/// right one from 1080 to 1080 + SideWidth.
/// </summary>
public enum ScreenArea
{
    Main,
    Left,
    Right,
}

/// <summary>
/// What to do when the player asks to close the window. The game puts one in <see cref="Engine.Services"/>
/// while closing needs its say (a battle that would be lost) and takes it out afterwards.
/// </summary>
public interface ICloseGuard
{
    /// <summary>
    /// The player asked to close the window. True when the game takes the request in hand (it asks first, and
    /// calls <paramref name="close"/> once the player has agreed); false to let the window close at once.
    /// </summary>
    bool HoldClose(Action close);
}

internal static class ScreenAreaLayout
{
    /// <summary>The rectangle of an area in reference units (lower-left corner and size).</summary>
    public static (Vector2 Origin, Vector2 Size) Of(ScreenArea area, float sideWidth)
    {
        var r = Engine.ReferenceSize;
        return area switch
        {
            ScreenArea.Left => (new Vector2(-sideWidth, 0), new Vector2(sideWidth, r.Y)),
            ScreenArea.Right => (new Vector2(r.X, 0), new Vector2(sideWidth, r.Y)),
            _ => (Vector2.Zero, r),
        };
    }
}
