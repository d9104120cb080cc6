using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform;

namespace Desktop;

/// <summary>
/// The game's fonts: every .ttf under resources/fonts, the Chinese face first and the others as fallbacks
/// for characters it lacks. Glyphs are drawn on demand at the exact pixel size asked for, into an atlas whose
/// corner holds a block of white that plain rectangles are drawn from, so that rectangles and texts share
/// one texture and the sprite batch seldom has to switch; the sprite sheets the game draws most are copied in
/// below that corner for the same reason. A size is the em size in pixels, as in the
/// layouts' fontSize; the rasteriser itself sizes fonts by the height from ascender to descender.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string PrimaryFont = "wqy-microhei.ttf";
    private const int AtlasSize = 2048;
    private const int WhiteBlock = 8;

    private readonly FontSystem _fonts;
    private readonly Dictionary<int, Sized> _sizes = new();

    /// <summary>A font file's path and contents, checked.</summary>
    public sealed record Source(string Path, byte[] Bytes);

    /// <summary>
    /// Reads and checks every .ttf of the folder, the primary face first. A missing folder, a folder without
    /// fonts, an unreadable file and a damaged one are all refused the same way, with the file named.
    /// </summary>
    public static IReadOnlyList<Source> ReadFolder(string fontFolder)
    {
        List<string> files;
        try
        {
            files = Directory.Exists(fontFolder)
                ? Directory.GetFiles(fontFolder, "*.ttf").OrderBy(f => Path.GetFileName(f) == PrimaryFont ? 0 : 1)
                    .ThenBy(f => f, StringComparer.Ordinal).ToList()
                : new List<string>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FontFileException($"字体文件夹无法读取: {ErrorText.Describe(ex, fontFolder)}", ex);
        }
        if (files.Count == 0) throw new FontFileException($"字体文件夹 \"{fontFolder}\" 里没有 .ttf 字体");
        var sources = new List<Source>(files.Count);
        foreach (var file in files)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new FontFileException($"字体文件无法读取: {ErrorText.Describe(ex, file)}", ex);
            }
            FontFile.Check(bytes, file);
            sources.Add(new Source(file, bytes));
        }
        return sources;
    }

    /// <param name="fonts">Checked fonts from <see cref="ReadFolder"/>, the primary face first.</param>
    /// <param name="sheets">Sprite sheets to copy into the atlas under the white corner, so that their sprites
    /// are drawn from the same texture as rectangles and glyphs. One whose picture cannot be decoded is logged
    /// and left out (drawn from a texture of its own); so is one too large for the atlas.</param>
    public FontLibrary(GraphicsDevice device, IReadOnlyList<Source> fonts, IReadOnlyList<SpriteSheet>? sheets = null, Logger? log = null)
    {
        if (fonts.Count == 0) throw new ArgumentException("没有字体", nameof(fonts));
        Atlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
        var white = new Microsoft.Xna.Framework.Color[WhiteBlock * WhiteBlock];
        Array.Fill(white, Microsoft.Xna.Framework.Color.White);
        Atlas.SetData(0, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white, 0, white.Length);
        WhiteSource = new Rectangle(WhiteBlock / 2 - 1, WhiteBlock / 2 - 1, 2, 2);
        var used = new Rectangle(0, 0, WhiteBlock, WhiteBlock);
        foreach (var sheet in sheets ?? Array.Empty<SpriteSheet>())
            if (Place(device, sheet, used.Bottom, log) is { } placed) used = Rectangle.Union(used, placed);

        _fonts = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            PremultiplyAlpha = true,
            ExistingTexture = Atlas,
            // Glyphs are packed beside and below what is already there.
            ExistingTextureUsedSpace = used,
        });
        // Measured advances must match drawn ones, and wrapping measures character by character.
        _fonts.UseKernings = false;
        for (int i = 0; i < fonts.Count; i++)
        {
            if (i == 0) _emToRasterSize = AscentToDescentPerEm(fonts[i].Bytes) ?? 1f;
            _fonts.AddFont(fonts[i].Bytes);
        }
    }

    private readonly float _emToRasterSize = 1f;
    private readonly Dictionary<SpriteSheet, Point> _sheets = new();

    /// <summary>
    /// Copies the rows of a sheet's picture that hold sprites into the atlas at the left edge from row
    /// <paramref name="top"/>; the rectangle it took, or null when it would take more than half the atlas's width
    /// or three quarters of its height (glyphs need the rest) or its picture cannot be decoded.
    /// </summary>
    private Rectangle? Place(GraphicsDevice device, SpriteSheet sheet, int top, Logger? log)
    {
        int rows = 0;
        foreach (var s in sheet.Sprites) rows = Math.Max(rows, s.Y + s.Height);
        // The sprites' transparent margins come along, so that filtering at their edges finds nothing of the glyphs.
        rows = Math.Min(sheet.Height, rows + 2);
        if (sheet.Width > AtlasSize / 2 || top + rows > AtlasSize * 3 / 4)
        {
            log?.Warn($"图集 \"{sheet.Path}\" ({sheet.Width}×{rows}) 放不进字形图集，单独绘制");
            return null;
        }
        Microsoft.Xna.Framework.Color[] texels;
        try
        {
            using var stream = new MemoryStream(sheet.Picture);
            using var picture = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
            if (picture.Width != sheet.Width || picture.Height != sheet.Height)
                throw new InvalidOperationException($"图片是 {picture.Width}×{picture.Height}，索引按 {sheet.Width}×{sheet.Height}");
            texels = new Microsoft.Xna.Framework.Color[picture.Width * rows];
            picture.GetData(0, new Rectangle(0, 0, picture.Width, rows), texels, 0, texels.Length);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
        {
            log?.Warn($"图集 \"{sheet.Path}\" 的图片无法读取: {ex.Message}");
            return null;
        }
        var rect = new Rectangle(0, top, sheet.Width, rows);
        Atlas.SetData(0, rect, texels, 0, texels.Length);
        _sheets[sheet] = rect.Location;
        return rect;
    }

    /// <summary>Where a sheet copied into the atlas has its top-left corner, or false for a sheet that was not.</summary>
    public bool TryGetSheetOrigin(SpriteSheet sheet, out Point origin) => _sheets.TryGetValue(sheet, out origin);

    /// <summary>(ascender - descender) / units per em from the font's head and hhea tables, or null if they cannot be read.</summary>
    internal static float? AscentToDescentPerEm(byte[] font)
    {
        static int U16(byte[] b, int at) => (b[at] << 8) | b[at + 1];
        static int S16(byte[] b, int at) => (short)U16(b, at);
        if (font.Length < 12) return null;
        int tables = U16(font, 4);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= font.Length; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font, rec, 4);
            int offset = (int)(((uint)font[rec + 8] << 24) | ((uint)font[rec + 9] << 16) | ((uint)font[rec + 10] << 8) | font[rec + 11]);
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 8 > font.Length) return null;
        int unitsPerEm = U16(font, head + 18);
        int ascent = S16(font, hhea + 4), descent = S16(font, hhea + 6);
        if (unitsPerEm <= 0 || ascent - descent <= 0) return null;
        return (ascent - descent) / (float)unitsPerEm;
    }

    /// <summary>The first glyph atlas; its corner is white.</summary>
    public Texture2D Atlas { get; }

    /// <summary>A source rectangle inside the white corner of <see cref="Atlas"/>.</summary>
    public Rectangle WhiteSource { get; }

    /// <summary>The font at a whole em size in pixels, with a cache of character advances.</summary>
    public Sized Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_sizes.TryGetValue(pixelSize, out var s))
        {
            s = new Sized(_fonts.GetFont(pixelSize * _emToRasterSize), pixelSize);
            _sizes[pixelSize] = s;
        }
        return s;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Atlas.Dispose();
    }

    public sealed class Sized
    {
        private readonly Dictionary<int, float> _advances = new();
        private readonly Func<int, float> _advance;

        internal Sized(DynamicSpriteFont font, int pixelSize)
        {
            Font = font;
            PixelSize = pixelSize;
            _advance = Advance;
        }

        public DynamicSpriteFont Font { get; }
        public int PixelSize { get; }
        public Func<int, float> AdvanceOf => _advance;

        public float Advance(int codepoint)
        {
            if (_advances.TryGetValue(codepoint, out var a)) return a;
            var glyphs = Font.GetGlyphs(char.ConvertFromUtf32(codepoint), Vector2.Zero);
            a = glyphs.Count > 0 ? glyphs[0].XAdvance : 0;
            _advances[codepoint] = a;
            return a;
        }
    }
}
