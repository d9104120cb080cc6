using StbImageSharp;

namespace Desktop.Tests.Support;

/// <summary>
/// The battle's sprite sheet as the tests read it: each sprite's opaque texels, so that a screenshot can be
/// searched for a sprite's own colours and two sprites compared as a player would see them.
/// </summary>
public sealed class BattleSprites
{
    private readonly ImageResult _image;
    private readonly Dictionary<string, (int X, int Y, int W, int H)> _rects = new(StringComparer.Ordinal);

    public BattleSprites()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "resources", "图集");
        _image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "战场.png")), ColorComponents.RedGreenBlueAlpha);
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "战场.csv")).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length == 5) _rects[f[0]] = (int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[4]));
        }
    }

    /// <summary>The sprite's texels that are nearly opaque.</summary>
    public IEnumerable<(int X, int Y, Rgb Color)> Opaque(string name)
    {
        var (x0, y0, w, h) = _rects[name];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = ((y0 + y) * _image.Width + x0 + x) * 4;
                if (_image.Data[i + 3] >= 230) yield return (x, y, new Rgb(_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]));
            }
    }

    /// <summary>The colour most of the sprite is painted in.</summary>
    public Rgb Main(string name) =>
        Opaque(name).GroupBy(t => t.Color).OrderByDescending(g => g.Count()).First().Key;

    /// <summary>The sprite's shape in its art pixels (each 4 by 4 texels): which are painted.</summary>
    public bool[,] Shape(string name)
    {
        var (_, _, w, h) = _rects[name];
        var shape = new bool[w / 4, h / 4];
        foreach (var (x, y, _) in Opaque(name)) shape[x / 4, y / 4] = true;
        return shape;
    }
}

/// <summary>
/// How a colour looks to a viewer without one kind of cone, after Machado, Oliveira and Fernandes (2009) at
/// full severity, worked in linear light; and the CIE L*a*b* distance between colours.
/// </summary>
public static class ColourVision
{
    public static readonly float[,] Deuteranopia =
    {
        { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f },
    };

    public static readonly float[,] Protanopia =
    {
        { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f },
    };

    public static Rgb Seen(Rgb c, float[,] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return new Rgb(Srgb(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b), Srgb(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            Srgb(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    /// <summary>ΔE (1976) between two colours: about 2 is the least a person notices, above 20 reads as another colour.</summary>
    public static double Difference(Rgb a, Rgb b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(Rgb c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b,
            z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static float Linear(int v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static int Srgb(float c)
    {
        c = Math.Clamp(c, 0, 1);
        c = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
        return (int)MathF.Round(c * 255);
    }
}
