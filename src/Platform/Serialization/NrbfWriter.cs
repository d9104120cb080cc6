using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Serialization;

/// <summary>
/// Writes an object graph in the binary format .NET Framework's BinaryFormatter produces, record
/// for record and byte for byte, so saves stay readable by (and identical to) the old tools.
/// </summary>
/// <remarks>
/// The structure follows that formatter: objects are written breadth first from a queue, each
/// class record is followed by its member values inline (primitives, strings, enums and pairs as
/// nested records) and by references to other objects, which are queued. Object ids come from one
/// counter that advances on every id request, even for an object already seen (a quirk of the
/// original id generator, kept because the ids are part of the bytes), except when the same
/// object is asked for twice in a row; value types take a negative id from the same counter.
/// </remarks>
internal sealed class NrbfWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    private readonly BinaryWriter _out;
    private readonly NrbfTypeMap _map;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Obj, int Id, NrbfShape Shape, bool FromArray)> _queue = new();
    private readonly Dictionary<string, ClassLayout> _layouts = new(StringComparer.Ordinal);

    private int _nextId = 1;
    private object? _previous;
    private int _previousId;
    private int _libraryId;
    private int _pendingNulls;

    public NrbfWriter(Stream stream, NrbfTypeMap map)
    {
        _out = new BinaryWriter(stream, new UTF8Encoding(false, false), leaveOpen: true);
        _map = map;
    }

    /// <summary>Member names and declared types of the first record written for a class name; later objects reuse it.</summary>
    private sealed record ClassLayout(int Id, string[] Names, Type[] Types)
    {
        public bool Matches(Member[] members)
        {
            if (members.Length != Names.Length)
            {
                return false;
            }

            for (int i = 0; i < members.Length; i++)
            {
                if (members[i].Name != Names[i] || members[i].Declared != Types[i])
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>One member value of a record: its name, the declared type and, for objects, the shape of the value.</summary>
    private struct Member(string name, Type declared, object? value, NrbfShape? shape)
    {
        public readonly string Name = name;
        public readonly Type Declared = declared;
        public readonly object? Value = value;
        public NrbfShape? Shape = shape;
    }

    public void Write(object root)
    {
        NrbfShape rootShape = _map.GetShape(root.GetType());
        if (rootShape.Kind is not (NrbfShapeKind.Class or NrbfShapeKind.List or NrbfShapeKind.Dictionary or NrbfShapeKind.Array))
        {
            throw new NotSupportedException($"NrbfSerializer: the root must be an object, not a {root.GetType()}.");
        }

        int rootId = GetId(root, out _);
        _out.Write(SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);

        _queue.Enqueue((root, rootId, rootShape, true));
        while (_queue.TryDequeue(out var item))
        {
            NrbfShape shape = item.Shape;
            if (item.FromArray)
            {
                // Objects reached from the root or from array slots have their library looked up
                // only now; objects reached from fields had it looked up with their parent.
                UseLibrary(shape);
            }

            if (shape.Kind == NrbfShapeKind.Array)
            {
                WriteArray(item.Obj, item.Id, shape);
            }
            else
            {
                WriteObject(item.Obj, item.Id, shape);
            }
        }

        FlushNulls();
        _out.Write(MessageEnd);
        _out.Flush();
    }

    private int GetId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous))
        {
            isNew = false;
            return _previousId;
        }

        int candidate = _nextId++;
        if (_ids.TryGetValue(obj, out int id))
        {
            isNew = false;
        }
        else
        {
            id = candidate;
            _ids.Add(obj, id);
            isNew = true;
        }

        _previous = obj;
        _previousId = id;
        return id;
    }

    private int ValueTypeId() => -_nextId++;

    private int Schedule(object obj, NrbfShape shape, bool fromArray)
    {
        int id = GetId(obj, out bool isNew);
        if (isNew)
        {
            _queue.Enqueue((obj, id, shape, fromArray));
        }

        return id;
    }

    /// <summary>Writes the library record the first time one of the caller's types is met.</summary>
    private void UseLibrary(NrbfShape shape)
    {
        FlushNulls();
        if (!shape.InLibrary || _libraryId != 0)
        {
            return;
        }

        // The original formatter takes the library id for a fresh string, so it always counts as new.
        _libraryId = GetId(new object(), out _);
        _out.Write(BinaryLibrary);
        _out.Write(_libraryId);
        _out.Write(_map.LibraryName);
    }

    private Member[] MembersOf(object obj, NrbfShape shape)
    {
        switch (shape.Kind)
        {
            case NrbfShapeKind.Class:
                NrbfField[] fields = shape.Fields;
                var members = new Member[fields.Length];
                for (int i = 0; i < fields.Length; i++)
                {
                    members[i] = new Member(fields[i].Name, fields[i].Type, fields[i].Get(obj), null);
                }

                return members;

            case NrbfShapeKind.Enum:
                Type underlying = Enum.GetUnderlyingType(shape.Type);
                return [new Member("value__", underlying, Convert.ChangeType(obj, underlying), null)];

            case NrbfShapeKind.List:
                (Array items, int size, int version) = shape.Access!.ListContents(obj);
                return
                [
                    new Member("_items", shape.Storage!.Type, items, shape.Storage),
                    new Member("_size", typeof(int), size, null),
                    new Member("_version", typeof(int), version, null),
                ];

            case NrbfShapeKind.Dictionary:
                (int dictVersion, int hashSize, Array? pairs, object comparer) = shape.Access!.DictionaryContents(obj);
                var dictMembers = new List<Member>(4)
                {
                    new("Version", typeof(int), dictVersion, null),
                    new("Comparer", shape.Comparer!.Type, comparer, shape.Comparer),
                    new("HashSize", typeof(int), hashSize, null),
                };
                if (pairs is not null)
                {
                    dictMembers.Add(new Member("KeyValuePairs", shape.Storage!.Type, pairs, shape.Storage));
                }

                return dictMembers.ToArray();

            case NrbfShapeKind.KeyValuePair:
                (object? key, object? value) = shape.Access!.PairContents(obj);
                return
                [
                    new Member("key", shape.Element!.Type, key, null),
                    new Member("value", shape.Value!.Type, value, null),
                ];

            case NrbfShapeKind.Comparer:
                return [];

            default:
                throw new NotSupportedException($"NrbfSerializer: {shape.Type} cannot be written as an object.");
        }
    }

    /// <summary>A class record (full, or pointing at an earlier one of the same class) and then its member values.</summary>
    private void WriteObject(object obj, int id, NrbfShape shape)
    {
        Member[] members = MembersOf(obj, shape);

        // Shapes of object-valued members are resolved (and their library announced) before the record itself.
        for (int i = 0; i < members.Length; i++)
        {
            ref Member member = ref members[i];
            if (member.Declared == typeof(string) || NrbfShape.PrimitiveOf(member.Declared) != WirePrimitive.None)
            {
                continue;
            }

            member.Shape ??= member.Value is null ? _map.GetShape(member.Declared) : _map.GetShape(member.Value.GetType());
            UseLibrary(member.Shape);
        }

        WriteClassHeader(id, shape, members);
        foreach (Member member in members)
        {
            WriteMemberValue(member);
        }
    }

    private void WriteClassHeader(int id, NrbfShape shape, Member[] members)
    {
        FlushNulls();
        if (_layouts.TryGetValue(shape.WireName, out ClassLayout? layout) && layout.Matches(members))
        {
            _out.Write(ClassWithId);
            _out.Write(id);
            _out.Write(layout.Id);
            return;
        }

        bool inLibrary = shape.InLibrary;
        _out.Write(inLibrary ? ClassWithMembersAndTypes : SystemClassWithMembersAndTypes);
        _out.Write(id);
        _out.Write(shape.WireName);
        _out.Write(members.Length);
        foreach (Member member in members)
        {
            _out.Write(member.Name);
        }

        foreach (Member member in members)
        {
            _out.Write((byte)BinaryTypeOf(member.Declared, member.Shape));
        }

        foreach (Member member in members)
        {
            WriteTypeInfo(member.Declared, member.Shape);
        }

        if (inLibrary)
        {
            _out.Write(_libraryId);
        }

        if (layout is null)
        {
            _layouts.Add(shape.WireName, new ClassLayout(id, members.Select(m => m.Name).ToArray(), members.Select(m => m.Declared).ToArray()));
        }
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
                _out.Write((byte)NrbfShape.PrimitiveOf(declared));
                break;
            case WireBinaryType.PrimitiveArray:
                IsPrimitiveArray(declared, out WirePrimitive element);
                _out.Write((byte)element);
                break;
            case WireBinaryType.SystemClass:
                _out.Write(valueShape!.WireName);
                break;
            case WireBinaryType.Class:
                _out.Write(valueShape!.WireName);
                _out.Write(_libraryId);
                break;
        }
    }

    private void WriteMemberValue(Member member)
    {
        object? value = member.Value;
        if (value is null)
        {
            FlushNulls();
            _out.Write(ObjectNull);
            return;
        }

        if (member.Declared == typeof(string))
        {
            WriteString((string)value);
            return;
        }

        WirePrimitive primitive = NrbfShape.PrimitiveOf(member.Declared);
        if (primitive != WirePrimitive.None)
        {
            FlushNulls();
            WritePrimitive(primitive, value);
            return;
        }

        NrbfShape shape = member.Shape!;
        if (shape.Type.IsValueType)
        {
            // enums and pairs are written in place, under a negative id
            WriteObject(value, ValueTypeId(), shape);
            return;
        }

        WriteReference(Schedule(value, shape, fromArray: false));
    }

    private void WriteReference(int id)
    {
        FlushNulls();
        _out.Write(MemberReference);
        _out.Write(id);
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
        _out.Write(BinaryObjectString);
        _out.Write(id);
        _out.Write(value);
    }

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
            _out.Write(ArraySinglePrimitive);
            _out.Write(id);
            _out.Write(length);
            _out.Write((byte)element.Primitive);
            WritePrimitiveItems(array, element);
            return;
        }

        if (element.Kind == NrbfShapeKind.String)
        {
            _out.Write(ArraySingleString);
            _out.Write(id);
            _out.Write(length);
        }
        else
        {
            _out.Write(BinaryArray);
            _out.Write(id);
            _out.Write((byte)0); // single-dimensional, zero-based
            _out.Write(1);
            _out.Write(length);
            WireBinaryType binaryType = element.InLibrary ? WireBinaryType.Class : WireBinaryType.SystemClass;
            _out.Write((byte)binaryType);
            _out.Write(element.WireName);
            if (binaryType == WireBinaryType.Class)
            {
                _out.Write(_libraryId);
            }
        }

        for (int i = 0; i < length; i++)
        {
            object? item = access.GetItem(array, i);
            if (item is null)
            {
                _pendingNulls++;
            }
            else if (item is string text)
            {
                WriteString(text);
            }
            else if (element.Type.IsValueType)
            {
                WriteObject(item, ValueTypeId(), element);
            }
            else
            {
                WriteReference(Schedule(item, item.GetType() == element.Type ? element : _map.GetShape(item.GetType()), fromArray: true));
            }
        }

        FlushNulls();
    }

    private void WritePrimitiveItems(object array, NrbfShape element)
    {
        switch (array)
        {
            case byte[] bytes:
                _out.Write(bytes);
                return;
            case char[] chars:
                _out.Write(chars);
                return;
            case int[] ints:
                foreach (int v in ints)
                {
                    _out.Write(v);
                }

                return;
        }

        NrbfCollectionAccess access = _map.GetShape(array.GetType()).Access!;
        int length = access.Length(array);
        for (int i = 0; i < length; i++)
        {
            WritePrimitive(element.Primitive, access.GetItem(array, i)!);
        }
    }

    private void WritePrimitive(WirePrimitive primitive, object value)
    {
        switch (primitive)
        {
            case WirePrimitive.Boolean: _out.Write((bool)value); break;
            case WirePrimitive.Byte: _out.Write((byte)value); break;
            case WirePrimitive.SByte: _out.Write((sbyte)value); break;
            case WirePrimitive.Char: _out.Write((char)value); break;
            case WirePrimitive.Int16: _out.Write((short)value); break;
            case WirePrimitive.UInt16: _out.Write((ushort)value); break;
            case WirePrimitive.Int32: _out.Write((int)value); break;
            case WirePrimitive.UInt32: _out.Write((uint)value); break;
            case WirePrimitive.Int64: _out.Write((long)value); break;
            case WirePrimitive.UInt64: _out.Write((ulong)value); break;
            case WirePrimitive.Single: _out.Write((float)value); break;
            case WirePrimitive.Double: _out.Write((double)value); break;
            case WirePrimitive.TimeSpan: _out.Write(((TimeSpan)value).Ticks); break;
            case WirePrimitive.DateTime:
                // The raw 64 bits: ticks in the low 62, kind in the top two (a local time keeps its
                // wall-clock ticks, plus the flag for an ambiguous daylight-saving hour).
                DateTime time = (DateTime)value;
                _out.Write(Unsafe.As<DateTime, ulong>(ref time));
                break;
            default:
                throw new NotSupportedException($"NrbfSerializer: primitive {primitive} cannot be written.");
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
            _out.Write(ObjectNull);
        }
        else if (count < 256)
        {
            _out.Write(ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else
        {
            _out.Write(ObjectNullMultiple);
            _out.Write(count);
        }
    }
}
