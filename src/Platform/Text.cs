using System.Text;

namespace Platform;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A piece of a text drawn in one colour; <see cref="Color"/> null means the text's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// A text label. The value may hold colour markup, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (nestable; RGB, RGBA and
/// RRGGBBAA also accepted), which is parsed into coloured runs. A tag that is not well formed stays in the
/// text as it was written.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private IReadOnlyList<TextRun>? _runs;
    private string? _plain;

    public Text() => CatchesHits = false;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            _value = value;
            _runs = null;
            _plain = null;
        }
    }

    /// <summary>Glyph height in reference units.</summary>
    public float FontSize { get; set; } = 36;

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>Break lines that are wider than the widget.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The coloured runs of the value, with the markup removed.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= ParseMarkup(_value);

    /// <summary>The value with every colour tag removed.</summary>
    public string PlainText
    {
        get
        {
            if (_plain != null) return _plain;
            var sb = new StringBuilder();
            foreach (var r in Runs) sb.Append(r.Text);
            return _plain = sb.ToString();
        }
    }

    public static IReadOnlyList<TextRun> ParseMarkup(string value)
    {
        var runs = new List<TextRun>();
        if (value.IndexOf('<') < 0)
        {
            if (value.Length > 0) runs.Add(new TextRun(value, null));
            return runs;
        }
        var stack = new Stack<Color>();
        var current = new StringBuilder();
        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), stack.Count > 0 ? stack.Peek() : null));
            current.Clear();
        }
        int i = 0;
        while (i < value.Length)
        {
            if (value[i] == '<')
            {
                if (string.CompareOrdinal(value, i, "<color=", 0, 7) == 0)
                {
                    int close = value.IndexOf('>', i + 7);
                    if (close > 0 && Color.TryParseHtml(value.Substring(i + 7, close - i - 7), out var c))
                    {
                        Flush();
                        stack.Push(c);
                        i = close + 1;
                        continue;
                    }
                }
                else if (stack.Count > 0 && string.CompareOrdinal(value, i, "</color>", 0, 8) == 0)
                {
                    Flush();
                    stack.Pop();
                    i += 8;
                    continue;
                }
            }
            current.Append(value[i]);
            i++;
        }
        Flush();
        return runs;
    }
}
