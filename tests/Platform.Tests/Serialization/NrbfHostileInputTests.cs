/*
 * Feeds broken, oversized and contradictory files to the deserializer and checks that it refuses
 * them with NrbfUnreadableException, often also by a part of the message. Damaged files come from
 * two sources: a sound file from SaveBytes or ContainerBytes, cut, flipped or patched at an offset
 * that Find locates, or records written by hand through Chain and Hand. TryRead turns the outcome
 * into an exception or null, MustFail demands the exception, and AssertRefusedCheaply also bounds
 * the memory spent. Several tests read a sound counterpart too, so that a refusal can be put down
 * to the fault and not to the setup.
 */
using Platform.Serialization;
using Platform.Serialization.Testing;

namespace Platform.Tests.Serialization;

/// <summary>
/// Save files come from disk and may be truncated, corrupted or crafted: reading must end in
/// <see cref="NrbfUnreadableException"/> (or a valid graph), with bounded work, and nothing else.
/// </summary>
public class NrbfHostileInputTests
{
#pragma warning disable CS8618, CS0649
    /// <summary>
    /// The wallet as it is written to the file. The variants below are never written: they take its
    /// place under the same mapped name when reading, each differing in its members.
    /// </summary>
    [Serializable]
    private sealed class 钱包
    {
        public int 金币;
        public 兵种类型 类;
        public string 名;
    }

    [Serializable]
    private sealed class 钱包长整 { public long 金币; public 兵种类型 类; public string 名; }

    [Serializable]
    private sealed class 钱包多字段 { public int 金币; public 兵种类型 类; public string 名; public int 银币; }

    [Serializable]
    private sealed class 钱包少字段 { public string 名; }

    [Serializable]
    private sealed class 钱包文字 { public string 金币; public 兵种类型 类; public string 名; }

    [Serializable]
    private sealed class 钱包对象 { public 兵种 金币; public 兵种类型 类; public string 名; }

    [Serializable]
    private sealed class 钱包错枚举 { public int 金币; public 技能类型 类; public string 名; }

    /// <summary>
    /// The order of the fields matters to the byte patches: the values get ids 3 to 7 in this
    /// order, so 映射 is 6 and 钱 is 7. Moving or adding a field shifts the ids and neighbouring
    /// records that the patterns rely on.
    /// </summary>
    [Serializable]
    private sealed class 容器
    {
        public int[] 数;
        public 兵种[] 组;
        public List<int> 表;
        public Dictionary<int, int> 映射;
        public 钱包 钱;
    }

    /// <summary>
    /// Known to WalletMap but not to SaveFixture.Map, so it can be written with one map and must be
    /// refused with the other.
    /// </summary>
    [Serializable]
    private sealed class 陌生 { public int 值; }

    [Serializable]
    private sealed class 节 { public 节 下一个; public int 值; public 兵种类型 类; }
#pragma warning restore CS8618, CS0649

    /// <summary>
    /// Serves both for writing the crafted files and for reading them. Tests that need a class to
    /// be unknown or bound differently build their own map from SaveFixture.Map.
    /// </summary>
    private static readonly NrbfTypeMap WalletMap = SaveFixture.Map().Add<钱包>("钱包").Add<容器>("容器").Add<陌生>("陌生").Add<节>("节");

    private static byte[] SaveBytes() => NrbfSerializer.Serialize(SaveFixture.Build(), SaveFixture.Map());

    /// <summary>
    /// All slots of 组 stay null, so they are written as one null run. The default of 300 is above
    /// 255, which selects the record with tag 14 and a four-byte count, the one the patches search
    /// for.
    /// </summary>
    private static byte[] ContainerBytes(int nullSlots = 300) => NrbfSerializer.Serialize(
        new 容器
        {
            数 = [1, 2, 3],
            组 = new 兵种[nullSlots],
            表 = new List<int> { 4, 5 },
            映射 = new Dictionary<int, int> { [1] = 5, [2] = 6 },
            钱 = new 钱包 { 金币 = 9, 类 = 兵种类型.弓兵, 名 = "钱" },
        },
        WalletMap);

    /// <summary>Reads <paramref name="bytes"/>; a graph or NrbfUnreadableException are the only allowed outcomes.</summary>
    private static NrbfUnreadableException? TryRead(byte[] bytes, NrbfTypeMap map, NrbfReadLimits? limits = null)
    {
        // Just the one exception type is caught. Anything else, such as an
        // IndexOutOfRangeException, escapes and fails the calling test, which is how "nothing
        // else" is enforced.
        try
        {
            NrbfSerializer.Deserialize(bytes, map, limits);
            return null;
        }
        catch (NrbfUnreadableException error)
        {
            return error;
        }
    }

    private static NrbfUnreadableException MustFail(byte[] bytes, NrbfTypeMap map, NrbfReadLimits? limits = null) =>
        TryRead(bytes, map, limits) ?? throw new Xunit.Sdk.XunitException("the crafted file was read without complaint");

    /// <summary>
    /// Overwrites four bytes in place, so the file keeps its length and later offsets stay valid.
    /// BitConverter uses the machine's byte order, which has to be little-endian to match the
    /// format.
    /// </summary>
    private static void PatchInt(byte[] bytes, int offset, int value) => BitConverter.TryWriteBytes(bytes.AsSpan(offset, 4), value);

    /// <summary>
    /// Insists on exactly one match, searching again from the next byte. With a second match a
    /// patch might change an unrelated field, and the test could pass for the wrong reason.
    /// </summary>
    private static int Find(byte[] bytes, params byte[] pattern)
    {
        int at = bytes.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0, "pattern not found in the stream");
        Assert.True(bytes.AsSpan(at + 1).IndexOf(pattern) < 0, "pattern is not unique in the stream");
        return at;
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        byte[] bytes = SaveBytes();
        // Stops one short of the full length: the longest prefix tried lacks only the final end
        // record, and even that must be refused.
        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.NotNull(TryRead(bytes[..length], SaveFixture.Map()));
        }
    }

    [Fact]
    public void RandomByteFlipsGiveAGraphOrTheOneException()
    {
        byte[] original = SaveBytes();
        // The fixed seed makes each run try the same 4000 variants, so a failure can be repeated
        // and the refused count stays stable.
        var random = new Random(20240210);
        int refused = 0;
        for (int variant = 0; variant < 4000; variant++)
        {
            byte[] bytes = (byte[])original.Clone();
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++)
            {
                // The mask lies between 1 and 255, never 0, so each flip changes its byte. Two
                // flips can still land on one position and partly or wholly undo each other.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 + random.Next(255));
            }

            if (TryRead(bytes, SaveFixture.Map()) is not null)
            {
                refused++;
            }
        }

        // Most flips land in names, ids or record tags and must be caught; some hit plain values.
        Assert.InRange(refused, 1000, 4000);
    }

    public static TheoryData<byte[]> Garbage()
    {
        var random = new Random(7);
        var data = new TheoryData<byte[]>();
        data.Add([]);
        data.Add([0]);
        data.Add([11]);
        data.Add([0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 11]); // header, then the end: no root
        foreach (int length in new[] { 1, 17, 100, 5000 })
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            data.Add(bytes);
        }

        // A valid header followed by noise.
        var noisy = new byte[400];
        // Noise fills the whole array first, then the header replaces its first 17 bytes: one tag
        // byte and four Int32 values. In the other order the noise would wipe out the header.
        random.NextBytes(noisy);
        SaveBytes().AsSpan(0, 17).CopyTo(noisy);
        data.Add(noisy);
        return data;
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void GarbageIsRefused(byte[] bytes) => MustFail(bytes, SaveFixture.Map());

    [Fact]
    public void RootClassOutsideTheMapIsRefused()
    {
        // Writing needs a map that knows the class, so WalletMap writes and the narrower map
        // reads.
        byte[] bytes = NrbfSerializer.Serialize(new 陌生 { 值 = 1 }, WalletMap);

        NrbfUnreadableException error = MustFail(bytes, SaveFixture.Map());

        Assert.Contains("陌生", error.Message);
    }

    [Fact]
    public void ClassOutsideTheMapInsideTheGraphIsRefused()
    {
        byte[] bytes = ContainerBytes();
        var map = SaveFixture.Map().Add<容器>("容器"); // 钱包 is not allowed here

        Assert.Contains("钱包", MustFail(bytes, map).Message);
    }

    public static TheoryData<Type, bool> WalletReaders => new()
    {
        { typeof(钱包), true },
        { typeof(钱包少字段), true },    // members the class lacks are ignored
        { typeof(钱包长整), false },     // Int32 in the file, long field
        { typeof(钱包多字段), false },   // field missing from the file
        { typeof(钱包文字), false },     // Int32 in the file, string field
        { typeof(钱包对象), false },     // Int32 in the file, class field
        { typeof(钱包错枚举), false },   // other enum class
    };

    [Theory]
    [MemberData(nameof(WalletReaders))]
    public void MembersMustMatchByNameAndType(Type reader, bool readable)
    {
        byte[] bytes = NrbfSerializer.Serialize(new 钱包 { 金币 = 3, 类 = 兵种类型.骑兵, 名 = "甲" }, WalletMap);
        // The name in the file stays the same while the class bound to it changes, so the outcome
        // depends on the members alone, not on an unknown class name.
        var map = SaveFixture.Map().Add(reader, "钱包");

        NrbfUnreadableException? error = TryRead(bytes, map);

        Assert.Equal(readable, error is null);
    }

    [Fact]
    public void HugeDeclaredPrimitiveArrayLengthIsRefusedWithoutAllocating()
    {
        byte[] bytes = ContainerBytes();
        // ArraySinglePrimitive: tag 15, id, length 3, Int32
        int at = Find(bytes, 3, 0, 0, 0, 8, 1, 0, 0, 0) - 5;
        // The pattern begins at the length, so going back five bytes (one for the tag, four for
        // the id) must land on tag 15. The length is then at offset 5 again, where the patch goes.
        Assert.Equal(15, bytes[at]);
        PatchInt(bytes, at + 5, 0x7FFFFFFF);

        AssertRefusedCheaply(bytes);
    }

    [Fact]
    public void HugeArrayOfNullsIsRefusedWithoutAllocating()
    {
        byte[] bytes = ContainerBytes(nullSlots: 300);
        // BinaryArray of 兵种 with length 300 (0x12C), then ObjectNullMultiple(300)
        int header = Find(bytes, 0, 1, 0, 0, 0, 0x2C, 1, 0, 0, 4);
        // The match starts at the array kind, one byte, followed by the four-byte rank, which puts
        // the length at offset 5. The bytes 0x2C, 1 are 44 + 256 = 300.
        PatchInt(bytes, header + 5, 0x7FFFFFFF);
        int nulls = Find(bytes, 14, 0x2C, 1, 0, 0);
        // The run is raised together with the array length so that the two still agree. Otherwise
        // the file could be refused for the mismatch and the huge length would go untested.
        PatchInt(bytes, nulls + 1, 0x7FFFFFFF);

        AssertRefusedCheaply(bytes);
    }

    [Fact]
    public void LimitsOnArrayLengthsApply()
    {
        byte[] bytes = ContainerBytes(nullSlots: 300);

        // The same file reads under the default limits, so the refusals below come from the
        // limits.
        Assert.Null(TryRead(bytes, WalletMap));
        Assert.Contains("limit", MustFail(bytes, WalletMap, new NrbfReadLimits { MaxArrayLength = 299 }).Message);
        // The 300 null slots use up this total on their own, and the three numbers of 数 alone push
        // it over.
        Assert.Contains("limit", MustFail(bytes, WalletMap, new NrbfReadLimits { MaxTotalElements = 300 }).Message);
    }

    /// <summary>
    /// Reads the file once more and measures what this thread allocates. An Int32 array of length
    /// 0x7FFFFFFF would need about 8 GiB, so the 64 MiB bound leaves room for ordinary work but not
    /// for allocating the claimed length.
    /// </summary>
    private static void AssertRefusedCheaply(byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        MustFail(bytes, WalletMap);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated to refuse the file");
    }

    [Fact]
    public void ReferenceToAMissingIdIsRefused()
    {
        byte[] bytes = ContainerBytes();
        // Root members are references to ids 3..7 (id 2 is the library); point 钱 (id 7) nowhere.
        int at = Find(bytes, 9, 6, 0, 0, 0, 9, 7, 0, 0, 0);
        // The pattern covers two references of five bytes each, tag 9 and an id. Offset 6 skips
        // the first reference and the second tag, leaving the id of 钱.
        PatchInt(bytes, at + 6, 0x00ABCDEF);

        MustFail(bytes, WalletMap);
    }

    [Fact]
    public void ListCountBeyondItsArrayIsRefused()
    {
        byte[] bytes = ContainerBytes();
        // List<int> values: _items reference, _size 2, _version 2 (the item array has room for 4)
        int at = Find(bytes, 2, 0, 0, 0, 2, 0, 0, 0, 4);
        // A count of 5 is one more than the four slots of the item array. The closing 4 in the
        // pattern is the tag of the record that follows, not the capacity.
        PatchInt(bytes, at, 5);

        Assert.Contains("count", MustFail(bytes, WalletMap).Message);
    }

    [Fact]
    public void DuplicateDictionaryKeyIsRefused()
    {
        byte[] bytes = ContainerBytes();
        // second pair of 映射: ClassWithId, then key 2, value 6
        int at = Find(bytes, 2, 0, 0, 0, 6, 0, 0, 0);
        // The first pair already has key 1, so changing 2 to 1 makes the keys collide while both
        // values stay intact.
        PatchInt(bytes, at, 1);

        Assert.Contains("duplicate", MustFail(bytes, WalletMap).Message);
    }

    [Fact]
    public void FilesOverTheSizeCapAreRefusedFromAnyStream()
    {
        byte[] bytes = SaveBytes();
        // One byte below the real size, the tightest cap that must still refuse the file.
        var limits = new NrbfReadLimits { MaxBytes = bytes.Length - 1 };

        Assert.Contains("limit", MustFail(bytes, SaveFixture.Map(), limits).Message);
        // This stream throws when asked for its length, so the cap has to be noticed while
        // reading. The last line reads the same bytes without the cap to show that the stream
        // itself is acceptable.
        Assert.Throws<NrbfUnreadableException>(() => NrbfSerializer.Deserialize(new ForwardOnlyStream(bytes), SaveFixture.Map(), limits));
        Assert.NotNull(NrbfSerializer.Deserialize(new ForwardOnlyStream(bytes), SaveFixture.Map()));
    }

    [Fact]
    public void RecordCountLimitApplies()
    {
        Assert.Contains("records", MustFail(SaveBytes(), SaveFixture.Map(), new NrbfReadLimits { MaxRecords = 50 }).Message);
    }

    /// <summary>
    /// A file of 节 records written by hand: the root (id 1) holds <paramref name="next"/> in 下一个, then 值 = 5 and
    /// 类 = 法师 written in place (the enum record -3).
    /// </summary>
    private static byte[] Chain(Action<Bytes> next)
    {
        var b = new Bytes();
        b.U8(0).I32(1).I32(-1).I32(1).I32(0);
        b.U8(12).I32(2).Str("Game");
        b.U8(5).I32(1).Str("节").I32(3).Str("下一个").Str("值").Str("类").U8(4).U8(0).U8(4).Str("节").I32(2).U8(8).Str("兵种类型").I32(2).I32(2);
        // Member values follow in declared order, so the callback's bytes stand where the value of
        // 下一个 belongs. To keep the file sound it must write exactly one complete value, or what
        // follows is read out of step.
        next(b);
        b.I32(5).U8(5).I32(-3).Str("兵种类型").I32(1).Str("value__").U8(0).U8(8).I32(2).I32(7);
        b.U8(11);
        return b.ToArray();
    }

    /// <summary>
    /// The first string selects the bytes in the test's switch and the second must occur in the
    /// message, which shows that the file was refused for the intended fault and not for a slip in
    /// the handwriting.
    /// </summary>
    public static TheoryData<string, string> HandWrittenFaults => new()
    {
        // the fault, a part of the message that names it
        { "nested too deep", "nested more than" },
        { "reference to a negative id", "a value written in place" },
        { "reference to an enum value", "the file has a reference" },
        { "two records with one id", "two records have the id 1" },
        { "a billion members", "claims 1073741824 members" },
        { "members of a ClassWithId taken from a later record", "which is not a class record before it" },
    };

    [Theory]
    [MemberData(nameof(HandWrittenFaults))]
    public void HandWrittenFaultsAreRefusedCheaply(string fault, string message)
    {
        // Each name needs its own arm, except the billion members, which the default arm builds
        // with a count of 1 << 30 = 1073741824. A misspelt name would also end up there and fail
        // on the message.
        byte[] bytes = fault switch
        {
            // 40 records of 节 written in place, each in the 下一个 of the one before (a writer nests three at most).
            "nested too deep" => Chain(b =>
            {
                for (int i = 0; i < 40; i++)
                {
                    // A ClassWithId borrowing the layout of record 1. Its first member is 下一个, so
                    // the next turn of the loop writes inside this record before its other members
                    // appear.
                    b.U8(1).I32(10 + i).I32(1);
                }

                // The innermost record gets a null. The second loop then supplies the 值 and 类 that
                // each of the 40 open records still lacks.
                b.U8(10);
                for (int i = 0; i < 40; i++)
                {
                    b.I32(i).U8(1).I32(-100 - i).I32(-3).I32(1);
                }
            }),
            "reference to a negative id" => Chain(b => b.U8(9).I32(-3)),
            "two records with one id" => Chain(b => b.U8(1).I32(1).I32(1).U8(10).I32(0).U8(1).I32(-9).I32(-3).I32(0)),
            "members of a ClassWithId taken from a later record" => Chain(b => b.U8(1).I32(8).I32(9).U8(10)),
            "reference to an enum value" => Hand(b =>
            {
                b.U8(5).I32(1).Str("节").I32(3).Str("下一个").Str("值").Str("类").U8(4).U8(0).U8(4).Str("节").I32(2).U8(8).Str("兵种类型").I32(2).I32(2);
                // 下一个 is null and 值 is 5, but 类 is a reference to id 3. The enum follows as a
                // record of its own with a positive id, where the format used here expects it in
                // place under a negative one.
                b.U8(10).I32(5).U8(9).I32(3);
                b.U8(5).I32(3).Str("兵种类型").I32(1).Str("value__").U8(0).U8(8).I32(2).I32(7);
            }),
            _ => Hand(b => b.U8(5).I32(1).Str("节").I32(1 << 30).Str("下一个")),
        };

        NrbfUnreadableException error = MustFail(bytes, WalletMap);

        Assert.Contains(message, error.Message);
        // A second read of the same bytes, this time for its cost: the message alone would not
        // show whether memory for a billion members had been claimed first.
        AssertRefusedCheaply(bytes);
    }

    /// <summary>
    /// Writes the same header and library record as Chain but leaves all records between them and
    /// the end to the callback, which must supply the root under id 1, as the header promises.
    /// </summary>
    private static byte[] Hand(Action<Bytes> records)
    {
        var b = new Bytes();
        b.U8(0).I32(1).I32(-1).I32(1).I32(0);
        b.U8(12).I32(2).Str("Game");
        records(b);
        b.U8(11);
        return b.ToArray();
    }

    [Fact]
    public void TheHandWrittenChainReadsWhenSound()
    {
        // The sound counterpart of the faulty chains: if the handwritten layout itself were wrong,
        // this test would fail. The inner enum spells out its class in full because record -3,
        // which has the same layout, comes only later in the file.
        byte[] bytes = Chain(b => b.U8(1).I32(7).I32(1).U8(10).I32(6)
            .U8(5).I32(-8).Str("兵种类型").I32(1).Str("value__").U8(0).U8(8).I32(2).I32(1));

        var root = (节)NrbfSerializer.Deserialize(bytes, WalletMap);

        Assert.Equal((5, 兵种类型.法师), (root.值, root.类));
        Assert.Equal((6, 兵种类型.骑兵, (节?)null), (root.下一个.值, root.下一个.类, root.下一个.下一个));
    }

    [Fact]
    public void ANullRunPastTheEndOfItsArrayIsRefused()
    {
        byte[] bytes = ContainerBytes(nullSlots: 300);
        int nulls = Find(bytes, 14, 0x2C, 1, 0, 0);
        // One more null than the 300 slots, the smallest overrun, with the array length left as it
        // was.
        PatchInt(bytes, nulls + 1, 301);

        Assert.Contains("does not fit", MustFail(bytes, WalletMap).Message);
    }

    [Fact]
    public void AnArrayWithLowerBoundsIsRefused()
    {
        byte[] bytes = ContainerBytes(nullSlots: 300);
        int header = Find(bytes, 0, 1, 0, 0, 0, 0x2C, 1, 0, 0, 4);
        bytes[header] = 3; // a single-dimensional array with lower bounds

        Assert.Contains("lower bounds", MustFail(bytes, WalletMap).Message);
    }

    /// <summary>
    /// A used dictionary whose pairs member lost its name: the decoder-based reader took it as an empty dictionary,
    /// losing its entries without a word; it is refused, and the temporary save is read instead.
    /// </summary>
    [Fact]
    public void ADictionaryWithBucketsAndNoPairsIsRefused()
    {
        byte[] bytes = ContainerBytes();
        byte[] name = System.Text.Encoding.UTF8.GetBytes("KeyValuePairs");
        int at = bytes.AsSpan().IndexOf(name);
        Assert.True(at > 0);
        // Changing the last letter keeps the name's length, so the length prefix and the bytes
        // after it remain valid and just the member name is wrong.
        bytes[at + name.Length - 1] = (byte)'z';

        Assert.Contains("the pairs member is missing", MustFail(bytes, WalletMap).Message);
    }

    public static TheoryData<bool> KeySpreads => new() { true, false };

    /// <summary>Keys chosen to fall in one hash bucket would make every insertion walk them all (quadratic time).</summary>
    [Theory]
    [MemberData(nameof(KeySpreads))]
    public void DictionaryKeysCrowdingOneBucketAreRefused(bool crowded)
    {
        var map = new Dictionary<int, int>();
        for (int i = 0; i < 600; i++)
        {
            // An int hashes to its own value, so 0, 631, 1262 and so on all leave remainder 0 over
            // 631 buckets, while 0 to 599 take a bucket each. The largest key, 599 * 631 = 377969,
            // is far from overflowing.
            map.Add(crowded ? i * 631 : i, i); // 631 buckets for 600 entries
        }

        byte[] bytes = NrbfSerializer.Serialize(new 容器 { 映射 = map, 数 = [], 组 = [], 表 = [] }, WalletMap);

        NrbfUnreadableException? error = TryRead(bytes, WalletMap);

        // Both cases hold 600 entries, so the spread-out one shows that the number of entries is
        // not what gets a file refused.
        Assert.Equal(crowded, error is not null);
        if (crowded)
        {
            Assert.Contains("share one hash bucket", error!.Message);
        }
    }

    /// <summary>A stream that cannot seek or report its length, like a network or compressed stream.</summary>
    private sealed class ForwardOnlyStream(byte[] data) : Stream
    {
        private readonly MemoryStream _inner = new(data);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Hands out at most 1000 bytes a call, so a caller that expects one Read to fill its
        /// buffer gets a cut-off file. It has to go on until 0 is returned.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 1000));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
