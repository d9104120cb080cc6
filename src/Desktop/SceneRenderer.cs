using System.Runtime.CompilerServices;
using FontStashSharp;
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
/// while hovered and darker while pressed, with everything on it. Rectangles come from the white corner of
/// the glyph atlas, so a screen of bars and labels needs no texture switch, and everything goes through one
/// quad batch: a frame of thousands of labels and bars is a handful of GL calls. Texts are laid out once per
/// value, size and width, into blocks that are reused, and drawing allocates nothing. Open modals are drawn after
/// the rest of the reference screen, and the widgets of the side areas after the bars, on them.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float DimmedShade = 0.55f;

    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextLayout _layout = new();
    private readonly FontLibrary _fonts;
    /// <summary>Colour of the bars beside or above and below the game area.</summary>
    public static readonly XnaColor BarColor = new(8, 9, 12);
    private Engine _engine = null!;
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<SpriteSheet, Texture2D?> _sheetTextures = new();
    // The window rectangle children are kept inside, while a widget with a clip is being drawn.
    private XnaRect _clip;
    private bool _clipped;
    private readonly ConditionalWeakTable<Text, TextBlock> _layouts = new();
    private Letterbox _box;

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new QuadBatch(device);
    }

    /// <summary>Draws the engine's tree, then the bars around the game area over anything that strays past it.</summary>
    public void Draw(Engine engine, Letterbox box)
    {
        _engine = engine;
        _box = box;
        _clipped = false;
        _batch.Begin();
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] is { ActiveInHierarchy: true, IsDestroyed: false, InSideArea: false, DrawnInPlace: true } root) DrawWidget(root, 1f, 1f);
        // Modals above everything else of the reference screen, in the order they were opened; the hints above them.
        var modals = _engine.OpenModals;
        for (int i = 0; i < modals.Count; i++) DrawWidget(modals[i], 1f, 1f);
        var above = _engine.AboveModals;
        for (int i = 0; i < above.Count; i++)
            if (above[i].ActiveInHierarchy) DrawWidget(above[i], 1f, 1f);
        DrawBars();
        // The side areas lie on the bars.
        if (_engine.SideWidth > 0)
            for (int i = 0; i < roots.Count; i++)
                if (roots[i] is { ActiveInHierarchy: true, IsDestroyed: false, InSideArea: true } root) DrawWidget(root, 1f, 1f);
        _batch.End();
    }

    /// <summary>GL calls of the last frame drawn.</summary>
    public int Batches => _batch.Batches;

    /// <summary>Quads of the last frame drawn.</summary>
    public int Quads => _batch.Quads;

    /// <summary>Stopwatch ticks the last frame spent inside GL's draw calls.</summary>
    public long DrawCallTicks => _batch.DrawCallTicks;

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
        _batch.Draw(_fonts.Atlas, x, y, src, width / src.Width, height / src.Height, BarColor);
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
        if (children.Count == 0) return;
        bool clips = false;
        XnaRect outer = _clip;
        bool wasClipped = _clipped;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Clip { Enabled: true }) clips = true;
        if (clips)
        {
            var (x, y, width, height) = _box.ToPixels(w.WorldRect);
            int left = (int)MathF.Round(x), top = (int)MathF.Round(y);
            var rect = new XnaRect(left, top, Math.Max(0, (int)MathF.Round(x + width) - left), Math.Max(0, (int)MathF.Round(y + height) - top));
            if (wasClipped) rect = XnaRect.Intersect(rect, outer);
            _clip = rect;
            _clipped = true;
            _batch.SetClip(rect);
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, DrawnInPlace: true } child) DrawWidget(child, alpha, shade);
        if (clips)
        {
            _clip = outer;
            _clipped = wasClipped;
            _batch.SetClip(wasClipped ? outer : null);
        }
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
        if (_clipped && !Overlaps(x, y, width, height)) return;
        if (img.Sprite is { } sprite && SpriteSource(sprite, out var texture, out var source))
        {
            DrawSprite(img, texture, source, x, y, width, height, color);
            return;
        }
        // Snap the edges to whole pixels so neighbouring rectangles meet without seams or blur.
        float left = MathF.Round(x), top = MathF.Round(y), bottom = MathF.Round(y + height);
        float fullRight = MathF.Round(x + width);
        float right = img.FillAmount >= 1 ? fullRight : MathF.Round(x + width * img.FillAmount);
        if (right <= left || bottom <= top) return;

        texture = _fonts.Atlas;
        source = _fonts.WhiteSource;
        if (img.Picture is { Length: > 0 } path && Picture(path) is { } pic)
        {
            texture = pic;
            int sw = img.FillAmount >= 1 ? pic.Width : Math.Max(1, (int)MathF.Round(pic.Width * img.FillAmount));
            source = new XnaRect(0, 0, sw, pic.Height);
        }
        if (img.Rotation != 0)
            _batch.DrawRotated(texture, x + width / 2, y + height / 2, width, height, source, img.Rotation, color, img.FlipX);
        else
            _batch.Draw(texture, left, top, source, (right - left) / source.Width, (bottom - top) / source.Height, color, img.FlipX);
    }

    /// <summary>A sprite over the widget's rectangle: turned about its centre, or cut from the left as the fill says.</summary>
    private void DrawSprite(Image img, Texture2D texture, XnaRect source, float x, float y, float width, float height, XnaColor color)
    {
        if (img.Rotation != 0)
        {
            _batch.DrawRotated(texture, x + width / 2, y + height / 2, width, height, source, img.Rotation, color, img.FlipX);
            return;
        }
        if (img.FillAmount < 1)
        {
            int sw = Math.Max(1, (int)MathF.Round(source.Width * img.FillAmount));
            if (img.FlipX) source.X += source.Width - sw;
            width *= sw / (float)source.Width;
            source.Width = sw;
        }
        // Sprites are pixel art scaled up: whole-pixel corners keep their blocks even.
        float left = MathF.Round(x), top = MathF.Round(y);
        float w = MathF.Max(1, MathF.Round(x + width) - left), h = MathF.Max(1, MathF.Round(y + height) - top);
        _batch.Draw(texture, left, top, source, w / source.Width, h / source.Height, color, img.FlipX);
    }

    /// <summary>The texture and texel rectangle a sprite is drawn from: the glyph atlas when its sheet was copied
    /// there, else the sheet's own texture (decoded on first use); false when neither can be had.</summary>
    private bool SpriteSource(Sprite sprite, out Texture2D texture, out XnaRect source)
    {
        if (_fonts.TryGetSheetOrigin(sprite.Sheet, out var origin))
        {
            texture = _fonts.Atlas;
            source = new XnaRect(origin.X + sprite.X, origin.Y + sprite.Y, sprite.Width, sprite.Height);
            return true;
        }
        if (!_sheetTextures.TryGetValue(sprite.Sheet, out var own))
        {
            own = Decode(sprite.Sheet.Picture, $"图集 \"{sprite.Sheet.Path}\"");
            _sheetTextures[sprite.Sheet] = own;
        }
        texture = own!;
        source = new XnaRect(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        return own != null;
    }

    private bool Overlaps(float x, float y, float width, float height)
    {
        var c = _clip;
        return x < c.Right && x + width > c.X && y < c.Bottom && y + height > c.Y;
    }

    private Texture2D? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var tex)) return tex;
        var asset = _engine.Resources.Load<PictureAsset>(path);
        if (asset == null) Log.Warn($"找不到图片 \"{path}\"，只画颜色");
        else tex = Decode(asset.Bytes, $"图片 \"{path}\"");
        _pictures[path] = tex;
        return tex;
    }

    private Texture2D? Decode(byte[] bytes, string what)
    {
        try
        {
            using var stream = new MemoryStream(bytes);
            return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
        {
            Log.Warn($"{what} 无法读取: {ex.Message}");
            return null;
        }
    }

    private void DrawText(Widget w, Text text, float alpha, float shade)
    {
        if (text.Value.Length == 0) return;
        var baseColor = text.Color;
        if (baseColor.A * alpha <= 0.002f) return;
        var (x, y, width, height) = _box.ToPixels(w.WorldRect);
        if (_clipped && !Overlaps(x, y, width, height)) return;
        int pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * _box.Scale * MathF.Abs(w.WorldScale.Y)));
        var font = _fonts.Get(pixelSize);
        var block = Layout(text, font, width);

        float lineHeight = pixelSize * text.LineSpacing;
        float blockHeight = lineHeight * block.LineCount;
        float top = text.VerticalAlign switch
        {
            VerticalAlign.Top => y,
            VerticalAlign.Bottom => y + height - blockHeight,
            _ => y + (height - blockHeight) / 2,
        };
        // Glyph boxes sit in the middle of their line.
        float glyphOffset = (lineHeight - font.Font.LineHeight) / 2;
        for (int i = 0; i < block.LineCount; i++)
        {
            ref readonly var line = ref block.LineAt(i);
            float lineX = text.HorizontalAlign switch
            {
                HorizontalAlign.Left => x,
                HorizontalAlign.Right => x + width - line.Width,
                _ => x + (width - line.Width) / 2,
            };
            float lineY = MathF.Round(top + i * lineHeight + glyphOffset);
            foreach (ref readonly var seg in block.SegmentsOf(line))
            {
                var color = Premultiplied(seg.Color ?? baseColor, alpha * (seg.Color.HasValue ? baseColor.A : 1f), shade);
                font.Font.DrawText(_batch, new StringSegment(seg.Source, seg.Start, seg.Length),
                    new XnaVector(MathF.Round(lineX + seg.X), lineY), color);
            }
        }
    }

    /// <summary>The text's block, laid out again only when its value, size or width changed.</summary>
    private TextBlock Layout(Text text, FontLibrary.Sized font, float width)
    {
        float limit = text.Wrap ? MathF.Max(width, font.PixelSize) + 0.5f : float.PositiveInfinity;
        if (!_layouts.TryGetValue(text, out var block))
        {
            block = new TextBlock();
            _layouts.Add(text, block);
        }
        else if (ReferenceEquals(block.Value, text.Value) && block.PixelSize == font.PixelSize && block.Limit == limit)
            return block;
        _layout.Layout(text.Runs, limit, font.AdvanceOf, block);
        block.Value = text.Value;
        block.PixelSize = font.PixelSize;
        block.Limit = limit;
        return block;
    }

    public void Dispose()
    {
        foreach (var t in _pictures.Values) t?.Dispose();
        foreach (var t in _sheetTextures.Values) t?.Dispose();
        _batch.Dispose();
    }
}
