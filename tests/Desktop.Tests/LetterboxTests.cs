using System.Numerics;

namespace Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window, expected scale and the game area's top-left corner in pixels
    [InlineData(540, 1080, 0.5, 0, 0)]
    [InlineData(1000, 1080, 0.5, 230, 0)]   // wide: bars left and right
    [InlineData(540, 1500, 0.5, 0, 210)]    // tall: bars above and below
    [InlineData(1081, 2160, 1.0, 0, 0)]     // an odd pixel left over does not shift the area off the pixel grid
    public void The_reference_screen_fits_the_window_centred(int w, int h, double scale, double left, double top)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 3);
        // The reference screen's top-left corner (0, 2160) is the area's top-left pixel; its lower-right
        // corner (1080, 0) is the area's lower-right pixel.
        Assert.Equal(new Vector2((float)left, (float)top), box.ToPixels(new Vector2(0, 2160)));
        var lowerRight = box.ToPixels(new Vector2(1080, 0));
        Assert.Equal(left + 1080 * scale, lowerRight.X, 3);
        Assert.Equal(top + 2160 * scale, lowerRight.Y, 3);
        Assert.True(lowerRight.X <= w && lowerRight.Y <= h);
    }

    [Theory]
    [InlineData(540, 1080)]
    [InlineData(1280, 720)]
    [InlineData(333, 1999)]
    public void A_pointer_position_maps_back_to_the_point_drawn_there(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(540, 1080), new Vector2(1000, 100), new Vector2(17, 2100) })
        {
            var back = box.ToReference(box.ToPixels(p));
            Assert.True(Vector2.Distance(p, back) < 0.01f, $"{p} -> {back}");
        }
        // Pixels count downward, reference units upward.
        Assert.True(box.ToReference(new Vector2(w / 2f, 1)).Y > box.ToReference(new Vector2(w / 2f, h - 1)).Y);
    }

    [Theory]
    // display; the side panels' room expected: 2 at their design width, 1 at least their narrowest, 0 none
    [InlineData(1920, 1080, 2)]
    [InlineData(1280, 1024, 2)]
    [InlineData(1200, 1200, 1)]   // square: as wide as the display allows, the panels still up
    [InlineData(1080, 1920, 0)]   // portrait display: the portrait screen alone, half as wide as high
    [InlineData(700, 1600, 0)]    // narrower still: narrowed to the display, twice as high as wide
    public void A_first_window_shows_the_battles_side_panels_where_the_display_has_the_room(int dw, int dh, int room)
    {
        var (w, h) = DesktopGame.DefaultWindowSize(dw, dh);
        Assert.True(w <= dw * 0.9 + 1 && h <= dh * 0.9 + 1, $"{w}x{h} on {dw}x{dh}");
        float side = Letterbox.Fit(w, h).SideWidth;
        switch (room)
        {
            case 2:
                Assert.Equal((int)(dh * 0.9f), h);
                Assert.InRange(side, Game.战场侧栏.设计宽度 - 1, Game.战场侧栏.设计宽度 + 1);
                break;
            case 1:
                Assert.InRange(side, Game.战场侧栏.最小宽度, Game.战场侧栏.设计宽度);
                break;
            default:
                Assert.Equal(0, side);
                Assert.Equal(2 * w, h);
                break;
        }
    }
}
