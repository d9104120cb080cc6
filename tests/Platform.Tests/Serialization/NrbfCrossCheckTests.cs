using Platform.Serialization;
using Platform.Serialization.Testing;
using Xunit.Abstractions;

namespace Platform.Tests.Serialization;

/// <summary>
/// The one-pass reader against the reference (the framework's decoder with the old mapping of its records): the
/// same files taken, the same graphs made, and the same damaged files refused, but for one difference on purpose.
/// </summary>
public class NrbfCrossCheckTests(ITestOutputHelper output)
{
    /// <summary>
    /// The one file the reference takes and the reader refuses on purpose: a dictionary with a bucket count but no
    /// pairs member, which the reference read as an empty dictionary (its entries silently lost).
    /// </summary>
    public const string PairsMissing = "the pairs member is missing";

#pragma warning disable CS8618, CS0649
    [Serializable]
    private sealed class 杂项
    {
        public 兵种类型[] 类型;
        public string[] 名单;
        public double[] 数;
        public char[] 字;
        public bool[] 开关;
        public DateTime[] 时刻;
        public Dictionary<兵种类型, string> 名;
        public Dictionary<string, List<兵种>> 组;
        public List<string> 文字;
        public 兵种[] 空位;
    }
#pragma warning restore CS8618, CS0649

    private static NrbfTypeMap Map() => SaveFixture.Map().Add<杂项>("杂项");

    private static 杂项 Mixed()
    {
        var units = new List<兵种> { SaveFixture.Unit(1), SaveFixture.Unit(2, withActive: false) };
        return new 杂项
        {
            类型 = [兵种类型.法师, 兵种类型.步兵, 兵种类型.弓兵],
            名单 = ["甲", null!, "甲", "乙"],
            数 = [1.5, double.NaN, -0.0],
            字 = ['中', 'a', '\u00e9'],
            开关 = [true, false, true],
            时刻 = [new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), DateTime.MinValue],
            名 = new Dictionary<兵种类型, string> { [兵种类型.骑兵] = "骑", [兵种类型.法师] = "法" },
            组 = new Dictionary<string, List<兵种>> { ["前"] = units, ["后"] = new List<兵种>(4) { units[1] } },
            文字 = new List<string>(6) { "一", "二" },
            空位 = [null!, units[0], null!, null!, null!, units[1], null!],
        };
    }

    public static TheoryData<string> Graphs => new() { "save", "mixed" };

    private static (byte[] Bytes, object Graph) File(string which) => which == "save"
        ? (NrbfSerializer.Serialize(SaveFixture.Build(), Map()), SaveFixture.Build())
        : (NrbfSerializer.Serialize(Mixed(), Map()), Mixed());

    [Theory]
    [MemberData(nameof(Graphs))]
    public void BothReadersGiveTheWrittenGraph(string which)
    {
        var (bytes, graph) = File(which);

        object ours = NrbfSerializer.Deserialize(bytes, Map());
        object reference = DecoderReader.Deserialize(bytes, Map());

        GraphAssert.SameGraph(graph, ours);
        GraphAssert.SameGraph(reference, ours);
    }

    /// <summary>Outcomes of both readers over the same damaged files.</summary>
    internal sealed class Tally
    {
        public int Both;
        public int Neither;
        public int ReferenceOnly;

        /// <summary>
        /// Reads <paramref name="bytes"/> with both readers and checks they agree: a file the reader takes, the reference
        /// takes too, with the same graph; a file only the reference takes is the dictionary without its pairs.
        /// </summary>
        public void Check(byte[] bytes, NrbfTypeMap map, NrbfReadLimits? limits = null)
        {
            object? ours = null, reference = null;
            string? ourError = null, referenceError = null;
            try
            {
                ours = NrbfSerializer.Deserialize(bytes, map, limits);
            }
            catch (NrbfUnreadableException error)
            {
                ourError = error.Message;
            }

            try
            {
                reference = DecoderReader.Deserialize(bytes, map, limits);
            }
            catch (NrbfUnreadableException error)
            {
                referenceError = error.Message;
            }

            if (ours is not null)
            {
                Assert.True(reference is not null, Dump(bytes, $"the reader took a file the reference refuses ({referenceError})"));
                GraphAssert.SameGraph(reference, ours);
                Both++;
            }
            else if (reference is null)
            {
                Neither++;
            }
            else
            {
                Assert.True(ourError!.Contains(PairsMissing, StringComparison.Ordinal), Dump(bytes, $"the reader refused a file the reference takes: {ourError}"));
                ReferenceOnly++;
            }
        }

        private static string Dump(byte[] bytes, string what)
        {
            string path = Path.Combine(Path.GetTempPath(), $"nrbf-crosscheck-{Guid.NewGuid():N}.bin");
            System.IO.File.WriteAllBytes(path, bytes);
            return $"{what}; the file is {path}";
        }

        public override string ToString() =>
            $"{Both + Neither + ReferenceOnly} damaged files: {Both} taken by both, {Neither} refused by both, {ReferenceOnly} taken by the reference only (a dictionary without its pairs)";
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void DamagedFilesAreTakenAndRefusedAlike(string which)
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("RENZU_FUZZ_COUNT"), out int n) && n > 0 ? n : 3000;
        byte[] original = File(which).Bytes;
        var rng = new Random(which == "save" ? 20261224 : 20261225);
        var tally = new Tally();

        for (int i = 0; i < count; i++)
        {
            tally.Check(FileDamage.Mutate(original, rng), Map());
        }

        output.WriteLine(tally.ToString());
        Assert.InRange(tally.Both, 1, count - 1);
    }

    [Fact]
    public void EveryTruncationAndEveryByteFlipIsTakenOrRefusedAlike()
    {
        byte[] original = File("mixed").Bytes;
        var tally = new Tally();
        for (int length = 0; length < original.Length; length++)
        {
            tally.Check(original[..length], Map());
        }

        for (int at = 0; at < original.Length; at++)
        {
            byte[] bytes = (byte[])original.Clone();
            bytes[at] ^= 0x21;
            tally.Check(bytes, Map());
        }

        output.WriteLine(tally.ToString());
    }
}
