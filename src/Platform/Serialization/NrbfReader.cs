using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

using static Platform.Serialization.NrbfRecordType;

namespace Platform.Serialization;

/// <summary>
/// Reads a save file in one forward pass straight onto objects of the allow-listed types, with no record graph
/// in between.
/// </summary>
/// <remarks>
/// <para>Safety: the bytes are untrusted. A record becomes an object only when its class name is in the
/// <see cref="NrbfTypeMap"/> (chosen by class name; library names and versions are checked for form and otherwise
/// ignored) or names a framework shape that a registered class's fields reach (a list, dictionary or array of
/// allowed types). Any other record is read for its structure and dropped; a field that refers to one is refused.
/// No type named by the file is ever loaded.</para>
/// <para>Matching: every serialized field of a class must be present in its record with a value of the field's
/// exact type (an int field needs an Int32 value, a class field a record of that class, and so on); members the
/// class does not have are read and dropped, as the old formatter did, so a save from a newer build with extra
/// fields still loads. The same record always becomes the same object.</para>
/// <para>Order: the formatter writes an object's record after the first reference to it, so a reference is kept
/// waiting (a fix-up of the field, element or pair it fills) until its record arrives. A list's storage and a
/// dictionary's pairs are joined to their collection at the end, once every object exists, as the formatter did.</para>
/// <para>Bounds: records, array lengths and array elements are counted while reading, against
/// <see cref="NrbfReadLimits"/>, and an array's declared length is checked before anything of that size is
/// allocated; a run of nulls may not pass the end of its array. Nesting uses an explicit stack of bounded depth.
/// Record ids index dense tables (ids a writer gives are small and increasing), others a hash table with a
/// randomised hash. A dictionary whose keys were chosen to share hash buckets is refused. Every failure is one
/// <see cref="NrbfUnreadableException"/> whose text (with the place in the graph) is built only then.</para>
/// <para>Where this reader is stricter than the framework's decoder followed by a mapping of its records (both are
/// run side by side in the tests): a reference to a negative id (those are values written in place), a reference
/// to an enum value, a class record missing a field even when nothing refers to it, a storage array with elements
/// shared by two lists, records nested more than <see cref="MaxDepth"/> deep, and type names in other than the
/// plain form writers use are refused.</para>
/// </remarks>
internal sealed class NrbfReader
{
    // Which records may stand where, as bit sets of record types (as the format's grammar has them).
    private const uint Nulls = (1u << ObjectNull) | (1u << ObjectNullMultiple256) | (1u << ObjectNullMultiple);
    private const uint AnyObject = (1u << MemberPrimitiveTyped) | (1u << ArraySingleObject) | (1u << ArraySinglePrimitive)
        | (1u << ArraySingleString) | (1u << BinaryArray) | (1u << ClassWithId) | (1u << ClassWithMembersAndTypes)
        | (1u << SystemClassWithMembersAndTypes) | (1u << BinaryObjectString) | (1u << MemberReference) | (1u << ObjectNull);
    private const uint Strings = (1u << BinaryObjectString) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint StringArrays = (1u << ArraySingleString) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint PrimitiveArrays = (1u << ArraySinglePrimitive) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint ObjectArrays = (1u << ArraySingleObject) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint Classes = (1u << ClassWithId) | (1u << ObjectNull) | (1u << MemberReference) | (1u << BinaryLibrary);
    private const uint SystemClasses = Classes | (1u << SystemClassWithMembersAndTypes) | (1u << BinaryObjectString) | (1u << MemberPrimitiveTyped);
    private const uint UserClasses = Classes | (1u << ClassWithMembersAndTypes);
    private const uint TopLevel = AnyObject | (1u << BinaryLibrary) | (1u << MessageEnd);

    /// <summary>Deepest nesting of records written in place; writers nest three at most (a pair holding an enum).</summary>
    public const int MaxDepth = 32;

    private const int MaxArrayRank = 32;
    private const ulong MaxTicks = 3155378975999999999; // DateTime.MaxValue.Ticks
    private const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly NrbfTypeMap _map;
    private readonly NrbfReadLimits _limits;
    private readonly NrbfTypeName _names;
    private readonly NrbfShape _int32;

    private byte[] _data = [];
    private int _pos;

    private Entry[] _entries = [];
    private int _entryCount;
    private int[] _positiveIds = new int[512];
    private int[] _negativeIds = new int[256];
    private Dictionary<int, int>? _farIds;
    private int _pending;

    private Fixup[] _fixups = [];
    private int _fixupCount;

    private Frame[] _frames = new Frame[8];
    private int _depth;

    // Plain arrays rather than lists of these structs: nothing to compile for them on a run's first read.
    private ListFill[] _lists = new ListFill[16];
    private int _listCount;
    private DictionaryFill[] _dictionaries = new DictionaryFill[16];
    private int _dictionaryCount;
    private long _elements;

    public NrbfReader(NrbfTypeMap map, NrbfReadLimits limits)
    {
        _map = map;
        _limits = limits;
        _int32 = map.GetShape(typeof(int));
        _names = map.Names;
    }

    // ------------------------------------------------------------------ the parts of one read

    private enum EntryKind : byte
    {
        /// <summary>Referred to before its record: the references wait in the fix-up list.</summary>
        Pending,
        Library,
        String,
        /// <summary>An object of an allowed type (a class instance, list, dictionary, array or a dictionary's pairs).</summary>
        Object,
        /// <summary>A record read and dropped: a class this map does not read, or a value written in place.</summary>
        Dropped,
    }

    private struct Entry
    {
        public object? Value;
        public NrbfShape? Shape;
        public Layout? Layout;
        public string? Name;
        public int Fixups;
        public int Uses;
        public EntryKind Kind;
    }

    /// <summary>What a member list of a class record comes to for the shape it is read as.</summary>
    private enum Role : byte
    {
        Class,
        List,
        Dictionary,
        Pair,
        Enum,
        Drop,
    }

    /// <summary>The member list of a class record, bound to what it fills. Shared by the records naming it (ClassWithId).</summary>
    private sealed class Layout(string name, NrbfShape? shape, Role role, Member[] members)
    {
        public readonly string Name = name;
        public readonly NrbfShape? Shape = shape;
        public readonly Role Role = role;
        public readonly Member[] Members = members;
        public readonly NrbfField[]? Fields = role == Role.Class ? shape!.Fields : null;

        private Layout? _dropped;

        /// <summary>The same member list with every value dropped (for a record nothing receives).</summary>
        public Layout AsDropped()
        {
            if (Role == Role.Drop)
            {
                return this;
            }

            if (_dropped is null)
            {
                var members = (Member[])Members.Clone();
                for (int i = 0; i < members.Length; i++)
                {
                    members[i].Slot = -1;
                    members[i].Direct = false;
                }

                _dropped = new Layout(Name, null, Role.Drop, members);
            }

            return _dropped;
        }

        /// <summary>An enum whose only member, value__, is written in place with the enum's own primitive.</summary>
        public bool SimpleEnum => Role == Role.Enum && Members.Length == 1 && Members[0].Type == WireBinaryType.Primitive
            && Members[0].Primitive == Shape!.Primitive;
    }

    private struct Member
    {
        public WireBinaryType Type;
        public WirePrimitive Primitive;
        /// <summary>The field (Class) or the role's slot the value fills; -1 when it is read and dropped.</summary>
        public int Slot;
        /// <summary>An in-place primitive of exactly the field's type: stored straight from its bits.</summary>
        public bool Direct;
        public uint Allowed;
    }

    private enum FrameKind : byte
    {
        Record,
        Array,
        PairArray,
        DropArray,
    }

    /// <summary>A record whose members (or an array whose elements) are being read.</summary>
    private struct Frame
    {
        public FrameKind Kind;
        public Layout? Layout;
        public object? Target;
        public NrbfShape? Shape;
        public int Next;
        public int Count;
        public int Index;
        public uint Allowed;
        public WirePrimitive Primitive;
        public string? Name;
        /// <summary>Values gathered by a list, dictionary or enum record before it is complete.</summary>
        public ulong Bits;
        public int Items;
        public int Comparer;
        public bool ItemsIsId;
        public bool HasItems;
    }

    private enum ValueKind : byte
    {
        Null,
        Primitive,
        String,
        Object,
        Enum,
        Dropped,
    }

    /// <summary>A value read at a member or element position, before it is stored.</summary>
    private struct Value
    {
        public ValueKind Kind;
        public WirePrimitive Primitive;
        public ulong Bits;
        public object? Object;
        public NrbfShape? Shape;
        public int Entry;
        public string? Name;
        /// <summary>A dropped record of a class the map does not read (as opposed to a value out of place).</summary>
        public bool Unknown;
    }

    private enum PlaceKind : byte
    {
        Field,
        Element,
        Key,
        PairValue,
    }

    /// <summary>A reference waiting for its record: where the object goes once it is read.</summary>
    private struct Fixup
    {
        public PlaceKind Kind;
        public object Target;
        public int Index;
        public NrbfShape Expected;
        public NrbfShape Owner;
        public int Next;
    }

    private readonly record struct ListFill(object List, NrbfShape Shape, int Items, bool ItemsIsId, int Size);

    private readonly record struct DictionaryFill(object Dictionary, NrbfShape Shape, int Pairs, bool PairsIsId, bool HasPairs, int Comparer);

    // ------------------------------------------------------------------ entry points

    public object Read(Stream stream) => Read(ReadBounded(stream));

    /// <summary>Reads a whole file already in memory (not copied; the caller checked its size).</summary>
    public object Read(byte[] data)
    {
        if (data.Length > _limits.MaxBytes)
        {
            throw Fail($"the file is {data.Length} bytes, over the limit of {_limits.MaxBytes}");
        }

        // A whole message ends with its end record and nothing follows it, so a file that ends otherwise was cut short.
        if (data.Length == 0 || data[^1] != MessageEnd)
        {
            throw Fail("the file does not end with the end-of-message record (it is cut short)");
        }

        _data = data;
        _pos = 0;

        // Sized from the file, so the tables are mostly allocated once: the game's saves hold a record with an id for
        // about every 43 bytes and a reference waiting for its record for about every 80 to 130 (they grow if need be).
        _entries = new Entry[Math.Max(64, data.Length / 32)];
        _fixups = new Fixup[Math.Max(16, data.Length / 72)];
        if (ReadByte() != SerializedStreamHeader)
        {
            throw Fail("the file does not start with a stream header");
        }

        int rootId = ReadId();
        ReadInt32(); // header id, unused
        int major = ReadInt32();
        int minor = ReadInt32();
        if (major != 1 || minor != 0)
        {
            throw Fail($"format version {major}.{minor} is not 1.0");
        }

        while (true)
        {
            if (_depth > 0)
            {
                Step();
                continue;
            }

            byte type = ReadRecordType(TopLevel);
            if (type == MessageEnd)
            {
                break;
            }

            if (type == BinaryLibrary)
            {
                ReadLibrary();
                continue;
            }

            ReadValueRecord(type, -1, -1);
        }

        if (_pos != _data.Length)
        {
            throw Fail($"{_data.Length - _pos} bytes follow the end of the message");
        }

        return Finish(rootId);
    }

    private byte[] ReadBounded(Stream stream)
    {
        long max = _limits.MaxBytes;
        if (stream.CanSeek)
        {
            long remaining = stream.Length - stream.Position;
            if (remaining > max)
            {
                throw Fail($"the file is {remaining} bytes, over the limit of {max}");
            }

            var exact = new byte[remaining];
            stream.ReadExactly(exact);
            return exact;
        }

        using var copy = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (copy.Length + read > max)
            {
                throw Fail($"the file is over the limit of {max} bytes");
            }

            copy.Write(chunk, 0, read);
        }

        return copy.ToArray();
    }

    private static NrbfUnreadableException Fail(string why) => new("Save file unreadable: " + why + ".");

    private NrbfUnreadableException Truncated() => Fail($"the file ends inside a record (at byte {_pos})");

    // ------------------------------------------------------------------ bytes

    private byte ReadByte()
    {
        if (_pos >= _data.Length)
        {
            throw Truncated();
        }

        return _data[_pos++];
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if ((uint)count > (uint)(_data.Length - _pos))
        {
            throw Truncated();
        }

        var span = new ReadOnlySpan<byte>(_data, _pos, count);
        _pos += count;
        return span;
    }

    private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A record id, which is never 0.</summary>
    private int ReadId()
    {
        int id = ReadInt32();
        return id != 0 ? id : throw Fail($"record id 0 at byte {_pos - 4}");
    }

    private byte ReadRecordType(uint allowed)
    {
        byte type = ReadByte();
        if (type >= 32 || (allowed & (1u << type)) == 0)
        {
            throw Fail($"a record of type {type} cannot stand at byte {_pos - 1}");
        }

        return type;
    }

    /// <summary>A length-prefixed UTF-8 text's bytes (the prefix in 7-bit groups, as BinaryWriter writes it).</summary>
    private ReadOnlySpan<byte> ReadTextBytes()
    {
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28)
            {
                if (b > 0b1111)
                {
                    throw Fail($"a malformed text length at byte {_pos - 1}");
                }

                length |= (uint)b << 28;
                break;
            }

            length |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
        }

        if (length > int.MaxValue)
        {
            throw Fail($"a text length of {length} at byte {_pos}");
        }

        return Take((int)length);
    }

    private string ReadText()
    {
        ReadOnlySpan<byte> bytes = ReadTextBytes();
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail($"a text before byte {_pos} is not valid UTF-8");
        }
    }

    private static bool IsValidPrimitive(byte code) => code is >= 1 and <= 16 and not 4;

    private WirePrimitive ReadPrimitiveType()
    {
        byte code = ReadByte();
        return IsValidPrimitive(code) ? (WirePrimitive)code : throw Fail($"primitive type {code} at byte {_pos - 1}");
    }

    /// <summary>One primitive value as raw little-endian bits (a decimal, which no field can hold, is checked and gives 0).</summary>
    private ulong ReadBits(WirePrimitive primitive)
    {
        switch (primitive)
        {
            case WirePrimitive.Boolean:
                return ReadByte() != 0 ? 1UL : 0UL;
            case WirePrimitive.Byte:
            case WirePrimitive.SByte:
                return ReadByte();
            case WirePrimitive.Char:
                return ReadChar();
            case WirePrimitive.Int16:
            case WirePrimitive.UInt16:
                return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            case WirePrimitive.Int32:
            case WirePrimitive.UInt32:
            case WirePrimitive.Single:
                return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            case WirePrimitive.DateTime:
            {
                ulong bits = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                return (bits & TicksMask) <= MaxTicks ? bits : throw Fail($"a date beyond the last one at byte {_pos - 8}");
            }

            case WirePrimitive.Decimal:
                ReadDecimal();
                return 0;
            default:
                return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        }
    }

    /// <summary>A char as the formatter writes it: one UTF-8 sequence of one to three bytes (a surrogate pair is not a char).</summary>
    private char ReadChar()
    {
        if (_pos >= _data.Length)
        {
            throw Truncated();
        }

        var status = System.Text.Rune.DecodeFromUtf8(_data.AsSpan(_pos), out System.Text.Rune rune, out int used);
        if (status == System.Buffers.OperationStatus.NeedMoreData)
        {
            throw Truncated();
        }

        if (status != System.Buffers.OperationStatus.Done || !rune.IsBmp)
        {
            throw Fail($"no valid char at byte {_pos}");
        }

        _pos += used;
        return (char)rune.Value;
    }

    private void ReadDecimal()
    {
        string text = ReadText();
        if (!decimal.TryParse(text, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            throw Fail($"\"{Shorten(text)}\" is not a decimal");
        }
    }

    private static int WireSize(WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean or WirePrimitive.Byte or WirePrimitive.SByte or WirePrimitive.Char => 1,
        WirePrimitive.Int16 or WirePrimitive.UInt16 => 2,
        WirePrimitive.Int32 or WirePrimitive.UInt32 or WirePrimitive.Single => 4,
        WirePrimitive.Decimal => 1,
        _ => 8,
    };

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    // ------------------------------------------------------------------ ids

    private int Find(int id)
    {
        if (id > 0)
        {
            if (id < _positiveIds.Length)
            {
                return _positiveIds[id] - 1;
            }
        }
        else if (-id < _negativeIds.Length)
        {
            return _negativeIds[-id] - 1;
        }

        return _farIds is not null && _farIds.TryGetValue(id, out int entry) ? entry : -1;
    }

    private void Bind(int id, int entry)
    {
        ref int[] dense = ref id > 0 ? ref _positiveIds : ref _negativeIds;
        long index = id > 0 ? id : -(long)id;
        if (index >= dense.Length)
        {
            // Ids a writer gives grow with the records; a dense table stays proportional to what was read.
            long size = dense.Length;
            while (size <= index)
            {
                size *= 2;
            }

            if (size > 16L * (_entryCount + 256))
            {
                (_farIds ??= new Dictionary<int, int>(ScrambledIds.Instance))[id] = entry;
                return;
            }

            Array.Resize(ref dense, (int)size);
        }

        dense[index] = entry + 1;
    }

    /// <summary>Hashes ids with the process's random seed, so ids chosen to collide cannot slow the table down.</summary>
    private sealed class ScrambledIds : IEqualityComparer<int>
    {
        public static readonly ScrambledIds Instance = new();

        public bool Equals(int x, int y) => x == y;

        public int GetHashCode(int id) => HashCode.Combine(id);
    }

    private int NewEntry()
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_entryCount] = default;
        _entries[_entryCount].Fixups = -1;
        return _entryCount++;
    }

    /// <summary>Registers the record <paramref name="id"/> just read, counting it against the limit, and returns its entry.</summary>
    private int Define(int id, EntryKind kind, object? value, NrbfShape? shape, Layout? layout, string? name = null)
    {
        if (_entryCount - _pending >= _limits.MaxRecords)
        {
            throw Fail($"the file holds more than the limit of {_limits.MaxRecords} records");
        }

        int entry;
        if (id > 0 && (entry = Find(id)) >= 0)
        {
            if (_entries[entry].Kind != EntryKind.Pending)
            {
                throw Fail($"two records have the id {id}");
            }

            _pending--;
        }
        else
        {
            // A negative id (a value written in place) may be given again; the later record takes it over.
            entry = NewEntry();
            Bind(id, entry);
        }

        ref Entry e = ref _entries[entry];
        int waiting = e.Fixups;
        e.Kind = kind;
        e.Value = value;
        e.Shape = shape;
        e.Layout = layout;
        e.Name = name;
        e.Fixups = -1;
        if (waiting >= 0)
        {
            Resolve(entry, waiting);
        }

        return entry;
    }

    private void ReadLibrary()
    {
        int id = ReadId();
        string name = ReadText();
        if (name.Length == 0 || !_names.IsLibraryName(name))
        {
            throw Fail($"\"{Shorten(name)}\" is not a library name");
        }

        Define(id, EntryKind.Library, null, null, null);
    }

    private void ExpectLibrary(int id)
    {
        int entry = Find(id);
        if (entry < 0 || _entries[entry].Kind != EntryKind.Library)
        {
            throw Fail($"library {id} is not in the file before its first use");
        }
    }

    // ------------------------------------------------------------------ frames

    private ref Frame Push(FrameKind kind)
    {
        if (_depth == MaxDepth)
        {
            throw Fail($"records are nested more than {MaxDepth} deep");
        }

        if (_depth == _frames.Length)
        {
            Array.Resize(ref _frames, _frames.Length * 2);
        }

        ref Frame frame = ref _frames[_depth++];
        frame = default;
        frame.Kind = kind;
        return ref frame;
    }

    private void Step()
    {
        int at = _depth - 1;
        if (_frames[at].Kind == FrameKind.Record)
        {
            StepRecord(at);
        }
        else
        {
            StepArray(at);
        }
    }

    /// <summary>Reads members of the record on top of the stack until it is complete or a record written in place needs a frame.</summary>
    private void StepRecord(int at)
    {
        ref Frame frame = ref _frames[at];
        Layout layout = frame.Layout!;
        Member[] members = layout.Members;
        NrbfField[]? fields = layout.Fields;
        object? target = frame.Target;
        int m = frame.Next;
        while (m < members.Length)
        {
            Member member = members[m++];
            if (member.Type == WireBinaryType.Primitive)
            {
                ulong bits = ReadBits(member.Primitive);
                if (member.Direct)
                {
                    fields![member.Slot].SetBits(target!, bits);
                }
                else if (member.Slot >= 0)
                {
                    var value = new Value { Kind = ValueKind.Primitive, Primitive = member.Primitive, Bits = bits };
                    Deliver(at, member.Slot, ref value);
                }

                continue;
            }

            byte type = ReadRecordType(member.Allowed);
            while (type == BinaryLibrary)
            {
                ReadLibrary();
                type = ReadRecordType(member.Allowed);
            }

            if (type == MemberReference)
            {
                int id = ReadId();
                if (member.Slot >= 0)
                {
                    DeliverReference(at, member.Slot, id);
                }

                continue;
            }

            if (type == ObjectNull)
            {
                if (member.Slot >= 0)
                {
                    var none = default(Value);
                    Deliver(at, member.Slot, ref none);
                }

                continue;
            }

            frame.Next = m;
            if (ReadValueRecord(type, at, member.Slot))
            {
                return; // a frame was pushed; this one goes on when it is complete
            }

            frame = ref _frames[at];
        }

        frame.Next = m;
        Complete(at);
    }

    private void StepArray(int at)
    {
        ref Frame frame = ref _frames[at];
        while (frame.Next < frame.Count)
        {
            byte type = ReadRecordType(frame.Allowed);
            while (type == BinaryLibrary)
            {
                ReadLibrary();
                type = ReadRecordType(frame.Allowed);
            }

            if (type is ObjectNull or ObjectNullMultiple256 or ObjectNullMultiple)
            {
                int run = type == ObjectNull ? 1 : type == ObjectNullMultiple256 ? ReadByte() : ReadInt32();
                if (run <= 0 || run > frame.Count - frame.Next)
                {
                    throw Fail($"a run of {run} nulls at byte {_pos} does not fit the {frame.Count - frame.Next} elements left in its array");
                }

                if (frame.Kind is FrameKind.Array or FrameKind.PairArray && !ElementMayBeNull(ref frame))
                {
                    throw Fail($"{ArrayPlace(ref frame, frame.Next)} should be a {frame.Shape!.Element!.WireName}, the file has null");
                }

                frame.Next += run;
                continue;
            }

            int slot = frame.Next++;
            if (type == MemberReference)
            {
                int id = ReadId();
                if (frame.Kind == FrameKind.PairArray)
                {
                    throw Fail($"{ArrayPlace(ref frame, slot)} is not a pair written in place");
                }

                DeliverReference(at, slot, id);
                continue;
            }

            if (ReadValueRecord(type, at, slot))
            {
                return;
            }

            frame = ref _frames[at];
        }

        _depth--;
    }

    private static bool ElementMayBeNull(ref Frame frame) =>
        frame.Kind == FrameKind.Array && frame.Shape!.Element!.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.Enum);

    /// <summary>The record on top is complete: pops it and hands on what it gathered.</summary>
    private void Complete(int at)
    {
        ref Frame frame = ref _frames[at];
        Layout layout = frame.Layout!;
        switch (layout.Role)
        {
            case Role.Enum:
            {
                var value = new Value { Kind = ValueKind.Enum, Shape = layout.Shape, Bits = frame.Bits };
                _depth--;
                Deliver(at - 1, frame.Index, ref value);
                return;
            }

            case Role.List:
                if (_listCount == _lists.Length)
                {
                    Array.Resize(ref _lists, _lists.Length * 2);
                }

                _lists[_listCount++] = new ListFill(frame.Target!, layout.Shape!, frame.Items, frame.ItemsIsId, (int)frame.Bits);
                break;
            case Role.Dictionary:
            {
                // A dictionary that has buckets is written with its pairs (the formatter refuses one without them): one
                // whose pairs member is gone was damaged, and reading it as empty would lose its entries.
                int buckets = (int)frame.Bits;
                if (buckets != 0 && !frame.HasItems)
                {
                    throw Fail($"{layout.Shape!.Type.Name}: a bucket count of {buckets} and no pairs (the pairs member is missing)");
                }

                if (_dictionaryCount == _dictionaries.Length)
                {
                    Array.Resize(ref _dictionaries, _dictionaries.Length * 2);
                }

                _dictionaries[_dictionaryCount++] = new DictionaryFill(frame.Target!, layout.Shape!, frame.Items, frame.ItemsIsId, frame.HasItems, frame.Comparer);
                break;
            }
        }

        _depth--;
    }

    // ------------------------------------------------------------------ records holding a value

    /// <summary>
    /// Reads the record of type <paramref name="type"/> found at member or element <paramref name="slot"/> of frame
    /// <paramref name="at"/> (-1: at the top level, where nothing receives it) and hands its value there.
    /// Returns true when it pushed a frame for its own members or elements.
    /// </summary>
    private bool ReadValueRecord(byte type, int at, int slot)
    {
        switch (type)
        {
            case BinaryObjectString:
            {
                int id = ReadId();
                string text = ReadText();
                int entry = Define(id, EntryKind.String, text, null, null);
                var value = new Value { Kind = ValueKind.String, Object = text, Entry = entry };
                Deliver(at, slot, ref value);
                return false;
            }

            case MemberPrimitiveTyped:
            {
                WirePrimitive primitive = ReadPrimitiveType();
                var value = new Value { Kind = ValueKind.Primitive, Primitive = primitive, Bits = ReadBits(primitive) };
                Deliver(at, slot, ref value);
                return false;
            }

            case ObjectNull:
            {
                var none = default(Value);
                Deliver(at, slot, ref none);
                return false;
            }

            case MemberReference:
                // Only at the top level, where it refers nothing anywhere: read and dropped.
                ReadId();
                return false;
            case ClassWithId:
            {
                int id = ReadId();
                int metadata = ReadId();
                int entry = Find(metadata);
                Layout layout = entry >= 0 && _entries[entry].Layout is { } known
                    ? known
                    : throw Fail($"record {id} takes its members from record {metadata}, which is not a class record before it");
                return BeginRecord(id, layout, at, slot);
            }

            case ClassWithMembersAndTypes:
            case SystemClassWithMembersAndTypes:
            {
                int id = ReadId();
                return BeginRecord(id, ReadLayout(type == ClassWithMembersAndTypes), at, slot);
            }

            default:
                return BeginArray(type, at, slot);
        }
    }

    private bool BeginRecord(int id, Layout layout, int at, int slot)
    {
        NrbfShape? shape = layout.Shape;
        switch (layout.Role)
        {
            case Role.Class:
            {
                object instance = shape!.CreateInstance();
                int entry = Define(id, EntryKind.Object, instance, shape, layout);
                DeliverObject(at, slot, entry);
                if (layout.Members.Length == 0)
                {
                    return false;
                }

                ref Frame frame = ref Push(FrameKind.Record);
                frame.Layout = layout;
                frame.Target = instance;
                return true;
            }

            case Role.List:
            case Role.Dictionary:
            {
                object collection = layout.Role == Role.List ? shape!.Access!.NewList(0) : shape!.Access!.NewDictionary(0);
                int entry = Define(id, EntryKind.Object, collection, shape, layout);
                DeliverObject(at, slot, entry);
                ref Frame frame = ref Push(FrameKind.Record);
                frame.Layout = layout;
                frame.Target = collection;
                return true;
            }

            case Role.Enum:
            {
                Define(id, EntryKind.Dropped, null, shape, layout, layout.Name);
                NrbfShape? expected = Expected(at, slot);
                if (expected is not null && expected != shape)
                {
                    throw Mismatch(at, slot, expected, "a " + layout.Name + " record");
                }

                if (layout.SimpleEnum)
                {
                    ulong bits = ReadBits(shape!.Primitive);
                    if (expected is not null)
                    {
                        var value = new Value { Kind = ValueKind.Enum, Shape = shape, Bits = bits };
                        Deliver(at, slot, ref value);
                    }

                    return false;
                }

                ref Frame frame = ref Push(FrameKind.Record);
                frame.Layout = expected is null ? layout.AsDropped() : layout;
                frame.Index = slot;
                return true;
            }

            case Role.Pair:
            {
                Define(id, EntryKind.Dropped, null, shape, layout, layout.Name);
                if (at >= 0 && _frames[at].Kind == FrameKind.PairArray && _frames[at].Shape!.Element == shape)
                {
                    object buffer = _frames[at].Target!;
                    ref Frame frame = ref Push(FrameKind.Record);
                    frame.Layout = layout;
                    frame.Target = buffer;
                    frame.Index = slot;
                    return true;
                }

                return BeginDropped(at, slot, layout);
            }

            default:
                Define(id, EntryKind.Dropped, null, null, layout, layout.Name);
                return BeginDropped(at, slot, layout);
        }
    }

    private bool BeginDropped(int at, int slot, Layout layout)
    {
        var dropped = new Value { Kind = ValueKind.Dropped, Name = layout.Name, Unknown = layout.Role == Role.Drop };
        Deliver(at, slot, ref dropped);
        if (layout.Members.Length == 0)
        {
            return false;
        }

        ref Frame frame = ref Push(FrameKind.Record);
        frame.Layout = layout.AsDropped();
        return true;
    }

    // ------------------------------------------------------------------ class records: names and member lists

    /// <summary>Reads the class information and member types of a record that carries them, and binds them to a shape.</summary>
    private Layout ReadLayout(bool userClass)
    {
        string name = ReadText();
        int count = Math.Max(0, ReadInt32()); // a negative count is no members, as the framework reads it
        if (count > (_data.Length - _pos) / 2)
        {
            throw Fail($"class {Shorten(name)} claims {count} members");
        }

        int namesAt = _pos;
        for (int i = 0; i < count; i++)
        {
            ReadTextBytes();
        }

        int namesEnd = _pos;
        var members = new Member[count];
        for (int i = 0; i < count; i++)
        {
            byte type = ReadByte();
            if (type > (byte)WireBinaryType.PrimitiveArray)
            {
                throw Fail($"member type {type} at byte {_pos - 1}");
            }

            members[i].Type = (WireBinaryType)type;
        }

        for (int i = 0; i < count; i++)
        {
            switch (members[i].Type)
            {
                case WireBinaryType.Primitive:
                case WireBinaryType.PrimitiveArray:
                    members[i].Primitive = ReadPrimitiveType();
                    break;
                case WireBinaryType.SystemClass:
                    CheckTypeName(ReadText());
                    break;
                case WireBinaryType.Class:
                    CheckTypeName(ReadText());
                    ExpectLibrary(ReadId());
                    break;
            }

            members[i].Allowed = members[i].Type switch
            {
                WireBinaryType.String => Strings,
                WireBinaryType.Object => AnyObject,
                WireBinaryType.SystemClass => SystemClasses,
                WireBinaryType.Class => UserClasses,
                WireBinaryType.ObjectArray => ObjectArrays,
                WireBinaryType.StringArray => StringArrays,
                WireBinaryType.PrimitiveArray => PrimitiveArrays,
                _ => 0,
            };
        }

        if (userClass)
        {
            ExpectLibrary(ReadId());
        }

        NrbfShape? shape = ShapeOfClass(name);
        return Bind(name, shape, members, namesAt, namesEnd);
    }

    private NrbfTypeName.Parsed CheckTypeName(string name) =>
        _names.Parse(name) ?? throw Fail($"\"{Shorten(name)}\" is not a type name");

    /// <summary>The shape a class record's name stands for: a registered class or enum, or a framework shape the map reaches; null for any other name.</summary>
    private NrbfShape? ShapeOfClass(string name)
    {
        if (_map.TryGetType(name, out Type type))
        {
            return ShapeOf(type, name);
        }

        NrbfShape? shape = _map.FindShape(CheckTypeName(name).Canonical);
        return shape?.Kind is NrbfShapeKind.List or NrbfShapeKind.Dictionary or NrbfShapeKind.KeyValuePair or NrbfShapeKind.Enum ? shape : null;
    }

    private NrbfShape ShapeOf(Type type, string name)
    {
        try
        {
            NrbfShape shape = _map.GetShape(type);
            if (shape.Kind == NrbfShapeKind.Class)
            {
                foreach (NrbfField field in shape.Fields)
                {
                    _ = field.Shape;
                }
            }

            return shape;
        }
        catch (NotSupportedException error)
        {
            throw new NrbfUnreadableException($"Save file unreadable: class {name} cannot be read ({error.Message}).", error);
        }
    }

    private static readonly string[] ListMembers = ["_items", "_size", "_version"];
    private static readonly string[] DictionaryMembers = ["Version", "Comparer", "HashSize", "KeyValuePairs"];
    private static readonly string[] PairMembers = ["key", "value"];
    private static readonly string[] EnumMembers = ["value__"];

    /// <summary>
    /// Matches the member names (bytes <paramref name="namesAt"/> to <paramref name="namesEnd"/>) against what
    /// <paramref name="shape"/> needs: its fields, or the members of a list, dictionary, pair or enum record.
    /// </summary>
    private Layout Bind(string name, NrbfShape? shape, Member[] members, int namesAt, int namesEnd)
    {
        Role role = shape?.Kind switch
        {
            NrbfShapeKind.Class => Role.Class,
            NrbfShapeKind.List => Role.List,
            NrbfShapeKind.Dictionary => Role.Dictionary,
            NrbfShapeKind.KeyValuePair => Role.Pair,
            NrbfShapeKind.Enum => Role.Enum,
            _ => Role.Drop,
        };
        NrbfField[]? fields = role == Role.Class ? shape!.Fields : null;
        string[]? roleNames = role switch
        {
            Role.List => ListMembers,
            Role.Dictionary => DictionaryMembers,
            Role.Pair => PairMembers,
            Role.Enum => EnumMembers,
            _ => null,
        };
        int wanted = fields?.Length ?? roleNames?.Length ?? 0;
        Span<bool> seen = wanted <= 256 ? stackalloc bool[wanted] : new bool[wanted];
        HashSet<string>? others = null;

        int at = namesAt;
        for (int i = 0; i < members.Length; i++)
        {
            int saved = _pos;
            _pos = at;
            ReadOnlySpan<byte> memberName = ReadTextBytes();
            at = _pos;
            _pos = saved;

            int slot = -1;
            if (fields is not null)
            {
                slot = i < fields.Length && memberName.SequenceEqual(fields[i].Utf8Name) ? i : shape!.FieldIndex(Decode(memberName));
            }
            else if (roleNames is not null)
            {
                slot = Array.IndexOf(roleNames, Decode(memberName));
            }

            if (slot < 0)
            {
                // A member the shape does not have (or a record that is dropped): read and dropped, but names repeat never.
                if (!(others ??= new HashSet<string>(StringComparer.Ordinal)).Add(Decode(memberName)))
                {
                    throw Fail($"class {Shorten(name)} names member {Decode(memberName)} twice");
                }

                members[i].Slot = -1;
                continue;
            }

            if (seen[slot])
            {
                throw Fail($"class {Shorten(name)} names member {Decode(memberName)} twice");
            }

            seen[slot] = true;
            members[i].Slot = slot;
            members[i].Direct = fields is not null && members[i].Type == WireBinaryType.Primitive
                && fields[slot].Shape.Kind == NrbfShapeKind.Primitive && fields[slot].Primitive == members[i].Primitive;
        }

        if (at != namesEnd)
        {
            throw Fail($"the member names of class {Shorten(name)} do not add up");
        }

        for (int slot = 0; slot < wanted; slot++)
        {
            if (!seen[slot] && !(role == Role.Dictionary && slot == 3))
            {
                string missing = fields is not null ? fields[slot].Name : roleNames![slot];
                throw Fail($"{name}: member {missing} is missing");
            }
        }

        return new Layout(name, shape, role, members);
    }

    private string Decode(ReadOnlySpan<byte> text)
    {
        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            throw Fail("a member name is not valid UTF-8");
        }
    }

    // ------------------------------------------------------------------ arrays

    private bool BeginArray(byte type, int at, int slot)
    {
        int id = ReadId();
        int length;
        WireBinaryType elementType;
        WirePrimitive primitive = WirePrimitive.None;
        string? elementName = null;
        bool plain = true; // single-dimensional, zero-based
        switch (type)
        {
            case ArraySinglePrimitive:
                length = ReadLength();
                elementType = WireBinaryType.Primitive;
                primitive = ReadPrimitiveType();
                break;
            case ArraySingleString:
                length = ReadLength();
                elementType = WireBinaryType.String;
                break;
            case ArraySingleObject:
                length = ReadLength();
                elementType = WireBinaryType.Object;
                break;
            default:
            {
                byte shape = ReadByte();
                if (shape > 2)
                {
                    throw Fail(shape <= 5 ? "arrays with lower bounds are not read" : $"array kind {shape} at byte {_pos - 1}");
                }

                int rank = ReadInt32();
                if (rank < 1 || rank > MaxArrayRank || (rank != 1) != (shape == 2))
                {
                    throw Fail($"an array of rank {rank} at byte {_pos - 4}");
                }

                long total = 1;
                for (int i = 0; i < rank; i++)
                {
                    total *= ReadLength();
                    if (total > Array.MaxLength)
                    {
                        throw Fail($"an array of more than {Array.MaxLength} elements");
                    }
                }

                length = (int)total;
                byte element = ReadByte();
                if (element > (byte)WireBinaryType.PrimitiveArray)
                {
                    throw Fail($"member type {element} at byte {_pos - 1}");
                }

                elementType = (WireBinaryType)element;
                switch (elementType)
                {
                    case WireBinaryType.Primitive:
                    case WireBinaryType.PrimitiveArray:
                        primitive = ReadPrimitiveType();
                        break;
                    case WireBinaryType.SystemClass:
                        elementName = ReadText();
                        break;
                    case WireBinaryType.Class:
                        elementName = ReadText();
                        ExpectLibrary(ReadId());
                        break;
                }

                NrbfTypeName.Parsed? parsed = elementName is null ? null : CheckTypeName(elementName);
                bool elementIsArray = elementType is WireBinaryType.PrimitiveArray or WireBinaryType.StringArray or WireBinaryType.ObjectArray
                    || parsed is { IsArray: true };
                if (shape == 1 && !elementIsArray)
                {
                    throw Fail("a jagged array whose elements are not arrays");
                }

                plain = shape == 0 && !elementIsArray;
                elementName = parsed?.Canonical;

                break;
            }
        }

        // What the array is, from its own element type: an allowed array shape, or nothing (read and dropped).
        NrbfShape? arrayShape = null;
        string arrayName;
        if (!plain)
        {
            arrayName = "an array of arrays or of more than one dimension";
        }
        else
        {
            string elementCanonical = elementType switch
            {
                WireBinaryType.Primitive => PrimitiveName(primitive),
                WireBinaryType.String => "System.String",
                WireBinaryType.Object => "System.Object",
                _ => elementName!,
            };
            arrayName = elementCanonical + "[]";
            arrayShape = primitive == WirePrimitive.Decimal ? null : _map.FindShape(arrayName);
        }

        if (elementType == WireBinaryType.Primitive)
        {
            return ReadPrimitiveArray(id, length, primitive, arrayShape, arrayName, at, slot);
        }

        uint allowed = Nulls | elementType switch
        {
            WireBinaryType.String => Strings,
            WireBinaryType.Object => AnyObject,
            WireBinaryType.SystemClass => SystemClasses,
            WireBinaryType.Class => UserClasses,
            WireBinaryType.ObjectArray => ObjectArrays,
            WireBinaryType.StringArray => StringArrays,
            _ => PrimitiveArrays,
        };

        if (arrayShape is null)
        {
            Define(id, EntryKind.Dropped, null, null, null, arrayName);
            var dropped = new Value { Kind = ValueKind.Dropped, Name = arrayName };
            Deliver(at, slot, ref dropped);
            if (length == 0)
            {
                return false;
            }

            ref Frame frame = ref Push(FrameKind.DropArray);
            frame.Count = length;
            frame.Allowed = allowed;
            frame.Name = arrayName;
            return true;
        }

        CountElements(length, arrayName);
        bool pairs = arrayShape.Element!.Kind == NrbfShapeKind.KeyValuePair;
        object array = pairs ? arrayShape.Element.Access!.NewPairBuffer(length) : arrayShape.Access!.NewArray(length);
        int entry = Define(id, EntryKind.Object, array, arrayShape, null);
        DeliverObject(at, slot, entry);
        if (length == 0)
        {
            return false;
        }

        ref Frame items = ref Push(pairs ? FrameKind.PairArray : FrameKind.Array);
        items.Target = array;
        items.Shape = arrayShape;
        items.Count = length;
        items.Allowed = allowed;
        return true;
    }

    private int ReadLength()
    {
        int length = ReadInt32();
        return length >= 0 && length <= Array.MaxLength ? length : throw Fail($"an array length of {length} at byte {_pos - 4}");
    }

    private void CountElements(int length, string name)
    {
        if (length > _limits.MaxArrayLength)
        {
            throw Fail($"an array of {name} with {length} elements is over the limit of {_limits.MaxArrayLength}");
        }

        _elements += length;
        if (_elements > _limits.MaxTotalElements)
        {
            throw Fail($"more than the limit of {_limits.MaxTotalElements} array elements in total");
        }
    }

    private static string PrimitiveName(WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean => "System.Boolean",
        WirePrimitive.Byte => "System.Byte",
        WirePrimitive.Char => "System.Char",
        WirePrimitive.Decimal => "System.Decimal",
        WirePrimitive.Double => "System.Double",
        WirePrimitive.Int16 => "System.Int16",
        WirePrimitive.Int32 => "System.Int32",
        WirePrimitive.Int64 => "System.Int64",
        WirePrimitive.SByte => "System.SByte",
        WirePrimitive.Single => "System.Single",
        WirePrimitive.TimeSpan => "System.TimeSpan",
        WirePrimitive.DateTime => "System.DateTime",
        WirePrimitive.UInt16 => "System.UInt16",
        WirePrimitive.UInt32 => "System.UInt32",
        _ => "System.UInt64",
    };

    /// <summary>An array of primitives, all its values in place: checked against the bytes left before anything is allocated.</summary>
    private bool ReadPrimitiveArray(int id, int length, WirePrimitive primitive, NrbfShape? shape, string name, int at, int slot)
    {
        if ((long)length * WireSize(primitive) > _data.Length - _pos)
        {
            throw Truncated();
        }

        if (shape is null)
        {
            for (int i = 0; i < length; i++)
            {
                ReadBits(primitive);
            }

            Define(id, EntryKind.Dropped, null, null, null, name);
            var dropped = new Value { Kind = ValueKind.Dropped, Name = name };
            Deliver(at, slot, ref dropped);
            return false;
        }

        CountElements(length, name);
        var array = (Array)shape.Access!.NewArray(length);
        FillPrimitives(array, primitive);
        int entry = Define(id, EntryKind.Object, array, shape, null);
        DeliverObject(at, slot, entry);
        return false;
    }

    private void FillPrimitives(Array array, WirePrimitive primitive)
    {
        int length = array.Length;
        switch (array)
        {
            case bool[] flags:
            {
                ReadOnlySpan<byte> bytes = Take(length);
                for (int i = 0; i < length; i++)
                {
                    flags[i] = bytes[i] != 0;
                }

                return;
            }

            case char[] chars:
                for (int i = 0; i < length; i++)
                {
                    chars[i] = ReadChar();
                }

                return;
            case DateTime[] times:
                for (int i = 0; i < length; i++)
                {
                    ulong bits = ReadBits(WirePrimitive.DateTime);
                    times[i] = Unsafe.As<ulong, DateTime>(ref bits);
                }

                return;
            case TimeSpan[] spans:
                for (int i = 0; i < length; i++)
                {
                    spans[i] = new TimeSpan(BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
                }

                return;
            default:
            {
                // Numbers are little-endian on the wire and in memory (the writer assumes the same).
                int bytes = length * WireSize(primitive);
                Take(bytes);
                Buffer.BlockCopy(_data, _pos - bytes, array, 0, bytes);
                return;
            }
        }
    }

    // ------------------------------------------------------------------ handing values to where they go

    /// <summary>
    /// What the member or element <paramref name="slot"/> of frame <paramref name="at"/> takes, or null when its value
    /// is dropped (at the top level, in a dropped record, a member a class does not have, a dictionary's comparer).
    /// </summary>
    private NrbfShape? Expected(int at, int slot)
    {
        if (at < 0 || slot < 0)
        {
            return null;
        }

        ref Frame frame = ref _frames[at];
        switch (frame.Kind)
        {
            case FrameKind.Array:
            case FrameKind.PairArray:
                return frame.Shape!.Element;
            case FrameKind.DropArray:
                return null;
        }

        Layout layout = frame.Layout!;
        return layout.Role switch
        {
            Role.Class => layout.Fields![slot].Shape,
            Role.List => slot == 0 ? layout.Shape!.Storage : _int32,
            Role.Dictionary => slot == 3 ? layout.Shape!.Storage : slot == 1 ? layout.Shape! : _int32,
            Role.Pair => slot == 0 ? layout.Shape!.Element : layout.Shape!.Value,
            Role.Enum => _map.GetShape(Enum.GetUnderlyingType(layout.Shape!.Type)),
            _ => null,
        };
    }

    private void DeliverObject(int at, int slot, int entry)
    {
        if (at < 0 || slot < 0)
        {
            return;
        }

        ref Entry e = ref _entries[entry];
        var value = new Value { Kind = ValueKind.Object, Object = e.Value, Shape = e.Shape, Entry = entry };
        Deliver(at, slot, ref value);
    }

    /// <summary>A reference read at a member or element: stored now when its record was read, else kept waiting for it.</summary>
    private void DeliverReference(int at, int slot, int id)
    {
        NrbfShape? expected = Expected(at, slot);
        if (expected is null)
        {
            return;
        }

        if (id < 0)
        {
            throw Fail($"{Place(at, slot)} refers to record {id}, a value written in place");
        }

        ref Frame frame = ref _frames[at];
        bool storage = frame.Kind == FrameKind.Record && frame.Layout!.Role is Role.List or Role.Dictionary;
        int entry = Find(id);
        if (entry >= 0 && _entries[entry].Kind != EntryKind.Pending)
        {
            var value = ValueOf(entry);
            Deliver(at, slot, ref value);
            return;
        }

        if (storage)
        {
            // A list's item array and a dictionary's pairs are joined to it at the end: the id is enough.
            if (slot is 0 or 3)
            {
                frame.Items = id;
                frame.ItemsIsId = true;
                frame.HasItems = true;
                return;
            }

            if (slot == 1 && frame.Layout!.Role == Role.Dictionary)
            {
                // The comparer is never made, but the record it names must be in the file.
                frame.Comparer = id;
                return;
            }

            throw Mismatch(at, slot, expected, "a reference");
        }

        if (expected.Kind is NrbfShapeKind.Primitive or NrbfShapeKind.Enum)
        {
            throw Mismatch(at, slot, expected, "a reference");
        }

        if (entry < 0)
        {
            if (_entryCount - _pending >= _limits.MaxRecords || _pending >= _limits.MaxRecords)
            {
                throw Fail($"the file refers to more than the limit of {_limits.MaxRecords} records");
            }

            entry = NewEntry();
            Bind(id, entry);
            _pending++;
        }

        if (_fixupCount == _fixups.Length)
        {
            // References waiting for their record are bounded like records: a save has one for about every 130 bytes.
            if (_fixupCount >= _limits.MaxRecords)
            {
                throw Fail($"more than the limit of {_limits.MaxRecords} references wait for their records");
            }

            Array.Resize(ref _fixups, (int)Math.Min(_fixups.Length * 2L, Math.Max(_limits.MaxRecords, 16)));
        }

        ref Fixup fixup = ref _fixups[_fixupCount];
        fixup.Kind = frame.Kind switch
        {
            FrameKind.Array => PlaceKind.Element,
            _ => frame.Layout!.Role == Role.Pair ? (slot == 0 ? PlaceKind.Key : PlaceKind.PairValue) : PlaceKind.Field,
        };
        fixup.Target = frame.Target!;
        fixup.Index = fixup.Kind switch
        {
            PlaceKind.Key or PlaceKind.PairValue => frame.Index,
            _ => slot,
        };
        fixup.Expected = expected;
        fixup.Owner = frame.Kind == FrameKind.Array ? frame.Shape! : frame.Layout!.Shape!;
        fixup.Next = _entries[entry].Fixups;
        _entries[entry].Fixups = _fixupCount++;
    }

    private Value ValueOf(int entry)
    {
        ref Entry e = ref _entries[entry];
        return e.Kind switch
        {
            EntryKind.String => new Value { Kind = ValueKind.String, Object = e.Value, Entry = entry },
            EntryKind.Object => new Value { Kind = ValueKind.Object, Object = e.Value, Shape = e.Shape, Entry = entry },
            EntryKind.Library => new Value { Kind = ValueKind.Dropped, Name = "library" },
            _ => new Value { Kind = ValueKind.Dropped, Name = e.Name, Unknown = e.Layout?.Role == Role.Drop },
        };
    }

    /// <summary>Stores <paramref name="value"/> at member or element <paramref name="slot"/> of frame <paramref name="at"/>, after checking it fits.</summary>
    private void Deliver(int at, int slot, ref Value value)
    {
        NrbfShape? expected = Expected(at, slot);
        if (expected is null)
        {
            return;
        }

        ref Frame frame = ref _frames[at];
        if (frame.Kind == FrameKind.PairArray)
        {
            throw Fail($"{ArrayPlace(ref frame, slot)} is not a pair written in place");
        }

        if (frame.Kind == FrameKind.Record && frame.Layout!.Role == Role.Dictionary && slot == 1)
        {
            return; // the comparer: any record will do, it is never made
        }

        if (!Fits(ref value, expected))
        {
            throw Mismatch(at, slot, expected, Describe(ref value));
        }

        if (value.Kind == ValueKind.Null)
        {
            if (frame.Kind == FrameKind.Record && ((frame.Layout!.Role == Role.List && slot == 0) || (frame.Layout.Role == Role.Dictionary && slot == 3)))
            {
                throw Mismatch(at, slot, expected, "null");
            }

            return; // every place starts out null
        }

        if (frame.Kind == FrameKind.Array)
        {
            Use(ref value);
            Store(PlaceKind.Element, frame.Target!, frame.Shape!, slot, ref value);
            return;
        }

        Layout layout = frame.Layout!;
        switch (layout.Role)
        {
            case Role.Class:
                Use(ref value);
                Store(PlaceKind.Field, frame.Target!, layout.Shape!, slot, ref value);
                return;
            case Role.Pair:
                Use(ref value);
                Store(slot == 0 ? PlaceKind.Key : PlaceKind.PairValue, frame.Target!, layout.Shape!, frame.Index, ref value);
                return;
            case Role.Enum:
                frame.Bits = value.Bits;
                return;
            case Role.List:
                if (slot == 0)
                {
                    frame.Items = value.Entry;
                    frame.HasItems = true;
                }
                else if (slot == 1)
                {
                    frame.Bits = value.Bits;
                }

                return;
            case Role.Dictionary:
                if (slot == 3)
                {
                    frame.Items = value.Entry;
                    frame.HasItems = true;
                }
                else if (slot == 2)
                {
                    frame.Bits = value.Bits;
                }

                return;
        }
    }

    /// <summary>Counts a place holding an object: an array held by one list alone becomes that list's storage.</summary>
    private void Use(ref Value value)
    {
        if (value.Kind == ValueKind.Object)
        {
            _entries[value.Entry].Uses++;
        }
    }

    private static bool Fits(ref Value value, NrbfShape expected) => value.Kind switch
    {
        ValueKind.Null => expected.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.Enum),
        ValueKind.Primitive => expected.Kind == NrbfShapeKind.Primitive && expected.Primitive == value.Primitive,
        ValueKind.String => expected.Kind == NrbfShapeKind.String,
        ValueKind.Enum => expected == value.Shape,
        ValueKind.Object => expected == value.Shape
            || (expected.Kind == NrbfShapeKind.Class && value.Shape!.Kind == NrbfShapeKind.Class && expected.Type.IsAssignableFrom(value.Shape.Type)),
        _ => false,
    };

    private static void Store(PlaceKind kind, object target, NrbfShape owner, int index, ref Value value)
    {
        bool bits = value.Kind is ValueKind.Primitive or ValueKind.Enum;
        switch (kind)
        {
            case PlaceKind.Field:
                NrbfField field = owner.Fields[index];
                if (bits)
                {
                    field.SetBits(target, value.Bits);
                }
                else
                {
                    field.Set(target, value.Object);
                }

                return;
            case PlaceKind.Element:
                if (bits)
                {
                    owner.Access!.SetBits(target, index, value.Bits);
                }
                else
                {
                    owner.Access!.SetItem(target, index, value.Object);
                }

                return;
            case PlaceKind.Key:
                if (bits)
                {
                    ((NrbfPairBuffer)target).SetKeyBits(index, value.Bits);
                }
                else
                {
                    ((NrbfPairBuffer)target).SetKey(index, value.Object!);
                }

                return;
            default:
                if (bits)
                {
                    ((NrbfPairBuffer)target).SetValueBits(index, value.Bits);
                }
                else
                {
                    ((NrbfPairBuffer)target).SetValue(index, value.Object!);
                }

                return;
        }
    }

    /// <summary>The record of <paramref name="entry"/> has arrived: the references that waited for it are stored.</summary>
    private void Resolve(int entry, int first)
    {
        var value = ValueOf(entry);
        for (int f = first; f >= 0; f = _fixups[f].Next)
        {
            ref Fixup fixup = ref _fixups[f];
            if (!Fits(ref value, fixup.Expected))
            {
                throw Fail($"{FixupPlace(ref fixup)} should be a {fixup.Expected.WireName}, the file has {Describe(ref value)}");
            }

            if (value.Kind == ValueKind.Object)
            {
                _entries[entry].Uses++;
            }

            Store(fixup.Kind, fixup.Target, fixup.Owner, fixup.Index, ref value);
            fixup.Target = null!;
        }
    }

    // ------------------------------------------------------------------ the end

    private object Finish(int rootId)
    {
        if (_pending > 0)
        {
            for (int i = 0; i < _entryCount; i++)
            {
                if (_entries[i].Kind == EntryKind.Pending)
                {
                    throw Fail($"{FixupPlace(ref _fixups[_entries[i].Fixups])} refers to a record the file does not hold");
                }
            }
        }

        int root = Find(rootId);
        if (root < 0 || _entries[root].Kind == EntryKind.Pending)
        {
            throw Fail($"the root record {rootId} is not in the file");
        }

        ref Entry rootEntry = ref _entries[root];
        if (rootEntry.Kind != EntryKind.Object || rootEntry.Shape!.Kind != NrbfShapeKind.Class)
        {
            string what = rootEntry.Kind == EntryKind.Dropped && rootEntry.Layout is { Role: Role.Drop }
                ? $"class {rootEntry.Name} is not in the type map"
                : $"the root is {(rootEntry.Kind == EntryKind.Object ? "a " + rootEntry.Shape!.WireName : rootEntry.Name ?? rootEntry.Kind.ToString())}, not a class";
            throw Fail("root: " + what);
        }

        object result = rootEntry.Value!;
        FillLists();
        FillDictionaries();
        return result;
    }

    private int Storage(int items, bool isId, NrbfShape owner, string what)
    {
        int entry = isId ? Find(items) : items;
        if (entry < 0 || _entries[entry].Kind != EntryKind.Object || _entries[entry].Shape != owner.Storage)
        {
            string found = entry < 0 ? "nothing" : _entries[entry].Kind == EntryKind.Object ? "a " + _entries[entry].Shape!.WireName : "a " + (_entries[entry].Name ?? "record");
            throw Fail($"{owner.Type.Name}: the {what} are {found}, not a {owner.Storage!.WireName}");
        }

        return entry;
    }

    private void FillLists()
    {
        for (int i = 0; i < _listCount; i++)
        {
            ref ListFill fill = ref _lists[i];
            _entries[Storage(fill.Items, fill.ItemsIsId, fill.Shape, "items")].Uses++;
        }

        for (int i = 0; i < _listCount; i++)
        {
            ref ListFill fill = ref _lists[i];
            ref Entry items = ref _entries[Storage(fill.Items, fill.ItemsIsId, fill.Shape, "items")];
            var array = (Array)items.Value!;
            if (fill.Size < 0 || fill.Size > array.Length)
            {
                throw Fail($"{fill.Shape.Type.Name}: count {fill.Size} does not fit an item array of {array.Length}");
            }

            fill.Shape.Access!.Fill(fill.List, array, fill.Size, adopt: items.Uses == 1);
        }
    }

    private void FillDictionaries()
    {
        for (int i = 0; i < _dictionaryCount; i++)
        {
            ref DictionaryFill fill = ref _dictionaries[i];
            if (fill.Comparer != 0 && (Find(fill.Comparer) is var comparer && (comparer < 0 || _entries[comparer].Kind == EntryKind.Pending)))
            {
                throw Fail($"{fill.Shape.Type.Name}.Comparer refers to a record the file does not hold");
            }

            if (!fill.HasPairs)
            {
                continue;
            }

            int entry = Storage(fill.Pairs, fill.PairsIsId, fill.Shape, "pairs");
            var pairs = (NrbfPairBuffer)_entries[entry].Value!;
            if (fill.Shape.Access!.Fill(fill.Dictionary, pairs) is { } fault)
            {
                throw Fail($"{fill.Shape.Type.Name}: {fault}");
            }
        }
    }

    // ------------------------------------------------------------------ failure texts (built only on failure)

    private NrbfUnreadableException Mismatch(int at, int slot, NrbfShape expected, string found) =>
        Fail($"{Place(at, slot)} should be a {expected.WireName}, the file has {found}");

    private static string Describe(ref Value value) => value.Kind switch
    {
        ValueKind.Null => "null",
        ValueKind.Primitive => "a " + value.Primitive,
        ValueKind.String => "a string",
        ValueKind.Enum => "a " + value.Shape!.WireName,
        ValueKind.Object => "a " + value.Shape!.WireName,
        _ => value.Unknown ? $"a {value.Name} record (class {value.Name} is not in the type map)" : $"a {value.Name ?? "dropped"} record",
    };

    private string Place(int at, int slot)
    {
        ref Frame frame = ref _frames[at];
        if (frame.Kind != FrameKind.Record)
        {
            return ArrayPlace(ref frame, slot);
        }

        Layout layout = frame.Layout!;
        return layout.Role switch
        {
            Role.Class => layout.Shape!.WireName + "." + layout.Fields![slot].Name,
            Role.List => layout.Shape!.Type.Name + "." + ListMembers[slot],
            Role.Dictionary => layout.Shape!.Type.Name + "." + DictionaryMembers[slot],
            Role.Pair => $"{layout.Shape!.Type.Name}[{frame.Index}].{PairMembers[slot]}",
            _ => layout.Name + "." + EnumMembers[0],
        };
    }

    private static string ArrayPlace(ref Frame frame, int slot) => $"{frame.Shape?.WireName ?? frame.Name}[{slot}]";

    private static string FixupPlace(ref Fixup fixup) => fixup.Kind switch
    {
        PlaceKind.Field => fixup.Owner.WireName + "." + fixup.Owner.Fields[fixup.Index].Name,
        PlaceKind.Element => $"{fixup.Owner.WireName}[{fixup.Index}]",
        PlaceKind.Key => $"{fixup.Owner.Type.Name}[{fixup.Index}].key",
        _ => $"{fixup.Owner.Type.Name}[{fixup.Index}].value",
    };
}
