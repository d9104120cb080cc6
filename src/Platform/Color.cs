/*
 * Converts colours between float channels, HTML hex text and hue/saturation/value. Text parsing
 * goes through the span overload of TryParseHtml: the string overload forwards to it, so null text
 * arrives as an empty span and is refused, and ParseHtml turns that refusal into an exception.
 * Channels are not clamped when a colour is built; only ToHtml limits them to bytes.
 */
using System.Globalization;

namespace Platform;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Parses an HTML colour: "#" followed by RGB, RRGGBB, RGBA or RRGGBBAA hexadecimal digits.
    /// Returns false (and <paramref name="color"/> = white) for anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color) => TryParseHtml(text.AsSpan(), out color);

    /// <inheritdoc cref="TryParseHtml(string?, out Color)"/>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // Set before the checks, so each early false return leaves white in the result.
        color = White;
        if (text.Length == 0 || text[0] != '#') return false;
        var hex = text[1..];
        // Checking digits first keeps int.Parse from throwing below, and from accepting a space,
        // which HexNumber allows.
        foreach (var c in hex)
            if (!char.IsAsciiHexDigit(c)) return false;
        switch (hex.Length)
        {
            case 3:
            case 4:
                color = new Color(Nibble(hex, 0), Nibble(hex, 1), Nibble(hex, 2), hex.Length == 4 ? Nibble(hex, 3) : 1f);
                return true;
            case 6:
            case 8:
                color = new Color(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), hex.Length == 8 ? Byte(hex, 6) : 1f);
                return true;
            default:
                return false;
        }

        // Times 17 doubles the digit: 8 gives 136, the same as 88.
        static float Nibble(ReadOnlySpan<char> hex, int i) => int.Parse(hex.Slice(i, 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17 / 255f;
        static float Byte(ReadOnlySpan<char> hex, int i) => int.Parse(hex.Slice(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
    }

    /// <summary>Parses an HTML colour or throws <see cref="FormatException"/>.</summary>
    public static Color ParseHtml(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"不是有效的颜色: \"{text}\"");

    /// <summary>Converts hue, saturation and value (each 0..1) to an opaque colour.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue into one turn, negatives included, then scales to six sectors:
        // -0.25 becomes 0.75, then 4.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        // Within a sector p is the lowest channel, q falls from v to p and t rises from p to v.
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (sector % 6) switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public string ToHtml()
    {
        // Clamping keeps each channel at two digits: 1.2 rounds to 306 and is written FF.
        static int Byte(float x) => Math.Clamp((int)MathF.Round(x * 255f), 0, 255);
        return A >= 1f
            ? $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}"
            : $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}";
    }
}
