using Platform;

namespace Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every character 10 pixels wide, so that a limit of 45 fits four of them.
    private static float Advance(int cp) => 10;

    private static string[] Lines(string markup, float width) =>
        TextLayout.Build(Text.ParseMarkup(markup), width, Advance)
            .Select(l => string.Concat(l.Segments.Select(s => s.Text)))
            .ToArray();

    [Theory]
    [InlineData("守住城墙击退敌军", 45, "守住城墙|击退敌军")]
    [InlineData("守住城墙", float.PositiveInfinity, "守住城墙")]
    [InlineData("第一行\n第二行", 1000, "第一行|第二行")]
    [InlineData("守住城墙，击退", 45, "守住城|墙，击退")]          // a comma never starts a line
    [InlineData("派出了「骑兵」", 45, "派出了|「骑兵」")]           // an opening bracket never ends one
    [InlineData("ab cdef", 45, "ab|cdef")]                         // a Latin word is not cut
    [InlineData("兵力100000", 45, "兵力|1000|00")]                 // a number too long for any line is cut
    [InlineData("ab   cd", 25, "ab|cd")]                           // spaces at a break vanish
    public void Lines_break_where_Chinese_and_Latin_text_allow(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join("|", Lines(text, width)));
    }

    [Fact]
    public void Colour_runs_keep_their_colour_and_place_across_a_break()
    {
        var lines = TextLayout.Build(Text.ParseMarkup("金币<color=#FFD700>一百二十</color>枚"), 45, Advance);
        Assert.Equal(2, lines.Count);
        var gold = Platform.Color.ParseHtml("#FFD700");
        Assert.Equal(new[] { ("金币", (Platform.Color?)null, 0f), ("一百", gold, 20f) },
            lines[0].Segments.Select(s => (s.Text, s.Color, s.X)));
        Assert.Equal(new[] { ("二十", (Platform.Color?)gold, 0f), ("枚", null, 20f) },
            lines[1].Segments.Select(s => (s.Text, s.Color, s.X)));
        Assert.Equal(40f, lines[0].Width);
        Assert.Equal(30f, lines[1].Width);
    }
}
