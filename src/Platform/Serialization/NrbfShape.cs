using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Serialization;

/// <summary>Kinds of values the save format handles.</summary>
internal enum NrbfShapeKind
{
    Primitive,
    String,
    Enum,
    Class,
    Array,
    List,
    Dictionary,
    KeyValuePair,
    Comparer,
}

/// <summary>Primitive type codes as they appear on the wire.</summary>
internal enum WirePrimitive : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>Member type tags of class records.</summary>
internal enum WireBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>
/// One serialized field of a class: its wire name and accessors that reach it by its offset in the object, so no
/// code is compiled per field (the first save and read of a run pay nothing for that).
/// </summary>
/// <remarks>
/// Primitive and enum fields are read and written as their raw little-endian bits (without boxing), reference
/// fields as object references. Every access checks that the object is of the class the field belongs to, and
/// every store of a reference that the value fits the field's type, as a compiled cast would.
/// </remarks>
internal sealed class NrbfField
{
    private readonly NrbfTypeMap _map;
    private readonly Type _owner;
    private readonly int _size;
    private NrbfShape? _shape;
    private int _offset = -1;

    public NrbfField(string name, FieldInfo field, Type owner, NrbfTypeMap map)
    {
        Name = name;
        Field = field;
        _owner = owner;
        _map = map;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        Primitive = field.FieldType.IsEnum ? NrbfShape.PrimitiveOf(Enum.GetUnderlyingType(field.FieldType)) : NrbfShape.PrimitiveOf(field.FieldType);
        IsBits = Primitive is not (WirePrimitive.None or WirePrimitive.Decimal);
        IsEnum = field.FieldType.IsEnum;
        IsString = field.FieldType == typeof(string);
        IsObjectMember = !IsString && NrbfShape.PrimitiveOf(field.FieldType) == WirePrimitive.None;
        _size = IsBits ? Marshal.SizeOf(field.FieldType.IsEnum ? Enum.GetUnderlyingType(field.FieldType) : field.FieldType == typeof(bool) ? typeof(byte) : field.FieldType == typeof(char) ? typeof(ushort) : field.FieldType == typeof(DateTime) || field.FieldType == typeof(TimeSpan) ? typeof(long) : field.FieldType) : IntPtr.Size;
    }

    /// <summary>The wire name as UTF-8, to match member names in a file without decoding them.</summary>
    public byte[] Utf8Name { get; }

    /// <summary>Wire primitive of the field (for an enum, of its underlying type); None for other fields.</summary>
    public WirePrimitive Primitive { get; }

    /// <summary>A primitive or enum field, accessed through <see cref="GetBits"/> and <see cref="SetBits"/>; otherwise a reference.</summary>
    public bool IsBits { get; }

    /// <summary>The field's type is an enum (written as a small record of its own).</summary>
    public bool IsEnum { get; }

    /// <summary>The field's type is string.</summary>
    public bool IsString { get; }

    /// <summary>Written as a record or a reference (enums included), not as an inline primitive or string.</summary>
    public bool IsObjectMember { get; }

    public string Name { get; }

    public FieldInfo Field { get; }

    public Type Type => Field.FieldType;

    /// <summary>Where the field lies in an object of its class, set once by the class's shape.</summary>
    internal int Offset { set => _offset = value; }

    private ref byte At(object obj)
    {
        if (obj.GetType() != _owner || _offset < 0)
        {
            throw new InvalidCastException($"NrbfSerializer: field {_owner}.{Field.Name} read or written on a {obj.GetType()}.");
        }

        return ref Unsafe.Add(ref NrbfRaw.Data(obj), _offset);
    }

    /// <summary>The raw little-endian bits of a primitive or enum field, zero-extended, read without boxing.</summary>
    public ulong GetBits(object obj)
    {
        ref byte at = ref At(obj);
        return _size switch
        {
            1 => at,
            2 => Unsafe.ReadUnaligned<ushort>(ref at),
            4 => Unsafe.ReadUnaligned<uint>(ref at),
            _ => Unsafe.ReadUnaligned<ulong>(ref at),
        };
    }

    /// <summary>
    /// <see cref="GetBits"/> for a caller that has checked once that the object is of the field's class and holds
    /// <paramref name="data"/>, the start of its fields (<see cref="NrbfRaw.Data"/>): the writer, field after field.
    /// </summary>
    internal ulong GetBitsIn(ref byte data)
    {
        if (_offset < 0) throw new InvalidCastException($"NrbfSerializer: field {_owner}.{Field.Name} has no place.");
        ref byte at = ref Unsafe.Add(ref data, _offset);
        return _size switch
        {
            1 => at,
            2 => Unsafe.ReadUnaligned<ushort>(ref at),
            4 => Unsafe.ReadUnaligned<uint>(ref at),
            _ => Unsafe.ReadUnaligned<ulong>(ref at),
        };
    }

    /// <summary><see cref="Get"/> under the same terms as <see cref="GetBitsIn"/>.</summary>
    internal object? GetIn(ref byte data)
    {
        if (IsBits || _offset < 0) throw new InvalidOperationException($"NrbfSerializer: field {_owner}.{Field.Name} holds no reference.");
        return Unsafe.As<byte, object?>(ref Unsafe.Add(ref data, _offset));
    }

    /// <summary>Stores raw little-endian bits into a primitive or enum field (the inverse of <see cref="GetBits"/>), without boxing.</summary>
    public void SetBits(object obj, ulong bits)
    {
        ref byte at = ref At(obj);
        switch (_size)
        {
            case 1:
                at = Primitive == WirePrimitive.Boolean ? (byte)(bits != 0 ? 1 : 0) : (byte)bits;
                break;
            case 2:
                Unsafe.WriteUnaligned(ref at, (ushort)bits);
                break;
            case 4:
                Unsafe.WriteUnaligned(ref at, (uint)bits);
                break;
            default:
                Unsafe.WriteUnaligned(ref at, bits);
                break;
        }
    }

    /// <summary>The object a reference field holds.</summary>
    public object? Get(object obj)
    {
        if (IsBits)
        {
            throw new InvalidOperationException($"NrbfSerializer: field {_owner}.{Field.Name} holds a value, not a reference.");
        }

        return Unsafe.As<byte, object?>(ref At(obj));
    }

    /// <summary>Stores an object into a reference field; it must be of the field's type.</summary>
    public void Set(object obj, object? value)
    {
        if (IsBits || (value is not null && value.GetType() != Type && !Type.IsInstanceOfType(value)))
        {
            throw new InvalidCastException($"NrbfSerializer: a {value?.GetType().ToString() ?? "value"} cannot be stored in field {_owner}.{Field.Name} of type {Type}.");
        }

        Unsafe.As<byte, object?>(ref At(obj)) = value;
    }

    /// <summary>Shape of the declared field type (resolved on first use so classes may refer to themselves).</summary>
    public NrbfShape Shape => _shape ??= _map.GetShape(Field.FieldType);
}

/// <summary>
/// Everything the writer and the reader need to know about one CLR type: its kind, its name on
/// the wire, and how to take it apart or build it.
/// </summary>
internal sealed class NrbfShape
{
    /// <summary>Assembly name a .NET Framework writer uses for framework types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private const string Generic = "System.Collections.Generic.";

    /// <summary>The members of a list's record, in the order it has them: its item array, its count and its version.</summary>
    public static readonly string[] ListMembers = ["_items", "_size", "_version"];

    /// <summary>The members of a dictionary's record: its version, comparer, bucket count and pairs (no pairs when it never held any).</summary>
    public static readonly string[] DictionaryMembers = ["Version", "Comparer", "HashSize", "KeyValuePairs"];

    /// <summary>The members of a dictionary pair's record.</summary>
    public static readonly string[] PairMembers = ["key", "value"];

    /// <summary>The one member of an enum value's record: the value as its underlying primitive.</summary>
    public static readonly string[] EnumMembers = ["value__"];

    private readonly NrbfTypeMap _map;
    private NrbfField[]? _fields;

    private NrbfShape(Type type, NrbfShapeKind kind, string wireName, bool inLibrary, NrbfTypeMap map)
    {
        Type = type;
        Kind = kind;
        WireName = wireName;
        InLibrary = inLibrary;
        _map = map;
    }

    public Type Type { get; }

    public NrbfShapeKind Kind { get; }

    /// <summary>Full class name on the wire, e.g. "兵种" or "System.Collections.Generic.List`1[[System.Int32, mscorlib, ...]]".</summary>
    public string WireName { get; }

    private int _layoutIndex = -1;

    /// <summary>The map's number for <see cref="WireName"/> (see <see cref="NrbfTypeMap.LayoutIndexOf"/>).</summary>
    public int LayoutIndex
    {
        get
        {
            int index = _layoutIndex;
            return index >= 0 ? index : _layoutIndex = _map.LayoutIndexOf(WireName);
        }
    }

    /// <summary>True for the caller's types (written with the map's library), false for framework types (mscorlib).</summary>
    public bool InLibrary { get; }

    /// <summary>Wire name followed by the assembly name, as it appears inside generic arguments.</summary>
    public string QualifiedName => WireName + ", " + (InLibrary ? _map.LibraryName : CoreLibrary);

    /// <summary>Primitive code (Primitive), or the underlying primitive of an enum.</summary>
    public WirePrimitive Primitive { get; private init; }

    /// <summary>Element of an array or a list; key of a dictionary, pair or comparer.</summary>
    public NrbfShape? Element { get; private init; }

    /// <summary>Value of a dictionary or a pair.</summary>
    public NrbfShape? Value { get; private init; }

    /// <summary>Array shape used for a list's items or a dictionary's pairs.</summary>
    public NrbfShape? Storage { get; private init; }

    /// <summary>Comparer record written by a dictionary.</summary>
    public NrbfShape? Comparer { get; private init; }

    /// <summary>Generic helpers for lists, dictionaries, pairs and arrays.</summary>
    public NrbfCollectionAccess? Access { get; private init; }

    /// <summary>Serialized fields of a class, in the order a .NET Framework formatter writes them.</summary>
    public NrbfField[] Fields => _fields ??= BuildFields();

    /// <summary>
    /// The wire name with the library names of generic arguments left out, e.g. "System.Collections.Generic.List`1[[兵种]]":
    /// what a name in a file must come to (see <see cref="NrbfTypeName"/>) for a record to be read as this shape.
    /// </summary>
    public string CanonicalName => _canonical ??= Kind switch
    {
        NrbfShapeKind.Array => Element!.CanonicalName + "[]",
        NrbfShapeKind.List => $"{Generic}List`1[[{Element!.CanonicalName}]]",
        NrbfShapeKind.Dictionary => $"{Generic}Dictionary`2[[{Element!.CanonicalName}],[{Value!.CanonicalName}]]",
        NrbfShapeKind.KeyValuePair => $"{Generic}KeyValuePair`2[[{Element!.CanonicalName}],[{Value!.CanonicalName}]]",
        _ => WireName,
    };

    private string? _canonical;
    private Dictionary<string, int>? _fieldIndex;

    /// <summary>Index in <see cref="Fields"/> of the field with wire name <paramref name="name"/>, or -1.</summary>
    public int FieldIndex(string name)
    {
        Dictionary<string, int>? index = _fieldIndex;
        if (index is null)
        {
            index = new Dictionary<string, int>(StringComparer.Ordinal);
            NrbfField[] fields = Fields;
            for (int i = 0; i < fields.Length; i++)
            {
                index.TryAdd(fields[i].Name, i);
            }

            _fieldIndex = index;
        }

        return index.TryGetValue(name, out int at) ? at : -1;
    }

    public static NrbfShape Create(Type type, NrbfTypeMap map)
    {
        WirePrimitive primitive = PrimitiveOf(type);
        if (primitive != WirePrimitive.None)
        {
            if (primitive == WirePrimitive.Decimal)
            {
                throw Unsupported(type);
            }

            return new NrbfShape(type, NrbfShapeKind.Primitive, type.FullName!, false, map) { Primitive = primitive };
        }

        if (type == typeof(string))
        {
            return new NrbfShape(type, NrbfShapeKind.String, "System.String", false, map);
        }

        if (type.IsEnum)
        {
            WirePrimitive underlying = PrimitiveOf(Enum.GetUnderlyingType(type));
            bool framework = type.Assembly == typeof(object).Assembly;
            string name = framework ? type.FullName! : RegisteredName(type, map);
            return new NrbfShape(type, NrbfShapeKind.Enum, name, !framework, map) { Primitive = underlying };
        }

        if (type.IsArray)
        {
            if (!type.IsSZArray)
            {
                throw new NotSupportedException($"NrbfSerializer: multi-dimensional array type {type} is not supported.");
            }

            Type elementType = type.GetElementType()!;
            if (elementType.IsArray)
            {
                throw new NotSupportedException($"NrbfSerializer: jagged array type {type} is not supported.");
            }

            NrbfShape element = map.GetShape(elementType);
            return new NrbfShape(type, NrbfShapeKind.Array, element.WireName + "[]", element.InLibrary, map)
            {
                Element = element,
                Access = NrbfCollectionAccess.ForArray(elementType),
            };
        }

        if (type.IsGenericType)
        {
            Type definition = type.GetGenericTypeDefinition();
            Type[] args = type.GetGenericArguments();
            if (definition == typeof(List<>))
            {
                NrbfShape element = map.GetShape(args[0]);
                return new NrbfShape(type, NrbfShapeKind.List, $"{Generic}List`1[[{element.QualifiedName}]]", false, map)
                {
                    Element = element,
                    Storage = map.GetShape(args[0].MakeArrayType()),
                    Access = NrbfCollectionAccess.ForList(args[0]),
                };
            }

            if (definition == typeof(Dictionary<,>))
            {
                NrbfShape key = map.GetShape(args[0]);
                NrbfShape value = map.GetShape(args[1]);
                if (key.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.String or NrbfShapeKind.Enum or NrbfShapeKind.Class)
                    || key.Primitive is WirePrimitive.Single or WirePrimitive.Double or WirePrimitive.Byte)
                {
                    throw new NotSupportedException($"NrbfSerializer: dictionary key type {args[0]} is not supported (use int, long, string, an enum or a class).");
                }

                // The comparer a .NET Framework Dictionary carries by default: GenericEqualityComparer for
                // IEquatable keys (int, long, string), ObjectEqualityComparer for other classes and for enums.
                bool equatable = typeof(IEquatable<>).MakeGenericType(args[0]).IsAssignableFrom(args[0]) && !args[0].IsEnum;
                string comparer = equatable
                    ? $"{Generic}GenericEqualityComparer`1[[{key.QualifiedName}]]"
                    : $"{Generic}ObjectEqualityComparer`1[[{key.QualifiedName}]]";
                string args2 = $"[[{key.QualifiedName}],[{value.QualifiedName}]]";
                Type pairType = typeof(KeyValuePair<,>).MakeGenericType(args);
                return new NrbfShape(type, NrbfShapeKind.Dictionary, $"{Generic}Dictionary`2{args2}", false, map)
                {
                    Element = key,
                    Value = value,
                    Storage = map.GetShape(pairType.MakeArrayType()),
                    Comparer = new NrbfShape(typeof(IEqualityComparer<>).MakeGenericType(args[0]), NrbfShapeKind.Comparer, comparer, false, map),
                    Access = NrbfCollectionAccess.ForDictionary(args[0], args[1]),
                };
            }

            if (definition == typeof(KeyValuePair<,>))
            {
                NrbfShape key = map.GetShape(args[0]);
                NrbfShape value = map.GetShape(args[1]);
                return new NrbfShape(type, NrbfShapeKind.KeyValuePair, $"{Generic}KeyValuePair`2[[{key.QualifiedName}],[{value.QualifiedName}]]", false, map)
                {
                    Element = key,
                    Value = value,
                    Access = NrbfCollectionAccess.ForPair(args[0], args[1]),
                };
            }
        }

        if (type.IsClass && type.Assembly != typeof(object).Assembly)
        {
            return new NrbfShape(type, NrbfShapeKind.Class, RegisteredName(type, map), true, map);
        }

        throw Unsupported(type);
    }

    private static string RegisteredName(Type type, NrbfTypeMap map) =>
        map.TryGetWireName(type, out string name)
            ? name
            : throw new NotSupportedException($"NrbfSerializer: type {type} is not registered in the NrbfTypeMap.");

    private static NotSupportedException Unsupported(Type type) =>
        new($"NrbfSerializer: type {type} is not supported (supported: registered classes and enums, primitives, string, DateTime, TimeSpan, arrays, List<T>, Dictionary<K,V>).");

    public static WirePrimitive PrimitiveOf(Type type) => Type.GetTypeCode(type) switch
    {
        _ when type.IsEnum => WirePrimitive.None,
        TypeCode.Boolean => WirePrimitive.Boolean,
        TypeCode.Byte => WirePrimitive.Byte,
        TypeCode.Char => WirePrimitive.Char,
        TypeCode.Decimal => WirePrimitive.Decimal,
        TypeCode.Double => WirePrimitive.Double,
        TypeCode.Int16 => WirePrimitive.Int16,
        TypeCode.Int32 => WirePrimitive.Int32,
        TypeCode.Int64 => WirePrimitive.Int64,
        TypeCode.SByte => WirePrimitive.SByte,
        TypeCode.Single => WirePrimitive.Single,
        TypeCode.DateTime => WirePrimitive.DateTime,
        TypeCode.UInt16 => WirePrimitive.UInt16,
        TypeCode.UInt32 => WirePrimitive.UInt32,
        TypeCode.UInt64 => WirePrimitive.UInt64,
        _ when type == typeof(TimeSpan) => WirePrimitive.TimeSpan,
        _ => WirePrimitive.None,
    };

    /// <summary>
    /// Fields in the formatter's order: every field reflection returns for the type (its own, then
    /// inherited non-private ones), then for each base class, nearest first, its non-public fields
    /// again under the name "Base+field". [NonSerialized] fields are left out.
    /// </summary>
    private NrbfField[] BuildFields()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var fields = new List<NrbfField>();
        foreach (FieldInfo field in Type.GetFields(all))
        {
            if (!IsNotSerialized(field))
            {
                fields.Add(new NrbfField(field.Name, field, Type, _map));
            }
        }

        var bases = new List<Type>();
        for (Type? t = Type.BaseType; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!IsMarkedSerializable(t))
            {
                throw new NotSupportedException($"NrbfSerializer: base class {t} of {Type} is not marked [Serializable].");
            }

            bases.Add(t);
        }

        bool uniqueNames = bases.Select(BaseName).Distinct().Count() == bases.Count;
        foreach (Type t in bases)
        {
            string prefix = uniqueNames ? BaseName(t) : (_map.TryGetWireName(t, out string wire) ? wire : t.FullName!);
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            {
                if (!IsNotSerialized(field))
                {
                    fields.Add(new NrbfField(prefix + "+" + field.Name, field, Type, _map));
                }
            }
        }

        foreach (NrbfField field in fields)
        {
            if (field.Type == typeof(object) || field.Type.IsInterface || field.Type.IsPointer || typeof(Delegate).IsAssignableFrom(field.Type)
                || (field.Type.IsValueType && !field.IsBits))
            {
                throw new NotSupportedException($"NrbfSerializer: field {Type}.{field.Field.Name} of type {field.Type} is not supported.");
            }
        }

        NrbfRaw.SetOffsets(Type, fields);
        return fields.ToArray();
    }

    // The save format follows the old formatter's rules, which are keyed on these (now obsolete) flags.
#pragma warning disable SYSLIB0050
    internal static bool IsMarkedSerializable(Type type) => type.IsSerializable;

    private static bool IsNotSerialized(FieldInfo field) => field.IsNotSerialized;
#pragma warning restore SYSLIB0050

    /// <summary>Short class name of a base class: the last part of its wire name if registered.</summary>
    private string BaseName(Type type)
    {
        if (!_map.TryGetWireName(type, out string wire))
        {
            return type.Name;
        }

        int cut = wire.LastIndexOfAny(['.', '+']);
        return cut < 0 ? wire : wire[(cut + 1)..];
    }

    /// <summary>A fresh, field-less instance of a mapped class (constructors are not run, as with the formatter).</summary>
    public object CreateInstance() => RuntimeHelpers.GetUninitializedObject(Type);
}

/// <summary>The fields of an object as raw memory, the way the runtime itself reaches them.</summary>
internal static class NrbfRaw
{
    private sealed class Layout
    {
        public byte Data;
    }

    /// <summary>The first byte after the object's header: field offsets count from here.</summary>
    public static ref byte Data(object obj) => ref Unsafe.As<Layout>(obj).Data;

    /// <summary>
    /// Finds where each field lies in an object of <paramref name="type"/> by taking the field's address in a fresh
    /// instance: one small method compiled per class, run once.
    /// </summary>
    public static void SetOffsets(Type type, List<NrbfField> fields)
    {
        var method = new DynamicMethod("Offsets_" + type.Name, null, [typeof(object), typeof(int[])], typeof(NrbfRaw).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        MethodInfo data = typeof(NrbfRaw).GetMethod(nameof(Data))!;
        for (int i = 0; i < fields.Count; i++)
        {
            FieldInfo field = fields[i].Field;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, field.DeclaringType!);
            il.Emit(OpCodes.Ldflda, field);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, data);
            il.Emit(OpCodes.Sub);
            il.Emit(OpCodes.Conv_I4);
            il.Emit(OpCodes.Stelem_I4);
        }

        il.Emit(OpCodes.Ret);
        var offsets = new int[fields.Count];
        method.CreateDelegate<Action<object, int[]>>()(RuntimeHelpers.GetUninitializedObject(type), offsets);
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].Offset = offsets[i];
        }
    }
}

/// <summary>Typed helpers for the generic framework shapes, so the writer and reader avoid reflection per element.</summary>
internal abstract class NrbfCollectionAccess
{
    public static NrbfCollectionAccess ForArray(Type element) =>
        (NrbfCollectionAccess)Activator.CreateInstance(typeof(ArrayAccess<>).MakeGenericType(element))!;

    public static NrbfCollectionAccess ForList(Type element) =>
        (NrbfCollectionAccess)Activator.CreateInstance(typeof(ListAccess<>).MakeGenericType(element))!;

    public static NrbfCollectionAccess ForDictionary(Type key, Type value) =>
        (NrbfCollectionAccess)Activator.CreateInstance(typeof(DictionaryAccess<,>).MakeGenericType(key, value))!;

    public static NrbfCollectionAccess ForPair(Type key, Type value) =>
        (NrbfCollectionAccess)Activator.CreateInstance(typeof(PairAccess<,>).MakeGenericType(key, value))!;

    // arrays
    public virtual int Length(object array) => throw new InvalidOperationException();

    public virtual object? GetItem(object array, int index) => throw new InvalidOperationException();

    public virtual void SetItem(object array, int index, object? value) => throw new InvalidOperationException();

    public virtual object NewArray(int length) => throw new InvalidOperationException();

    // lists: the formatter writes the backing array (capacity included), the count and the version
    public virtual (Array Items, int Size, int Version) ListContents(object list) => throw new InvalidOperationException();

    public virtual object NewList(int capacity) => throw new InvalidOperationException();

    public virtual void Add(object list, object? item) => throw new InvalidOperationException();

    /// <summary>Adds the first <paramref name="count"/> items of a typed array (no boxing).</summary>
    public virtual void AddRange(object list, Array items, int count) => throw new InvalidOperationException();

    // dictionaries: version, bucket count and pairs, as Dictionary.GetObjectData writes them
    public virtual object NewDictionary(int capacity) => throw new InvalidOperationException();

    public virtual bool TryAdd(object dictionary, object key, object? value) => throw new InvalidOperationException();

    /// <summary>Version, bucket count, whether pairs are written, and the comparer, without copying the entries.</summary>
    public virtual (int Version, int HashSize, bool HasPairs, object Comparer) DictionaryHeader(object dictionary) => throw new InvalidOperationException();

    public virtual int Count(object dictionary) => throw new InvalidOperationException();

    /// <summary>Writes every entry as a pair record, in enumeration order, without boxing keys or values.</summary>
    internal virtual void WritePairs(NrbfWriter writer, object dictionary, NrbfShape pairShape) => throw new InvalidOperationException();

    // pairs
    public virtual (object? Key, object? Value) PairContents(object pair) => throw new InvalidOperationException();

    // reading in one pass (see NrbfReader)

    /// <summary>Stores a primitive or enum element from its raw little-endian bits.</summary>
    public virtual void SetBits(object array, int index, ulong bits) => throw new InvalidOperationException();

    /// <summary>
    /// Makes <paramref name="items"/> (an array of the list's element type) the list's content, its first
    /// <paramref name="size"/> elements counted. The array itself becomes the list's storage when <paramref name="adopt"/>
    /// is true (nothing else holds it); otherwise the elements are copied. Either way the list's capacity is the array's length.
    /// </summary>
    public virtual void Fill(object list, Array items, int size, bool adopt) => throw new InvalidOperationException();

    /// <summary>Room for <paramref name="length"/> pairs of a dictionary being read (on the pair shape's access).</summary>
    public virtual NrbfPairBuffer NewPairBuffer(int length) => throw new InvalidOperationException();

    /// <summary>Adds the pairs to the empty dictionary; returns what is wrong with them (a null or repeated key, keys
    /// crowding one bucket) or null when all were added.</summary>
    public virtual string? Fill(object dictionary, NrbfPairBuffer pairs) => throw new InvalidOperationException();

    private sealed class ArrayAccess<T> : NrbfCollectionAccess
    {
        public override int Length(object array) => ((T[])array).Length;

        public override object? GetItem(object array, int index) => ((T[])array)[index];

        public override void SetItem(object array, int index, object? value) => ((T[])array)[index] = (T)value!;

        public override object NewArray(int length) => new T[length];

        public override void SetBits(object array, int index, ulong bits) => ((T[])array)[index] = Unsafe.As<ulong, T>(ref bits);
    }

    private sealed class ListAccess<T> : NrbfCollectionAccess
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        private static extern ref T[] Items(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        private static extern ref int Version(List<T> list);

        /// <summary>Whether this runtime's list has the fields the formatter wrote (it has since .NET Framework 2).</summary>
        private static readonly bool HasFields = Probe(() => Items(new List<T>()) is not null && Version(new List<T>()) == 0);

        public override (Array Items, int Size, int Version) ListContents(object list)
        {
            var typed = (List<T>)list;
            if (!HasFields)
            {
                var copy = new T[typed.Capacity];
                typed.CopyTo(copy);
                return (copy, typed.Count, 0);
            }

            return (Items(typed), typed.Count, Version(typed));
        }

        public override object NewList(int capacity) => new List<T>(capacity);

        public override void Add(object list, object? item) => ((List<T>)list).Add((T)item!);

        public override void AddRange(object list, Array items, int count) => ((List<T>)list).AddRange(new ReadOnlySpan<T>((T[])items, 0, count));

        public override void Fill(object list, Array items, int size, bool adopt)
        {
            var typed = (List<T>)list;
            var array = (T[])items;
            if (adopt && HasFields && typed.Count == 0)
            {
                // Past the count the storage holds what an empty slot holds, as a list's own storage does.
                Array.Clear(array, size, array.Length - size);
                Items(typed) = array;
                CollectionsMarshal.SetCount(typed, size);
                return;
            }

            typed.Capacity = Math.Max(typed.Capacity, array.Length);
            typed.AddRange(new ReadOnlySpan<T>(array, 0, size));
        }
    }

    private sealed class DictionaryAccess<TKey, TValue> : NrbfCollectionAccess
        where TKey : notnull
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_buckets")]
        private static extern ref int[]? Buckets(Dictionary<TKey, TValue> dictionary);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        private static extern ref int Version(Dictionary<TKey, TValue> dictionary);

        /// <summary>Whether this runtime's dictionary has the bucket table and version the formatter wrote.</summary>
        private static readonly bool HasFields = Probe(() => Buckets(new Dictionary<TKey, TValue>()) is null && Version(new Dictionary<TKey, TValue>()) == 0);

        public override (int Version, int HashSize, bool HasPairs, object Comparer) DictionaryHeader(object dictionary)
        {
            var typed = (Dictionary<TKey, TValue>)dictionary;
            if (!ReferenceEquals(typed.Comparer, EqualityComparer<TKey>.Default))
            {
                throw new NotSupportedException($"NrbfSerializer: {dictionary.GetType()} uses a custom key comparer; only the default comparer is supported.");
            }

            int hashSize;
            bool used;
            if (HasFields)
            {
                int[]? buckets = Buckets(typed);
                used = buckets is not null;
                hashSize = buckets?.Length ?? 0;
            }
            else
            {
                used = typed.Count > 0;
                hashSize = used ? NrbfPrimes.AtLeast(typed.Count) : 0;
            }

            if (used && hashSize < typed.Count)
            {
                hashSize = NrbfPrimes.AtLeast(typed.Count);
            }

            int version = HasFields ? Version(typed) : typed.Count;
            return (version, hashSize, used, EqualityComparer<TKey>.Default);
        }

        public override int Count(object dictionary) => ((Dictionary<TKey, TValue>)dictionary).Count;

        internal override void WritePairs(NrbfWriter writer, object dictionary, NrbfShape pairShape)
        {
            foreach (var pair in (Dictionary<TKey, TValue>)dictionary)
            {
                writer.WritePair(pair.Key, pair.Value, pairShape);
            }
        }

        public override object NewDictionary(int capacity) => new Dictionary<TKey, TValue>(capacity);

        public override bool TryAdd(object dictionary, object key, object? value) =>
            ((Dictionary<TKey, TValue>)dictionary).TryAdd((TKey)key, (TValue)value!);

        public override string? Fill(object dictionary, NrbfPairBuffer pairs)
        {
            var typed = (Dictionary<TKey, TValue>)dictionary;
            var buffer = (PairBuffer<TKey, TValue>)pairs;
            int count = buffer.Length;
            if (count == 0)
            {
                return null;
            }

            typed.EnsureCapacity(count);
            TKey[] keys = buffer.Keys;
            for (int i = 0; i < count; i++)
            {
                if (keys[i] is null)
                {
                    return "null key";
                }
            }

            if (typeof(TKey) != typeof(string) && Crowded(typed, keys) is { } crowded)
            {
                return crowded;
            }

            TValue[] values = buffer.Values;
            for (int i = 0; i < count; i++)
            {
                if (!typed.TryAdd(keys[i], values[i]))
                {
                    return $"duplicate key {keys[i]}";
                }
            }

            return null;
        }

        /// <summary>
        /// Keys a file chose so that they share buckets would make every insertion walk a long chain (quadratic time);
        /// real keys are small distinct numbers, enum values or objects hashed by identity and never come close.
        /// Text keys need no check: the dictionary switches to a randomised hash when they collide.
        /// </summary>
        private static string? Crowded(Dictionary<TKey, TValue> dictionary, TKey[] keys)
        {
            int buckets = HasFields && Buckets(dictionary) is int[] table ? table.Length : NrbfPrimes.AtLeast(keys.Length);
            if (keys.Length <= MaxChain || buckets == 0)
            {
                return null;
            }

            int[] counts = System.Buffers.ArrayPool<int>.Shared.Rent(buckets);
            try
            {
                Array.Clear(counts, 0, buckets);
                EqualityComparer<TKey> comparer = EqualityComparer<TKey>.Default;
                foreach (TKey key in keys)
                {
                    if (++counts[(uint)comparer.GetHashCode(key!) % (uint)buckets] > MaxChain)
                    {
                        return $"more than {MaxChain} keys share one hash bucket (a crafted file)";
                    }
                }

                return null;
            }
            finally
            {
                System.Buffers.ArrayPool<int>.Shared.Return(counts);
            }
        }
    }

    private sealed class PairAccess<TKey, TValue> : NrbfCollectionAccess
    {
        public override (object? Key, object? Value) PairContents(object pair)
        {
            var typed = (KeyValuePair<TKey, TValue>)pair;
            return (typed.Key, typed.Value);
        }

        public override NrbfPairBuffer NewPairBuffer(int length) => new PairBuffer<TKey, TValue>(length);
    }

    /// <summary>The pairs of one dictionary while its file is read: keys and values in two typed arrays.</summary>
    private sealed class PairBuffer<TKey, TValue>(int length) : NrbfPairBuffer(length)
    {
        public readonly TKey[] Keys = new TKey[length];
        public readonly TValue[] Values = new TValue[length];

        public override void SetKeyBits(int index, ulong bits) => Keys[index] = Unsafe.As<ulong, TKey>(ref bits);

        public override void SetKey(int index, object value) => Keys[index] = (TKey)value;

        public override void SetValueBits(int index, ulong bits) => Values[index] = Unsafe.As<ulong, TValue>(ref bits);

        public override void SetValue(int index, object value) => Values[index] = (TValue)value;
    }

    /// <summary>Most keys allowed in one hash bucket of a dictionary read from a file.</summary>
    internal const int MaxChain = 16;

    /// <summary>Runs a first access to private framework fields; false when this runtime does not have them.</summary>
    private static bool Probe(Func<bool> access)
    {
        try
        {
            return access();
        }
        catch (Exception error) when (error is MissingFieldException or MissingMemberException)
        {
            return false;
        }
    }
}

/// <summary>The pairs of a dictionary being read, stored by typed setters (no boxing of primitive keys or values).</summary>
internal abstract class NrbfPairBuffer(int length)
{
    public int Length { get; } = length;

    public abstract void SetKeyBits(int index, ulong bits);

    public abstract void SetKey(int index, object value);

    public abstract void SetValueBits(int index, ulong bits);

    public abstract void SetValue(int index, object value);
}

/// <summary>The prime table .NET Framework's hash tables grow through.</summary>
internal static class NrbfPrimes
{
    private static readonly int[] Primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    ];

    public static int AtLeast(int min)
    {
        foreach (int prime in Primes)
        {
            if (prime >= min)
            {
                return prime;
            }
        }

        for (int candidate = min | 1; candidate < int.MaxValue; candidate += 2)
        {
            if (IsPrime(candidate) && (candidate - 1) % 101 != 0)
            {
                return candidate;
            }
        }

        return min;
    }

    private static bool IsPrime(int candidate)
    {
        int limit = (int)Math.Sqrt(candidate);
        for (int divisor = 3; divisor <= limit; divisor += 2)
        {
            if (candidate % divisor == 0)
            {
                return false;
            }
        }

        return true;
    }
}
