/*
 * Pins down the edges of what NrbfSerializer writes and what NrbfTypeMap registers. The accepted
 * case decodes the bytes with the platform's NrbfDecoder, so record names are checked
 * independently of the project's own reader, and then reads them back. The refusals pair a small
 * class or type with a word that the error message must contain. Map extends the save fixture's
 * map with the holder classes, so a refusal comes from the field inside the holder and not from
 * the holder being unknown.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

/// <summary>Which shapes the writer accepts, how it names framework records, and what the type map refuses.</summary>
public class NrbfWriterShapeTests
{
#pragma warning disable CS8618, CS0649, SYSLIB0050, SYSLIB0051
    /// <summary>
    /// One dictionary per kind of key; the field names double as the member names passed in by the
    /// theory.
    /// </summary>
    [Serializable]
    private sealed class 各种键
    {
        public Dictionary<int, int> 整数;
        public Dictionary<long, 兵种> 长整;
        public Dictionary<string, int> 文字;
        public Dictionary<兵种, int> 对象;
        public Dictionary<兵种类型, string> 枚举;
    }

    [Serializable] private sealed class 有对象 { public object 值 = 1; }

    [Serializable] private sealed class 有集合 { public HashSet<int> 值 = new(); }

    [Serializable] private sealed class 有小数 { public decimal 值; }

    [Serializable] private sealed class 有二维 { public int[,] 值 = new int[1, 1]; }

    /// <summary>
    /// The dictionary has an entry and an ordinary key type, so only its comparer sets it apart
    /// from the accepted 文字 case.
    /// </summary>
    [Serializable] private sealed class 有比较器 { public Dictionary<string, int> 值 = new(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 }; }

    [Serializable] private sealed class 有未登记 { public 未登记 值 = new(); }

    /// <summary>
    /// Serializable but left out of Map(), so it can stand for an unknown field type here and for a
    /// fresh, valid type in the duplicate-name test.
    /// </summary>
    [Serializable] private sealed class 未登记 { }

    private sealed class 未标记 { }

    /// <summary>
    /// Carries [Serializable] as well, so the interface is the only ground for refusing it.
    /// </summary>
    [Serializable]
    private sealed class 自定义 : ISerializable
    {
        public void GetObjectData(SerializationInfo info, StreamingContext context)
        {
        }
    }
#pragma warning restore CS8618, CS0649, SYSLIB0050, SYSLIB0051

    private static NrbfTypeMap Map() => SaveFixture.Map()
        .Add<各种键>("各种键").Add<有对象>("有对象").Add<有集合>("有集合").Add<有小数>("有小数")
        .Add<有二维>("有二维").Add<有比较器>("有比较器").Add<有未登记>("有未登记");

    /// <summary>
    /// Has to be a constant because it is joined into attribute arguments.
    /// </summary>
    private const string Core = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Key types that implement IEquatable of themselves are expected under
    /// GenericEqualityComparer, while the unit class and the enum come under
    /// ObjectEqualityComparer. The type argument carries its own assembly: mscorlib for framework
    /// types, the fixture's Library for game types.
    /// </summary>
    [Theory]
    [InlineData("整数", "System.Collections.Generic.GenericEqualityComparer`1[[System.Int32" + Core + "]]")]
    [InlineData("长整", "System.Collections.Generic.GenericEqualityComparer`1[[System.Int64" + Core + "]]")]
    [InlineData("文字", "System.Collections.Generic.GenericEqualityComparer`1[[System.String" + Core + "]]")]
    [InlineData("对象", "System.Collections.Generic.ObjectEqualityComparer`1[[兵种, " + SaveFixture.Library + "]]")]
    [InlineData("枚举", "System.Collections.Generic.ObjectEqualityComparer`1[[兵种类型, " + SaveFixture.Library + "]]")]
    public void DictionaryComparerIsNamedAfterTheKeyType(string member, string comparer)
    {
        var graph = new 各种键
        {
            整数 = new() { [1] = 2 },
            长整 = new() { [1L << 40] = new 兵种() },
            文字 = new() { ["甲"] = 3 },
            对象 = new() { [new 兵种()] = 4 },
            枚举 = new() { [兵种类型.弓兵] = "弓" },
        };
        byte[] bytes = NrbfSerializer.Serialize(graph, Map());

        ClassRecord dictionary = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetClassRecord(member)!;

        Assert.Equal(comparer, dictionary.GetClassRecord("Comparer")!.TypeName.FullName);
        // A dictionary filled with a single entry starts with 3 buckets, the smallest prime size
        // that Dictionary allocates.
        Assert.Equal(3, dictionary.GetInt32("HashSize"));
        var read = (各种键)NrbfSerializer.Deserialize(bytes, Map());
        GraphAssert.SameGraph(graph, read);
    }

    /// <summary>
    /// The last row passes a boxed int as the root, so the refusal concerns the graph itself and
    /// not a field.
    /// </summary>
    public static TheoryData<object, string> Unsupported => new()
    {
        { new 有对象(), "System.Object" },
        { new 有集合(), "HashSet" },
        { new 有小数(), "Decimal" },
        { new 有二维(), "multi-dimensional" },
        { new 有比较器(), "comparer" },
        { new 有未登记(), "未登记" },
        { 42, "System.Int32" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void UnsupportedShapesAreRefusedByName(object graph, string mentioned)
    {
        var error = Assert.Throws<NotSupportedException>(() => NrbfSerializer.Serialize(graph, Map()));
        Assert.Contains(mentioned, error.Message);
    }

    public static TheoryData<Type, string> BadEntries => new()
    {
        { typeof(未标记), "[Serializable]" },
        { typeof(自定义), "ISerializable" },
        { typeof(List<int>), "framework type" },
        { typeof(兵种[]), "neither a class nor an enum" },
        { typeof(兵种), "already registered" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void TypeMapRefusesWhatItCannotMap(Type type, string mentioned)
    {
        // The wire name is unused, so the type alone causes the refusal. ThrowsAny also accepts
        // exceptions derived from ArgumentException.
        var error = Assert.ThrowsAny<ArgumentException>(() => SaveFixture.Map().Add(type, "新名字"));
        Assert.Contains(mentioned, error.Message);
    }

    [Fact]
    public void TypeMapRefusesADuplicateWireName()
    {
        // The reverse case: the type is new and valid, and only the wire name is taken.
        var error = Assert.Throws<ArgumentException>(() => SaveFixture.Map().Add<未登记>("兵种"));
        Assert.Contains("兵种", error.Message);
    }
}
