using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// The marks that tell the two sides apart (the base under a unit's feet, a basic attack's shot) stay apart for a
/// player with red-green colour blindness: in colour as that player sees it, and in shape, which no eyes confuse.
/// </summary>
public sealed class SideColourTests
{
    private static readonly BattleSprites Sprites = new();

    public static TheoryData<string, string, string> Pairs => new()
    {
        { "阵营/我方", "阵营/敌方", "deuteranopia" },
        { "阵营/我方", "阵营/敌方", "protanopia" },
        { "子弹/我方", "子弹/敌方", "deuteranopia" },
        { "子弹/我方", "子弹/敌方", "protanopia" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_sides_marks_differ_in_colour_as_a_colour_blind_player_sees_them_and_in_shape(string ours, string theirs, string vision)
    {
        var m = vision == "deuteranopia" ? ColourVision.Deuteranopia : ColourVision.Protanopia;
        Rgb a = ColourVision.Seen(Sprites.Main(ours), m), b = ColourVision.Seen(Sprites.Main(theirs), m);
        double seen = ColourVision.Difference(a, b);
        Assert.True(seen > 25, $"{ours} {a} 和 {theirs} {b} 在{vision}下只差 ΔE {seen:F1}");

        var sa = Sprites.Shape(ours);
        var sb = Sprites.Shape(theirs);
        int both = 0, either = 0;
        // Laid over each other by their centres, pixel for pixel.
        int w = Math.Max(sa.GetLength(0), sb.GetLength(0)), h = Math.Max(sa.GetLength(1), sb.GetLength(1));
        static bool At(bool[,] s, int x, int y, int w, int h)
        {
            x -= (w - s.GetLength(0)) / 2;
            y -= (h - s.GetLength(1)) / 2;
            return x >= 0 && y >= 0 && x < s.GetLength(0) && y < s.GetLength(1) && s[x, y];
        }
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                bool pa = At(sa, x, y, w, h), pb = At(sb, x, y, w, h);
                if (pa && pb) both++;
                if (pa || pb) either++;
            }
        Assert.True(both < either * 0.75, $"{ours} 和 {theirs} 的形状几乎一样 ({both}/{either})");
    }

    [Fact]
    public void A_plain_red_and_green_are_told_apart_by_the_check_in_full_colour_but_not_by_a_deuteranope()
    {
        // The check itself: the classic pair that people with red-green colour blindness confuse.
        Rgb red = Rgb.Hex("#D04040"), green = Rgb.Hex("#6E9E2E");
        Assert.True(ColourVision.Difference(red, green) > 40);
        Assert.True(ColourVision.Difference(ColourVision.Seen(red, ColourVision.Deuteranopia), ColourVision.Seen(green, ColourVision.Deuteranopia)) < 15);
    }
}
