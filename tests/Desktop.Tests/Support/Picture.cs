/*
 * Holds screenshots as flat RGB bytes so that tests can examine their colours. A Picture comes
 * from a PNG file through Load, from a raw X screen dump through FromXwd, or from another Picture
 * through Crop, and its pixels do not change afterwards. At and Pixels both read through the
 * indexer, which hands out Rgb values for comparing.
 */
using StbImageSharp;

namespace Desktop.Tests.Support;

public readonly record struct Rgb(int R, int G, int B)
{
    /// <summary>
    /// Skips the first character and reads three hex pairs, so "#FF8000" gives 255, 128, 0.
    /// </summary>
    public static Rgb Hex(string hex) => new(Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    /// <summary>
    /// The largest difference in one channel, not a sum: (10, 20, 30) and (13, 15, 30) are 5 apart.
    /// </summary>
    public int DistanceTo(Rgb o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));

    public int Sum => R + G + B;

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>A screenshot read back from its PNG file.</summary>
public sealed class Picture
{
    /// <summary>
    /// Three bytes a pixel, row after row from the top with no padding.
    /// </summary>
    private readonly byte[] _rgb;

    private Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>A screen in the X window dump format (Xvfb's -fbdir file): 24-bit colour at 32 bits a pixel.</summary>
    public static Picture FromXwd(byte[] file)
    {
        // Header fields are 32-bit big-endian numbers, whatever byte order the pixels use.
        uint Header(int field) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(field * 4));
        int headerSize = (int)Header(0), width = (int)Header(4), height = (int)Header(5), byteOrder = (int)Header(7);
        int bitsPerPixel = (int)Header(11), bytesPerLine = (int)Header(12), colours = (int)Header(19);
        uint red = Header(14), green = Header(15), blue = Header(16);
        if (bitsPerPixel != 32) throw new NotSupportedException($"屏幕文件每像素 {bitsPerPixel} 位");
        // The pixels follow the header and a colour table of 12 bytes an entry.
        int start = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        // Shifts the masked bits down to bit 0: mask 0xFF0000 has 16 trailing zeros, so 0x123456
        // gives 0x12.
        static byte Channel(uint pixel, uint mask) => (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows are stepped by bytesPerLine, since a row in the file may be padded beyond
                // width * 4.
                var span = file.AsSpan(start + y * bytesPerLine + x * 4, 4);
                uint pixel = byteOrder == 0 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(span);
                int i = (y * width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (Channel(pixel, red), Channel(pixel, green), Channel(pixel, blue));
            }
        return new Picture(width, height, rgb);
    }

    /// <summary>The part of the picture inside the rectangle (clamped to the picture).</summary>
    public Picture Crop(int left, int top, int width, int height)
    {
        // The corner is clamped before the size, so the room left is never negative; a corner
        // beyond the right or bottom edge gives an empty picture.
        left = Math.Clamp(left, 0, Width);
        top = Math.Clamp(top, 0, Height);
        width = Math.Min(width, Width - left);
        height = Math.Min(height, Height - top);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            Array.Copy(_rgb, ((top + y) * Width + left) * 3, rgb, y * width * 3, width * 3);
        return new Picture(width, height, rgb);
    }

    /// <summary>
    /// x must lie within 0 to Width - 1: only the array's bounds are checked, so a larger x can
    /// read from the next row.
    /// </summary>
    public Rgb this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return new Rgb(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public Rgb At(double x, double y) => this[(int)Math.Floor(x), (int)Math.Floor(y)];

    /// <summary>Every pixel whose centre lies inside the pixel rectangle.</summary>
    public IEnumerable<(int X, int Y, Rgb Color)> Pixels(PixelRect r)
    {
        // Rounding inwards keeps only whole pixels: edges at 10.2 and 13.8 give columns 11 and 12.
        // The rectangle is not clamped to the picture.
        for (int y = (int)Math.Ceiling(r.Top); y < (int)Math.Floor(r.Bottom); y++)
            for (int x = (int)Math.Ceiling(r.Left); x < (int)Math.Floor(r.Right); x++)
                yield return (x, y, this[x, y]);
    }
}
