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
}
