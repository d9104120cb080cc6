using System.Buffers.Binary;
using System.Globalization;

namespace Platform;

/// <summary>A sprite sheet could not be read: names the file, the line and what is wrong.</summary>
public sealed class SpriteSheetException : Exception
{
    public SpriteSheetException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One named region of a sprite sheet, in texels of the sheet's picture (x right, y down from its top-left).</summary>
public sealed class Sprite
{
    internal Sprite(SpriteSheet sheet, int index, string name, int x, int y, int width, int height)
    {
        Sheet = sheet;
        Index = index;
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public SpriteSheet Sheet { get; }

    /// <summary>Position in the sheet's index (its row, counting from 0).</summary>
    public int Index { get; }

    public string Name { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => $"Sprite({Sheet.Path}#{Name})";
}

/// <summary>
/// A picture holding many small ones, loaded by path from "{path}.png" with its index "{path}.csv": a header
/// <c>名称,x,y,宽,高</c> and one row per sprite, its name and its rectangle in texels. The picture is kept as
/// the file's bytes (8-bit RGBA PNG, straight alpha); whoever draws decodes it once. The index is checked
/// strictly: a row that is not five fields, a number that is not a whole number, a rectangle outside the
/// picture and a name given twice are refused with the file and the line named.
/// </summary>
public sealed class SpriteSheet
{
    private static readonly string[] Header = { "名称", "x", "y", "宽", "高" };
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName;

    private SpriteSheet(string path, byte[] picture, int width, int height, List<(string Name, int X, int Y, int W, int H)> rows)
    {
        Path = path;
        Picture = picture;
        Width = width;
        Height = height;
        _sprites = new Sprite[rows.Count];
        _byName = new Dictionary<string, Sprite>(rows.Count, StringComparer.Ordinal);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            _sprites[i] = new Sprite(this, i, r.Name, r.X, r.Y, r.W, r.H);
            _byName[r.Name] = _sprites[i];
        }
    }

    /// <summary>The resource path ("图集/战场").</summary>
    public string Path { get; }

    /// <summary>The picture file's bytes.</summary>
    public byte[] Picture { get; }

    /// <summary>Width of the picture in texels.</summary>
    public int Width { get; }

    /// <summary>Height of the picture in texels.</summary>
    public int Height { get; }

    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The sprite of that name; a name the sheet lacks is refused with both named.</summary>
    public Sprite Get(string name) =>
        Find(name) ?? throw new SpriteSheetException($"图集 \"{Path}\" 里没有 \"{name}\"");

    /// <summary>Reads a sheet from its picture and its index.</summary>
    /// <param name="path">The resource path, for messages.</param>
    public static SpriteSheet Parse(string path, byte[] picture, string index)
    {
        string csvName = path + ".csv";
        var (width, height) = PictureSize(picture, path + ".png");
        var rows = new List<(string, int, int, int, int)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lineNo = 0;
        bool header = true;
        foreach (var raw in index.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.Trim().Length == 0) continue;
            var fields = line.Split(',');
            if (fields.Length != 5)
                throw new SpriteSheetException($"图集索引 \"{csvName}\" 第 {lineNo} 行: 应有 5 列（名称,x,y,宽,高），实际 {fields.Length} 列");
            if (header)
            {
                for (int i = 0; i < Header.Length; i++)
                    if (fields[i].Trim() != Header[i])
                        throw new SpriteSheetException($"图集索引 \"{csvName}\" 第 {lineNo} 行: 表头应为 \"{string.Join(',', Header)}\"");
                header = false;
                continue;
            }
            string name = fields[0].Trim();
            if (name.Length == 0) throw new SpriteSheetException($"图集索引 \"{csvName}\" 第 {lineNo} 行: 名称是空的");
            int x = Number(fields[1], "x"), y = Number(fields[2], "y"), w = Number(fields[3], "宽"), h = Number(fields[4], "高");
            if (w == 0 || h == 0) throw new SpriteSheetException($"图集索引 \"{csvName}\" 第 {lineNo} 行: \"{name}\" 的宽和高必须大于 0");
            if ((long)x + w > width || (long)y + h > height)
                throw new SpriteSheetException(
                    $"图集索引 \"{csvName}\" 第 {lineNo} 行: \"{name}\" ({x},{y},{w}×{h}) 超出了图片 {width}×{height}");
            if (!seen.Add(name)) throw new SpriteSheetException($"图集索引 \"{csvName}\" 第 {lineNo} 行: 名称 \"{name}\" 重复");
            rows.Add((name, x, y, w, h));

            int Number(string field, string column)
            {
                if (!int.TryParse(field.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int v))
                    throw new SpriteSheetException($"图集索引 \"{csvName}\" 第 {lineNo} 行: {column} \"{field.Trim()}\" 不是非负整数");
                return v;
            }
        }
        if (header) throw new SpriteSheetException($"图集索引 \"{csvName}\" 是空的");
        return new SpriteSheet(path, picture, width, height, rows);
    }

    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from a PNG's header chunk, without decoding the picture.</summary>
    private static (int Width, int Height) PictureSize(byte[] png, string file)
    {
        // Signature, then the first chunk: length, "IHDR", width, height.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
            throw new SpriteSheetException($"图集图片 \"{file}\" 不是 PNG 图片");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), h = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (w == 0 || h == 0 || w > 16384 || h > 16384)
            throw new SpriteSheetException($"图集图片 \"{file}\" 的尺寸 {w}×{h} 不合理");
        return ((int)w, (int)h);
    }
}
