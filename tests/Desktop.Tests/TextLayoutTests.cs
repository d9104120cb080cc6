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

    private static string Describe(TextBlock block)
    {
        var lines = new List<string>();
        for (int i = 0; i < block.LineCount; i++)
        {
            ref readonly var line = ref block.LineAt(i);
            var segments = new List<string>();
            foreach (var s in block.SegmentsOf(line))
                segments.Add($"{s.Source.Substring(s.Start, s.Length)}@{s.X}/{s.Width}{(s.Color is { } c ? c.ToHtml() : "")}");
            lines.Add(string.Join(",", segments) + $"={line.Width}");
        }
        return string.Join("|", lines);
    }

    [Fact]
    public void A_block_laid_out_again_for_another_text_keeps_nothing_of_the_one_before()
    {
        // The renderer keeps one block per label and lays it out again when the value changes.
        string[] values =
        {
            "守住城墙击退敌军，派出了「骑兵」与弓箭手",
            "金币<color=#FFD700>一百二十</color>枚",
            "短",
            "第一行\n第二行\n第三行很长很长很长",
            "",
        };
        var layout = new TextLayout();
        var reused = new TextBlock();
        foreach (var first in values)
        foreach (var second in values)
        {
            layout.Layout(Text.ParseMarkup(first), 45, Advance, reused);
            layout.Layout(Text.ParseMarkup(second), 45, Advance, reused);
            var fresh = new TextBlock();
            new TextLayout().Layout(Text.ParseMarkup(second), 45, Advance, fresh);
            Assert.Equal(Describe(fresh), Describe(reused));
        }
    }

    [Theory]
    [InlineData("a\tb", "a@0/10,b@50/10=60")]             // a tab moves the pen four spaces and is not drawn
    [InlineData("兵\r\n力", "兵@0/10=10|力@0/10=10")]      // a carriage return before a line end is dropped
    [InlineData("😀兵", "😀兵@0/20=20")]                    // a character beyond the basic plane is one glyph
    public void Tabs_line_ends_and_wide_characters_become_the_right_segments(string text, string expected)
    {
        var block = new TextBlock();
        new TextLayout().Layout(Text.ParseMarkup(text), float.PositiveInfinity, Advance, block);
        Assert.Equal(expected, Describe(block));
    }
}
