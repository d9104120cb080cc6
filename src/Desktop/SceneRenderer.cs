using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector = Microsoft.Xna.Framework.Vector2;

namespace Desktop;

/// <summary>
/// Draws the engine's widget tree into the window: top-level widgets in order, each widget before its
/// children, hidden widgets and disabled components skipped. Opacity groups multiply down the tree and a
/// button that cannot be pressed is drawn dimmed with everything on it; a tinted button is drawn lighter
/// while hovered and darker while pressed, with everything on it. Rectangles come from the white
/// corner of the glyph atlas, so a screen of bars and labels needs no texture switch.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float DimmedShade = 0.55f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontLibrary _fonts;
    /// <summary>Colour of the bars beside or above and below the game area.</summary>
    public static readonly XnaColor BarColor = new(8, 9, 12);
    private Engine _engine = null!;
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Text, CachedLayout> _layouts = new();
    private Letterbox _box;

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Draws the engine's tree, then the bars around the game area over anything that strays past it.</summary>
    public void Draw(Engine engine, Letterbox box)
    {
        _engine = engine;
        _box = box;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var root in _engine.Roots.ToArray())
            if (root.ActiveInHierarchy && !root.IsDestroyed) DrawWidget(root, 1f, 1f);
        DrawBars();
        _batch.End();
    }

    private void DrawBars()
    {
        var size = _box.AreaSize;
        float left = _box.OffsetX, top = _box.OffsetY;
        float right = MathF.Round(left + size.X), bottom = MathF.Round(top + size.Y);
        int w = _box.WindowWidth, h = _box.WindowHeight;
        if (left > 0) Fill(0, 0, left, h);
        if (right < w) Fill(right, 0, w - right, h);
        if (top > 0) Fill(0, 0, w, top);
        if (bottom < h) Fill(0, bottom, w, h - bottom);
    }

    private void Fill(float x, float y, float width, float height)
    {
        var src = _fonts.WhiteSource;
        _batch.Draw(_fonts.Atlas, new XnaVector(x, y), src, BarColor, 0f, XnaVector.Zero,
            new XnaVector(width / src.Width, height / src.Height), SpriteEffects.None, 0f);
    }

    /// <param name="shade">Brightness of the subtree: below 1 under a dimmed or pressed button, above under a hovered one.</param>
    private void DrawWidget(Widget w, float alpha, float shade)
    {
        var components = w.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is OpacityGroup g) alpha *= g.Alpha;
            else if (c is Button b) shade = b.CanBePressed ? shade * b.Shade : MathF.Min(shade, DimmedShade);
        }
        if (alpha <= 0.002f) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is Image img) DrawImage(w, img, alpha, shade);
            else if (c is Text txt) DrawText(w, txt, alpha, shade);
        }
        var children = w.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) DrawWidget(children[i], alpha, shade);
    }

    /// <summary>A colour for the premultiplied blend: channels times the shade (kept within 0..1) and alpha.</summary>
    private static XnaColor Premultiplied(Platform.Color c, float alpha, float shade)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(MathF.Min(c.R * shade, 1f) * a, MathF.Min(c.G * shade, 1f) * a, MathF.Min(c.B * shade, 1f) * a, a);
    }

    private void DrawImage(Widget w, Image img, float alpha, float shade)
    {
        var color = Premultiplied(img.Color, alpha, shade);
        if (color.A == 0 || img.FillAmount <= 0) return;
        var (x, y, width, height) = _box.ToPixels(w.WorldRect);
        // Snap the edges to whole pixels so neighbouring rectangles meet without seams or blur.
        float left = MathF.Round(x), top = MathF.Round(y), bottom = MathF.Round(y + height);
        float fullRight = MathF.Round(x + width);
        float right = img.FillAmount >= 1 ? fullRight : MathF.Round(x + width * img.FillAmount);
        if (right <= left || bottom <= top) return;

        Texture2D texture = _fonts.Atlas;
        XnaRect source = _fonts.WhiteSource;
        if (img.Picture is { Length: > 0 } path && Picture(path) is { } pic)
        {
            texture = pic;
            int sw = img.FillAmount >= 1 ? pic.Width : Math.Max(1, (int)MathF.Round(pic.Width * img.FillAmount));
            source = new XnaRect(0, 0, sw, pic.Height);
        }
        _batch.Draw(texture, new XnaVector(left, top), source, color, 0f, XnaVector.Zero,
            new XnaVector((right - left) / source.Width, (bottom - top) / source.Height), SpriteEffects.None, 0f);
    }

    private Texture2D? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var tex)) return tex;
        var asset = _engine.Resources.Load<PictureAsset>(path);
        if (asset == null) Log.Warn($"找不到图片 \"{path}\"，只画颜色");
        else
        {
            try
            {
                using var stream = new MemoryStream(asset.Bytes);
                tex = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
            {
                Log.Warn($"图片 \"{path}\" 无法读取: {ex.Message}");
            }
        }
        _pictures[path] = tex;
        return tex;
    }

    private void DrawText(Widget w, Text text, float alpha, float shade)
    {
        if (text.Value.Length == 0) return;
        var baseColor = text.Color;
        if (baseColor.A * alpha <= 0.002f) return;
        var (x, y, width, height) = _box.ToPixels(w.WorldRect);
        int pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * _box.Scale * MathF.Abs(w.WorldScale.Y)));
        var font = _fonts.Get(pixelSize);
        var layout = Layout(text, font, width);

        float lineHeight = pixelSize * text.LineSpacing;
        float blockHeight = lineHeight * layout.Lines.Count;
        float top = text.VerticalAlign switch
        {
            VerticalAlign.Top => y,
            VerticalAlign.Bottom => y + height - blockHeight,
            _ => y + (height - blockHeight) / 2,
        };
        // Glyph boxes sit in the middle of their line.
        float glyphOffset = (lineHeight - font.Font.LineHeight) / 2;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float lineX = text.HorizontalAlign switch
            {
                HorizontalAlign.Left => x,
                HorizontalAlign.Right => x + width - line.Width,
                _ => x + (width - line.Width) / 2,
            };
            float lineY = MathF.Round(top + i * lineHeight + glyphOffset);
            foreach (var seg in line.Segments)
            {
                var color = Premultiplied(seg.Color ?? baseColor, alpha * (seg.Color.HasValue ? baseColor.A : 1f), shade);
                font.Font.DrawText(_batch, seg.Text, new XnaVector(MathF.Round(lineX + seg.X), lineY), color);
            }
        }
    }

    private CachedLayout Layout(Text text, FontLibrary.Sized font, float width)
    {
        float limit = text.Wrap ? MathF.Max(width, font.PixelSize) + 0.5f : float.PositiveInfinity;
        if (_layouts.TryGetValue(text, out var cached)
            && ReferenceEquals(cached.Value, text.Value) && cached.PixelSize == font.PixelSize && cached.Limit == limit)
            return cached;
        var lines = TextLayout.Build(text.Runs, limit, font.AdvanceOf);
        var entry = new CachedLayout(text.Value, font.PixelSize, limit, lines);
        _layouts.AddOrUpdate(text, entry);
        return entry;
    }

    private sealed record CachedLayout(string Value, int PixelSize, float Limit, List<TextLine> Lines);

    public void Dispose()
    {
        foreach (var t in _pictures.Values) t?.Dispose();
        _batch.Dispose();
    }
}
