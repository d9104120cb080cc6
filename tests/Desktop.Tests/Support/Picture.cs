using StbImageSharp;

namespace Desktop.Tests.Support;

public readonly record struct Rgb(int R, int G, int B)
{
    public static Rgb Hex(string hex) => new(Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    public int DistanceTo(Rgb o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));

    public int Sum => R + G + B;

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>A screenshot read back from its PNG file.</summary>
public sealed class Picture
{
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
        for (int y = (int)Math.Ceiling(r.Top); y < (int)Math.Floor(r.Bottom); y++)
            for (int x = (int)Math.Ceiling(r.Left); x < (int)Math.Floor(r.Right); x++)
                yield return (x, y, this[x, y]);
    }
}
