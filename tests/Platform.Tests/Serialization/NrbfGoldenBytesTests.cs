using System.Formats.Nrbf;
using System.Text;
using Platform.Serialization;
using Platform.Serialization.Testing;

namespace Platform.Tests.Serialization;

/// <summary>
/// A tiny graph whose exact bytes are written out below record by record, as a .NET Framework
/// BinaryFormatter produces them (checked against mono's BinaryFormatter, which shares its code).
/// </summary>
public class NrbfGoldenBytesTests
{
#pragma warning disable CS8618, CS0649
    [Serializable]
    private sealed class 小
    {
        public int 数;
        public string 名;
        public string 别名;
        public 小 伙伴;
        public 兵种类型 类;
        public List<int> 表;
        public Dictionary<int, int> 空;
        public Dictionary<int, 小> 映射;
    }
#pragma warning restore CS8618, CS0649

    private const string Lib = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string Int32 = "System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string ListOfInt = "System.Collections.Generic.List`1[[" + Int32 + "]]";
    private const string DictIntInt = "System.Collections.Generic.Dictionary`2[[" + Int32 + "],[" + Int32 + "]]";
    private const string DictIntSmall = "System.Collections.Generic.Dictionary`2[[" + Int32 + "],[小, " + Lib + "]]";
    private const string PairIntSmall = "System.Collections.Generic.KeyValuePair`2[[" + Int32 + "],[小, " + Lib + "]]";
    private const string IntComparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + Int32 + "]]";

    private static NrbfTypeMap Map() => new NrbfTypeMap(Lib).Add<小>("小").Add<兵种类型>("兵种类型");

    /// <summary>root ⇄ child cycle, a repeated string, an enum, a list with spare capacity, a never-used and a used dictionary.</summary>
    private static 小 Graph()
    {
        var root = new 小 { 数 = 7, 名 = "甲", 类 = 兵种类型.法师, 表 = new List<int>(4) { 1, 2 }, 空 = new Dictionary<int, int>() };
        root.别名 = root.名;
        var child = new 小 { 数 = 8, 伙伴 = root };
        root.伙伴 = child;
        root.映射 = new Dictionary<int, 小> { { 5, child } };
        return root;
    }

    private static byte[] Expected()
    {
        var b = new Bytes();
        // SerializedStreamHeader: root id 1, no headers (-1), version 1.0
        b.U8(0).I32(1).I32(-1).I32(1).I32(0);
        // BinaryLibrary id 2 (ids come from the same counter as objects)
        b.U8(12).I32(2).Str(Lib);
        // ClassWithMembersAndTypes id 1 "小": member names, binary types, extra type info, library
        b.U8(5).I32(1).Str("小").I32(8).Str("数").Str("名").Str("别名").Str("伙伴").Str("类").Str("表").Str("空").Str("映射");
        b.U8(0).U8(1).U8(1).U8(4).U8(4).U8(3).U8(3).U8(3);
        b.U8(8).Str("小").I32(2).Str("兵种类型").I32(2).Str(ListOfInt).Str(DictIntInt).Str(DictIntSmall);
        b.I32(2);
        //   数 = 7; 名 = BinaryObjectString id 3; 别名 = the same string → MemberReference 3; 伙伴 → 4
        b.I32(7).U8(6).I32(3).Str("甲").U8(9).I32(3).U8(9).I32(4);
        //   类: the enum nested in place under id -5, as class "兵种类型" { Int32 value__ = 7 }
        b.U8(5).I32(-5).Str("兵种类型").I32(1).Str("value__").U8(0).U8(8).I32(2).I32(7);
        //   表 → 6, 空 → 7, 映射 → 8
        b.U8(9).I32(6).U8(9).I32(7).U8(9).I32(8);
        // child: ClassWithId 4 reusing the layout of record 1. 伙伴 → 1 (the lookup uses up id 9),
        // 类 = nested ClassWithId -10 reusing -5's layout, value 0; three null members
        b.U8(1).I32(4).I32(1).I32(8).U8(10).U8(10).U8(9).I32(1).U8(1).I32(-10).I32(-5).I32(0).U8(10).U8(10).U8(10);
        // List<int> id 6: _items → 11, _size 2, _version 2
        b.U8(4).I32(6).Str(ListOfInt).I32(3).Str("_items").Str("_size").Str("_version").U8(7).U8(0).U8(0).U8(8).U8(8).U8(8);
        b.U8(9).I32(11).I32(2).I32(2);
        // never-used Dictionary<int,int> id 7: Version 0, Comparer → 12, HashSize 0, no KeyValuePairs member
        b.U8(4).I32(7).Str(DictIntInt).I32(3).Str("Version").Str("Comparer").Str("HashSize").U8(0).U8(3).U8(0);
        b.U8(8).Str(IntComparer).U8(8).I32(0).U8(9).I32(12).I32(0);
        // Dictionary<int,小> id 8: Version 1, the same comparer (asked for twice in a row: no id used),
        // HashSize 3 (a prime, never 0 with pairs), KeyValuePairs → 13
        b.U8(4).I32(8).Str(DictIntSmall).I32(4).Str("Version").Str("Comparer").Str("HashSize").Str("KeyValuePairs").U8(0).U8(3).U8(0).U8(3);
        b.U8(8).Str(IntComparer).U8(8).Str(PairIntSmall + "[]").I32(1).U8(9).I32(12).I32(3).U8(9).I32(13);
        // ArraySinglePrimitive id 11: Int32 × 4 (capacity), the last two unused
        b.U8(15).I32(11).I32(4).U8(8).I32(1).I32(2).I32(0).I32(0);
        // the comparer, id 12: a system class with no members
        b.U8(4).I32(12).Str(IntComparer).I32(0);
        // BinaryArray id 13: single-dimensional, rank 1, length 1, elements of system class KeyValuePair
        b.U8(7).I32(13).U8(0).I32(1).I32(1).U8(3).Str(PairIntSmall);
        //   the pair nested under id -14: key 5, value → child 4
        b.U8(4).I32(-14).Str(PairIntSmall).I32(2).Str("key").Str("value").U8(0).U8(4).U8(8).Str("小").I32(2).I32(5).U8(9).I32(4);
        // MessageEnd
        b.U8(11);
        return b.ToArray();
    }

    [Fact]
    public void TinyGraphMatchesTheFormatterByteForByte()
    {
        byte[] actual = NrbfSerializer.Serialize(Graph(), Map());

        byte[] expected = Expected();
        int firstDifference = Enumerable.Range(0, Math.Min(actual.Length, expected.Length)).FirstOrDefault(i => actual[i] != expected[i], -1);
        Assert.True(firstDifference < 0 && actual.Length == expected.Length,
            $"bytes differ at offset {firstDifference} (lengths {actual.Length} vs {expected.Length})");
    }

    [Fact]
    public void DecoderSeesFrameworkNamesAndDictionaryLayout()
    {
        byte[] bytes = NrbfSerializer.Serialize(Graph(), Map());

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("小", root.TypeName.FullName);
        Assert.Equal(Lib, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["数", "名", "别名", "伙伴", "类", "表", "空", "映射"], root.MemberNames);
        Assert.Same(root, root.GetClassRecord("伙伴")!.GetClassRecord("伙伴"));
        Assert.Equal(7, root.GetClassRecord("类")!.GetInt32("value__"));

        ClassRecord list = root.GetClassRecord("表")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("mscorlib", list.TypeName.AssemblyName!.Name);
        Assert.Equal(4, ((SZArrayRecord<int>)list.GetArrayRecord("_items")!).Length);
        Assert.Equal(2, list.GetInt32("_size"));

        ClassRecord used = root.GetClassRecord("映射")!;
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], used.MemberNames);
        Assert.NotEqual(0, used.GetInt32("HashSize"));
        Assert.Equal(IntComparer, used.GetClassRecord("Comparer")!.TypeName.FullName);
        var pairs = (SZArrayRecord<SerializationRecord>)used.GetArrayRecord("KeyValuePairs")!;
        var pair = (ClassRecord)pairs.GetArray().Single()!;
        Assert.Equal(5, pair.GetInt32("key"));
        Assert.Same(root.GetClassRecord("伙伴"), pair.GetClassRecord("value"));

        ClassRecord empty = root.GetClassRecord("空")!;
        Assert.Equal(["Version", "Comparer", "HashSize"], empty.MemberNames);
        Assert.Equal(0, empty.GetInt32("Version"));
    }

    [Fact]
    public void NullRunsInArraysUseTheShortestNullRecord()
    {
        // 1 null → ObjectNull, 2..255 → ObjectNullMultiple256, 256+ → ObjectNullMultiple
        var items = new 兵种?[1 + 1 + 3 + 1 + 300];
        items[1] = items[5] = new 兵种();
        var holder = new 地图事件 { 敌军列表 = new List<兵种>(items!) };
        byte[] bytes = NrbfSerializer.Serialize(holder, SaveFixture.Map());

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        var array = (SZArrayRecord<SerializationRecord>)root.GetClassRecord("敌军列表")!.GetArrayRecord("_items")!;
        SerializationRecord?[] elements = array.GetArray();
        Assert.Equal(items.Length, elements.Length);
        Assert.Equal(items.Select(i => i is null), elements.Select(e => e is null));

        // The element records right after the array header: null, reference, 3 nulls, reference, 300 nulls.
        int at = ElementsStart(bytes);
        Assert.Equal(10, bytes[at]);
        Assert.Equal(9, bytes[at + 1]);
        Assert.Equal(new byte[] { 13, 3, 9 }, bytes[(at + 6)..(at + 9)]);
        Assert.Equal(new byte[] { 14, 44, 1, 0, 0 }, bytes[(at + 13)..(at + 18)]);
    }

    /// <summary>Offset of the first element of the BinaryArray of 兵种 (header: 7, id, 0, rank 1, length, Class, name, library).</summary>
    private static int ElementsStart(byte[] bytes)
    {
        byte[] name = Encoding.UTF8.GetBytes("兵种");
        for (int i = 0; i < bytes.Length - 20; i++)
        {
            if (bytes[i] == 7 && bytes[i + 5] == 0 && bytes[i + 6] == 1 && bytes[i + 14] == 4 && bytes[i + 15] == name.Length
                && bytes.AsSpan(i + 16, name.Length).SequenceEqual(name))
            {
                return i + 16 + name.Length + 4;
            }
        }

        throw new InvalidOperationException("no array of 兵种 in the stream");
    }
}
