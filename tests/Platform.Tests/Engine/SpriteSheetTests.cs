/*
 * Tests sprite sheets at three levels: parsing an index against a picture's size, loading the pair
 * from a resources folder, and resolving the references that layouts make. PngHeader supplies a
 * picture with nothing but its size, and Good is the valid index shared by the parsing and loading
 * tests. Folder provides a store on disk and collects its warnings. The kind of failure matters
 * throughout: a broken sheet or malformed reference throws, while a well-formed reference that
 * cannot be resolved only warns.
 */
using System.Buffers.Binary;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>Sprite sheets: the index read strictly against the picture's size, loaded by path, named from layouts.</summary>
public class SpriteSheetTests
{
    /// <summary>The start of a PNG file of the given size: all the sheet reads of the picture.</summary>
    internal static byte[] PngHeader(int width, int height)
    {
        // Eight signature bytes, then the IHDR chunk: four for its length, four for its type, 13
        // of data and four for the checksum. The checksum stays zero and no pixel data follows, so
        // this is not a picture that could be decoded.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // The length of the IHDR data. PNG stores its numbers with the high byte first, hence the
        // big-endian writes here and for the size.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        // Bit depth 8, then colour type 6, which is RGB with alpha.
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>
    /// Mixes both line endings, a blank line and names containing slashes. The last sprite ends
    /// exactly at the corner of a 128 by 64 picture (100 + 28 and 60 + 4), so touching the edge has
    /// to be allowed.
    /// </summary>
    private const string Good = "名称,x,y,宽,高\n人族/剑士,0,0,64,64\n子弹/我方,64,0,16,8\r\n\n状态/破防,100,60,28,4\n";

    [Fact]
    public void A_good_index_gives_every_sprite_its_rectangle()
    {
        // The byte order mark in front must be skipped, or the first header column would not
        // match.
        var sheet = SpriteSheet.Parse("图集/测试", PngHeader(128, 64), "\uFEFF" + Good);
        Assert.Equal((128, 64), (sheet.Width, sheet.Height));
        Assert.Equal(new[] { "人族/剑士", "子弹/我方", "状态/破防" }, sheet.Sprites.Select(s => s.Name));
        var shot = sheet.Get("子弹/我方");
        // The last number is the sprite's index, counted from zero in file order without the
        // header.
        Assert.Equal((64, 0, 16, 8, 1), (shot.X, shot.Y, shot.Width, shot.Height, shot.Index));
        Assert.Same(sheet, shot.Sheet);
        // Find answers null for an unknown name, while Get throws and names it.
        Assert.Null(sheet.Find("子弹/敌方"));
        var ex = Assert.Throws<SpriteSheetException>(() => sheet.Get("子弹/敌方"));
        Assert.Contains("子弹/敌方", ex.Message);
    }

    /// <summary>
    /// Each row breaks one rule for a 128 by 64 picture, and lines count from 1 with the header as
    /// the first. Two rows go just one pixel over: 120 + 9 is 129, and 60 + 5 is 65. The last width
    /// does not fit a 32-bit integer and must be reported like any other bad number, not escape as
    /// an overflow.
    /// </summary>
    public static TheoryData<string, int, string> BrokenIndexes => new()
    {
        // index, the line named, a part of the message
        { "name,x,y,w,h\n甲,0,0,1,1", 1, "表头" },
        { "名称,x,y,宽,高\n甲,0,0,1", 2, "5 列" },
        { "名称,x,y,宽,高\n甲,0,0,1,1,1", 2, "5 列" },
        { "名称,x,y,宽,高\n甲,0,-1,1,1", 2, "非负整数" },
        { "名称,x,y,宽,高\n甲,0,1.5,1,1", 2, "非负整数" },
        { "名称,x,y,宽,高\n甲,0,0,,1", 2, "非负整数" },
        { "名称,x,y,宽,高\n甲,0,0,0,1", 2, "大于 0" },
        { "名称,x,y,宽,高\n甲,0,0,1,1\n乙,120,0,9,1", 3, "超出" },
        { "名称,x,y,宽,高\n甲,0,60,1,5", 2, "超出" },
        { "名称,x,y,宽,高\n甲,0,0,1,1\n甲,1,0,1,1", 3, "重复" },
        { "名称,x,y,宽,高\n ,0,0,1,1", 2, "空的" },
        { "名称,x,y,宽,高\n甲,0,0,99999999999,1", 2, "非负整数" },
    };

    [Theory]
    [MemberData(nameof(BrokenIndexes))]
    public void A_broken_index_is_refused_naming_the_file_and_the_line(string index, int line, string part)
    {
        // The call passes a path without an extension; the message must add .csv so that the
        // reader knows which file of the pair to open.
        var ex = Assert.Throws<SpriteSheetException>(() => SpriteSheet.Parse("图集/坏", PngHeader(128, 64), index));
        Assert.Contains("\"图集/坏.csv\"", ex.Message);
        Assert.Contains($"第 {line} 行", ex.Message);
        Assert.Contains(part, ex.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    public void An_empty_index_is_refused(string index) =>
        Assert.Contains("空的", Assert.Throws<SpriteSheetException>(() => SpriteSheet.Parse("图集/空", PngHeader(8, 8), index)).Message);

    [Fact]
    public void A_picture_that_is_not_a_png_is_refused_by_name()
    {
        var notPng = "GIF89a........................"u8.ToArray();
        var ex = Assert.Throws<SpriteSheetException>(() => SpriteSheet.Parse("图集/假", notPng, Good));
        // Faults in the picture name the .png, even though the index passed with it is valid.
        Assert.Contains("\"图集/假.png\"", ex.Message);
        // The signature is right but the width is zero, so the size needs a check of its own.
        var zero = PngHeader(0, 64);
        Assert.Contains("尺寸", Assert.Throws<SpriteSheetException>(() => SpriteSheet.Parse("图集/假", zero, Good)).Message);
    }

    /// <summary>A resources folder of its own, removed when the test ends.</summary>
    private sealed class Folder : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "renzu-sheet-" + Guid.NewGuid().ToString("N"));
        public readonly List<string> Warnings = new();
        public readonly ResourceStore Store;

        public Folder()
        {
            // File.WriteAllText does not create missing folders, so the subfolder must exist
            // before a test writes a sheet into it.
            Directory.CreateDirectory(Path.Combine(Root, "图集"));
            var log = new Logger();
            // Only warnings are kept, so the tests can assert an exact number of them whatever
            // else is logged.
            log.Written += line => { if (line.StartsWith("WARN")) Warnings.Add(line); };
            Store = new ResourceStore(Root, new SilentAudio(), log);
        }

        public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

        public void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, relative), bytes);

        public void Dispose() => Directory.Delete(Root, true);
    }

    [Fact]
    public void A_sheet_loads_by_path_once_and_layouts_get_its_sprites()
    {
        using var f = new Folder();
        f.Write("图集/战场.csv", Good);
        f.Write("图集/战场.png", PngHeader(128, 64));
        f.Write("单位.ui.xml", """
            <Widget name="单位">
              <Image sprite="图集/战场#人族/剑士" flipX="true" />
              <Widget name="弹"><Image sprite="图集/战场#子弹/我方" color="#FF0000" /></Widget>
              <Widget name="框"><Clip /></Widget>
            </Widget>
            """);
        // One path without an extension stands for both the csv and the png.
        var sheet = f.Store.Load<SpriteSheet>("图集/战场")!;
        Assert.Same(sheet, f.Store.Load<SpriteSheet>("图集/战场"));

        var engine = new Platform.Engine(new EngineOptions { ResourceRoot = f.Root });
        var w = f.Store.Load<Template>("单位")!.Instantiate(engine);
        var figure = w.GetComponent<Image>()!;
        // The part before # is the sheet's path and the part after it the sprite's name; both may
        // contain slashes. Being the same object shows that the layout used the sheet cached in
        // this store.
        Assert.Same(sheet.Get("人族/剑士"), figure.Sprite);
        Assert.True(figure.FlipX);
        Assert.Same(sheet.Get("子弹/我方"), w.FindChild("弹")!.GetComponent<Image>()!.Sprite);
        Assert.NotNull(w.FindChild("框")!.GetComponent<Clip>());
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void A_sheet_without_its_picture_is_refused_naming_the_picture()
    {
        using var f = new Folder();
        f.Write("图集/战场.csv", Good);
        // A missing picture throws and does not give null, because the index shows that a sheet
        // was meant to be there.
        var ex = Assert.Throws<SpriteSheetException>(() => f.Store.Load<SpriteSheet>("图集/战场"));
        Assert.Contains("图集/战场.png", ex.Message);
    }

    /// <summary>
    /// The first case has the sheet but not the sprite, the second lacks the sheet itself. Each has
    /// its own message.
    /// </summary>
    [Theory]
    [InlineData("图集/战场#没有的", "里没有 \"没有的\"")]
    [InlineData("图集/没有#人族/剑士", "找不到图集 \"图集/没有\"")]
    public void A_sprite_that_cannot_be_found_warns_once_and_the_image_shows_its_colour(string reference, string part)
    {
        using var f = new Folder();
        f.Write("图集/战场.csv", Good);
        f.Write("图集/战场.png", PngHeader(128, 64));
        f.Write("面板.ui.xml", "<Widget name=\"根\">\n  <Image sprite=\"" + reference + "\" />\n</Widget>");
        var template = f.Store.Load<Template>("面板")!;
        // The template is loaded a second time and instantiated below, yet only one warning may
        // appear.
        Assert.Same(template, f.Store.Load<Template>("面板"));
        var engine = new Platform.Engine(new EngineOptions { ResourceRoot = f.Root });
        Assert.Null(template.Instantiate(engine).GetComponent<Image>()!.Sprite);
        var warning = Assert.Single(f.Warnings);
        Assert.Contains("布局 \"面板\" 第 2 行", warning);
        Assert.Contains(part, warning);
    }

    [Fact]
    public void A_broken_sheet_named_by_a_layout_is_warned_about_and_the_layout_still_loads()
    {
        using var f = new Folder();
        f.Write("图集/战场.csv", "名称,x,y,宽,高\n甲,0,0,1");
        f.Write("图集/战场.png", PngHeader(128, 64));
        f.Write("面板.ui.xml", "<Widget name=\"根\">\n  <Image sprite=\"图集/战场#甲\" />\n</Widget>");
        // The row has four fields, which makes a direct parse throw. Reached through a layout, the
        // same fault must become a warning that still names the csv and its line.
        Assert.NotNull(f.Store.Load<Template>("面板"));
        Assert.Contains(f.Warnings, w => w.Contains("图集/战场.csv") && w.Contains("第 2 行"));
    }

    /// <summary>
    /// In turn: no separator, an empty name, an empty path, and a path that climbs out of the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("人族/剑士", "图集路径#名称")]
    [InlineData("图集/战场#", "图集路径#名称")]
    [InlineData("#人族/剑士", "图集路径#名称")]
    [InlineData("../图集/战场#人族/剑士", "相对路径")]
    public void A_malformed_sprite_reference_is_refused(string reference, string part)
    {
        var xml = "<Widget name=\"根\">\n  <Image sprite=\"" + reference + "\" />\n</Widget>";
        // Parsing happens without a store, so these references are refused for their form alone,
        // before any sheet is looked up.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(xml, "坏布局"));
        Assert.Contains("第 2 行", ex.Message);
        Assert.Contains(part, ex.Message);
    }
}
