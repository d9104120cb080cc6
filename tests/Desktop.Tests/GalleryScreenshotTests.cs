/*
 * Samples a screenshot of the gallery scene at places named in its layout and checks what was
 * drawn there: solid colours, blending, transparency, glyphs, text colours, a bar and buttons. The
 * first test to read the shot or the layout from the fixture starts the program; the other tests
 * reuse that result. Each test then looks up a rectangle by name in the layout, which is built for
 * the same width and height as the run, and compares pixels with a tolerance.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>Runs the real program once under a virtual display, takes a screenshot of the gallery and reads it back.</summary>
public sealed class GalleryScreenshotFixture : IDisposable
{
    public const int Width = 540, Height = 1080;
    /// <summary>
    /// Lazy also keeps an exception thrown by its factory, so after a failed run each test that
    /// reads the fixture fails with that same error instead of starting the program again.
    /// </summary>
    private readonly Lazy<(Picture Shot, GalleryLayout Layout)> _result;
    /// <summary>
    /// Null until the factory runs; Dispose allows for that when no test has read the result.
    /// </summary>
    private VirtualDisplay? _display;

    public GalleryScreenshotFixture()
    {
        _result = new Lazy<(Picture, GalleryLayout)>(() =>
        {
            _display = new VirtualDisplay();
            var file = Path.Combine(Path.GetTempPath(), $"renzu-gallery-{Guid.NewGuid():N}.png");
            using var run = new GameRun(_display.Name, "--scene", GalleryLayout.Scene, "--screenshot", file, "--frames", "5", "--size", $"{Width}x{Height}");
            int code = run.WaitForExit();
            // Checked before the picture is loaded, so a failed run reports the program's own
            // output rather than a missing file.
            Assert.True(code == 0, $"程序返回 {code}\n{run.StandardError}\n{run.LogText}");
            var shot = Picture.Load(file);
            File.Delete(file);
            return (shot, new GalleryLayout(Width, Height));
        });
    }

    public Picture Shot => _result.Value.Shot;
    public GalleryLayout Layout => _result.Value.Layout;

    public void Dispose() => _display?.Dispose();
}

public sealed class GalleryScreenshotTests : IClassFixture<GalleryScreenshotFixture>
{
    private static readonly Rgb Background = Rgb.Hex("#1B2130");
    private readonly GalleryScreenshotFixture _f;

    public GalleryScreenshotTests(GalleryScreenshotFixture fixture) => _f = fixture;

    [DisplayFact]
    public void The_screenshot_has_the_window_size()
    {
        Assert.Equal(GalleryScreenshotFixture.Width, _f.Shot.Width);
        Assert.Equal(GalleryScreenshotFixture.Height, _f.Shot.Height);
    }

    [DisplayFact]
    public void Filled_rectangles_have_their_colours_all_over()
    {
        foreach (var (name, hex) in new[] { ("红块", "#D94040"), ("绿块", "#3FB950"), ("蓝块", "#3B82F6") })
        {
            var r = _f.Layout[name].Inset(0.05);
            var expected = Rgb.Hex(hex);
            var wrong = _f.Shot.Pixels(r).Where(p => p.Color.DistanceTo(expected) > 3).ToList();
            Assert.True(wrong.Count == 0, $"{name}: {wrong.Count} 个像素不是 {hex}，例如 {wrong.FirstOrDefault()}");
        }
    }

    [DisplayFact]
    public void An_opacity_group_blends_its_subtree_with_what_is_behind()
    {
        // White at half opacity over the background, away from the label in the middle.
        var r = _f.Layout["半透明块"];
        var c = _f.Shot.At(r.Left + r.Width * 0.1, r.Top + r.Height * 0.1);
        // With the background at (27, 33, 48) this comes to about (141, 144, 151).
        var expected = new Rgb((255 + Background.R) / 2, (255 + Background.G) / 2, (255 + Background.B) / 2);
        Assert.True(c.DistanceTo(expected) <= 4, $"半透明块是 {c}，应接近 {expected}");
    }

    [DisplayFact]
    public void A_picture_is_drawn_with_its_transparent_corners()
    {
        var r = _f.Layout["图片"];
        var middle = _f.Shot.At(r.CenterX, r.CenterY);
        // Just inside the lower-left corner; the background shows here only if the picture's alpha
        // is respected.
        var corner = _f.Shot.At(r.Left + 2, r.Bottom - 3);
        Assert.True(middle.B > middle.R + 40, $"图片中间是 {middle}，应是盾牌的蓝色");
        Assert.True(corner.DistanceTo(Background) <= 3, $"图片透明的角是 {corner}，应露出背景 {Background}");
    }

    [DisplayFact]
    public void Two_different_Chinese_characters_are_drawn_as_different_glyphs()
    {
        // A missing glyph would be drawn as the same box (or nothing) for both characters.
        bool[] Ink(string name) => _f.Shot.Pixels(_f.Layout[name]).Select(p => p.Color.Sum > 3 * 160).ToArray();
        // Ink is a channel sum above 480. The background sums to 27 + 33 + 48 = 108, so it never
        // counts.
        var a = Ink("字甲文字");
        var b = Ink("字乙文字");
        Assert.Equal(a.Length, b.Length);
        double coverA = a.Count(x => x) / (double)a.Length, coverB = b.Count(x => x) / (double)b.Length;
        // The range rejects an area left blank as well as one filled solid.
        Assert.InRange(coverA, 0.03, 0.5);
        Assert.InRange(coverB, 0.03, 0.5);
        int differ = a.Zip(b).Count(p => p.First != p.Second);
        // Measured against the union, not the whole area, whose empty pixels agree and would hide
        // a difference. Two characters of 100 pixels sharing 50 give 100 differing out of 150,
        // well over 0.4; identical ones give 0 and fail.
        int union = a.Zip(b).Count(p => p.First || p.Second);
        Assert.True(differ > union * 0.4, $"\"人\" 与 \"国\" 的笔画像素只有 {differ}/{union} 不同");
    }

    [DisplayFact]
    public void Markup_runs_are_drawn_in_their_colours_in_order()
    {
        var pixels = _f.Shot.Pixels(_f.Layout["彩色文字"]).ToList();
        var gold = pixels.Where(p => p.Color.DistanceTo(Rgb.Hex("#FFD700")) <= 40).ToList();
        var red = pixels.Where(p => p.Color.DistanceTo(Rgb.Hex("#FF5A5A")) <= 40).ToList();
        var white = pixels.Where(p => p.Color.DistanceTo(Rgb.Hex("#FFFFFF")) <= 30).ToList();
        // The counts come before the order check because Min and Max throw on an empty list.
        Assert.True(gold.Count > 40, $"金色的 \"+120\" 只有 {gold.Count} 个像素");
        Assert.True(red.Count > 80, $"红色的 \"3 名士兵\" 只有 {red.Count} 个像素");
        Assert.True(white.Count > 200, $"白色的正文只有 {white.Count} 个像素");
        // "获得金币 +120，损失 3 名士兵": white, then gold, then red.
        Assert.True(white.Min(p => p.X) < gold.Min(p => p.X) && gold.Max(p => p.X) < red.Min(p => p.X), "三段颜色的先后不对");
    }

    [DisplayFact]
    public void A_half_filled_bar_is_filled_from_the_left_to_its_middle()
    {
        var bar = _f.Layout["进度条"];
        var fill = Rgb.Hex("#4CC38A");
        var track = Rgb.Hex("#3A4254");
        int y = (int)bar.CenterY;
        // Takes only columns lying wholly inside the bar: edges at 10.4 and 50.7 give columns 11
        // to 49.
        var row = Enumerable.Range((int)Math.Ceiling(bar.Left), (int)Math.Floor(bar.Right) - (int)Math.Ceiling(bar.Left))
            .Select(x => _f.Shot[x, y]).ToList();
        Assert.All(row, c => Assert.True(c.DistanceTo(fill) <= 3 || c.DistanceTo(track) <= 3, $"进度条里有 {c}"));
        int filled = row.TakeWhile(c => c.DistanceTo(fill) <= 3).Count();
        // The leading run must hold all the fill pixels, so no fill may appear again after the
        // track has begun.
        Assert.Equal(filled, row.Count(c => c.DistanceTo(fill) <= 3));
        Assert.InRange(filled / (double)row.Count, 0.49, 0.51);
    }

    [DisplayFact]
    public void A_button_that_cannot_be_pressed_is_drawn_dimmed()
    {
        var on = _f.Layout["按钮"];
        var off = _f.Layout["不可用按钮"];
        var a = _f.Shot.At(on.Left + 5, on.Top + 5);
        var b = _f.Shot.At(off.Left + 5, off.Top + 5);
        Assert.True(a.DistanceTo(Rgb.Hex("#2F6FDE")) <= 3, $"可用按钮是 {a}");
        // The enabled colour sums to 47 + 111 + 222 = 380, so the dimmed button must stay below
        // about 285.
        Assert.True(b.Sum < a.Sum * 0.75, $"不可用按钮 {b} 不比可用按钮 {a} 暗");
    }
}
