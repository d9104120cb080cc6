/*
 * Walks the byte array once from front to back, with _pos as the shared cursor that each read
 * checks and advances. Step works on the innermost frame: StepRecord or StepArray reads a record
 * type, checks it against the bit set allowed there, and hands the record to ReadValueRecord,
 * which either delivers a value or pushes a frame for the nested members. Nesting is therefore
 * held in _frames and not on the call stack. Define enters a record in _entries and resolves the
 * references waiting for it. Arrays are defined and delivered before their elements are read,
 * except primitive arrays, which are filled first.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

using static Platform.Serialization.NrbfRecordType;

namespace Platform.Serialization;

/// <summary>
/// The record grammar: the file's bytes (integers, texts, primitive values), the table of the records read so far by
/// their ids, libraries and type names, the nesting of records written in place, and the records themselves (strings,
/// primitives, class records with their member lists, arrays) in the order the format lays them out. What a record
/// becomes and where its value goes is the binding's (<c>NrbfReader.Binding.cs</c>); a reference to a record not read
/// yet waits with the fix-ups (<c>NrbfReader.Fixups.cs</c>).
/// </summary>
internal sealed partial class NrbfReader
{
    // Which records may stand where, as bit sets of record types (as the format's grammar has them).
    private const uint Nulls = (1u << ObjectNull) | (1u << ObjectNullMultiple256) | (1u << ObjectNullMultiple);
    private const uint AnyObject = (1u << MemberPrimitiveTyped) | (1u << ArraySingleObject) | (1u << ArraySinglePrimitive)
        | (1u << ArraySingleString) | (1u << BinaryArray) | (1u << ClassWithId) | (1u << ClassWithMembersAndTypes)
        | (1u << SystemClassWithMembersAndTypes) | (1u << BinaryObjectString) | (1u << MemberReference) | (1u << ObjectNull);
    /// <summary>
    /// The sets for members hold ObjectNull but not the two run records, because a member stands
    /// alone. BeginArray adds Nulls to the set for elements, where one record may cover several
    /// places.
    /// </summary>
    private const uint Strings = (1u << BinaryObjectString) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint StringArrays = (1u << ArraySingleString) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint PrimitiveArrays = (1u << ArraySinglePrimitive) | (1u << ObjectNull) | (1u << MemberReference);
    private const uint ObjectArrays = (1u << ArraySingleObject) | (1u << ObjectNull) | (1u << MemberReference);
    /// <summary>
    /// BinaryLibrary is in this set because a library record may come directly before the class
    /// that uses it. StepRecord and StepArray read such records and then ask for another type at
    /// the same place.
    /// </summary>
    private const uint Classes = (1u << ClassWithId) | (1u << ObjectNull) | (1u << MemberReference) | (1u << BinaryLibrary);
    private const uint SystemClasses = Classes | (1u << SystemClassWithMembersAndTypes) | (1u << BinaryObjectString) | (1u << MemberPrimitiveTyped);
    private const uint UserClasses = Classes | (1u << ClassWithMembersAndTypes);
    private const uint TopLevel = AnyObject | (1u << BinaryLibrary) | (1u << MessageEnd);

    /// <summary>Deepest nesting of records written in place; writers nest three at most (a pair holding an enum).</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Bounds the loop over dimensions in BeginArray; 32 is also the highest rank a .NET array can
    /// have.
    /// </summary>
    private const int MaxArrayRank = 32;
    private const ulong MaxTicks = 3155378975999999999; // DateTime.MaxValue.Ticks
    /// <summary>
    /// The low 62 bits of a serialized DateTime are its ticks and the top two its kind, so the
    /// range check has to mask the kind off.
    /// </summary>
    private const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters in their place, so that
    /// ReadText can report the damage.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly NrbfTypeName _names;

    /// <summary>
    /// The bytes being read, with _pos the next one not consumed. Error messages subtract the size
    /// of what was just read from _pos to name the byte where it began.
    /// </summary>
    private byte[] _data = [];
    private int _pos;

    // The records read (or referred to) so far, by entry; an id finds its entry through a dense table, or a hash table
    // for ids far apart.
    private Entry[] _entries = [];
    /// <summary>
    /// Counts Pending entries too, so the number of records really read is _entryCount - _pending.
    /// </summary>
    private int _entryCount;
    /// <summary>
    /// Indexed by id, holding entry + 1, with 0 for no entry. BindId grows the table by doubling,
    /// so it must not start empty, or that loop would never end.
    /// </summary>
    private int[] _positiveIds = new int[512];
    /// <summary>
    /// The same table for ids below zero, indexed by -id.
    /// </summary>
    private int[] _negativeIds = new int[256];
    /// <summary>
    /// Made when the first id arrives that would stretch a dense table too far.
    /// </summary>
    private Dictionary<int, int>? _farIds;

    // The records whose members (or arrays whose elements) are being read, innermost last.
    private Frame[] _frames = new Frame[8];
    /// <summary>
    /// Number of frames in use; the innermost one is at _depth - 1.
    /// </summary>
    private int _depth;

    /// <summary>
    /// Running total of the lengths CountElements has accepted. A long, so adding int lengths does
    /// not overflow before the limit is checked.
    /// </summary>
    private long _elements;

    /// <summary>
    /// Pending must stay the first value: NewEntry clears an entry to default, and DeliverReference
    /// relies on that entry being Pending without setting it.
    /// </summary>
    private enum EntryKind : byte
    {
        /// <summary>Referred to before its record: the references wait in the fix-up list.</summary>
        Pending,
        /// <summary>
        /// Has no value to give; it is registered so that ExpectLibrary can find its id.
        /// </summary>
        Library,
        String,
        /// <summary>An object of an allowed type (a class instance, list, dictionary, array or a dictionary's pairs).</summary>
        Object,
        /// <summary>A record read and dropped: a class this map does not read, or a value written in place.</summary>
        Dropped,
    }

    /// <summary>A record of the file, or one referred to whose record has not been read yet.</summary>
    private struct Entry
    {
        public object? Value;
        public NrbfShape? Shape;
        /// <summary>
        /// The member list of a class record, kept because a later ClassWithId record names this
        /// entry and takes its members from here.
        /// </summary>
        public Layout? Layout;
        public string? Name;
        /// <summary>
        /// Index in _fixups of the first reference waiting for this record, or -1 for none; 0 is a
        /// valid index.
        /// </summary>
        public int Fixups;
        /// <summary>
        /// How many places hold the object. FillLists lets a list adopt an item array as its
        /// storage at exactly 1, because with more uses another holder would share that storage.
        /// </summary>
        public int Uses;
        public EntryKind Kind;
    }

    /// <summary>
    /// Step sends Record to StepRecord and the three array kinds to StepArray. The array kinds
    /// differ in what their elements may be, such as whether null or a reference is accepted.
    /// </summary>
    private enum FrameKind : byte
    {
        Record,
        Array,
        /// <summary>
        /// Elements are key and value pairs gathered in a pair buffer. Each must be written in
        /// place, so a reference is refused here.
        /// </summary>
        PairArray,
        /// <summary>
        /// An array nothing keeps. Its elements are still read, since only reading them finds where
        /// the next record begins, and nulls are accepted without a check.
        /// </summary>
        DropArray,
    }

    /// <summary>A record whose members (or an array whose elements) are being read.</summary>
    private struct Frame
    {
        public FrameKind Kind;
        public Layout? Layout;
        public object? Target;
        public NrbfShape? Shape;
        /// <summary>
        /// The next member or element to read. It must be past the current one before a nested
        /// frame is pushed, as reading resumes from here.
        /// </summary>
        public int Next;
        public int Count;
        /// <summary>
        /// For a pair, its position in the pair buffer; fix-ups of a key or value use it as their
        /// index.
        /// </summary>
        public int Index;
        /// <summary>
        /// The record types an element may have, the same for the whole array. Members of a class
        /// record carry their own set in Member.Allowed.
        /// </summary>
        public uint Allowed;
        public WirePrimitive Primitive;
        public string? Name;
        /// <summary>Values gathered by a list, dictionary or enum record before it is complete.</summary>
        public ulong Bits;
        /// <summary>
        /// An entry index, or a record id when ItemsIsId is set. HasItems tells whether it was
        /// given at all, since 0 is a valid entry.
        /// </summary>
        public int Items;
        /// <summary>
        /// The id of the comparer's record. 0 means none, which works because ReadId refuses 0 as
        /// an id.
        /// </summary>
        public int Comparer;
        public bool ItemsIsId;
        public bool HasItems;
    }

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
        // The unsigned comparison also catches a negative count, which becomes a huge number.
        // Subtracting, instead of adding count to _pos, avoids overflow.
        if ((uint)count > (uint)(_data.Length - _pos))
        {
            throw Truncated();
        }

        // The span looks straight into _data and copies nothing.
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
        // The test for 32 has to come first: C# shifts a uint by the low five bits only, so type
        // 33 would be tested as type 1.
        if (type >= 32 || (allowed & (1u << type)) == 0)
        {
            throw Fail($"a record of type {type} cannot stand at byte {_pos - 1}");
        }

        return type;
    }

    /// <summary>A length-prefixed UTF-8 text's bytes (the prefix in 7-bit groups, as BinaryWriter writes it).</summary>
    private ReadOnlySpan<byte> ReadTextBytes()
    {
        // Each byte gives seven bits, lowest group first, and a set top bit means another byte
        // follows. The bytes AC 02 give 0x2C + (2 << 7) = 44 + 256 = 300.
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte has room for four bits only, 28 + 4 = 32. A larger value would
            // overflow the length or ask for a sixth byte, so it is refused.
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

        // A fifth byte of 8 to 15 sets bit 31, which would turn negative in the cast to int below.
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

    /// <summary>
    /// ReadPrimitiveType casts the byte without any other check, and ReadBits reads eight bytes for
    /// whatever it has no case for, so an unknown code has to be stopped here.
    /// </summary>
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
                // Signed values are not sign-extended: an SByte of -1 comes back as 0xFF and an
                // Int16 of -2 as 0xFFFE. Whoever takes the bits must narrow them to the field's
                // own size.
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
                // The kind bits are returned along with the ticks. The check matters because
                // FillPrimitives reinterprets these bits as a DateTime, which skips the range
                // check of its constructors.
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
        // The span runs to the end of the data, so needing more bytes can only mean that the file
        // ends inside the sequence.
        if (status == System.Buffers.OperationStatus.NeedMoreData)
        {
            throw Truncated();
        }

        // A four-byte sequence decodes well but lies outside the BMP and would need two chars. E2
        // 82 AC passes: it gives U+20AC and moves _pos by 3.
        if (status != System.Buffers.OperationStatus.Done || !rune.IsBmp)
        {
            throw Fail($"no valid char at byte {_pos}");
        }

        _pos += used;
        return (char)rune.Value;
    }

    /// <summary>
    /// Reads the value's text to move past it and check its form. The invariant culture keeps the
    /// result independent of the machine's settings.
    /// </summary>
    private void ReadDecimal()
    {
        string text = ReadText();
        if (!decimal.TryParse(text, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            throw Fail($"\"{Shorten(text)}\" is not a decimal");
        }
    }

    /// <summary>
    /// The fewest bytes a value takes, and the exact size for all but Char and Decimal. A char may
    /// take three bytes, and a decimal is a text with at least its length byte. ReadPrimitiveArray
    /// uses it as a lower bound, while FillPrimitives needs the exact size for numbers.
    /// </summary>
    private static int WireSize(WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean or WirePrimitive.Byte or WirePrimitive.SByte or WirePrimitive.Char => 1,
        WirePrimitive.Int16 or WirePrimitive.UInt16 => 2,
        WirePrimitive.Int32 or WirePrimitive.UInt32 or WirePrimitive.Single => 4,
        WirePrimitive.Decimal => 1,
        _ => 8,
    };

    /// <summary>
    /// Keeps a long text taken from the file from filling an error message.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    // ------------------------------------------------------------------ ids

    private int Find(int id)
    {
        if (id > 0)
        {
            if (id < _positiveIds.Length)
            {
                // Slots hold entry + 1, so the zeros of a new or grown table come out as -1, no
                // entry, while entry 0 is stored as 1.
                return _positiveIds[id] - 1;
            }
        }
        else if (-id < _negativeIds.Length)
        {
            return _negativeIds[-id] - 1;
        }

        return _farIds is not null && _farIds.TryGetValue(id, out int entry) ? entry : -1;
    }

    private void BindId(int id, int entry)
    {
        // A ref to the field itself, so that Array.Resize below replaces the table in the reader
        // and not just a local variable.
        ref int[] dense = ref id > 0 ? ref _positiveIds : ref _negativeIds;
        // Negated as a long, because the negative of int.MinValue does not fit an int.
        long index = id > 0 ? id : -(long)id;
        if (index >= dense.Length)
        {
            // Ids a writer gives grow with the records; a dense table stays proportional to what was read.
            long size = dense.Length;
            while (size <= index)
            {
                size *= 2;
            }

            // With one entry the bound is 16 * 257 = 4112 slots. Id 600 doubles the table from 512
            // to 1024 and is stored there; id 5000 would need 8192, so it goes to the hash table.
            // One large id thus cannot force a large allocation.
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
        // The default of 0 would point at the first fix-up, so an empty chain has to be marked.
        _entries[_entryCount].Fixups = -1;
        return _entryCount++;
    }

    /// <summary>Registers the record <paramref name="id"/> just read, counting it against the limit, and returns its entry.</summary>
    private int Define(int id, EntryKind kind, object? value, NrbfShape? shape, Layout? layout, string? name = null)
    {
        // Pending entries are left out, as their records have not been read. DeliverReference
        // holds their number to the same limit separately.
        if (_entryCount - _pending >= _limits.MaxRecords)
        {
            throw Fail($"the file holds more than the limit of {_limits.MaxRecords} records");
        }

        int entry;
        // A positive id may already have an entry, made by an earlier reference. Its record then
        // fills that entry instead of a new one, so the chained fix-ups are kept; a second record
        // with the same id fails.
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
            // The earlier record keeps its entry, so an entry index already taken from it still
            // leads to the right object; only the id now leads to the new one.
            BindId(id, entry);
        }

        ref Entry e = ref _entries[entry];
        // The chain is taken off the entry and the entry filled in before Resolve runs, because
        // Resolve builds the value it stores from the entry. The object may still be incomplete
        // then: what gets stored is the object itself, which is filled later.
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

    /// <summary>
    /// The name is checked but not kept. Classes refer to a library by its id, and ExpectLibrary
    /// asks only whether that id is a library.
    /// </summary>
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

    /// <summary>
    /// Libraries cannot be referred to ahead of their record: an id that is unknown, still Pending
    /// or of another kind fails.
    /// </summary>
    private void ExpectLibrary(int id)
    {
        int entry = Find(id);
        if (entry < 0 || _entries[entry].Kind != EntryKind.Library)
        {
            throw Fail($"library {id} is not in the file before its first use");
        }
    }

    /// <summary>A type name as a record carries it (checked for form; the type it names is never loaded).</summary>
    private NrbfTypeName.Parsed CheckTypeName(string name) =>
        _names.Parse(name) ?? throw Fail($"\"{Shorten(name)}\" is not a type name");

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

        // The ref is good only until the next Push, which may move the frames to a larger array.
        ref Frame frame = ref _frames[_depth++];
        // The slot may hold the values of a frame that was popped, such as HasItems or Comparer,
        // which would otherwise pass to the new record.
        frame = default;
        frame.Kind = kind;
        return ref frame;
    }

    /// <summary>
    /// Works on the innermost frame until it is finished or a nested record has pushed its own.
    /// Each call takes up whichever frame is on top by then, and a frame below goes on from its
    /// Next.
    /// </summary>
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
        // Members are counted in a local, which is written back to the frame before anything can
        // push a frame and again at the end.
        int m = frame.Next;
        while (m < members.Length)
        {
            Member member = members[m++];
            if (member.Type == WireBinaryType.Primitive)
            {
                ulong bits = ReadBits(member.Primitive);
                // A direct member takes its bits straight into the target's field. Others go
                // through Deliver, and a negative slot means that the value is read only to move
                // past it.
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
            // Any number of libraries may precede the value. The type after each is checked again,
            // so a library cannot stand in for the member itself.
            while (type == BinaryLibrary)
            {
                ReadLibrary();
                type = ReadRecordType(member.Allowed);
            }

            if (type == MemberReference)
            {
                // The id is consumed even for a member nobody takes, to keep the position right,
                // but such a reference then creates no pending entry and need not be resolved.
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

            // Saved before the call because the nested record may push a frame. This one then
            // resumes at the following member and does not read the same one twice.
            frame.Next = m;
            if (ReadValueRecord(type, at, member.Slot))
            {
                return; // a frame was pushed; this one goes on when it is complete
            }

            // Push may have replaced _frames, and a ref into the old array would no longer reach
            // the live frame.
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
                // With 10 elements and Next at 4, a run of 6 fits and a run of 7 fails. Zero and
                // negative runs are refused too, so each record moves the array forward.
                if (run <= 0 || run > frame.Count - frame.Next)
                {
                    throw Fail($"a run of {run} nulls at byte {_pos} does not fit the {frame.Count - frame.Next} elements left in its array");
                }

                // A dropped array has no shape to check against, so it takes nulls without asking.
                if (frame.Kind is FrameKind.Array or FrameKind.PairArray && !ElementMayBeNull(ref frame))
                {
                    throw Fail($"{ArrayPlace(ref frame, frame.Next)} should be a {frame.Shape!.Element!.WireName}, the file has null");
                }

                // Nothing is stored for the run; its places are only passed over.
                frame.Next += run;
                continue;
            }

            // Advanced before the element is read, so that a nested frame returns to the element
            // after it.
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

        // An array only pops its frame. Its object was delivered in BeginArray, whereas a record
        // goes through Complete once its members are read.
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
                // Defining the string first stores it wherever an earlier reference waits, then it
                // is delivered to its own place.
                int entry = Define(id, EntryKind.String, text, null, null);
                var value = new Value { Kind = ValueKind.String, Object = text, Entry = entry };
                Deliver(at, slot, ref value);
                return false;
            }

            case MemberPrimitiveTyped:
            {
                // This record has no id, so the value gets no entry and nothing can refer to it.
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
                // Strings, arrays and libraries have no layout, nor does a record only referred to
                // so far, so naming one of them as the source of members fails. A dropped class
                // can still serve when its entry has a layout.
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

    // ------------------------------------------------------------------ class records: names and member lists

    /// <summary>Reads the class information and member types of a record that carries them, and binds them to a shape.</summary>
    private Layout ReadLayout(bool userClass)
    {
        string name = ReadText();
        int count = Math.Max(0, ReadInt32()); // a negative count is no members, as the framework reads it
        // Each member takes at least two bytes, one for the length of its name and one for its
        // type. With 100 bytes left, a count over 50 cannot be true, and it is refused before the
        // array below is allocated.
        if (count > (_data.Length - _pos) / 2)
        {
            throw Fail($"class {Shorten(name)} claims {count} members");
        }

        // The names are only passed over here, without making strings; BindMembers gets the range
        // of bytes they occupy.
        int namesAt = _pos;
        for (int i = 0; i < count; i++)
        {
            ReadTextBytes();
        }

        int namesEnd = _pos;
        var members = new Member[count];
        // The types of all members come first, followed by the extra information for those that
        // have any, so two loops are needed.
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

            // Primitive falls to 0, as its value stands without a record type and StepRecord reads
            // it before looking at Allowed.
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

        // The id of the class's own library follows the information on all its members; system
        // classes carry none.
        if (userClass)
        {
            ExpectLibrary(ReadId());
        }

        NrbfShape? shape = ShapeOfClass(name);
        return BindMembers(name, shape, members, namesAt, namesEnd);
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
                // Only kind 2 may have more than one dimension, and it must. Kind 0 with rank 2
                // fails (true != false), kind 2 with rank 1 fails (false != true), and kind 2 with
                // rank 3 passes.
                if (rank < 1 || rank > MaxArrayRank || (rank != 1) != (shape == 2))
                {
                    throw Fail($"an array of rank {rank} at byte {_pos - 4}");
                }

                long total = 1;
                for (int i = 0; i < rank; i++)
                {
                    // The elements of all dimensions are read as one run: 3 by 4 gives 12. Both
                    // factors stay within Array.MaxLength, so the long product cannot overflow
                    // before the check. A dimension of 0 makes the total 0, yet the remaining
                    // lengths are still read.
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

                // The name is checked for form and then replaced by its canonical spelling, which
                // is what ShapeOfArray receives.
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
        NrbfShape? arrayShape = ShapeOfArray(plain, elementType, primitive, elementName, out string arrayName);

        // Primitive values have no record types between them, so the whole array is read at once
        // and needs no frame.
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
            // Registered although nothing is kept, so that references to its id are answered. No
            // memory is taken for the elements, and they do not count against the element limits.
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

        // Checked before the allocation, because a few bytes of null runs can stand for a very
        // long array.
        CountElements(length, arrayName);
        bool pairs = arrayShape.Element!.Kind == NrbfShapeKind.KeyValuePair;
        object array = pairs ? arrayShape.Element.Access!.NewPairBuffer(length) : arrayShape.Access!.NewArray(length);
        // Defined and delivered while still empty, so that an element may refer back to the array
        // holding it. The elements are stored into the same object later.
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

    /// <summary>
    /// Holds each array to one limit and the sum of the arrays kept to another, so that many arrays
    /// of allowed size cannot add up without bound.
    /// </summary>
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

    /// <summary>An array of primitives, all its values in place: checked against the bytes left before anything is allocated.</summary>
    private bool ReadPrimitiveArray(int id, int length, WirePrimitive primitive, NrbfShape? shape, string name, int at, int slot)
    {
        // The product is a long because length times 8 can exceed an int. For chars and decimals
        // this is only a lower bound, and each read still checks for the end of the data.
        if ((long)length * WireSize(primitive) > _data.Length - _pos)
        {
            throw Truncated();
        }

        if (shape is null)
        {
            // Values are read one by one because chars and decimals vary in size, and because
            // dates and decimals are checked even when dropped.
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
        // Primitives cannot refer to other records, so the array can be filled before it is
        // defined, and the references waiting for it receive it complete.
        FillPrimitives(array, primitive);
        int entry = Define(id, EntryKind.Object, array, shape, null);
        DeliverObject(at, slot, entry);
        return false;
    }

    /// <summary>
    /// Chooses by the type of the array made for the shape. Types whose bytes need decoding or
    /// checking have their own case; the rest are copied as a block.
    /// </summary>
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
                    // Converted one by one, so that any non-zero byte becomes a proper true; a
                    // block copy would put the raw byte into the bool.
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
                    // Reinterpreting keeps the kind bits along with the ticks, which ReadBits has
                    // already checked.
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
                // Take checks the range and moves _pos past it, so the copy starts at _pos -
                // bytes. Three Int32 values at byte 100 move _pos to 112 and are copied from 100.
                // The product fits an int, as ReadPrimitiveArray has compared it with the bytes
                // left.
                Take(bytes);
                Buffer.BlockCopy(_data, _pos - bytes, array, 0, bytes);
                return;
            }
        }
    }
}
