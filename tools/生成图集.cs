// Draws the battle's figures and marks as pixel art and packs them into one texture atlas,
// resources/图集/战场.png (8-bit RGBA, straight alpha), with its index resources/图集/战场.csv (名称,x,y,宽,高 in
// texels). Every sprite is drawn here from rows of characters and a small palette; nothing is read from
// outside, so a run gives the same bytes every time. Run from the repository root with the SDK alone:
//
//     dotnet run tools/生成图集.cs
//
// An optional argument names another output folder (the resources folder by default).
//
// Figures are drawn on a 16×16 grid and stand on its bottom row, centred; everything else on grids of 12×12
// or smaller (the shield ring, which has to go round a figure, excepted). Each art pixel becomes a 4×4 block
// of texels, and every sprite keeps 2 transparent texels to each side, whose colour is that of the edge
// next to them so that linear filtering brings in no dark fringe.

using System.IO.Compression;
using System.Text;

string root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "resources");
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"找不到资源文件夹 {root}；请在仓库根目录运行，或把输出文件夹作为参数给出");
    return 1;
}

const int Scale = 4;
const int Gutter = 2;
const int AtlasWidth = 512;
const int AtlasMaxHeight = 1024;

var figures = new List<(string Name, Art Art)>();
figures.AddRange(Enemies.All());
figures.AddRange(Humans.All());
foreach (var (name, art) in figures) Check.Figure(name, art);

var sprites = new List<(string Name, Art Art)>(figures);
foreach (var (name, art) in figures) sprites.Add((name + "/剪影", art.Silhouette()));
var small = new List<(string Name, Art Art)>();
small.AddRange(Marks.All());
foreach (var (name, art) in small) Check.Small(name, art);
// The small ones tallest first, so the shelves they go on waste little.
sprites.AddRange(small.OrderByDescending(s => s.Art.H).ThenByDescending(s => s.Art.W));

var names = new HashSet<string>();
foreach (var (name, _) in sprites)
    if (!names.Add(name)) throw new InvalidOperationException($"名称重复: {name}");

// Shelf packing: left to right, a new shelf when a row is full. Each cell is the sprite with its gutter.
var places = new List<(string Name, Art Art, int X, int Y)>();
int cx = 0, cy = 0, shelf = 0;
foreach (var (name, art) in sprites)
{
    int w = art.W * Scale + 2 * Gutter, h = art.H * Scale + 2 * Gutter;
    if (cx + w > AtlasWidth)
    {
        cx = 0;
        cy += shelf;
        shelf = 0;
    }
    places.Add((name, art, cx + Gutter, cy + Gutter));
    cx += w;
    shelf = Math.Max(shelf, h);
}
int used = cy + shelf;
if (used > AtlasMaxHeight) throw new InvalidOperationException($"图集放不下: 需要 {used} 行");
// A power of two tall, as textures like to be.
int atlasHeight = 1;
while (atlasHeight < used) atlasHeight *= 2;

var atlas = new byte[AtlasWidth * atlasHeight * 4];
foreach (var (_, art, x, y) in places) Blit(atlas, AtlasWidth, art.Texels(Scale, Gutter), x - Gutter, y - Gutter);

var dir = Path.Combine(root, "图集");
Directory.CreateDirectory(dir);
var png = Png.Encode(AtlasWidth, atlasHeight, atlas);
File.WriteAllBytes(Path.Combine(dir, "战场.png"), png);
var csv = new StringBuilder("名称,x,y,宽,高\n");
foreach (var (name, art, x, y) in places) csv.Append($"{name},{x},{y},{art.W * Scale},{art.H * Scale}\n");
File.WriteAllText(Path.Combine(dir, "战场.csv"), csv.ToString(), new UTF8Encoding(false));
Console.WriteLine($"{places.Count} 个图块，图集 {AtlasWidth}×{atlasHeight}（用到 {used} 行），{png.Length / 1024} KB");

// The game's icon, drawn on a 16×16 grid like the marks: the window's (a 256-texel PNG) and the Windows
// program's (an ICO holding it at 16, 32, 48 and 256 texels, each entry a PNG), each art pixel a block.
var iconArt = Icon.Art();
var iconDir = Path.Combine(root, "图标");
Directory.CreateDirectory(iconDir);
byte[] IconPng(int size)
{
    var (w, h, rgba) = iconArt.Texels(size / iconArt.W, 0);
    return Png.Encode(w, h, rgba);
}
File.WriteAllBytes(Path.Combine(iconDir, "人族防线.png"), IconPng(256));
File.WriteAllBytes(Path.Combine(iconDir, "人族防线.ico"), Icon.Ico(new[] { 16, 32, 48, 256 }.Select(n => (n, IconPng(n))).ToArray()));
Console.WriteLine("图标 图标/人族防线.png, 图标/人族防线.ico");
return 0;

static void Blit(byte[] atlas, int atlasWidth, (int W, int H, byte[] Rgba) cell, int x, int y)
{
    for (int row = 0; row < cell.H; row++)
        Array.Copy(cell.Rgba, row * cell.W * 4, atlas, ((y + row) * atlasWidth + x) * 4, cell.W * 4);
}

// ------------------------------------------------------------------ pixels

readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255, 255);

    public static Rgba Hex(string hex)
    {
        uint v = Convert.ToUInt32(hex, 16);
        return hex.Length == 8
            ? new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
    }

    public bool Opaque => A > 0;

    public Rgba Mix(Rgba o, double t) =>
        new((byte)Math.Round(R + (o.R - R) * t), (byte)Math.Round(G + (o.G - G) * t), (byte)Math.Round(B + (o.B - B) * t), A);
}

/// <summary>A sprite in art pixels.</summary>
sealed class Art
{
    // The ink of every outline: a dark plum, so that outlines read as dark on grass and on stone alike.
    static readonly Rgba Ink = Rgba.Hex("1A1222");

    public readonly int W, H;
    readonly Rgba[] _p;

    public Art(int w, int h)
    {
        W = w;
        H = h;
        _p = new Rgba[w * h];
    }

    public Rgba this[int x, int y]
    {
        get => x >= 0 && y >= 0 && x < W && y < H ? _p[y * W + x] : Rgba.Clear;
        set
        {
            if (x < 0 || y < 0 || x >= W || y >= H) throw new InvalidOperationException($"({x}, {y}) 在 {W}×{H} 之外");
            _p[y * W + x] = value;
        }
    }

    /// <summary>
    /// Rows of characters over a palette "A=RRGGBB b=RRGGBB …"; '.' is transparent. The palette of every
    /// sprite starts from <see cref="Palette.Common"/>, which it may override.
    /// </summary>
    public static Art Rows(string palette, params string[] rows)
    {
        var colours = Palette.Parse(Palette.Common + " " + palette);
        var art = new Art(rows[0].Length, rows.Length);
        for (int y = 0; y < rows.Length; y++)
        {
            if (rows[y].Length != art.W) throw new InvalidOperationException($"第 {y} 行宽 {rows[y].Length}，应为 {art.W}: \"{rows[y]}\"");
            for (int x = 0; x < art.W; x++)
            {
                char c = rows[y][x];
                if (c == '.') continue;
                if (!colours.TryGetValue(c, out var colour)) throw new InvalidOperationException($"调色板里没有 '{c}'（第 {y} 行）");
                art[x, y] = colour;
            }
        }
        return art;
    }

    /// <summary>This art with a dark 1-pixel outline on every transparent pixel beside it (side by side, not corner to corner).</summary>
    public Art Outlined()
    {
        for (int i = 0; i < W; i++)
            for (int j = 0; j < H; j++)
                if ((i == 0 || j == 0 || i == W - 1 || j == H - 1) && this[i, j].Opaque)
                    throw new InvalidOperationException($"({i}, {j}) 在边上，轮廓会被切掉");
        var o = Copy();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (this[x, y].Opaque) continue;
                int n = 0, r = 0, g = 0, b = 0;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var c = this[x + dx, y + dy];
                    if (!c.Opaque) continue;
                    n++;
                    r += c.R;
                    g += c.G;
                    b += c.B;
                }
                // The outline leans a little toward the colour it borders, which keeps it from looking pasted on.
                if (n > 0) o[x, y] = new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n), 255).Mix(Ink, 0.78);
            }
        return o;
    }

    /// <summary>The same shape in pure white, for the flash of a hit.</summary>
    public Art Silhouette()
    {
        var s = new Art(W, H);
        for (int i = 0; i < _p.Length; i++) s._p[i] = _p[i].Opaque ? Rgba.White with { A = _p[i].A } : Rgba.Clear;
        return s;
    }

    public Art Copy()
    {
        var c = new Art(W, H);
        Array.Copy(_p, c._p, _p.Length);
        return c;
    }

    /// <summary>Another art drawn over this one at (x, y); its transparent pixels leave this one's showing.</summary>
    public Art Over(Art top, int x = 0, int y = 0)
    {
        var c = Copy();
        for (int j = 0; j < top.H; j++)
            for (int i = 0; i < top.W; i++)
                if (top[i, j].Opaque) c[x + i, y + j] = top[i, j];
        return c;
    }

    /// <summary>A symmetric art from its left half: each row given for the left columns and mirrored to the right.</summary>
    public static Art Mirror(string palette, params string[] left)
    {
        var rows = left.Select(r => r + new string(r.Reverse().ToArray())).ToArray();
        return Rows(palette, rows);
    }

    /// <summary>Rows painted over this art: '.' keeps what is there, '_' clears it, anything else is a colour.</summary>
    public Art Paint(string palette, params string[] rows)
    {
        var colours = Palette.Parse(Palette.Common + " " + palette);
        var c = Copy();
        if (rows.Length != H) throw new InvalidOperationException($"涂层有 {rows.Length} 行，应为 {H}");
        for (int y = 0; y < H; y++)
        {
            if (rows[y].Length != W) throw new InvalidOperationException($"涂层第 {y} 行宽 {rows[y].Length}，应为 {W}: \"{rows[y]}\"");
            for (int x = 0; x < W; x++)
            {
                char ch = rows[y][x];
                if (ch == '.') continue;
                if (ch == '_') c[x, y] = Rgba.Clear;
                else if (colours.TryGetValue(ch, out var colour)) c[x, y] = colour;
                else throw new InvalidOperationException($"调色板里没有 '{ch}'（涂层第 {y} 行）");
            }
        }
        return c;
    }

    public (int X0, int Y0, int X1, int Y1) Bounds()
    {
        int x0 = W, y0 = H, x1 = -1, y1 = -1;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (this[x, y].Opaque)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// The texels: each art pixel a block of scale×scale, inside a transparent gutter. Transparent texels that
    /// touch the sprite take the colour of what they touch (alpha stays 0), twice over, so filtering across
    /// an edge blends toward the sprite's own colour rather than toward black.
    /// </summary>
    public (int W, int H, byte[] Rgba) Texels(int scale, int gutter)
    {
        int tw = W * scale + 2 * gutter, th = H * scale + 2 * gutter;
        var t = new Rgba[tw * th];
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                int ax = x - gutter, ay = y - gutter;
                t[y * tw + x] = ax < 0 || ay < 0 ? Rgba.Clear : this[ax / scale, ay / scale];
            }
        var known = t.Select(c => c.Opaque).ToArray();
        for (int pass = 0; pass < gutter; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < th; y++)
                for (int x = 0; x < tw; x++)
                {
                    if (known[y * tw + x]) continue;
                    int n = 0, r = 0, g = 0, b = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= tw || ny >= th || !known[ny * tw + nx]) continue;
                            var c = t[ny * tw + nx];
                            n++;
                            r += c.R;
                            g += c.G;
                            b += c.B;
                        }
                    if (n == 0) continue;
                    t[y * tw + x] = new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n), 0);
                    next[y * tw + x] = true;
                }
            known = next;
        }
        var bytes = new byte[tw * th * 4];
        for (int i = 0; i < t.Length; i++)
        {
            bytes[i * 4] = t[i].R;
            bytes[i * 4 + 1] = t[i].G;
            bytes[i * 4 + 2] = t[i].B;
            bytes[i * 4 + 3] = t[i].A;
        }
        return (tw, th, bytes);
    }
}

static class Palette
{
    // Colours every sprite may use without naming them: ink for inner lines, whites, skin, steel, wood, gold.
    public const string Common =
        "k=1A1222 K=3E3848 w=F4EEDD W=FFFFFF " +
        "s=EDC08E S=C48A5E " +
        "m=D5DBE8 M=8A909C n=5C6270 " +
        "o=9A6A3A O=5A3E22 " +
        "y=FFE27A Y=D99A1E";

    public static Dictionary<char, Rgba> Parse(string palette)
    {
        var d = new Dictionary<char, Rgba>();
        foreach (var entry in palette.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (entry.Length < 3 || entry[1] != '=') throw new InvalidOperationException($"调色板项写错了: {entry}");
            d[entry[0]] = Rgba.Hex(entry[2..]);
        }
        return d;
    }
}

static class Check
{
    /// <summary>A figure: 16×16, standing on the bottom row, about centred, its outline whole inside the grid.</summary>
    public static void Figure(string name, Art art)
    {
        if (art.W != 16 || art.H != 16) throw new InvalidOperationException($"{name}: 人物应为 16×16，是 {art.W}×{art.H}");
        var (x0, _, x1, y1) = art.Bounds();
        if (y1 != 15) throw new InvalidOperationException($"{name}: 没有站在格子底边上（最低一行 {y1}）");
        double centre = (x0 + x1) / 2.0;
        if (Math.Abs(centre - 7.5) > 1) throw new InvalidOperationException($"{name}: 没有居中（左 {x0}，右 {x1}）");
    }

    public static void Small(string name, Art art)
    {
        bool ring = name.StartsWith("效果/护盾", StringComparison.Ordinal);
        int limit = ring ? 20 : 12;
        if (art.W > limit || art.H > limit) throw new InvalidOperationException($"{name}: {art.W}×{art.H} 超过 {limit}×{limit}");
        if (art.Bounds().X1 < 0) throw new InvalidOperationException($"{name}: 是空的");
    }
}

// ------------------------------------------------------------------ PNG

static class Png
{
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An 8-bit RGBA PNG: each row filtered with whichever of the five filters leaves the smallest sum, then zlib.</summary>
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        int stride = w * 4;
        var raw = new byte[h * (stride + 1)];
        var trial = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            long best = long.MaxValue;
            int bestFilter = 0;
            for (int f = 0; f <= 4; f++)
            {
                long cost = 0;
                for (int i = 0; i < stride; i++)
                {
                    trial[i] = Filter(f, rgba, y, i, stride);
                    cost += (sbyte)trial[i] is var s && s < 0 ? -s : s;
                }
                if (cost < best)
                {
                    best = cost;
                    bestFilter = f;
                }
            }
            int at = y * (stride + 1);
            raw[at] = (byte)bestFilter;
            for (int i = 0; i < stride; i++) raw[at + 1 + i] = Filter(bestFilter, rgba, y, i, stride);
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8;   // bits per channel
        ihdr[9] = 6;   // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte Filter(int filter, byte[] p, int y, int i, int stride)
    {
        int row = y * stride;
        int x = p[row + i];
        int a = i >= 4 ? p[row + i - 4] : 0;
        int b = y > 0 ? p[row - stride + i] : 0;
        int c = y > 0 && i >= 4 ? p[row - stride + i - 4] : 0;
        return filter switch
        {
            0 => (byte)x,
            1 => (byte)(x - a),
            2 => (byte)(x - b),
            3 => (byte)(x - (a + b) / 2),
            _ => (byte)(x - Paeth(a, b, c)),
        };
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var v in data) crc = CrcTable[(crc ^ v) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    // The CRC-32 of PNG chunks (the reflected polynomial 0xEDB88320), a byte at a time from a table.
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}

// ------------------------------------------------------------------ enemies
// Seen from the front, walking down the field toward the player. Each race has its own outline as well as
// its own colours, so that it reads without its colour.

static class Enemies
{
    public static IEnumerable<(string, Art)> All()
    {
        yield return ("哥布林", 哥布林());
        yield return ("恶魔", 恶魔());
        yield return ("史莱姆", 史莱姆());
        yield return ("蝙蝠", 蝙蝠());
        yield return ("亡灵", 亡灵());
        yield return ("骷髅", 骷髅());
        yield return ("食尸鬼", 食尸鬼());
        yield return ("魔剑士", 魔剑士());
        yield return ("野猪", 野猪());
        yield return ("狼", 狼());
        yield return ("熊", 熊());
        yield return ("野山羊", 野山羊());
        yield return ("驼鹿", 驼鹿());
        yield return ("火鸡", 火鸡());
        yield return ("野牛", 野牛());
        yield return ("羊驼", 羊驼());
        yield return ("大象", 大象());
        foreach (var d in Dragons.All()) yield return d;
    }

    // Short and big-headed, ears out to the sides, a crooked dagger.
    static Art 哥布林() => Art.Mirror("G=7FB23A g=4E7A22 L=A8D060 e=FFD84A B=7A5230 b=54381E",
        "........",
        "........",
        "........",
        "........",
        "......LG",
        ".L...LGG",
        ".LGGLGGG",
        "..gGGGGG",
        "....GekG",
        "....gGGG",
        ".....GwK",
        "....gGGG",
        "...GgBBB",
        "...g.BBb",
        ".....gG.",
        "........").Paint("G=7FB23A g=4E7A22 B=7A5230 b=54381E",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        ".............m..",
        ".............m..",
        "............gO..",
        "............g...",
        "................",
        "................").Outlined();

    // Horns, bat wings spread behind, a forked tail.
    static Art 恶魔() => Art.Mirror("R=C8343C r=7E1C28 L=E86A5A V=6A1E34 v=3E0E1E h=E8D9B8",
        "........",
        "....h...",
        ".v..h...",
        ".vv..hLR",
        ".vVv.RRR",
        ".vVVvRyR",
        ".vVVvRRk",
        ".vVVLRRR",
        "..vVRRrR",
        "..v.RrRR",
        "....RrRR",
        "....R.rR",
        ".....kkk",
        ".....RR.",
        ".....kk.",
        "........").Paint("r=7E1C28",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "..............r.",
        ".............r..",
        "............r...",
        "................",
        "................").Outlined();

    // A low dome that wobbles along: two eyes, a grin and a shine.
    static Art 史莱姆() => Art.Rows("A=4FC3A1 a=2E8A72 L=A7E8C6",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "......LLAA......",
        "....LLAAAAAa....",
        "...LWWAAAAAAa...",
        "..LWAAAAAAAAAa..",
        "..LAAkAAAAkAAa..",
        ".LAAAkAAAAkAAAa.",
        ".AAAAAAkkAAAAAa.",
        ".AAAAAAAAAAAAaa.",
        "..aaaaaaaaaaaa..",
        "................").Outlined();

    // Wide scalloped wings, big ears, red eyes and two fangs.
    static Art 蝙蝠() => Art.Mirror("P=6A5288 p=3E2E58 L=9478B8 r=E8413A",
        "........",
        "........",
        "........",
        "........",
        "........",
        ".p...p..",
        ".pp..PP.",
        ".pLp.PPP",
        ".pLLpPrP",
        ".pLLLpPP",
        ".pLPLLPw",
        ".pPpPLPP",
        ".p.pPpPP",
        "....p.PP",
        "......p.",
        "........").Outlined();

    // A floating hood with nothing inside but two cold eyes; arms out, a ragged hem.
    static Art 亡灵() => Art.Mirror("U=A8C8D0 u=6E8C9C L=D8ECF0 c=7FF0E0",
        "........",
        "........",
        "........",
        ".......L",
        "......LU",
        ".....LUk",
        ".....Ukk",
        ".....Uck",
        ".....Ukk",
        "..uU.UUk",
        ".uUUUUUU",
        ".u.uUUUU",
        "....UUUU",
        "...uUuUU",
        "...u.u.u",
        "........").Outlined();

    // All bones: a skull, ribs, thin limbs, a rusty sword.
    static Art 骷髅() => Art.Mirror("B=E8E2D0 b=B0A890",
        "........",
        "........",
        "......BB",
        ".....BBB",
        "....BBBB",
        "....BkkB",
        "....BkkB",
        ".....BBk",
        "......bb",
        "....BBBb",
        "...B.BkB",
        "...B.BkB",
        "...b..BB",
        "......B.",
        ".....BB.",
        "........").Paint("r=A8703A R=C8CED8",
        "................",
        "................",
        "................",
        "................",
        ".............m..",
        ".............R..",
        ".............R..",
        ".............r..",
        ".............R..",
        ".............r..",
        ".............R..",
        "............OOO.",
        ".............O..",
        "................",
        "................",
        "................").Outlined();

    // Hunched under its own back, long arms dragging clawed hands on the ground.
    static Art 食尸鬼() => Art.Rows("F=7E8E60 f=55633F L=A8B888 H=A8B48A r=E84A3A d=5A4A3A",
        "................",
        "................",
        "................",
        ".....fFFFFf.....",
        "...fFFLLFFFFf...",
        "..fFFFfHHfFFFf..",
        "..FFf.HHHH.fFF..",
        "..Ff.HrHHrH.fF..",
        "..Ff.HkwwkH.fF..",
        "..Ff..HkkH..fF..",
        "..Ff..dFFd..fF..",
        "..Ff.dddddd.fF..",
        "..Ff.fF..Ff.fF..",
        "..F..F....F..F..",
        ".www.kk..kk.www.",
        "................").Outlined();

    // Black plate with a purple glow at the visor, a cape, and a great sword held up at the side.
    static Art 魔剑士() => Art.Mirror("A=4A4458 a=2E2A3A L=6E6A88 P=8A3FC8 p=5A2888 g=E0A0FF C=6E1A2E",
        "........",
        "........",
        ".......p",
        "......LA",
        ".....LAA",
        ".....Agg",
        ".....aAA",
        "...LLAAP",
        "..LAAaAA",
        "..Ca.AAA",
        "..CaAaPP",
        "..CC.AaA",
        ".CCC.AA.",
        ".CC..AA.",
        ".....aa.",
        "........").Paint("V=D8C0FF v=9A7AD0 a=2E2A3A P=8A3FC8",
        "................",
        ".............V..",
        "............VV..",
        "............Vv..",
        "............Vv..",
        "............Vv..",
        "............Vv..",
        "............Vv..",
        "...........PPPP.",
        "............a...",
        "............a...",
        "................",
        "................",
        "................",
        "................",
        "................").Outlined();

    // Low and broad: bristles along the back, a pink snout, two white tusks.
    static Art 野猪() => Art.Mirror("B=7A4E2E b=4E301A L=A07050 n=D8909A N=A86070",
        "........",
        "........",
        "........",
        "........",
        "........",
        "...b....",
        "...bb.bb",
        "..bBBLBB",
        "..BBLBBB",
        ".bBBBkBB",
        ".bBBBBnn",
        ".bBBwnNn",
        "..bBwnnn",
        "..bb.bBb",
        "..kk..kk",
        "........").Outlined();

    // Tall pointed ears, a long muzzle, a white chest.
    static Art 狼() => Art.Mirror("G=8A8E98 g=5C606A L=B8BCC4",
        "........",
        "........",
        "........",
        "....g...",
        "...gG...",
        "...GsG..",
        "...GGGGG",
        "..gGGyGG",
        "..gGGGLL",
        "...gGGLk",
        "....gGLL",
        "...gGGWW",
        "...gGGWW",
        "...g.GG.",
        "...k.kk.",
        "........").Outlined();

    // Reared up: round ears, a pale muzzle, a big belly, white claws.
    static Art 熊() => Art.Mirror("B=8A5A34 b=5A3A20 L=B07A4A T=D0A878",
        "........",
        "........",
        "........",
        "...bb...",
        "..bBLbBB",
        "...BBBBB",
        "...BBkBB",
        "...BBTTT",
        "..bBBTTk",
        ".bBBBBTT",
        ".BBbBTTT",
        ".wBbBTTT",
        "..bBBBTT",
        "...BBBbB",
        "...kkk..",
        "........").Outlined();

    // Great horns sweeping up and out, a beard, four thin legs.
    static Art 野山羊() => Art.Mirror("C=C8B48A c=8A7450 L=E8DCC0 H=7A6E60 h=4A4238",
        "........",
        "..H.....",
        "..Hh....",
        "...Hh...",
        "...hHh..",
        "....hHCC",
        "..cC.CCC",
        "....CCyC",
        ".....CLL",
        "......Lk",
        ".....cww",
        "...cCCww",
        "...cCLLC",
        "....c.C.",
        "....k.k.",
        "........").Outlined();

    // Antlers wide as a door, a long drooping muzzle, long legs.
    static Art 驼鹿() => Art.Mirror("D=6A4A30 d=402A18 L=8A6A48 A=D8C090 a=A89060 N=5A3A20",
        "........",
        ".a.a.a..",
        ".AAAA...",
        "..aAA...",
        "....aAdD",
        "..dd.DDD",
        ".....DyD",
        "......DD",
        "......DL",
        ".....DLL",
        ".....DNk",
        "..dDDdNN",
        "..dDDD.d",
        "...d.d..",
        "...k.k..",
        "........").Outlined();

    // A fan of banded tail feathers behind a round bronze body; a red wattle.
    static Art 火鸡() => Art.Rows("T=8A5A30 t=5A3A1E F=D8B070 B=6A4028 b=4A2A18 H=8AA0C8 h=5A7098 r=D83A3A",
        "................",
        "....w.w..w.w....",
        "..w.wFwFFwFw.w..",
        "..wFFFFHHFFFFw..",
        ".wFFTTTHkTTTFFw.",
        ".wFTTtTHHtTtTFw.",
        ".wFTtTTyrTTtTFw.",
        ".wFTtbBBrBbtTFw.",
        ".wFTbBBBrBBbTFw.",
        "..wTbBBBBBBbTw..",
        "...tbBBBBBBbt...",
        ".....bBBBBb.....",
        "......bbbb......",
        "......Y..Y......",
        ".....YY..YY.....",
        "................").Outlined();

    // A dark shaggy hump over a low head, short black horns.
    static Art 野牛() => Art.Rows("D=5A3A20 d=3A2414 L=B07A40 l=7A5028 h=8A8478 g=E8E2D8",
        "................",
        "................",
        "................",
        "......lLLl......",
        "....lLLLLLLl....",
        "...lLLLLLLLLl...",
        "..lLLLLLLLLLLl..",
        ".g.lLLLLLLLLl.g.",
        ".h.lLDDDDDDLl.h.",
        ".hhlDDkDDkDDlhh.",
        "...lDDDDDDDDl...",
        "...dDDDKKDDDd...",
        "...d.lllllld....",
        "...dd.llll.dd...",
        "...kk......kk...",
        "................").Outlined();

    // A long neck, banana ears, a cloud of cream wool.
    static Art 羊驼() => Art.Mirror("C=F0E6D0 c=C8B898 F=E0D0B0",
        "........",
        "........",
        "......c.",
        "......Cc",
        "......CC",
        "......kC",
        "......CF",
        "......CC",
        "......CC",
        "....cCCC",
        "...cCCCC",
        "...cCCCC",
        "...cCcCC",
        "....c.c.",
        "....k.k.",
        "........").Outlined();

    // Ears like sails, a trunk down the middle, white tusks.
    static Art 大象() => Art.Mirror("E=8A8E9A e=5E626E L=B0B4C0 p=B89098",
        "........",
        "........",
        "........",
        "..eEE.LE",
        ".eEpEeEE",
        ".eEppeEE",
        ".eEppekE",
        ".eEpEeEL",
        "..eEEeEL",
        "...ee.wL",
        "...E..wE",
        "..eEEE.E",
        "..EEEE.E",
        "..EEe..E",
        "..kkk...",
        "........").Paint("E=8A8E9A e=5E626E",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "........E.......",
        "........eE......",
        "................").Outlined();
}

// The five dragons share one body, wings and tail; each has its own colours and its own mark: a crest of ice
// spikes, a mane of fire, a halo, great dark horns, wind curling on its wings.
static class Dragons
{
    public static IEnumerable<(string, Art)> All()
    {
        yield return ("冰龙", Body("X=8AD0F0 x=4A90C0 b=D8F4FF V=B8E4F8 v=5A9CC8 e=1E5AA0 h=4A90C0").Paint("c=F4FEFF C=9EE6FF",
            "................",
            "....c..cc..c....",
            ".....cCCCCc.....",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................").Outlined());
        yield return ("火龙", Body("X=D8482A x=8A2418 b=F0A050 V=B83A22 v=6A1A10 e=FFE27A h=F3E3C3").Paint("f=FF7A1A F=FFD84A",
            "................",
            "......f..f......",
            "......fFFf......",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            ".............f..",
            "............fFf.",
            "............fF..",
            "................").Outlined());
        yield return ("光龙", Body("X=F0D070 x=C09838 b=FFF4C8 V=FFF0B0 v=D8B048 e=6E4C9E h=FFFFFF").Paint("r=FFE27A R=FFFBE0",
            "................",
            "...._rRRrrr_....",
            "....r______r....",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................").Outlined());
        yield return ("暗龙", Body("X=4A3A5E x=2A2038 b=6E5A88 V=3A2E4A v=1E1628 e=FF4A6A h=9A8FB0").Paint("H=B0A6C8 h=6E6488",
            "................",
            "...H........H...",
            "...hH......Hh...",
            "....hHH..HHh....",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................").Outlined());
        yield return ("风龙", Body("X=5EC08A x=2E8A5A b=B8F0C8 V=4E9C80 v=2F6B5A e=1C1824 h=F4EEDD").Paint("w=F4FFF8",
            "................",
            "................",
            "................",
            ".www........www.",
            ".w............w.",
            ".w.w........w.w.",
            ".ww..........ww.",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................",
            "................").Outlined());
    }

    // Wings up and out from the shoulders, a horned head clear of them, a pale striped belly, the tail out to the right.
    static Art Body(string palette) => Art.Mirror(palette,
        "........",
        ".v..h...",
        ".vv..hXX",
        ".vVv.XXX",
        ".vVv.XeX",
        ".vVV..XX",
        ".vVVv.bb",
        ".vVVv.xb",
        ".vVVVxXX",
        "..vVXXXb",
        "...xXXbb",
        "...kXXxx",
        "....XXbb",
        "....XX..",
        "....kk..",
        "........").Paint(palette,
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "............x...",
        "............Xx..",
        ".............X..",
        "................",
        "................");
}

// ------------------------------------------------------------------ humans
// The player's units, seen from behind as they face the enemy up the field. What each holds or wears tells
// its profession: the sword, the cart, the bow, the repeating crossbow, the longbow, the staffs and their
// heads, the robe, the shield, the axe.

static class Humans
{
    public static IEnumerable<(string, Art)> All()
    {
        yield return ("人族/剑士", 剑士());
        yield return ("人族/物资车", 物资车());
        yield return ("人族/弓箭手", 弓箭手());
        yield return ("人族/速射手", 速射手());
        yield return ("人族/力射手", 力射手());
        yield return ("人族/黑魔法师", 黑魔法师());
        yield return ("人族/牧师", 牧师());
        yield return ("人族/盾手", 盾手());
        yield return ("人族/战士", 战士());
        yield return ("人族/火魔法师", 火魔法师());
        yield return ("人族/冰魔法师", 冰魔法师());
        yield return ("人族/风魔法师", 风魔法师());
    }

    // A steel cap, a blue tunic, a sword held up at the right.
    static Art 剑士() => Art.Rows("T=3E6EB8 t=2A4A80 L=6A98D8 P=6B5A4A",
        "................",
        "............W...",
        "............mM..",
        "......mmmm..mM..",
        ".....mmmmMM.mM..",
        ".....mMMMMM.mM..",
        "......SssS.YYYY.",
        "....LTTTTTTTOO..",
        "...tLTTTTTTTss..",
        "...tTTTTTTTT....",
        "...s.tTTTTt.....",
        ".....OOOOOO.....",
        ".....PP..PP.....",
        ".....PP..PP.....",
        ".....kk..kk.....",
        "................").Outlined();

    // A cart of sacks and a crate under our little blue flag, on two spoked wheels.
    static Art 物资车() => Art.Rows("b=5F95B8 B=3E6EB8 c=E8D9B8 C=C8B898 r=B0523A",
        "................",
        "..bbb...........",
        "..bbbb..........",
        "..Ob...cc.......",
        "..O...cccC.ooo..",
        "..O..ccccCoOoOo.",
        "..O..cCcCCoOoOo.",
        ".oooooooooooooo.",
        ".OoOoOoOoOoOoOo.",
        ".oooooooooooooo.",
        ".OOOOOOOOOOOOOO.",
        "..OO........OO..",
        ".OnMO......OnMO.",
        ".OMnO......OMnO.",
        "..OO........OO..",
        "................").Outlined();

    // A green hood, a quiver of arrows on the back, a short bow in the left hand.
    static Art 弓箭手() => Art.Rows("H=5E8F47 h=2D5E2A G=7DBB5A g=4E7A3A P=6B5A4A r=C03050",
        "................",
        "................",
        "................",
        "...o....h...wr..",
        "..ow...HHH..OO..",
        "..ow..HHHHh.O...",
        ".o.w.GHHHHhO....",
        ".o.w.GGGGGOg....",
        ".o.sgGGGGOGg....",
        ".o.w.gGGOGGg....",
        ".o.w..gOGGs.....",
        "..ow..OOOO......",
        "..ow..PP.PP.....",
        "...o..PP.PP.....",
        "......kk.kk.....",
        "................").Outlined();

    // A leather cap and a repeating crossbow held level: its arms out past both shoulders, its box of bolts above.
    static Art 速射手() => Art.Rows("T=4E9C80 t=2F6B5A L=7AC4A8 P=6B5A4A c=8A6A3A C=5A3E22 I=A8AEBC",
        "................",
        "...........CyC..",
        "..........IIoII.",
        "......cc..I.o.I.",
        ".....cccc..wow..",
        ".....cccc...o...",
        "......SS....o...",
        "...LTTTTTT..o...",
        "..tLTTTTTTTso...",
        "..tTTTTTTTt.....",
        "..s.tTTTTt......",
        "....OOOOOO......",
        "....PP..PP......",
        "....PP..PP......",
        "....kk..kk......",
        "................").Outlined();

    // A broad archer in a steel helm with a longbow taller than himself.
    static Art 力射手() => Art.Rows("R=9E3A34 r=6E1A2E L=C05A4A P=5A3E22 d=7A4A2A D=4A2A18",
        "................",
        "..yD............",
        "..Dd.m..........",
        ".Dd..m.mmmm.....",
        ".Dd..m.mmmmM....",
        ".D...mmmMMMM....",
        ".D...m.SssS.....",
        ".D...sLRRRRRRR..",
        ".D...LRRRRRRRRr.",
        ".D...mRRRRRRRRr.",
        ".D...m.rRRRRr.s.",
        ".Dd..m.OOOOOO...",
        ".Dd..m.PPP.PPP..",
        "..Dd.m.PP...PP..",
        "..yD...kk...kk..",
        "................").Outlined();

    // A deep pointed hood, a long robe, a black staff holding a violet orb in its claws.
    static Art 黑魔法师() => Art.Rows("D=3E3848 d=1C1824 L=5C5470 P=6A3FA8 p=C89AF0",
        "................",
        "...........k.k..",
        "...........kpk..",
        "........D..PpP..",
        ".......DD..kPk..",
        "......DDDd..k...",
        ".....LDDDDd.O...",
        "....LDDDDDDdO...",
        "...LDDDDDDDdS...",
        "...DDDPDDDDd.O..",
        "...sDDPDDDDd.O..",
        "....DDPDDDDd.O..",
        "....DDPDDDDd.O..",
        "....DDPDDDDDdO..",
        "....dddddddd.O..",
        "................").Outlined();

    // A white robe with a gold stripe and a gold staff topped by a cross.
    static Art 牧师() => Art.Rows("H=8A6A3A h=5A3E22 C=E8E2D0",
        "................",
        "............y...",
        "...........yyy..",
        "......HHHH..y...",
        ".....HhHHHh.Y...",
        ".....HHHHHh.Y...",
        "......SssS..Y...",
        "....WWwwwwWsY...",
        "...WwwwywwwwY...",
        "...wwwwywwwC.Y..",
        "...swwwywwwC.Y..",
        "....wwwywwwC.Y..",
        "....wwwywwwC.Y..",
        "....wwwywwwwCY..",
        "....CCCCCCCC.Y..",
        "................").Outlined();

    // Plate and a great tower shield on the left arm, its face turned toward the enemy.
    static Art 盾手() => Art.Rows("B=3E6EB8 b=2A4A80 L=6A98D8 P=6B5A4A",
        "................",
        "................",
        "................",
        "......mmmm......",
        "..mmm.mMMMM.....",
        ".mMMMmmMMMM.....",
        ".mBBBM.SSS......",
        ".mBYBMmmmmmmm...",
        ".mYYYMmmMMMMMM..",
        ".mBYBMmMMMMMMM..",
        ".mBYBMMMMMMMs...",
        ".mBBBM.OOOOO....",
        ".MMBMM.PP.PP....",
        "..MMM..PP.PP....",
        "......kk..kk....",
        "................").Outlined();

    // Bare arms, a red tunic, a double-bladed axe over the right shoulder.
    static Art 战士() => Art.Rows("R=B0523A r=7A2A22 L=D07A5A H=8A5A34 h=5A3A20 b=C03050 P=5A4A3A",
        "................",
        "...........Om...",
        "..........MOmm..",
        "...........OmmM.",
        "......HHHH.OmM..",
        ".....HHHHHhOm...",
        ".....bbbbbbO....",
        "......hSSh.O....",
        "....sRRRRRsO....",
        "...ssRRRRRRss...",
        "...s.RRRRRR.....",
        "...s.rOOOOr.....",
        ".....PP..PP.....",
        ".....PP..PP.....",
        ".....kk..kk.....",
        "................").Outlined();

    static readonly string[] MageBody =
    {
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "......SssS......",
        "....LRRRRRRr....",
        "...LRRRRRRRRr...",
        "...RRRRRRRRRr...",
        "...sRRRRRRRrs...",
        "....RRRRRRRr....",
        "....RRRRRRRr....",
        "....RRRRRRRRr...",
        "....rrrrrrrr....",
        "................",
    };

    // The three mages: the same robe in their element's colours, their own hats, and staffs whose heads tell them
    // apart: a flame, a crystal, a curl of wind.
    static Art 火魔法师() => Art.Rows("R=C03A2A r=7A2018 L=E0684A H=8A2418 h=5A1410 f=FF8A2A F=FFD84A", MageBody).Paint("H=A82A1C h=6A1810 f=FF8A2A F=FFD84A",
        "................",
        "............f...",
        "........H..fF...",
        ".......HH..fFf..",
        "......HHh..FFf..",
        "...HHHHHHhh.O...",
        "............O...",
        "............O...",
        "............O...",
        "............O...",
        "............O...",
        "............O...",
        "............O...",
        "............O...",
        "............O...",
        "................").Outlined();

    static Art 冰魔法师() => Art.Rows("R=5F95B8 r=3A6A8E L=9EC8E8 c=E8FBFF C=9EE6FF", MageBody).Paint("H=5F95B8 h=3A6A8E c=E8FBFF C=9EE6FF",
        "................",
        "............c...",
        "...........cCc..",
        "......cccc.CcC..",
        ".....cHHHHc.C...",
        ".....HHHHHh.m...",
        ".....hSssSh.m...",
        "............m...",
        "............m...",
        "............m...",
        "............m...",
        "............m...",
        "............m...",
        "............m...",
        "............m...",
        "................").Outlined();

    static Art 风魔法师() => Art.Rows("R=4E9C80 r=2F6B5A L=7DBB5A g=A7E8C6 G=F4FFF8", MageBody).Paint("H=8A6A3A h=5A3E22 g=A7E8C6 G=F4FFF8 B=2D5E2A",
        "................",
        "............GG..",
        "...........g..G.",
        "......HHHH.g.gG.",
        ".....HHHHHH.gg..",
        ".....BBBBBBBBg..",
        "............o...",
        "............o...",
        "............o...",
        "............o...",
        "............o...",
        "............o...",
        "............o...",
        "............o...",
        "............o...",
        "................").Outlined();
}

// ------------------------------------------------------------------ marks

static class Marks
{
    public static IEnumerable<(string, Art)> All()
    {
        foreach (var b in Badges()) yield return b;
        foreach (var p in Pips()) yield return p;
        yield return ("阵营/我方", 我方底座());
        yield return ("阵营/敌方", 敌方底座());
        foreach (var p in Shots()) yield return p;
        foreach (var e in Effects()) yield return e;
        foreach (var s in Statuses()) yield return s;
        yield return ("金币", 金币());
    }

    // ---- profession badges: a round plate in the colour of the profession's family (red for the fighters,
    // green for the shooters, violet for the casters, blue for the helpers) with the profession's sign on it.

    const string Fighters = "p=8A3A2E P=B0523A";
    const string Shooters = "p=2D5E2A P=4E7A3A";
    const string Casters = "p=3E2E58 P=5A4680";
    const string Helpers = "p=2A4A80 P=3E6EB8";

    static IEnumerable<(string, Art)> Badges()
    {
        yield return Badge("剑士", Fighters, "W=FFFFFF",
            "....m",
            "...m.",
            "y.m..",
            ".y...",
            "o.y..");
        yield return Badge("物资车", Helpers, "c=E8D9B8 C=C8B898",
            "cCcC.",
            "ooooo",
            "ooooo",
            "OOOOO",
            ".n.n.");
        yield return Badge("弓箭手", Shooters, "",
            ".oo..",
            "w..o.",
            "mmmmm",
            "w..o.",
            ".oo..");
        yield return Badge("速射手", Shooters, "",
            ".mym.",
            "m.o.m",
            ".wow.",
            "..o..",
            "..O..");
        yield return Badge("力射手", Shooters, "",
            "..mmm",
            "...mm",
            "..o.m",
            ".o...",
            "w....");
        yield return Badge("黑魔法师", Casters, "v=C89AF0 V=8A5AD0 d=5A2888",
            ".vvv.",
            "vWvVV",
            "vvVVV",
            "VVVVd",
            ".ddd.");
        yield return Badge("牧师", Helpers, "",
            "..y..",
            "yyyyy",
            "..y..",
            "..y..",
            "..Y..");
        yield return Badge("盾手", Fighters, "b=5F95B8",
            "mmmmm",
            "mbybm",
            "myyym",
            ".mym.",
            "..m..");
        yield return Badge("战士", Fighters, "",
            "m.O.m",
            "mmOmm",
            "m.O.m",
            "..O..",
            "..O..");
        yield return Badge("火魔法师", Casters, "f=FF7A1A F=FFD84A",
            "..f..",
            ".fF..",
            ".fFf.",
            "fFyFf",
            ".fff.");
        yield return Badge("冰魔法师", Casters, "c=E8FBFF C=9EE6FF",
            "C.c.C",
            ".cCc.",
            "cCWCc",
            ".cCc.",
            "C.c.C");
        yield return Badge("风魔法师", Casters, "g=A7E8C6 G=F4FFF8",
            ".gGg.",
            "g...G",
            "G.g.g",
            "g..G.",
            ".gg..");
    }

    static (string, Art) Badge(string name, string family, string palette, params string[] sign)
    {
        var plate = Art.Rows(family + " r=1A1222 l=D9C08A",
            "..lll..",
            ".lPPPl.",
            "lPPPPPl",
            "lPPPPPp",
            "lPPPPpl",
            ".lPppl.",
            "..lll..");
        var art = Art.Rows(palette, sign);
        return ("职业/" + name, plate.Over(art, 1, 1));
    }

    // ---- level pips: one to three bronze dots for levels 1–3, one to three silver gems for 4–6, one or two
    // gold stars for 7 and 8; every strip is 12 pixels wide with its pips centred, so a row of units lines up.

    static IEnumerable<(string, Art)> Pips()
    {
        var bronze = Art.Rows("L=F0B07A M=C07838 D=7A4A22",
            "LLM",
            "LMD",
            "MDD");
        var silver = Art.Rows("L=FFFFFF M=D5DBE8 D=8A909C",
            ".L.",
            "LLM",
            "LMD",
            "MDD",
            ".D.");
        var gold = Art.Rows("L=FFF4B0 M=FFD23A D=C08018",
            "..L..",
            ".LLM.",
            "LLWMD",
            ".MMD.",
            ".D.D.");
        for (int level = 1; level <= 8; level++)
        {
            var (pip, count) = level <= 3 ? (bronze, level) : level <= 6 ? (silver, level - 3) : (gold, level - 6);
            var strip = new Art(12, 5);
            int span = count * pip.W + (count - 1);
            int x = (12 - span) / 2;
            for (int i = 0; i < count; i++, x += pip.W + 1) strip = strip.Over(pip, x, (5 - pip.H) / 2);
            yield return ($"等级/{level}", strip);
        }
    }

    // ---- the two sides' bases: ours a blue ring, round; theirs an orange-red diamond with spikes at its points.
    // Blue against orange, and the blue the lighter, so the two stay apart for every kind of colour vision.

    static Art 我方底座() => Art.Rows("L=A8D4FF B=4A9CFF D=1E5AB8 f=4A9CFF55",
        "............",
        "....LLLL....",
        "..LLBBBBLL..",
        ".LBffffffBL.",
        ".BffffffffB.",
        ".DBffffffBD.",
        "..DDBBBBDD..",
        "....DDDD....",
        "............").Outlined();

    static Art 敌方底座() => Art.Rows("L=FF9A50 R=D8501E D=8A2A10 f=D8501E55",
        "............",
        ".....LL.....",
        "..L.LRRL.L..",
        "...RRffRR...",
        ".LRffffffRD.",
        "...RRffRR...",
        "..D.DRRD.D..",
        ".....DD.....",
        "............").Outlined();

    // ---- projectiles, all symmetric so that they fly at any angle unturned.

    static IEnumerable<(string, Art)> Shots()
    {
        yield return ("子弹/我方", Art.Rows("b=3E8EE8 c=A8DCFF",
            "...b...",
            "..bcb..",
            ".bcWcb.",
            "bcWWWcb",
            ".bcWcb.",
            "..bcb..",
            "...b..."));
        yield return ("子弹/敌方", Art.Rows("r=7A1410 R=C8301E o=F06A2A y=FFC04A",
            "...rr...",
            ".r.RR.r.",
            "..RooR..",
            "rRoyyoRr",
            "rRoyyoRr",
            "..RooR..",
            ".r.RR.r.",
            "...rr..."));
        // The skills' own shots are white and light greys; the game tints them with the skill's colour.
        const string greys = "g=D0D0D4 G=A8A8B0 h=FFFFFF80 H=FFFFFF40";
        yield return ("子弹/群攻", Art.Rows(greys,
            "...g...",
            "...W...",
            "..gWg..",
            "gWWWWWg",
            "..gWg..",
            "...W...",
            "...g..."));
        yield return ("子弹/单体", Art.Rows(greys,
            "..HhhH..",
            ".hgggghh",
            "hgWWWWgh",
            "hgWWWWgh",
            "hgWWWggh",
            "hggWggGh",
            ".hgGGGh.",
            "..HhhH.."));
        yield return ("子弹/破防", Art.Rows(greys,
            "gWWWWg",
            "WWWGWW",
            "WWGWWW",
            "WWWGWW",
            ".WGWW.",
            "..WW.."));
        yield return ("子弹/削弱", Art.Rows(greys,
            "W.....W",
            "WW...WW",
            "gWW.WWg",
            ".gWWWg.",
            "..gWg..",
            "...g..."));
        yield return ("子弹/护盾", Art.Rows(greys,
            "gWWWWg",
            "WWWWWG",
            "WWWWWG",
            "WWWWGG",
            ".WWGG.",
            "..GG.."));
        yield return ("子弹/治疗", Art.Rows(greys,
            "..gg..",
            "..WW..",
            "gWWWWg",
            "gWWWWg",
            "..WW..",
            "..gg.."));
        yield return ("子弹/爆发", Art.Rows(greys,
            "...W...",
            ".W.W.W.",
            ".WWWWW.",
            "gWWGWWg",
            "WWGGGWW",
            "WWGGGWW",
            "gWWGWWg",
            ".gWWWg."));
        yield return ("子弹/坚守", Art.Rows(greys,
            "gWWWWg",
            "WWGGWW",
            "WGGGGW",
            "WWGGWW",
            ".WGGW.",
            "..WW.."));
        yield return ("子弹/补给", Art.Rows(greys,
            "...W...",
            "..WWW..",
            ".gWWWg.",
            ".WWWWW.",
            "gWWWWGg",
            "gWWWGGg",
            ".gWGGg.",
            "..ggg.."));
    }

    // ---- effects, white and greys for tinting.

    static IEnumerable<(string, Art)> Effects()
    {
        yield return ("效果/护盾", Ring(9.7));
        // The pieces fly a pixel outward, so they are cut from a ring a pixel smaller and end up as wide.
        yield return ("效果/护盾碎", Broken(Ring(8.7)));
        yield return ("效果/光晕", Glow(12));
        var white = new Art(1, 1);
        white[0, 0] = Rgba.White;
        yield return ("效果/白", white);
    }

    // A bubble round a figure: a bright rim two pixels thick, a faint fill, a glint at the upper left.
    static Art Ring(double outer)
    {
        var a = new Art(20, 20);
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                double dx = x + 0.5 - 10, dy = y + 0.5 - 10, r = Math.Sqrt(dx * dx + dy * dy);
                if (r > outer) continue;
                bool glint = dx < -2 && dy < -2 && r > outer - 4.1 && r <= outer - 2.5 && Math.Abs(dx - dy) < 3.2;
                if (r > outer - 1.4) a[x, y] = Rgba.White;
                else if (r > outer - 2.4) a[x, y] = Rgba.Hex("D8D8E0");
                else if (glint) a[x, y] = Rgba.Hex("FFFFFFB0");
                else a[x, y] = Rgba.Hex("FFFFFF30");
            }
        return a;
    }

    // The same ring in pieces: the rim cut into arcs with gaps between, each arc pushed a pixel outward, no fill.
    static Art Broken(Art ring)
    {
        var a = new Art(20, 20);
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                var c = ring[x, y];
                if (c.A < 255) continue;
                double dx = x + 0.5 - 10, dy = y + 0.5 - 10;
                double angle = (Math.Atan2(dy, dx) * 180 / Math.PI + 360 + 20) % 360;
                // Six arcs, with gaps of uneven width between them, like glass that broke.
                double within = angle % 60;
                int piece = (int)(angle / 60);
                if (within < 9 + piece % 3 * 4) continue;
                double mid = (piece * 60 + 34 - 20) * Math.PI / 180;
                int ox = (int)Math.Round(Math.Cos(mid) * 0.9), oy = (int)Math.Round(Math.Sin(mid) * 0.9);
                a[x + ox, y + oy] = c;
            }
        return a;
    }

    // A soft round glow: white, its alpha falling smoothly from the middle to nothing at the edge.
    static Art Glow(int size)
    {
        var a = new Art(size, size);
        double half = size / 2.0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double dx = x + 0.5 - half, dy = y + 0.5 - half, t = Math.Sqrt(dx * dx + dy * dy) / half;
                if (t >= 1) continue;
                double alpha = Math.Pow(1 - t * t, 2);
                a[x, y] = Rgba.White with { A = (byte)Math.Round(alpha * 255) };
            }
        return a;
    }

    // ---- status icons, in colour.

    static IEnumerable<(string, Art)> Statuses()
    {
        yield return ("状态/破防", Art.Rows("R=E04A3A r=9A2A22 L=FF8A70",
            ".......",
            ".LRRRr.",
            ".RRkRr.",
            ".RkRRr.",
            ".RRkRr.",
            "..Rkr..",
            ".......").Outlined());
        yield return ("状态/削弱", Art.Rows("P=B070F0 p=6A3FA8 L=E0C0FF l=B070F0",
            ".......",
            "...p...",
            ".pPPPp.",
            "..LL...",
            "...LL..",
            "....l..",
            ".......").Outlined());
        yield return ("状态/爆发", Art.Rows("O=FF8A2A o=C05A10 L=FFC080",
            ".......",
            "...L...",
            "..LOO..",
            ".LOOOo.",
            "...Oo..",
            "...Oo..",
            ".......").Outlined());
        yield return ("状态/坚守", Art.Rows("B=4A8CE8 b=2A4A80 L=8AC0FF",
            ".......",
            ".LBBBb.",
            ".BBWBb.",
            ".BWWWb.",
            ".BBWBb.",
            "..BWb..",
            ".......").Outlined());
    }

    // ---- the coin: gold, a rim, a square hole in the middle like the old coins of the realm.

    static Art 金币() => Art.Rows("L=FFF0A0 G=FFD23A g=D99A1E d=9A6010",
        "........",
        "..LLGG..",
        ".LGGGGg.",
        ".LGddGg.",
        ".GGddgg.",
        ".GGggdd.",
        "..ggdd..",
        "........").Outlined();
}

// ------------------------------------------------------------------ icon

static class Icon
{
    /// <summary>A knight's shield, blue under a gold rim, with a sword upright on it: the line that holds.</summary>
    public static Art Art() => global::Art.Mirror("B=3E6EB8 b=2A4A80 L=6A98D8",
        "........",
        ".YYYYYYY",
        ".YLLLLLW",
        ".YLLLLBW",
        ".YLLBBBW",
        ".YLBBBBW",
        ".YBBBBBW",
        ".YBBBBBW",
        ".YBBBYYY",
        "..YBBBBo",
        "..YbBBBo",
        "...YbBBy",
        "...YbbbB",
        "....Ybbb",
        ".....YYb",
        "........").Outlined();

    /// <summary>An icon file of PNG entries, smallest first.</summary>
    public static byte[] Ico((int Size, byte[] Png)[] images)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }
}
