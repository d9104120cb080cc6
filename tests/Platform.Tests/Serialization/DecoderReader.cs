/*
 * Turns a binary-formatter message into a graph of allow-listed objects in stages. Read checks
 * size and ending, decodes the records, and has Convert create the root empty. Drain fills waiting
 * objects, which may create and queue more; dictionary pairs are converted whenever nothing is
 * pending, and keys are inserted at the very end. The object table, queues and element count live
 * for one read and are not reset, so use a new instance per file, as Deserialize does.
 */
using System.Runtime.CompilerServices;
using System.Collections.Immutable;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Platform.Serialization;

namespace Platform.Serialization.Testing;

/// <summary>
/// The reference the reader is checked against: the framework's <see cref="NrbfDecoder"/> decodes the whole file into
/// its record graph, and the records are then mapped onto the allow-listed types (the way the game read saves before
/// it had a one-pass reader of its own). Both must accept the same files and give equal graphs.
/// </summary>
/// <remarks>
/// <para>The bytes are parsed by <see cref="NrbfDecoder"/>, which is built for untrusted input; this
/// class then walks the records and only ever creates the types of the <see cref="NrbfTypeMap"/>
/// (chosen by class name; library names and versions in the file are ignored) or the framework
/// shapes the CLR field being filled asks for. No type named by the file is ever loaded.</para>
/// <para>Matching rules: every serialized field of a class must be present in its record with a value
/// of the field's exact type (an int field needs an Int32 value, a class field a record of that
/// class, and so on); members the class does not have are ignored, as the old formatter did, so a
/// save from a newer build with extra fields still loads. The same record always becomes the same
/// object. Dictionaries are filled last, once every object exists, as the formatter did.</para>
/// <para>The walk uses explicit work lists (no recursion per object), so nesting depth cannot
/// exhaust the stack; sizes are bounded by <see cref="NrbfReadLimits"/>.</para>
/// </remarks>
internal sealed class DecoderReader
{
    private const string GenericNamespace = "System.Collections.Generic.";

    private readonly NrbfTypeMap _map;
    private readonly NrbfReadLimits _limits;
    /// <summary>
    /// Objects by record id, entered as soon as they are created and before they are filled. That
    /// lets shared references and cycles find the same instance.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> _objects = new();
    /// <summary>
    /// Objects that exist but whose contents are still unread. Each entry carries the shape chosen
    /// at creation, which decides how it is filled.
    /// </summary>
    private readonly Stack<(SerializationRecord Record, object Target, NrbfShape Shape)> _pending = new();
    /// <summary>
    /// Dictionaries created empty whose pairs have not been converted yet.
    /// </summary>
    private readonly Queue<(ClassRecord Record, object Dictionary, NrbfShape Shape)> _dictionaries = new();
    /// <summary>
    /// Converted pairs held back from insertion: adding a key hashes it, and a key object's fields
    /// may not be filled at that moment.
    /// </summary>
    private readonly List<(object Dictionary, NrbfShape Shape, (object Key, object? Value)[] Pairs)> _readyDictionaries = new();
    /// <summary>
    /// Sum of the declared array lengths so far, across the whole read; a long, so adding int
    /// lengths does not wrap before the limit check.
    /// </summary>
    private long _elements;

    public DecoderReader(NrbfTypeMap map, NrbfReadLimits limits)
    {
        _map = map;
        _limits = limits;
    }

    /// <summary>Reads <paramref name="data"/> as the game's reader did: a graph, or NrbfUnreadableException for any bad input.</summary>
    public static object Deserialize(byte[] data, NrbfTypeMap map, NrbfReadLimits? limits = null)
    {
        // Failures already raised here pass through unchanged, and other exceptions, such as the
        // decoder's own, are wrapped with the original as inner exception. OutOfMemoryException is
        // left alone, as it does not show that the file is bad.
        try
        {
            return new DecoderReader(map, limits ?? NrbfReadLimits.Default).Read(data);
        }
        catch (NrbfUnreadableException)
        {
            throw;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new NrbfUnreadableException("Save file unreadable: " + error.Message, error);
        }
    }

    public object Read(Stream stream) => Read(ReadBounded(stream));

    /// <summary>Reads a whole file already in memory (not copied; the caller checked its size).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public object Read(byte[] data)
    {
        // Arrays handed in directly have not been through ReadBounded, so the size limit is
        // applied here as well.
        if (data.Length > _limits.MaxBytes)
        {
            throw Fail($"the file is {data.Length} bytes, over the limit of {_limits.MaxBytes}");
        }
        // A whole message ends with its end record (type 11) and nothing follows it, so a file that ends
        // otherwise was cut short: refuse it before decoding anything.
        if (data.Length == 0 || data[^1] != (byte)SerializationRecordType.MessageEnd)
        {
            throw Fail("the file does not end with the end-of-message record (it is cut short)");
        }

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        using (var payload = new MemoryStream(data, writable: false))
        {
            // The stream is left open because its position is needed afterwards. The last-byte
            // check alone would accept two messages joined together, as the second also ends in
            // 11; the decoder stops after the first, and the leftover bytes give it away.
            root = NrbfDecoder.Decode(payload, out records, options: null, leaveOpen: true);
            if (payload.Position != payload.Length)
            {
                throw Fail($"{payload.Length - payload.Position} bytes follow the end of the message");
            }
        }

        // The count is known only once decoding is done, but it is still checked before any object
        // of the graph is created.
        if (records.Count > _limits.MaxRecords)
        {
            throw Fail($"the file holds {records.Count} records, more than the limit of {_limits.MaxRecords}");
        }

        if (root is not ClassRecord rootRecord)
        {
            throw Fail($"the root is a {root.RecordType} record, not a class");
        }

        // With object as the field type, any class in the map may be the root. Lists and
        // dictionaries are class records too, but their constructed generic names are refused by
        // ClassTypeOf.
        Type rootType = ClassTypeOf(rootRecord.TypeName, typeof(object), new Loc("root"));
        // At this point the root is only created and queued; its fields are set by the loop below.
        object result = Convert(rootRecord, _map.GetShape(rootType), new Loc("root"))!;

        // Converting one dictionary's pairs can create further objects and further dictionaries,
        // so the stack is drained again before the next is taken. For a dictionary of
        // dictionaries, the outer pairs queue the inner ones, and the loop ends only when both
        // collections are empty.
        while (true)
        {
            Drain();
            if (!_dictionaries.TryDequeue(out var next))
            {
                break;
            }

            _readyDictionaries.Add((next.Dictionary, next.Shape, ReadPairs(next.Record, next.Shape)));
        }

        // All fields, lists and arrays are filled by now, so keys hash and compare on their final
        // values. A refused add means that two keys in the file are equal.
        foreach (var (dictionary, shape, pairs) in _readyDictionaries)
        {
            NrbfCollectionAccess access = shape.Access!;
            foreach (var (key, value) in pairs)
            {
                if (!access.TryAdd(dictionary, key, value))
                {
                    throw Fail($"duplicate key {key} in a {shape.Type.Name}");
                }
            }
        }

        return result;
    }

    private byte[] ReadBounded(Stream stream)
    {
        long max = _limits.MaxBytes;
        if (stream.CanSeek)
        {
            // Only the bytes from the current position onwards count, so a stream that has been
            // partly read is accepted.
            long remaining = stream.Length - stream.Position;
            if (remaining > max)
            {
                throw Fail($"the file is {remaining} bytes, over the limit of {max}");
            }

            var exact = new byte[remaining];
            // Throws if the stream ends early, rather than leaving the tail of the array as zeros.
            stream.ReadExactly(exact);
            return exact;
        }

        using var copy = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before the write, so the copy does not grow past the limit. With a limit of
            // 100000, a first chunk of 81920 is kept and a second of 20000 is refused, as the sum
            // would be 101920.
            if (copy.Length + read > max)
            {
                throw Fail($"the file is over the limit of {max} bytes");
            }

            copy.Write(chunk, 0, read);
        }

        return copy.ToArray();
    }

    /// <summary>Where in the graph a value sits, turned into text only when a failure is reported.</summary>
    private readonly struct Loc(string head, string? member = null, int index = -1, string? suffix = null)
    {
        /// <summary>
        /// Returns a changed copy; the original location can be reused for the next element.
        /// </summary>
        public Loc At(int i) => new(head, member, i, suffix);

        public Loc With(string text) => new(head, member, index, text);

        /// <summary>
        /// Head "A", member "b", index 3 and suffix " key" read as "A.b[3] key". Index -1 means
        /// none, so element 0 is still shown.
        /// </summary>
        public override string ToString() =>
            head + (member is null ? "" : "." + member) + (index < 0 ? "" : $"[{index}]") + suffix;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw Fail(...)"
    /// and the compiler sees that the path ends there.
    /// </summary>
    private static NrbfUnreadableException Fail(string why) => new("Save file unreadable: " + why + ".");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drain()
    {
        // Filling an item may push more, and the loop picks those up, which replaces recursion.
        // Dictionaries go to their own queue and so have no case here. The casts hold because
        // ConvertObject checked the record kind before pushing.
        while (_pending.TryPop(out var item))
        {
            switch (item.Shape.Kind)
            {
                case NrbfShapeKind.Class:
                    FillClass((ClassRecord)item.Record, item.Target, item.Shape);
                    break;
                case NrbfShapeKind.List:
                    FillList((ClassRecord)item.Record, item.Target, item.Shape);
                    break;
                case NrbfShapeKind.Array:
                    FillArray((ArrayRecord)item.Record, item.Target, item.Shape);
                    break;
            }
        }
    }

    /// <summary>
    /// The value for a field (or element) of shape <paramref name="target"/> from a raw member value:
    /// a primitive, a string, null or a record. Objects are created here and filled later.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private object? Convert(object? raw, NrbfShape target, Loc where)
    {
        // A primitive or string may arrive bare or wrapped in a record of its own; unwrapping
        // gives the checks below one form to deal with.
        if (raw is PrimitiveTypeRecord primitiveRecord)
        {
            raw = primitiveRecord.Value;
        }

        switch (target.Kind)
        {
            case NrbfShapeKind.Primitive:
                // The exact type is required, with no widening: an Int16 holding 5 does not fill
                // an int field. Null is refused too, which lets FillClass treat primitive values
                // as non-null.
                if (raw is null || raw.GetType() != target.Type)
                {
                    throw Fail($"{where} should be a {target.Type.Name}, the file has {Describe(raw)}");
                }

                return raw;

            case NrbfShapeKind.String:
                if (raw is not (null or string))
                {
                    throw Fail($"{where} should be a string, the file has {Describe(raw)}");
                }

                return raw;

            case NrbfShapeKind.Enum:
                return ConvertEnum(raw, target, where);

            case NrbfShapeKind.Class:
            case NrbfShapeKind.List:
            case NrbfShapeKind.Dictionary:
            case NrbfShapeKind.Array:
                if (raw is null)
                {
                    return null;
                }

                if (raw is not SerializationRecord record)
                {
                    throw Fail($"{where} should be a {target.Type.Name}, the file has {Describe(raw)}");
                }

                return ConvertObject(record, target, where);

            // A key/value pair shape ends up here, for instance: pairs are read only as part of a
            // dictionary, in ReadPairs.
            default:
                throw Fail($"{where} has a type that cannot be read");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private object ConvertEnum(object? raw, NrbfShape target, Loc where)
    {
        // The formatter writes an enum as a small record of its class with one member, value__.
        if (raw is not ClassRecord record || record.TypeName.IsArray || record.TypeName.IsConstructedGenericType
            || record.TypeName.FullName != target.WireName)
        {
            throw Fail($"{where} should be a {target.WireName}, the file has {Describe(raw)}");
        }

        object? value = Member(record, "value__", where);
        // The number must have the enum's own underlying type, so a byte-based enum needs a Byte,
        // not an Int32.
        if (value is null || value.GetType() != Enum.GetUnderlyingType(target.Type))
        {
            throw Fail($"{where} should be a {target.WireName} ({Enum.GetUnderlyingType(target.Type).Name}), the file has {Describe(value)}");
        }

        // ToObject does not require a named member, so a number the enum does not define is kept
        // as it is.
        return Enum.ToObject(target.Type, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private object ConvertObject(SerializationRecord record, NrbfShape target, Loc where)
    {
        // A record met before gives back its object, perhaps not yet filled. Its type is checked
        // again because two fields of different types may point at the same record.
        if (_objects.TryGetValue(record.Id, out object? existing))
        {
            if (!target.Type.IsInstanceOfType(existing))
            {
                throw Fail($"{where} should be a {target.Type.Name}, but that record was already read as a {existing.GetType().Name}");
            }

            return existing;
        }

        switch (target.Kind)
        {
            case NrbfShapeKind.Class:
            {
                ClassRecord classRecord = record as ClassRecord ?? throw Fail($"{where} should be a {target.WireName}, the file has a {record.RecordType} record");
                // The shape comes from the class the record names, not from the field, so a
                // derived object in a base-typed field gets its own fields filled.
                NrbfShape shape = _map.GetShape(ClassTypeOf(classRecord.TypeName, target.Type, where));
                object instance = shape.CreateInstance();
                // Registered before its fields are read, so an object that refers back to itself
                // resolves to this instance.
                Register(record, instance);
                _pending.Push((record, instance, shape));
                return instance;
            }

            case NrbfShapeKind.List:
            {
                ClassRecord listRecord = ExpectSystemRecord(record, target, where);
                ArrayRecord items = Member(listRecord, "_items", where) as ArrayRecord ?? throw Fail($"{where}: the list has no item array");
                // The capacity is the item array's length, which can exceed the number of items.
                // The limit is applied before the list is allocated; FillList checks the count
                // against the array later.
                int capacity = CheckLength(items, where);
                object list = target.Access!.NewList(capacity);
                Register(record, list);
                _pending.Push((record, list, target));
                return list;
            }

            case NrbfShapeKind.Dictionary:
            {
                ClassRecord dictionaryRecord = ExpectSystemRecord(record, target, where);
                // These calls serve only as checks that the members exist and are Int32; the
                // values are not used.
                ExpectInt(dictionaryRecord, "Version", where);
                ExpectInt(dictionaryRecord, "HashSize", where);
                Member(dictionaryRecord, "Comparer", where); // present in every Dictionary record; never instantiated
                int count = 0;
                // A dictionary record without this member is taken as empty, and ReadPairs follows
                // the same rule.
                if (dictionaryRecord.HasMember("KeyValuePairs"))
                {
                    ArrayRecord pairs = dictionaryRecord.GetRawValue("KeyValuePairs") as ArrayRecord ?? throw Fail($"{where}: the dictionary's pairs are not an array");
                    count = CheckLength(pairs, where);
                }

                object dictionary = target.Access!.NewDictionary(count);
                Register(record, dictionary);
                _dictionaries.Enqueue((dictionaryRecord, dictionary, target));
                return dictionary;
            }

            case NrbfShapeKind.Array:
            {
                ArrayRecord arrayRecord = record as ArrayRecord ?? throw Fail($"{where} should be an array, the file has a {record.RecordType} record");
                // Element types must match exactly, so an array of a derived class is not accepted
                // for an array of its base class, even though a single object would be.
                if (!Matches(arrayRecord.TypeName, target))
                {
                    throw Fail($"{where} should be a {target.WireName}, the file has a {arrayRecord.TypeName.FullName}");
                }

                object array = target.Access!.NewArray(CheckLength(arrayRecord, where));
                Register(record, array);
                _pending.Push((record, array, target));
                return array;
            }

            default:
                throw Fail($"{where} has a type that cannot be read");
        }
    }

    private void Register(SerializationRecord record, object value) => _objects.Add(record.Id, value);

    /// <summary>The allow-listed class a record name stands for, which must fit the field it fills.</summary>
    private Type ClassTypeOf(TypeName name, Type fieldType, Loc where)
    {
        // Only plain class names are looked up, by full name without the assembly. Arrays,
        // constructed generics, pointers and by-ref names are refused before the map is asked.
        if (name.IsArray || name.IsConstructedGenericType || name.IsPointer || name.IsByRef || !_map.TryGetType(name.FullName, out Type type))
        {
            throw Fail($"{where}: class {name.FullName} is not in the type map");
        }

        // Derived classes fit a base-typed field. Enums are turned away because ConvertEnum
        // handles their records.
        if (type.IsEnum || !fieldType.IsAssignableFrom(type))
        {
            throw Fail($"{where} should be a {fieldType.Name}, the file has a {name.FullName}");
        }

        return type;
    }

    private ClassRecord ExpectSystemRecord(SerializationRecord record, NrbfShape target, Loc where)
    {
        // The comparison includes type arguments, so a record of a list of int does not pass for a
        // list of long.
        if (record is not ClassRecord classRecord || !Matches(classRecord.TypeName, target))
        {
            throw Fail($"{where} should be a {target.WireName}, the file has {(record is ClassRecord c ? "a " + c.TypeName.FullName : "a " + record.RecordType + " record")}");
        }

        return classRecord;
    }

    /// <summary>
    /// A member that is present but null returns null; only an absent one is an error.
    /// </summary>
    private static object? Member(ClassRecord record, string name, Loc where) =>
        record.HasMember(name) ? record.GetRawValue(name) : throw Fail($"{where}: member {name} is missing");

    private static int ExpectInt(ClassRecord record, string name, Loc where) =>
        Member(record, name, where) is int value ? value : throw Fail($"{where}: member {name} should be an Int32");

    /// <summary>Checks an array's declared length against the limits before anything of that size is allocated.</summary>
    private int CheckLength(ArrayRecord array, Loc where)
    {
        // The second test also rules out one-dimensional arrays with a non-zero lower bound.
        // Arrays of arrays pass, since each level is a single-dimensional array.
        if (array.Rank != 1 || !array.TypeName.IsSZArray)
        {
            throw Fail($"{where}: only single-dimensional arrays are read");
        }

        int length = array.Lengths[0];
        if (length < 0 || length > _limits.MaxArrayLength)
        {
            throw Fail($"{where}: array length {length} is over the limit of {_limits.MaxArrayLength}");
        }

        // Declared slots are counted, used or not: a list of 3 items in an array of 4 adds 4. This
        // stops many arrays that are each within the limit from adding up to too much.
        _elements += length;
        if (_elements > _limits.MaxTotalElements)
        {
            throw Fail($"more than the limit of {_limits.MaxTotalElements} array elements in total");
        }

        return length;
    }

    /// <summary>
    /// Does a type name from the file describe <paramref name="shape"/>? Library names are ignored, so a
    /// file written from classes of the same names in any assembly matches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Matches(TypeName name, NrbfShape shape)
    {
        // Walks the name and the shape together. For a dictionary from string to list of int, the
        // generic definition is compared first, then the key name against Element, then the list
        // against Value, and inside that Int32 against the list's Element. The depth is set by the
        // shape, not by the file.
        switch (shape.Kind)
        {
            case NrbfShapeKind.Primitive:
            case NrbfShapeKind.String:
            case NrbfShapeKind.Enum:
                return !name.IsArray && !name.IsConstructedGenericType && name.FullName == shape.WireName;
            case NrbfShapeKind.Class:
                // Compared by the mapped type rather than by the name, and it must be that very
                // type, not a derived one.
                return !name.IsArray && !name.IsConstructedGenericType && _map.TryGetType(name.FullName, out Type type) && type == shape.Type;
            case NrbfShapeKind.Array:
                return name.IsSZArray && Matches(name.GetElementType(), shape.Element!);
            case NrbfShapeKind.List:
                return IsGeneric(name, "List`1", out var listArgs) && listArgs.Length == 1 && Matches(listArgs[0], shape.Element!);
            case NrbfShapeKind.Dictionary:
                return IsGeneric(name, "Dictionary`2", out var dictArgs) && dictArgs.Length == 2
                    && Matches(dictArgs[0], shape.Element!) && Matches(dictArgs[1], shape.Value!);
            case NrbfShapeKind.KeyValuePair:
                return IsGeneric(name, "KeyValuePair`2", out var pairArgs) && pairArgs.Length == 2
                    && Matches(pairArgs[0], shape.Element!) && Matches(pairArgs[1], shape.Value!);
            default:
                return false;
        }
    }

    private static bool IsGeneric(TypeName name, string definition, out ImmutableArray<TypeName> args)
    {
        if (name.IsConstructedGenericType && name.GetGenericTypeDefinition().FullName == GenericNamespace + definition)
        {
            args = name.GetGenericArguments();
            return true;
        }

        // A default ImmutableArray throws when its Length is read, so callers must test the result
        // before touching args, as the && chains in Matches do.
        args = default;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillClass(ClassRecord record, object instance, NrbfShape shape)
    {
        // Driven by the fields of the shape, so extra members in the record are simply not looked
        // at.
        foreach (NrbfField field in shape.Fields)
        {
            var where = new Loc(shape.WireName, field.Name);
            object? raw;
            try
            {
                // One lookup of the member by name; a missing one is reported as such.
                raw = record.GetRawValue(field.Name);
            }
            catch (Exception error) when (error is KeyNotFoundException or ArgumentException or InvalidOperationException)
            {
                throw Fail($"{where}: member {field.Name} is missing");
            }

            object? value = Convert(raw, field.Shape, where);
            if (field.IsBits)
            {
                // Signed values go through the unsigned type of the same width, which prevents
                // sign extension: sbyte -1 becomes 0xFF and int -1 becomes 0xFFFFFFFF. A DateTime
                // is passed as its raw 64 bits, so its kind is kept with its ticks.
                field.SetBits(instance, BitsOf(value!));
            }
            else
            {
                field.Set(instance, value);
            }
        }
    }

    /// <summary>The raw little-endian bits of a boxed primitive or enum value.</summary>
    private static ulong BitsOf(object value) => value switch
    {
        Enum e => BitsOf(System.Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), System.Globalization.CultureInfo.InvariantCulture)),
        bool b => b ? 1UL : 0UL,
        byte x => x,
        sbyte x => (byte)x,
        char x => x,
        short x => (ushort)x,
        ushort x => x,
        int x => (uint)x,
        uint x => x,
        long x => (ulong)x,
        ulong x => x,
        float x => BitConverter.SingleToUInt32Bits(x),
        double x => BitConverter.DoubleToUInt64Bits(x),
        DateTime x => Unsafe.As<DateTime, ulong>(ref x),
        TimeSpan x => (ulong)x.Ticks,
        _ => throw new InvalidOperationException($"no bits for a {value.GetType()}"),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillList(ClassRecord record, object list, NrbfShape shape)
    {
        var where = new Loc(shape.Type.Name);
        var items = (ArrayRecord)Member(record, "_items", where)!;
        // ConvertObject checked the list's own type name but not that of its item array, which the
        // file states separately.
        if (!Matches(items.TypeName, shape.Storage!))
        {
            throw Fail($"{where}: the item array is a {items.TypeName.FullName}");
        }

        int size = ExpectInt(record, "_size", where);
        ExpectInt(record, "_version", where);
        // A count below the array length is normal, since a list keeps spare slots: 3 of 4 is fine
        // and the fourth is not copied, while 5 of 4 is refused.
        if (size < 0 || size > items.Lengths[0])
        {
            throw Fail($"{where}: count {size} does not fit an item array of {items.Lengths[0]}");
        }

        NrbfCollectionAccess access = shape.Access!;
        if (shape.Element!.Kind == NrbfShapeKind.Primitive)
        {
            // Straight from the decoded array, without boxing each element.
            Array primitives = ReadPrimitiveArray(items, shape.Element.Primitive) ?? throw Fail($"{where}: expected an array of {shape.Element.Type.Name}");
            access.AddRange(list, primitives, size);
            return;
        }

        object?[] values = ReadElements(items, shape.Element!, size, where);
        foreach (object? value in values)
        {
            access.Add(list, value);
        }
    }

    private void FillArray(ArrayRecord record, object array, NrbfShape shape)
    {
        if (shape.Element!.Kind == NrbfShapeKind.Primitive)
        {
            Array primitives = ReadPrimitiveArray(record, shape.Element.Primitive) ?? throw Fail($"{shape.WireName}: expected an array of {shape.Element.Type.Name}");
            // The target was allocated from this same record's length, so both arrays have equal
            // size.
            Array.Copy(primitives, (Array)array, record.Lengths[0]);
            return;
        }

        object?[] values = ReadElements(record, shape.Element!, record.Lengths[0], new Loc(shape.WireName));
        NrbfCollectionAccess access = shape.Access!;
        for (int i = 0; i < values.Length; i++)
        {
            access.SetItem(array, i, values[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (object Key, object? Value)[] ReadPairs(ClassRecord record, NrbfShape shape)
    {
        var where = new Loc(shape.Type.Name);
        // Matches the count of 0 that ConvertObject used when it created the dictionary.
        if (!record.HasMember("KeyValuePairs"))
        {
            return [];
        }

        var pairs = (ArrayRecord)record.GetRawValue("KeyValuePairs")!;
        // Storage describes the array of pairs, and its element describes one pair.
        NrbfShape pairShape = shape.Storage!.Element!;
        if (!Matches(pairs.TypeName, shape.Storage!))
        {
            throw Fail($"{where}: the pairs are a {pairs.TypeName.FullName}");
        }

        SerializationRecord?[] items = (pairs as SZArrayRecord<SerializationRecord>)?.GetArray() ?? throw Fail($"{where}: the pairs are not records");
        var result = new (object Key, object? Value)[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            // The array's type name does not vouch for its entries, so each one is checked; a null
            // entry fails here as well.
            if (items[i] is not ClassRecord pair || !Matches(pair.TypeName, pairShape))
            {
                throw Fail($"{where}: pair {i} is not a {pairShape.WireName}");
            }

            // Key and value objects may still be empty after this, as Convert only queues them;
            // the next Drain fills them. A null key is refused, while a null value is allowed
            // where its shape permits it.
            object key = Convert(Member(pair, "key", where), shape.Element!, where.With(" key")) ?? throw Fail($"{where}: null key");
            result[i] = (key, Convert(Member(pair, "value", where), shape.Value!, where.With(" value")));
        }

        return result;
    }

    /// <summary>The first <paramref name="count"/> elements of an array record, converted to <paramref name="element"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private object?[] ReadElements(ArrayRecord array, NrbfShape element, int count, Loc where)
    {
        // The count must not exceed the array's length: FillList verifies this beforehand, and
        // FillArray passes the full length.
        var result = new object?[count];
        if (element.Kind == NrbfShapeKind.Primitive)
        {
            Array values = ReadPrimitiveArray(array, element.Primitive) ?? throw Fail($"{where}: expected an array of {element.Type.Name}");
            for (int i = 0; i < count; i++)
            {
                result[i] = values.GetValue(i);
            }

            return result;
        }

        // The decoder exposes arrays of records, strings and objects as different generic types.
        // All become object arrays here, and Convert sorts out each element.
        object?[] raw = array switch
        {
            SZArrayRecord<SerializationRecord> records => records.GetArray(),
            SZArrayRecord<string> strings => strings.GetArray(),
            SZArrayRecord<object> objects => objects.GetArray(),
            _ => throw Fail($"{where}: unexpected array of {array.TypeName.FullName}"),
        };
        // Slots past the count are not converted, so leftovers in a list's spare capacity create
        // no objects.
        for (int i = 0; i < count; i++)
        {
            result[i] = Convert(raw[i], element, where.At(i));
        }

        return result;
    }

    /// <summary>
    /// Gives null when the record does not hold exactly this element type; callers turn that into a
    /// failure that names the place.
    /// </summary>
    private static Array? ReadPrimitiveArray(ArrayRecord array, WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean => (array as SZArrayRecord<bool>)?.GetArray(),
        WirePrimitive.Byte => (array as SZArrayRecord<byte>)?.GetArray(),
        WirePrimitive.SByte => (array as SZArrayRecord<sbyte>)?.GetArray(),
        WirePrimitive.Char => (array as SZArrayRecord<char>)?.GetArray(),
        WirePrimitive.Int16 => (array as SZArrayRecord<short>)?.GetArray(),
        WirePrimitive.UInt16 => (array as SZArrayRecord<ushort>)?.GetArray(),
        WirePrimitive.Int32 => (array as SZArrayRecord<int>)?.GetArray(),
        WirePrimitive.UInt32 => (array as SZArrayRecord<uint>)?.GetArray(),
        WirePrimitive.Int64 => (array as SZArrayRecord<long>)?.GetArray(),
        WirePrimitive.UInt64 => (array as SZArrayRecord<ulong>)?.GetArray(),
        WirePrimitive.Single => (array as SZArrayRecord<float>)?.GetArray(),
        WirePrimitive.Double => (array as SZArrayRecord<double>)?.GetArray(),
        WirePrimitive.DateTime => (array as SZArrayRecord<DateTime>)?.GetArray(),
        WirePrimitive.TimeSpan => (array as SZArrayRecord<TimeSpan>)?.GetArray(),
        _ => null,
    };

    /// <summary>
    /// Class records are tested before records in general, because they are also
    /// SerializationRecords and would otherwise lose their class name in the message.
    /// </summary>
    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        ClassRecord c => "a " + c.TypeName.FullName + " record",
        SerializationRecord r => "a " + r.RecordType + " record",
        _ => "a " + raw.GetType().Name,
    };
}
