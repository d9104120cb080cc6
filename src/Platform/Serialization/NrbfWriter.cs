using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

using static Platform.Serialization.NrbfRecordType;

namespace Platform.Serialization;

/// <summary>
/// Writes an object graph in the binary format .NET Framework's BinaryFormatter produces, record
/// for record and byte for byte, so saves stay readable by (and identical to) the old tools.
/// </summary>
/// <remarks>
/// <para>The structure follows that formatter: objects are written breadth first from a queue, each
/// class record is followed by its member values inline (primitives, strings, enums and pairs as
/// nested records) and by references to other objects, which are queued. Object ids come from one
/// counter that advances on every id request, even for an object already seen (a quirk of the
/// original id generator, kept because the ids are part of the bytes), except when the same
/// object is asked for twice in a row; value types take a negative id from the same counter.</para>
/// <para>The bytes go into a buffer the writer keeps and reuses: one writer kept by its owner writes
/// save after save without allocating beyond its id table and queue, which keep their capacity.
/// Primitive and enum fields are read through typed getters and dictionary entries through typed
/// enumeration, so no value is boxed; a dictionary's pairs are written from the dictionary itself.</para>
/// </remarks>
internal sealed class NrbfWriter
{
    /// <summary>Stands for a dictionary's pair array, which is written from the dictionary and never materialised.</summary>
    private static readonly object PairsSentinel = new();

    private static readonly Encoding Utf8 = new UTF8Encoding(false, false); // lone surrogates become U+FFFD

    private readonly NrbfTypeMap _map;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Pending> _queue = new();
    /// <summary>The class records written in this graph, by the map's number of their wire name; a slot belongs to
    /// the graph whose <see cref="_graph"/> it carries, so nothing is cleared between graphs.</summary>
    private (int Id, int Variant, int Graph)[] _layouts = new (int, int, int)[64];
    private int _graph;

    private byte[] _buffer;
    private int _length;
    private int _nextId;
    private object? _previous;
    private int _previousId;
    private int _libraryId;
    private int _pendingNulls;

    public NrbfWriter(NrbfTypeMap map, int initialCapacity = 64 * 1024)
    {
        _map = map;
        _buffer = new byte[initialCapacity];
    }

    private readonly record struct Pending(object Obj, int Id, NrbfShape Shape, bool FromArray, bool Pairs);

    /// <summary>The bytes of the last graph written; valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Write(object root)
    {
        _ids.Clear();
        _queue.Clear();
        _graph++;
        _length = 0;
        _nextId = 1;
        _previous = null;
        _previousId = 0;
        _libraryId = 0;
        _pendingNulls = 0;
        try
        {
            WriteGraph(root);
        }
        finally
        {
            // Nothing of the graph is kept alive by the writer between saves.
            _ids.Clear();
            _queue.Clear();
            _previous = null;
        }
    }

    private void WriteGraph(object root)
    {
        NrbfShape rootShape = _map.GetShape(root.GetType());
        if (rootShape.Kind is not (NrbfShapeKind.Class or NrbfShapeKind.List or NrbfShapeKind.Dictionary or NrbfShapeKind.Array))
        {
            throw new NotSupportedException($"NrbfSerializer: the root must be an object, not a {root.GetType()}.");
        }

        int rootId = GetId(root, out _);
        U8(SerializedStreamHeader);
        I32(rootId);
        I32(-1);
        I32(1);
        I32(0);

        _queue.Enqueue(new Pending(root, rootId, rootShape, true, false));
        while (_queue.TryDequeue(out var item))
        {
            NrbfShape shape = item.Shape;
            if (item.FromArray)
            {
                // Objects reached from the root or from array slots have their library looked up
                // only now; objects reached from fields had it looked up with their parent.
                UseLibrary(shape);
            }

            if (item.Pairs)
            {
                WritePairArray(item.Obj, item.Id, shape);
            }
            else if (shape.Kind == NrbfShapeKind.Array)
            {
                WriteArray(item.Obj, item.Id, shape);
            }
            else
            {
                WriteObject(item.Obj, item.Id, shape);
            }
        }

        FlushNulls();
        U8(MessageEnd);
    }

    // ------------------------------------------------------------------ ids and the queue

    private int GetId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous))
        {
            isNew = false;
            return _previousId;
        }

        int candidate = _nextId++;
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, obj, out bool exists);
        int id;
        if (exists)
        {
            id = slot;
            isNew = false;
        }
        else
        {
            id = slot = candidate;
            isNew = true;
        }

        _previous = obj;
        _previousId = id;
        return id;
    }

    /// <summary>An id for an object met only this once (what the formatter gives a freshly made array).</summary>
    private int FreshId()
    {
        int id = _nextId++;
        _previous = PairsSentinel;
        _previousId = id;
        return id;
    }

    private int ValueTypeId() => -_nextId++;

    private int Schedule(object obj, NrbfShape shape, bool fromArray)
    {
        int id = GetId(obj, out bool isNew);
        if (isNew)
        {
            _queue.Enqueue(new Pending(obj, id, shape, fromArray, false));
        }

        return id;
    }

    /// <summary>The shape of a member value: the declared one, unless the value is of a derived class.</summary>
    private NrbfShape ValueShape(object? value, NrbfShape declared) =>
        value is null || value.GetType() == declared.Type ? declared : _map.GetShape(value.GetType());

    /// <summary>Writes the library record the first time one of the caller's types is met.</summary>
    private void UseLibrary(NrbfShape shape)
    {
        FlushNulls();
        if (!shape.InLibrary || _libraryId != 0)
        {
            return;
        }

        // The original formatter takes the library id for a fresh string, so it always counts as new.
        _libraryId = FreshId();
        U8(BinaryLibrary);
        I32(_libraryId);
        Str(_map.LibraryName);
    }

    // ------------------------------------------------------------------ records

    private void WriteObject(object obj, int id, NrbfShape shape)
    {
        switch (shape.Kind)
        {
            case NrbfShapeKind.Class:
                WriteClass(obj, id, shape);
                break;
            case NrbfShapeKind.List:
                WriteList(obj, id, shape);
                break;
            case NrbfShapeKind.Dictionary:
                WriteDictionary(obj, id, shape);
                break;
            case NrbfShapeKind.Comparer:
                if (!Reuse(shape, id, 0))
                {
                    WriteHeader(id, shape, 0, [], [], []);
                }

                break;
            default:
                throw new NotSupportedException($"NrbfSerializer: {shape.Type} cannot be written as an object.");
        }
    }

    private void WriteClass(object obj, int id, NrbfShape shape)
    {
        NrbfField[] fields = shape.Fields;
        // The object's class is checked once here; its fields are then read where they lie.
        if (obj.GetType() != shape.Type)
        {
            throw new InvalidCastException($"NrbfSerializer: a {obj.GetType()} cannot be written as {shape.Type}.");
        }

        ref byte data = ref NrbfRaw.Data(obj);

        // Shapes of object-valued members are resolved (and their library announced) before the record itself.
        if (_libraryId == 0)
        {
            foreach (NrbfField field in fields)
            {
                if (field.IsObjectMember)
                {
                    UseLibrary(field.IsEnum ? field.Shape : ValueShape(field.Get(obj), field.Shape));
                }
            }
        }
        else if (_pendingNulls > 0)
        {
            FlushNulls();
        }

        if (!Reuse(shape, id, 0))
        {
            var names = new string[fields.Length];
            var declared = new Type[fields.Length];
            var shapes = new NrbfShape?[fields.Length];
            for (int i = 0; i < fields.Length; i++)
            {
                names[i] = fields[i].Name;
                declared[i] = fields[i].Type;
                if (IsObjectMember(fields[i]))
                {
                    shapes[i] = fields[i].Type.IsEnum ? fields[i].Shape : ValueShape(fields[i].Get(obj), fields[i].Shape);
                }
            }

            WriteHeader(id, shape, 0, names, declared, shapes);
        }

        foreach (NrbfField field in fields)
        {
            if (field.IsBits)
            {
                if (field.IsEnum)
                {
                    WriteEnum(field.Shape, field.GetBitsIn(ref data));
                }
                else
                {
                    FlushNulls();
                    WriteBits(field.Primitive, field.GetBitsIn(ref data));
                }
            }
            else if (field.IsString)
            {
                WriteStringValue(Unsafe.As<string?>(field.GetIn(ref data)));
            }
            else
            {
                WriteObjectValue(field.GetIn(ref data), field.Shape);
            }
        }
    }

    /// <summary>A member written as a record or a reference (enums included), not as an inline primitive or string.</summary>
    private static bool IsObjectMember(NrbfField field) =>
        field.Type != typeof(string) && NrbfShape.PrimitiveOf(field.Type) == WirePrimitive.None;

    private void WriteList(object list, int id, NrbfShape shape)
    {
        (Array items, int size, int version) = shape.Access!.ListContents(list);
        NrbfShape storage = shape.Storage!;
        UseLibrary(storage);
        if (!Reuse(shape, id, 0))
        {
            WriteHeader(id, shape, 0, NrbfShape.ListMembers, [storage.Type, typeof(int), typeof(int)], [storage, null, null]);
        }

        WriteReference(Schedule(items, storage, fromArray: false));
        FlushNulls();
        I32(size);
        I32(version);
    }

    private void WriteDictionary(object dictionary, int id, NrbfShape shape)
    {
        (int version, int hashSize, bool hasPairs, object comparer) = shape.Access!.DictionaryHeader(dictionary);
        NrbfShape comparerShape = shape.Comparer!;
        NrbfShape storage = shape.Storage!;
        UseLibrary(comparerShape);
        if (hasPairs)
        {
            UseLibrary(storage);
        }

        int variant = hasPairs ? 1 : 0;
        if (!Reuse(shape, id, variant))
        {
            string[] names = hasPairs ? NrbfShape.DictionaryMembers : NrbfShape.DictionaryMembers[..3];
            Type[] declared = hasPairs ? [typeof(int), comparerShape.Type, typeof(int), storage.Type] : [typeof(int), comparerShape.Type, typeof(int)];
            NrbfShape?[] shapes = hasPairs ? [null, comparerShape, null, storage] : [null, comparerShape, null];
            WriteHeader(id, shape, variant, names, declared, shapes);
        }

        FlushNulls();
        I32(version);
        WriteReference(Schedule(comparer, comparerShape, fromArray: false));
        I32(hashSize);
        if (hasPairs)
        {
            int pairsId = FreshId();
            _queue.Enqueue(new Pending(dictionary, pairsId, shape, false, true));
            WriteReference(pairsId);
        }
    }

    /// <summary>One dictionary entry as its KeyValuePair record, under a fresh negative id.</summary>
    internal void WritePair<TKey, TValue>(TKey key, TValue value, NrbfShape pairShape)
    {
        int id = ValueTypeId();
        NrbfShape keyShape = pairShape.Element!;
        NrbfShape valueShape = pairShape.Value!;
        if (keyShape.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.String))
        {
            UseLibrary(ValueShapeOf(key, keyShape));
        }

        if (valueShape.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.String))
        {
            UseLibrary(ValueShapeOf(value, valueShape));
        }

        FlushNulls();
        if (!Reuse(pairShape, id, 0))
        {
            NrbfShape? ks = keyShape.Kind is NrbfShapeKind.Primitive or NrbfShapeKind.String ? null : ValueShapeOf(key, keyShape);
            NrbfShape? vs = valueShape.Kind is NrbfShapeKind.Primitive or NrbfShapeKind.String ? null : ValueShapeOf(value, valueShape);
            WriteHeader(id, pairShape, 0, NrbfShape.PairMembers, [keyShape.Type, valueShape.Type], [ks, vs]);
        }

        WriteValue(key, keyShape);
        WriteValue(value, valueShape);
    }

    private NrbfShape ValueShapeOf<T>(T value, NrbfShape declared) =>
        typeof(T).IsValueType ? declared : ValueShape((object?)value, declared);

    /// <summary>A member value of a statically known type: primitives and enums are written from their bits, without boxing.</summary>
    private void WriteValue<T>(T value, NrbfShape declared)
    {
        switch (declared.Kind)
        {
            case NrbfShapeKind.Primitive:
                FlushNulls();
                WriteBits(declared.Primitive, BitsOf(value));
                return;
            case NrbfShapeKind.Enum:
                WriteEnum(declared, BitsOf(value));
                return;
            case NrbfShapeKind.String:
                WriteStringValue(Unsafe.As<T, string?>(ref value));
                return;
            default:
                WriteObjectValue(value, declared);
                return;
        }
    }

    private static ulong BitsOf<T>(T value)
    {
        ulong bits = 0;
        Unsafe.WriteUnaligned(ref Unsafe.As<ulong, byte>(ref bits), value);
        return bits;
    }

    private void WriteObjectValue(object? value, NrbfShape declared)
    {
        if (value is null)
        {
            FlushNulls();
            U8(ObjectNull);
            return;
        }

        WriteReference(Schedule(value, ValueShape(value, declared), fromArray: false));
    }

    /// <summary>An enum value, written as the formatter does: a small record of its class holding value__.</summary>
    private void WriteEnum(NrbfShape shape, ulong bits)
    {
        int id = ValueTypeId();
        FlushNulls();
        if (!Reuse(shape, id, 0))
        {
            Type underlying = Enum.GetUnderlyingType(shape.Type);
            WriteHeader(id, shape, 0, NrbfShape.EnumMembers, [underlying], [null]);
        }

        WriteBits(shape.Primitive, bits);
    }

    /// <summary>Points at the earlier record of the same class and layout when there is one (a short ClassWithId record).</summary>
    private bool Reuse(NrbfShape shape, int id, int variant)
    {
        FlushNulls();
        int index = shape.LayoutIndex;
        if (index >= _layouts.Length || _layouts[index].Graph != _graph || _layouts[index].Variant != variant)
        {
            return false;
        }

        var layout = _layouts[index];

        U8(ClassWithId);
        I32(id);
        I32(layout.Id);
        return true;
    }

    private void WriteHeader(int id, NrbfShape shape, int variant, string[] names, Type[] declared, NrbfShape?[] shapes)
    {
        bool inLibrary = shape.InLibrary;
        U8(inLibrary ? ClassWithMembersAndTypes : SystemClassWithMembersAndTypes);
        I32(id);
        Str(shape.WireName);
        I32(names.Length);
        foreach (string name in names)
        {
            Str(name);
        }

        for (int i = 0; i < names.Length; i++)
        {
            U8((byte)BinaryTypeOf(declared[i], shapes[i]));
        }

        for (int i = 0; i < names.Length; i++)
        {
            WriteTypeInfo(declared[i], shapes[i]);
        }

        if (inLibrary)
        {
            I32(_libraryId);
        }

        // The first record of a class is the one later ones point at.
        int slot = shape.LayoutIndex;
        if (slot >= _layouts.Length) Array.Resize(ref _layouts, Math.Max(_layouts.Length * 2, slot + 1));
        if (_layouts[slot].Graph != _graph) _layouts[slot] = (id, variant, _graph);
    }

    private static bool IsPrimitiveArray(Type type, out WirePrimitive element)
    {
        element = WirePrimitive.None;
        if (!type.IsSZArray)
        {
            return false;
        }

        Type elementType = type.GetElementType()!;
        element = NrbfShape.PrimitiveOf(elementType);
        return elementType.IsPrimitive && element != WirePrimitive.None;
    }

    private static WireBinaryType BinaryTypeOf(Type declared, NrbfShape? valueShape)
    {
        if (declared == typeof(string))
        {
            return WireBinaryType.String;
        }

        if (declared == typeof(string[]))
        {
            return WireBinaryType.StringArray;
        }

        if (IsPrimitiveArray(declared, out _))
        {
            return WireBinaryType.PrimitiveArray;
        }

        if (NrbfShape.PrimitiveOf(declared) != WirePrimitive.None)
        {
            return WireBinaryType.Primitive;
        }

        return valueShape!.InLibrary ? WireBinaryType.Class : WireBinaryType.SystemClass;
    }

    private void WriteTypeInfo(Type declared, NrbfShape? valueShape)
    {
        switch (BinaryTypeOf(declared, valueShape))
        {
            case WireBinaryType.Primitive:
                U8((byte)NrbfShape.PrimitiveOf(declared));
                break;
            case WireBinaryType.PrimitiveArray:
                IsPrimitiveArray(declared, out WirePrimitive element);
                U8((byte)element);
                break;
            case WireBinaryType.SystemClass:
                Str(valueShape!.WireName);
                break;
            case WireBinaryType.Class:
                Str(valueShape!.WireName);
                I32(_libraryId);
                break;
        }
    }

    private void WriteReference(int id)
    {
        FlushNulls();
        U8(MemberReference);
        I32(id);
    }

    private void WriteStringValue(string? value)
    {
        if (value is null)
        {
            FlushNulls();
            U8(ObjectNull);
            return;
        }

        WriteString(value);
    }

    private void WriteString(string value)
    {
        int id = GetId(value, out bool isNew);
        if (!isNew)
        {
            WriteReference(id);
            return;
        }

        FlushNulls();
        U8(BinaryObjectString);
        I32(id);
        Str(value);
    }

    // ------------------------------------------------------------------ arrays

    private void WriteArray(object array, int id, NrbfShape shape)
    {
        NrbfShape element = shape.Element!;
        NrbfCollectionAccess access = shape.Access!;
        int length = access.Length(array);
        if (!element.Type.IsPrimitive)
        {
            UseLibrary(element);
        }

        FlushNulls();
        if (element.Kind == NrbfShapeKind.Primitive)
        {
            U8(ArraySinglePrimitive);
            I32(id);
            I32(length);
            U8((byte)element.Primitive);
            WritePrimitiveItems(array, element);
            return;
        }

        if (element.Kind == NrbfShapeKind.String)
        {
            U8(ArraySingleString);
            I32(id);
            I32(length);
        }
        else
        {
            WriteBinaryArrayHeader(id, length, element);
        }

        if (array is object?[] objects && element.Kind != NrbfShapeKind.Enum)
        {
            // Arrays of reference types: no per-item virtual call.
            foreach (object? item in objects)
            {
                WriteArrayItem(item, element);
            }
        }
        else
        {
            for (int i = 0; i < length; i++)
            {
                object? item = access.GetItem(array, i);
                if (item is not null && element.Kind == NrbfShapeKind.Enum)
                {
                    WriteEnum(element, BitsOfBoxed(item, element.Primitive));
                }
                else
                {
                    WriteArrayItem(item, element);
                }
            }
        }

        FlushNulls();
    }

    private void WriteArrayItem(object? item, NrbfShape element)
    {
        if (item is null)
        {
            _pendingNulls++;
        }
        else if (item is string text)
        {
            WriteString(text);
        }
        else
        {
            WriteReference(Schedule(item, item.GetType() == element.Type ? element : _map.GetShape(item.GetType()), fromArray: true));
        }
    }

    private static ulong BitsOfBoxed(object value, WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Int64 or WirePrimitive.UInt64 => Convert.ToUInt64(Convert.ToInt64(value) & -1L),
        _ => (ulong)Convert.ToInt64(value) & 0xFFFF_FFFF,
    };

    private void WriteBinaryArrayHeader(int id, int length, NrbfShape element)
    {
        U8(BinaryArray);
        I32(id);
        U8(0); // single-dimensional, zero-based
        I32(1);
        I32(length);
        WireBinaryType binaryType = element.InLibrary ? WireBinaryType.Class : WireBinaryType.SystemClass;
        U8((byte)binaryType);
        Str(element.WireName);
        if (binaryType == WireBinaryType.Class)
        {
            I32(_libraryId);
        }
    }

    /// <summary>A dictionary's pairs, as the KeyValuePair array the formatter writes, straight from the dictionary.</summary>
    private void WritePairArray(object dictionary, int id, NrbfShape dictionaryShape)
    {
        NrbfShape storage = dictionaryShape.Storage!;
        NrbfShape pair = storage.Element!;
        UseLibrary(pair);
        FlushNulls();
        WriteBinaryArrayHeader(id, dictionaryShape.Access!.Count(dictionary), pair);
        dictionaryShape.Access!.WritePairs(this, dictionary, pair);
        FlushNulls();
    }

    private void WritePrimitiveItems(object array, NrbfShape element)
    {
        switch (array)
        {
            case byte[] bytes:
                Raw(bytes);
                return;
            case int[] ints when BitConverter.IsLittleEndian:
                Raw(MemoryMarshal.AsBytes(ints.AsSpan()));
                return;
            case char[] chars:
                RawUtf8(chars);
                return;
        }

        NrbfCollectionAccess access = _map.GetShape(array.GetType()).Access!;
        int length = access.Length(array);
        for (int i = 0; i < length; i++)
        {
            WriteBits(element.Primitive, BitsOfBoxedPrimitive(access.GetItem(array, i)!, element.Primitive));
        }
    }

    private static ulong BitsOfBoxedPrimitive(object value, WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean => (bool)value ? 1UL : 0UL,
        WirePrimitive.Byte => (byte)value,
        WirePrimitive.SByte => (byte)(sbyte)value,
        WirePrimitive.Char => (char)value,
        WirePrimitive.Int16 => (ushort)(short)value,
        WirePrimitive.UInt16 => (ushort)value,
        WirePrimitive.Int32 => (uint)(int)value,
        WirePrimitive.UInt32 => (uint)value,
        WirePrimitive.Int64 => (ulong)(long)value,
        WirePrimitive.UInt64 => (ulong)value,
        WirePrimitive.Single => BitConverter.SingleToUInt32Bits((float)value),
        WirePrimitive.Double => BitConverter.DoubleToUInt64Bits((double)value),
        WirePrimitive.TimeSpan => (ulong)((TimeSpan)value).Ticks,
        WirePrimitive.DateTime => Unsafe.As<DateTime, ulong>(ref Unsafe.Unbox<DateTime>(value)),
        _ => throw new NotSupportedException($"NrbfSerializer: primitive {primitive} cannot be written."),
    };

    /// <summary>A primitive from its raw bits. A char is written as UTF-8, as the formatter does; the DateTime keeps its kind bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteBits(WirePrimitive primitive, ulong bits)
    {
        switch (primitive)
        {
            case WirePrimitive.Boolean: U8((byte)(bits != 0 ? 1 : 0)); break;
            case WirePrimitive.Byte:
            case WirePrimitive.SByte: U8((byte)bits); break;
            case WirePrimitive.Char: RawUtf8([(char)bits]); break;
            case WirePrimitive.Int16:
            case WirePrimitive.UInt16: I16((ushort)bits); break;
            case WirePrimitive.Int32:
            case WirePrimitive.UInt32:
            case WirePrimitive.Single: I32((int)(uint)bits); break;
            case WirePrimitive.Int64:
            case WirePrimitive.UInt64:
            case WirePrimitive.Double:
            case WirePrimitive.TimeSpan:
            case WirePrimitive.DateTime: I64((long)bits); break;
            default: throw new NotSupportedException($"NrbfSerializer: primitive {primitive} cannot be written.");
        }
    }

    private void FlushNulls()
    {
        int count = _pendingNulls;
        if (count == 0)
        {
            return;
        }

        _pendingNulls = 0;
        if (count == 1)
        {
            U8(ObjectNull);
        }
        else if (count < 256)
        {
            U8(ObjectNullMultiple256);
            U8((byte)count);
        }
        else
        {
            U8(ObjectNullMultiple);
            I32(count);
        }
    }

    // ------------------------------------------------------------------ the buffer

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Take(int count)
    {
        if (_buffer.Length - _length < count)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }

        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void U8(byte value) => Take(1)[0] = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void I16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void I64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    private void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>Characters as UTF-8 without a length, as the formatter writes a char and a char array.</summary>
    private void RawUtf8(ReadOnlySpan<char> value) => Utf8.GetBytes(value, Take(Utf8.GetByteCount(value)));

    /// <summary>A length-prefixed UTF-8 string: byte count in 7-bit groups, then the bytes.</summary>
    private void Str(ReadOnlySpan<char> value)
    {
        int count = Utf8.GetByteCount(value);
        uint rest = (uint)count;
        while (rest >= 0x80)
        {
            U8((byte)(rest | 0x80));
            rest >>= 7;
        }

        U8((byte)rest);
        Utf8.GetBytes(value, Take(count));
    }
}
