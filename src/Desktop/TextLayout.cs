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
/// A text laid out into lines, kept for as long as its value, size and width stay the same. Its pieces are
/// stretches of the runs' own strings, and laying a text out again reuses the arrays, so a label whose
/// value changes every frame costs no allocation here.
/// </summary>
public sealed class TextBlock
{
    public struct Segment
    {
        public string Source;
        public int Start, Length;
        public Color? Color;
        public float X, Width;
    }

    public struct Line
    {
        public int First, Count; // its segments
        public float Width;
    }

    internal Segment[] Segments = new Segment[2];
    internal Line[] Lines = new Line[1];

    public int LineCount { get; internal set; }
    internal int SegmentCount;

    // What the block was laid out for.
    internal string? Value;
    internal int PixelSize;
    internal float Limit;

    public ref readonly Line LineAt(int index) => ref Lines[index];

    public ReadOnlySpan<Segment> SegmentsOf(in Line line) => Segments.AsSpan(line.First, line.Count);

    internal void Clear()
    {
        LineCount = 0;
        SegmentCount = 0;
    }
}

/// <summary>
/// Breaks coloured runs into lines no wider than a limit. Chinese text may break between any two characters;
/// a Latin word or a number stays whole unless it is wider than the whole line; closing punctuation never
/// starts a line and opening punctuation never ends one (unless nothing else would fit); spaces at a break
/// are dropped; a tab is as wide as four spaces.
/// </summary>
public sealed class TextLayout
{
    // Characters that must not begin a line (they stay with the character before them).
    private const string NoLineStart = "，。、；：？！）》」』】〕〉”’…—·%,.;:?!)]}'\"";
    // Characters that must not end a line (they move down with the character after them).
    private const string NoLineEnd = "（《「『【〔〈“‘([{";

    private struct Glyph
    {
        public int Codepoint;
        public string Source;
        public int Index, Chars; // where it is in its source
        public Color? Color;
        public float Advance;
    }

    // The glyphs of the line being filled; reused from text to text.
    private Glyph[] _line = new Glyph[64];
    private int _count;
    private TextBlock _into = null!;

    /// <summary>Lays the runs out into <paramref name="into"/>, reusing its storage.</summary>
    /// <param name="advance">Horizontal advance of a character at the font size in use, in pixels.</param>
    /// <param name="maxWidth">Widest line allowed; <see cref="float.PositiveInfinity"/> for no wrapping.</param>
    public void Layout(IReadOnlyList<TextRun> runs, float maxWidth, Func<int, float> advance, TextBlock into)
    {
        into.Clear();
        _into = into;
        _count = 0;
        float width = 0;
        float tab = -1;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var source = run.Source;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                int chars = char.IsHighSurrogate(source[i]) && i + 1 < end && char.IsLowSurrogate(source[i + 1]) ? 2 : 1;
                int cp = chars == 2 ? char.ConvertToUtf32(source[i], source[i + 1]) : source[i];
                int at = i;
                i += chars;
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    EmitLine(_count);
                    _count = 0;
                    width = 0;
                    continue;
                }
                float adv;
                if (cp == '\t')
                {
                    if (tab < 0) tab = advance(' ') * 4;
                    adv = tab;
                }
                else adv = advance(cp);
                if (_count > 0 && width + adv > maxWidth && !IsSpace(cp))
                {
                    int cut = BreakPoint(cp);
                    EmitLine(cut);
                    // The carried-over part loses its leading spaces.
                    int skip = cut;
                    while (skip < _count && IsSpace(_line[skip].Codepoint)) skip++;
                    Array.Copy(_line, skip, _line, 0, _count - skip);
                    _count -= skip;
                    width = 0;
                    for (int k = 0; k < _count; k++) width += _line[k].Advance;
                }
                if (_count == _line.Length) Array.Resize(ref _line, _line.Length * 2);
                _line[_count++] = new Glyph { Codepoint = cp, Source = source, Index = at, Chars = chars, Color = run.Color, Advance = adv };
                width += adv;
            }
        }
        EmitLine(_count);
        // Let go of the strings of this text.
        Array.Clear(_line, 0, _count);
        _count = 0;
        _into = null!;
    }

    /// <summary>Breaks the runs into lines as new objects (for tests and tools; the renderer keeps blocks).</summary>
    public static List<TextLine> Build(IReadOnlyList<TextRun> runs, float maxWidth, Func<int, float> advance)
    {
        var block = new TextBlock();
        new TextLayout().Layout(runs, maxWidth, advance, block);
        var lines = new List<TextLine>();
        for (int i = 0; i < block.LineCount; i++)
        {
            ref readonly var line = ref block.LineAt(i);
            var result = new TextLine { Width = line.Width };
            foreach (var s in block.SegmentsOf(line))
                result.Segments.Add(new LineSegment(s.Source.Substring(s.Start, s.Length), s.Color, s.X, s.Width));
            lines.Add(result);
        }
        return lines;
    }

    /// <summary>Where to end the current line before the character <paramref name="next"/> is added: the count of
    /// glyphs kept. A piece with no allowed break in it is cut where it reaches the edge.</summary>
    private int BreakPoint(int next)
    {
        int cut = _count;
        for (; cut > 0; cut--)
        {
            int before = _line[cut - 1].Codepoint;
            int after = cut < _count ? _line[cut].Codepoint : next;
            if (CanBreakBetween(before, after)) return cut;
        }
        return _count;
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

    /// <summary>Ends a line with the first <paramref name="count"/> glyphs, trailing spaces dropped. Neighbouring
    /// glyphs of one stretch of one source become one segment; a tab only moves the pen.</summary>
    private void EmitLine(int count)
    {
        var block = _into;
        int end = count;
        while (end > 0 && IsSpace(_line[end - 1].Codepoint)) end--;
        if (block.LineCount == block.Lines.Length) Array.Resize(ref block.Lines, block.Lines.Length * 2);
        int first = block.SegmentCount;
        float x = 0;
        bool open = false;
        for (int i = 0; i < end; i++)
        {
            ref readonly var g = ref _line[i];
            if (g.Codepoint == '\t')
            {
                open = false;
                x += g.Advance;
                continue;
            }
            if (open)
            {
                ref var last = ref block.Segments[block.SegmentCount - 1];
                if (ReferenceEquals(last.Source, g.Source) && last.Start + last.Length == g.Index && last.Color == g.Color)
                {
                    last.Length += g.Chars;
                    last.Width += g.Advance;
                    x += g.Advance;
                    continue;
                }
            }
            if (block.SegmentCount == block.Segments.Length) Array.Resize(ref block.Segments, block.Segments.Length * 2);
            block.Segments[block.SegmentCount++] = new TextBlock.Segment
            {
                Source = g.Source, Start = g.Index, Length = g.Chars, Color = g.Color, X = x, Width = g.Advance,
            };
            open = true;
            x += g.Advance;
        }
        block.Lines[block.LineCount++] = new TextBlock.Line { First = first, Count = block.SegmentCount - first, Width = x };
    }
}
