using System.Text;

namespace Platform;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A piece of a text drawn in one colour; <see cref="Color"/> null means the text's own colour. The piece is
/// a stretch of a source string, so that parsing a value makes no new strings; <see cref="Text"/> makes one
/// only when the piece is not the whole source.
/// </summary>
public readonly struct TextRun : IEquatable<TextRun>
{
    public TextRun(string text, Color? color) : this(text, 0, text.Length, color) { }

    public TextRun(string source, int start, int length, Color? color)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start + length, source.Length);
        Source = source;
        Start = start;
        Length = length;
        Color = color;
    }

    public string Source { get; }
    public int Start { get; }
    public int Length { get; }
    public Color? Color { get; }

    /// <summary>The piece's characters.</summary>
    public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);

    /// <summary>The piece as a string (the source itself when the piece is all of it).</summary>
    public string Text => Start == 0 && Length == Source.Length ? Source : Source.Substring(Start, Length);

    public void Deconstruct(out string text, out Color? color)
    {
        text = Text;
        color = Color;
    }

    public bool Equals(TextRun other) => Span.SequenceEqual(other.Span) && Color == other.Color;

    public override bool Equals(object? obj) => obj is TextRun r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(string.GetHashCode(Span), Color);

    public static bool operator ==(TextRun a, TextRun b) => a.Equals(b);

    public static bool operator !=(TextRun a, TextRun b) => !a.Equals(b);

    public override string ToString() => $"TextRun({Text}, {Color})";
}

/// <summary>
/// A text label. The value may hold colour markup, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (nestable; RGB, RGBA and
/// RRGGBBAA also accepted), which is parsed into coloured runs. A tag that is not well formed stays in the
/// text as it was written.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    // The runs of the value, parsed on first use after a change into the same list, so that a label whose
    // value changes every frame costs its new string and nothing more (a value without markup is one run
    // holding the value itself).
    private List<TextRun>? _runs;
    private bool _runsValid;
    private string? _plain;
    private float _fontSize = 36, _lineSpacing = 1.25f;
    private HorizontalAlign _horizontal = HorizontalAlign.Center;
    private VerticalAlign _vertical = VerticalAlign.Middle;
    private bool _wrap = true;

    public Text() => CatchesHits = false;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            _value = value;
            _runsValid = false;
            _plain = null;
            VisualChanged();
        }
    }

    /// <summary>Glyph height in reference units.</summary>
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }

    public HorizontalAlign HorizontalAlign { get => _horizontal; set => SetDrawn(ref _horizontal, value); }

    public VerticalAlign VerticalAlign { get => _vertical; set => SetDrawn(ref _vertical, value); }

    /// <summary>Break lines that are wider than the widget.</summary>
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetDrawn(ref _lineSpacing, value); }

    /// <summary>The coloured runs of the current value, with the markup removed. The list is the label's own and
    /// is refilled when the value changes; copy it to keep the runs of an earlier value.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!_runsValid)
            {
                _runs ??= new List<TextRun>(1);
                ParseMarkup(_value, _runs);
                _runsValid = true;
            }
            return _runs!;
        }
    }

    /// <summary>The value with every colour tag removed.</summary>
    public string PlainText
    {
        get
        {
            if (_plain != null) return _plain;
            var runs = Runs;
            if (runs.Count == 0) return _plain = "";
            if (runs.Count == 1) return _plain = runs[0].Text;
            var sb = new StringBuilder();
            foreach (var r in runs) sb.Append(r.Text);
            return _plain = sb.ToString();
        }
    }

    public static IReadOnlyList<TextRun> ParseMarkup(string value)
    {
        var runs = new List<TextRun>();
        ParseMarkup(value, runs);
        return runs;
    }

    /// <summary>Parses the value's runs into <paramref name="runs"/> (cleared first). Each run is a stretch of the
    /// value between well-formed tags, so parsing makes no strings.</summary>
    internal static void ParseMarkup(string value, List<TextRun> runs)
    {
        runs.Clear();
        if (value.IndexOf('<') < 0)
        {
            if (value.Length > 0) runs.Add(new TextRun(value, null));
            return;
        }
        // Open colours, innermost last; deeper nesting than this spills to the heap.
        Span<Color> stack = stackalloc Color[8];
        int depth = 0;
        int runStart = 0;
        int i = 0;
        while (i < value.Length)
        {
            if (value[i] == '<')
            {
                if (string.CompareOrdinal(value, i, "<color=", 0, 7) == 0)
                {
                    int close = value.IndexOf('>', i + 7);
                    if (close > 0 && Color.TryParseHtml(value.AsSpan(i + 7, close - i - 7), out var c))
                    {
                        AddRun(runs, value, runStart, i, depth == 0 ? null : stack[depth - 1]);
                        if (depth == stack.Length)
                        {
                            var bigger = new Color[stack.Length * 2];
                            stack.CopyTo(bigger);
                            stack = bigger;
                        }
                        stack[depth++] = c;
                        i = runStart = close + 1;
                        continue;
                    }
                }
                else if (depth > 0 && string.CompareOrdinal(value, i, "</color>", 0, 8) == 0)
                {
                    AddRun(runs, value, runStart, i, stack[depth - 1]);
                    depth--;
                    i = runStart = i + 8;
                    continue;
                }
            }
            i++;
        }
        AddRun(runs, value, runStart, value.Length, depth == 0 ? null : stack[depth - 1]);
    }

    private static void AddRun(List<TextRun> runs, string value, int start, int end, Color? colour)
    {
        if (end > start) runs.Add(new TextRun(value, start, end - start, colour));
    }
}
