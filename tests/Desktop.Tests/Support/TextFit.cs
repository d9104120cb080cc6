using FontStashSharp;
using Platform;

namespace Desktop.Tests.Support;

/// <summary>
/// Measures the texts of the engine's shown widgets the way the window draws them: the shipped fonts (read and
/// checked by the window's own <see cref="FontLibrary.ReadFolder"/>, sized by its em-to-raster factor, measured
/// by its <see cref="FontLibrary.Sized"/>, without kerning, as it draws), at the whole pixel size the renderer
/// asks for, broken into lines by the window's <see cref="TextLayout"/> at the renderer's line limit. Glyph
/// metrics need no graphics device, so this runs without a display.
/// </summary>
public sealed class TextFit : IDisposable
{
    private readonly FontSystem _fonts;
    private readonly float _emToRaster;
    private readonly Dictionary<int, FontLibrary.Sized> _sizes = new();
    private readonly TextLayout _layout = new();
    private readonly TextBlock _block = new();

    public TextFit()
    {
        var sources = FontLibrary.ReadFolder(Path.Combine(AppContext.BaseDirectory, "resources", "fonts"));
        _emToRaster = FontLibrary.AscentToDescentPerEm(sources[0].Bytes) ?? 1f;
        _fonts = new FontSystem(new FontSystemSettings());
        _fonts.UseKernings = false;
        foreach (var s in sources) _fonts.AddFont(s.Bytes);
    }

    private FontLibrary.Sized Font(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_sizes.TryGetValue(pixelSize, out var s))
            _sizes[pixelSize] = s = new FontLibrary.Sized(_fonts.GetFont(pixelSize * _emToRaster), pixelSize);
        return s;
    }

    /// <summary>How one shown text lies in its widget in a window of the letterbox given.</summary>
    public readonly record struct Fit(string Widget, string Value, int PixelSize, float BoxWidth, float BoxHeight,
        int Lines, int OwnLines, float Widest, float LineHeight)
    {
        /// <summary>From the top of the first line's characters to the foot of the last's: lines are spaced by the
        /// line height, and a character is about as high as the font size.</summary>
        public static float InkHeight(int lines, int pixelSize, float lineHeight) => (lines - 1) * lineHeight + pixelSize;

        /// <summary>More lines than the text holds, in a box that has no room for another line.</summary>
        public bool WrapsUnmeant => Lines > OwnLines && InkHeight(OwnLines + 1, PixelSize, LineHeight) > BoxHeight + 0.5f;

        /// <summary>A line wider than the box, or more lines than the box is high.</summary>
        public bool Overflows => Widest > BoxWidth + 0.5f || InkHeight(Lines, PixelSize, LineHeight) > BoxHeight + 0.5f;

        public override string ToString() =>
            $"\"{Widget}\" {PixelSize}px: {Lines} 行 (自有 {OwnLines})，最宽 {Widest:0.#}/{BoxWidth:0.#}，高 {InkHeight(Lines, PixelSize, LineHeight):0.#}/{BoxHeight:0.#}";
    }

    // A text's lines at a size when nothing makes it wrap: most texts fit, and then this is all there is to know.
    private readonly Dictionary<(string, int), (int Lines, float Widest)> _natural = new();

    /// <summary>Every text drawn now (shown, not empty, not faded out) as it lies in a window of the letterbox given.</summary>
    public List<Fit> Measure(Engine engine, Letterbox box)
    {
        var fits = new List<Fit>();
        foreach (var root in engine.Roots)
            if (root.ActiveInHierarchy && !root.IsDestroyed) Walk(root, box, fits);
        return fits;
    }

    /// <summary>The texts drawn now in one part of the screen (which must be shown).</summary>
    public List<Fit> Measure(Widget part, Letterbox box)
    {
        var fits = new List<Fit>();
        if (part.ActiveInHierarchy && !part.IsDestroyed) Walk(part, box, fits);
        return fits;
    }

    private void Walk(Widget w, Letterbox box, List<Fit> fits)
    {
        foreach (var c in w.Components)
            if (c is OpacityGroup { Enabled: true, Alpha: <= 0.002f }) return;
        foreach (var c in w.Components)
            if (c is Text { Enabled: true } t && t.Value.Length > 0 && t.Color.A > 0.002f) fits.Add(Measure(w, t, box));
        foreach (var child in w.Children)
            if (child.ActiveSelf) Walk(child, box, fits);
    }

    private Fit Measure(Widget w, Text text, Letterbox box)
    {
        // As the renderer has it: the pixel size of the glyphs and the width a line may take.
        var (_, _, width, height) = box.ToPixels(w.WorldRect);
        int pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * box.Scale * MathF.Abs(w.WorldScale.Y)));
        var font = Font(pixelSize);
        float limit = text.Wrap ? MathF.Max(width, font.PixelSize) + 0.5f : float.PositiveInfinity;
        if (!_natural.TryGetValue((text.Value, pixelSize), out var natural))
            _natural[(text.Value, pixelSize)] = natural = Lay(text, font, float.PositiveInfinity);
        var laid = natural.Widest <= limit ? natural : Lay(text, font, limit);
        int own = text.PlainText.Count(ch => ch == '\n') + 1;
        return new Fit(w.Name, text.PlainText, pixelSize, width, height, laid.Lines, own, laid.Widest, pixelSize * text.LineSpacing);
    }

    private (int Lines, float Widest) Lay(Text text, FontLibrary.Sized font, float limit)
    {
        _layout.Layout(text.Runs, limit, font.AdvanceOf, _block);
        float widest = 0;
        for (int i = 0; i < _block.LineCount; i++) widest = MathF.Max(widest, _block.LineAt(i).Width);
        return (_block.LineCount, widest);
    }

    public void Dispose() => _fonts.Dispose();
}
