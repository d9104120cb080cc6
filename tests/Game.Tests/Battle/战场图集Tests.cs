using System.Buffers.Binary;
using Game;
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// The battle's atlas (resources/图集/战场.png, written by tools/生成图集.cs) and its index: every sprite the battle
/// draws must be in it, and the rectangles must fit the texture without touching one another.
/// </summary>
public class 战场图集Tests
{
    private static readonly string Folder = Path.Combine(游戏测试环境.资源目录, "图集");

    private static readonly string[] Marks =
    [
        "阵营/我方", "阵营/敌方", "子弹/我方", "子弹/敌方",
        "效果/护盾", "效果/护盾碎", "效果/光晕", "效果/白",
        "状态/破防", "状态/削弱", "状态/爆发", "状态/坚守", "金币",
    ];

    /// <summary>The figures: one per enemy race, one per profession of ours.</summary>
    private static IEnumerable<string> Figures() =>
        Enum.GetValues<种族>().Where(r => r != 种族.人族).Select(r => r.ToString())
            .Concat(Enum.GetValues<职业>().Select(p => "人族/" + p));

    private static IEnumerable<string> Expected() =>
        Figures()
            .Concat(Figures().Select(f => f + "/剪影"))
            .Concat(Enum.GetValues<职业>().Select(p => "职业/" + p))
            .Concat(Enumerable.Range(1, 8).Select(l => "等级/" + l))
            .Concat(Enum.GetValues<主动技能类型>().Select(t => "子弹/" + t))
            .Concat(Marks);

    private static List<(string Name, int X, int Y, int W, int H)> ReadIndex(out string text)
    {
        text = File.ReadAllText(Path.Combine(Folder, "战场.csv"));
        return text.TrimEnd('\n').Split('\n').Skip(1).Select(line =>
        {
            var cells = line.Split(',');
            Assert.True(cells.Length == 5, $"不是五列: {line}");
            return (cells[0], int.Parse(cells[1]), int.Parse(cells[2]), int.Parse(cells[3]), int.Parse(cells[4]));
        }).ToList();
    }

    [Fact]
    public void The_index_names_every_sprite_the_battle_draws_once()
    {
        var rows = ReadIndex(out var text);
        Assert.StartsWith("名称,x,y,宽,高\n", text);
        Assert.DoesNotContain('\r', text);
        var names = rows.Select(r => r.Name).ToList();
        Assert.Empty(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Empty(Expected().Except(names));
        // A silhouette is laid exactly over its figure, so it must be the figure's size.
        var size = rows.ToDictionary(r => r.Name, r => (r.W, r.H));
        foreach (var figure in Figures())
        {
            Assert.Equal((64, 64), size[figure]);
            Assert.Equal(size[figure], size[figure + "/剪影"]);
        }
    }

    [Fact]
    public void Every_rectangle_lies_in_the_texture_with_a_clear_gutter_round_it()
    {
        var png = File.ReadAllBytes(Path.Combine(Folder, "战场.png"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((8, 6), (png[24], png[25]));    // 8 bits a channel, RGBA
        Assert.InRange(width, 1, 512);
        Assert.InRange(height, 1, 1024);

        // The game samples with linear filtering: each sprite keeps 2 transparent texels of its own to every side,
        // so the rectangles grown by 2 must stay inside the texture and apart from each other.
        const int gutter = 2;
        var rows = ReadIndex(out _);
        foreach (var r in rows)
        {
            Assert.True(r.W > 0 && r.H > 0, r.Name);
            Assert.True(r.X >= gutter && r.Y >= gutter && r.X + r.W + gutter <= width && r.Y + r.H + gutter <= height,
                $"{r.Name} ({r.X},{r.Y},{r.W},{r.H}) 超出 {width}×{height} 或贴着边");
        }
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
            {
                var (a, b) = (rows[i], rows[j]);
                bool apart = a.X + a.W + 2 * gutter <= b.X || b.X + b.W + 2 * gutter <= a.X
                    || a.Y + a.H + 2 * gutter <= b.Y || b.Y + b.H + 2 * gutter <= a.Y;
                Assert.True(apart, $"{a.Name} 和 {b.Name} 重叠或挨得太近");
            }
    }
}
