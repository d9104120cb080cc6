/*
 * Tests FontFile against the shipped primary font and against copies broken in one chosen way
 * each. Damage builds the broken bytes by name, using Record and Table to find the place to
 * overwrite. FontFile.Problem must return null for the good font and a telling message otherwise;
 * FontFile.Check must turn the same finding into an exception. Numbers in the font are big-endian,
 * hence BinaryPrimitives throughout.
 */
using System.Buffers.Binary;
using System.Text;

namespace Desktop.Tests;

/// <summary>Fonts are checked before the renderer's native parser sees them: a damaged file must be refused, not crash the process.</summary>
public sealed class FontFileTests
{
    /// <summary>
    /// Shared by all tests of the class, so it must stay unmodified; Damage writes to a clone.
    /// </summary>
    private static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "fonts", FontLibrary.PrimaryFont));

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(FontFile.Problem(Shipped));
    }

    /// <summary>
    /// Each row pairs a case name of Damage with a fragment the message must contain. A new row
    /// needs a matching case there, or Damage throws.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "不是 TrueType" },
        { "text", "文件头" },
        { "random", "文件头" },
        { "collection", "字体集" },
        { "directory cut off", "表目录" },
        { "cut in half", "超出了文件末尾" },
        { "table offset past the end", "超出了文件末尾" },
        { "no cmap", "\"cmap\"" },
        { "no loca", "\"loca\"" },
        { "head magic", "head" },
        { "loca past glyf", "loca" },
        { "hmtx too short", "hmtx" },
        { "cmap subtable outside", "cmap" },
        { "no glyphs", "字形" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string damage, string said)
    {
        var font = Damage(damage);
        var problem = FontFile.Problem(font);
        Assert.NotNull(problem);
        Assert.Contains(said, problem);
        var ex = Assert.Throws<FontFileException>(() => FontFile.Check(font, "/某处/字体.ttf"));
        Assert.Contains("\"/某处/字体.ttf\" 已损坏", ex.Message);
    }

    [Fact]
    public void Any_cut_of_the_file_is_refused_and_no_offset_is_read_outside_it()
    {
        // Every cut shorter than the end of the last table must be caught.
        int count = BinaryPrimitives.ReadUInt16BigEndian(Shipped.AsSpan(4));
        // The directory starts at byte 12 with 16 bytes a record, holding the table's offset at +8
        // and its length at +12. The largest sum of the two is where table data ends, so padding
        // behind it is not counted and end - 1 is sure to lose a byte.
        int end = Enumerable.Range(0, count).Max(i =>
            (int)BinaryPrimitives.ReadUInt32BigEndian(Shipped.AsSpan(12 + 16 * i + 8)) + (int)BinaryPrimitives.ReadUInt32BigEndian(Shipped.AsSpan(12 + 16 * i + 12)));
        // The lengths sit around boundaries: 11 to 13 around the 12-byte header, and head + 53 one
        // byte short of the 54-byte head table. The check sees just the slice, so reading beyond
        // the cut throws and fails the test.
        foreach (int length in new[] { 0, 3, 11, 12, 13, 100, 331, 332, 333, 43000, 50756, Table(Shipped, "head") + 53, end - 1 })
            Assert.NotNull(FontFile.Problem(Shipped.AsSpan(0, length)));
    }

    private static byte[] Damage(string damage)
    {
        var f = (byte[])Shipped.Clone();
        switch (damage)
        {
            case "empty": return [];
            case "text": return Encoding.UTF8.GetBytes("这不是字体，是一个文本文件。\nThis is not a font.\n");
            case "random":
                var r = new byte[4096];
                // The fixed seed gives the same bytes on each run.
                new Random(3).NextBytes(r);
                return r;
            case "collection":
                Encoding.ASCII.GetBytes("ttcf").CopyTo(f, 0);
                return f;
            // 100 bytes hold the header, five whole records (12 + 80 = 92) and half of the sixth,
            // while the header still announces the full count.
            case "directory cut off": return f[..100];
            case "cut in half": return f[..(f.Length / 2)];
            case "table offset past the end":
                // Still positive as an int, but adding a length of 16 or more overflows, so a
                // bounds check summing in int would be caught here.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Record(f, "name") + 8), 0x7FFFFFF0);
                return f;
            case "no cmap":
                // Renaming the tag hides the table from lookup while its data and bounds stay
                // valid.
                Encoding.ASCII.GetBytes("cmaq").CopyTo(f, Record(f, "cmap"));
                return f;
            case "no loca":
                Encoding.ASCII.GetBytes("locb").CopyTo(f, Record(f, "loca"));
                return f;
            case "head magic":
                f[Table(f, "head") + 12] ^= 0xFF;
                return f;
            case "loca past glyf":
                // loca is in the long format (4 bytes an entry); the tenth entry points far beyond glyf.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Table(f, "loca") + 4 * 10), 0x0FFFFFFF);
                return f;
            case "hmtx too short":
                // Shrinks the length in the directory, not the data: 8 bytes have room for two
                // 4-byte glyph metrics.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Record(f, "hmtx") + 12), 8);
                return f;
            case "cmap subtable outside":
                int cmap = Table(f, "cmap");
                int subtables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
                // Moves every subtable out of the file, so the case holds whichever one the check
                // picks.
                for (int i = 0; i < subtables; i++)
                    BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4), 0x00FFFFFF);
                return f;
            case "no glyphs":
                // maxp keeps the glyph count at +4.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(Table(f, "maxp") + 4), 0);
                return f;
        }
        throw new ArgumentException(damage);
    }

    /// <summary>Where the directory record of a table starts.</summary>
    private static int Record(byte[] f, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        // Throwing on a missing tag stops a damage case from overwriting the wrong bytes.
        throw new KeyNotFoundException(tag);
    }

    /// <summary>
    /// Unlike Record, gives where the table's data starts, counted from the start of the file.
    /// </summary>
    private static int Table(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, tag) + 8));
}
