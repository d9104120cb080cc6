using System.Buffers.Binary;

namespace Desktop;

/// <summary>A font file that cannot be used: missing, unreadable or damaged. The message names the file and the fault.</summary>
public sealed class FontFileException : Exception
{
    public FontFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Checks a font file before the text renderer's native parser sees it. That parser trusts every offset in
/// the file, so a damaged font would crash the process where no exception can be caught. The check covers
/// what the parser reads when the font is added and when glyphs are looked up and measured: the TrueType
/// header, a table directory whose tables lie inside the file, and the tables the renderer needs (cmap,
/// head, hhea, hmtx, maxp, and glyf with loca or CFF) with sizes and offsets that stay inside them.
/// The glyph outlines themselves are not walked.
/// </summary>
public static class FontFile
{
    private const uint TrueTypeVersion = 0x00010000;

    /// <summary>Throws <see cref="FontFileException"/> naming <paramref name="path"/> when the bytes are not a usable font.</summary>
    public static void Check(ReadOnlySpan<byte> font, string path)
    {
        if (Problem(font) is { } problem) throw new FontFileException($"字体文件 \"{path}\" 已损坏: {problem}");
    }

    /// <summary>What is wrong with the font, in Chinese, or null when it can be handed to the renderer.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return $"文件只有 {f.Length} 字节，不是 TrueType 字体";
        uint version = U32(f, 0);
        string signature = Tag(f, 0);
        bool cff = signature == "OTTO";
        if (signature == "ttcf") return "这是字体集 (.ttc)，窗口只能使用单个字体 (.ttf)，可以用 tools/ttc_face.py 取出一个";
        if (signature is "wOFF" or "wOF2") return "这是网页字体 (WOFF)，窗口需要 .ttf 字体";
        if (version != TrueTypeVersion && signature != "true" && !cff) return "文件开头不是 TrueType 字体的文件头";

        int count = U16(f, 4);
        if (count == 0) return "表目录是空的";
        if (12L + 16L * count > f.Length) return $"表目录 ({count} 个表) 超出了文件末尾";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            string tag = Tag(f, rec);
            long offset = U32(f, rec + 8), length = U32(f, rec + 12);
            if (offset + length > f.Length)
                return $"表 \"{tag.TrimEnd()}\" (偏移 {offset}，长度 {length}) 超出了文件末尾 ({f.Length} 字节)";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        string[] needed = cff ? ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "] : ["cmap", "head", "hhea", "hmtx", "maxp", "glyf", "loca"];
        foreach (var tag in needed)
            if (!tables.ContainsKey(tag)) return $"缺少渲染所需的表 \"{tag.TrimEnd()}\"";

        var head = tables["head"];
        if (head.Length < 54) return "head 表太短";
        if (U32(f, head.Offset + 12) != 0x5F0F3CF5) return "head 表的校验标记不对";
        int unitsPerEm = U16(f, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) return $"head 表的每 em 单位数 {unitsPerEm} 不合理";
        int locaFormat = U16(f, head.Offset + 50);
        if (locaFormat > 1) return $"head 表的 loca 格式 {locaFormat} 未知";

        var maxp = tables["maxp"];
        if (maxp.Length < 6) return "maxp 表太短";
        int glyphs = U16(f, maxp.Offset + 4);
        if (glyphs == 0) return "字体里没有字形";

        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "hhea 表太短";
        int metrics = U16(f, hhea.Offset + 34);
        if (metrics == 0) return "hhea 表没有字宽";
        if (tables["hmtx"].Length < 4L * metrics) return "hmtx 表比 hhea 表说的短";

        if (!cff && LocaProblem(f, tables["loca"], tables["glyf"], glyphs, locaFormat) is { } loca) return loca;
        return CmapProblem(f, tables["cmap"]);
    }

    private static string? LocaProblem(ReadOnlySpan<byte> f, (int Offset, int Length) loca, (int Offset, int Length) glyf, int glyphs, int format)
    {
        int entry = format == 0 ? 2 : 4;
        if (loca.Length < (long)(glyphs + 1) * entry) return "loca 表比字形数短";
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            int at = loca.Offset + i * entry;
            long value = format == 0 ? U16(f, at) * 2L : U32(f, at);
            if (value < previous || value > glyf.Length) return "loca 表指向了 glyf 表之外";
            previous = value;
        }
        return null;
    }

    /// <summary>The renderer looks characters up in a Unicode subtable of cmap (platform 0, or 3 with encoding 1 or 10).</summary>
    private static string? CmapProblem(ReadOnlySpan<byte> f, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4) return "cmap 表太短";
        int count = U16(f, cmap.Offset + 2);
        if (4L + 8L * count > cmap.Length) return "cmap 表的子表目录超出了表";
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.Offset + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            if (!(platform == 0 || platform == 3 && encoding is 1 or 10)) continue;
            long offset = U32(f, rec + 4);
            if (offset + 4 > cmap.Length) return "cmap 的 Unicode 子表超出了表";
            int at = cmap.Offset + (int)offset;
            long room = cmap.Length - offset;
            int format = U16(f, at);
            long size = format switch
            {
                0 => 262,
                4 when room >= 14 => 16 + 4L * (U16(f, at + 6) / 2),
                6 when room >= 10 => 10 + 2L * U16(f, at + 8),
                12 or 13 when room >= 16 => 16 + 12L * U32(f, at + 12),
                4 or 6 or 12 or 13 => long.MaxValue,
                _ => -1,
            };
            if (size < 0) return $"cmap 的 Unicode 子表格式 {format} 不受支持";
            if (size > room) return "cmap 的 Unicode 子表超出了表";
            found = true;
        }
        return found ? null : "cmap 表里没有 Unicode 字符表";
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);

    private static string Tag(ReadOnlySpan<byte> f, int at)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = f[at + i] is >= 0x20 and < 0x7F ? (char)f[at + i] : '?';
        return new string(chars);
    }
}
