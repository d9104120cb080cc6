using System.Text;
using Platform;

namespace Desktop;

/// <summary>A piece of one line in one colour, starting <see cref="X"/> pixels from the line's left end.</summary>
public readonly record struct LineSegment(string Text, Color? Color, float X, float Width);

public sealed class TextLine
{
    public List<LineSegment> Segments { get; } = new();
    public float Width { get; internal set; }
}

/// <summary>
/// Breaks coloured runs into lines no wider than a limit. Chinese text may break between any two characters;
/// a Latin word or a number stays whole unless it is wider than the whole line; closing punctuation never
/// starts a line and opening punctuation never ends one (unless nothing else would fit); spaces at a break
/// are dropped.
/// </summary>
public static class TextLayout
{
    // Characters that must not begin a line (they stay with the character before them).
    private const string NoLineStart = "，。、；：？！）》」』】〕〉”’…—·%,.;:?!)]}'\"";
    // Characters that must not end a line (they move down with the character after them).
    private const string NoLineEnd = "（《「『【〔〈“‘([{";

    private readonly record struct Glyph(int Codepoint, string Text, Color? Color, float Advance);

    /// <param name="advance">Horizontal advance of a character at the font size in use, in pixels.</param>
    /// <param name="maxWidth">Widest line allowed; <see cref="float.PositiveInfinity"/> for no wrapping.</param>
    public static List<TextLine> Build(IReadOnlyList<TextRun> runs, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<TextLine>();
        var line = new List<Glyph>();
        float width = 0;

        foreach (var run in runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    lines.Add(Finish(line));
                    line.Clear();
                    width = 0;
                    continue;
                }
                var g = new Glyph(cp, rune.ToString(), run.Color, cp == '\t' ? advance(' ') * 4 : advance(cp));
                if (line.Count > 0 && width + g.Advance > maxWidth && !IsSpace(cp))
                {
                    int cut = BreakPoint(line, g);
                    var rest = line.GetRange(cut, line.Count - cut);
                    line.RemoveRange(cut, line.Count - cut);
                    lines.Add(Finish(line));
                    line.Clear();
                    // The carried-over part loses its leading spaces.
                    int skip = 0;
                    while (skip < rest.Count && IsSpace(rest[skip].Codepoint)) skip++;
                    line.AddRange(rest.Skip(skip));
                    width = line.Sum(x => x.Advance);
                }
                line.Add(g);
                width += g.Advance;
            }
        }
        lines.Add(Finish(line));
        return lines;
    }

    /// <summary>Where to end the current line before <paramref name="next"/> is added: the count of glyphs kept.
    /// A piece with no allowed break in it is cut where it reaches the edge.</summary>
    private static int BreakPoint(List<Glyph> line, Glyph next)
    {
        int cut = line.Count;
        for (; cut > 0; cut--)
        {
            var before = line[cut - 1];
            int after = cut < line.Count ? line[cut].Codepoint : next.Codepoint;
            if (CanBreakBetween(before.Codepoint, after)) return cut;
        }
        return line.Count;
    }

    private static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(before)) return true;
        if (IsSpace(after)) return false;
        if (Contains(NoLineStart, after) || Contains(NoLineEnd, before)) return false;
        // Inside a Latin word or a number there is no break.
        if (IsWordChar(before) && IsWordChar(after)) return false;
        return true;
    }

    private static bool Contains(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static bool IsWordChar(int cp) => cp < 0x2E80 && (char.IsLetterOrDigit((char)cp) || cp is '\'' or '-' or '_' or '.' or '%');

    private static TextLine Finish(List<Glyph> glyphs)
    {
        var result = new TextLine();
        int end = glyphs.Count;
        while (end > 0 && IsSpace(glyphs[end - 1].Codepoint)) end--;
        var sb = new StringBuilder();
        float x = 0, start = 0;
        Color? color = null;
        for (int i = 0; i < end; i++)
        {
            var g = glyphs[i];
            if (sb.Length > 0 && g.Color != color)
            {
                result.Segments.Add(new LineSegment(sb.ToString(), color, start, x - start));
                sb.Clear();
            }
            if (sb.Length == 0)
            {
                start = x;
                color = g.Color;
            }
            sb.Append(g.Codepoint == '\t' ? "    " : g.Text);
            x += g.Advance;
        }
        if (sb.Length > 0) result.Segments.Add(new LineSegment(sb.ToString(), color, start, x - start));
        result.Width = x;
        return result;
    }
}
