using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform;

namespace Desktop;

/// <summary>
/// The game's fonts: every .ttf under resources/fonts, the Chinese face first and the others as fallbacks
/// for characters it lacks. Glyphs are drawn on demand at the exact pixel size asked for, into an atlas whose
/// corner holds a block of white that plain rectangles are drawn from, so that rectangles and texts share
/// one texture and the sprite batch seldom has to switch. A size is the em size in pixels, as in the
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
    public FontLibrary(GraphicsDevice device, IReadOnlyList<Source> fonts)
    {
        if (fonts.Count == 0) throw new ArgumentException("没有字体", nameof(fonts));
        Atlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
        var white = new Microsoft.Xna.Framework.Color[WhiteBlock * WhiteBlock];
        Array.Fill(white, Microsoft.Xna.Framework.Color.White);
        Atlas.SetData(0, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white, 0, white.Length);
        WhiteSource = new Rectangle(WhiteBlock / 2 - 1, WhiteBlock / 2 - 1, 2, 2);

        _fonts = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            PremultiplyAlpha = true,
            ExistingTexture = Atlas,
            ExistingTextureUsedSpace = new Rectangle(0, 0, WhiteBlock, WhiteBlock),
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
