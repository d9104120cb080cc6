using System.Collections.Concurrent;
using System.Runtime.Serialization;

namespace Platform.Serialization;

/// <summary>
/// The allow-list of the caller's classes and enums for <see cref="NrbfSerializer"/>: each CLR type
/// with the class name it has in save files, plus the one library (assembly) name written for them.
/// </summary>
/// <remarks>
/// The writer names records after these entries; the reader only ever creates objects of the
/// types listed here (plus the framework shapes it recognises: primitives, strings, DateTime,
/// arrays, <see cref="List{T}"/> and <see cref="Dictionary{TKey,TValue}"/> of allowed types).
/// Build the map once at start-up and share it; it is safe for concurrent use once filled.
/// </remarks>
public sealed class NrbfTypeMap
{
    private readonly Dictionary<Type, string> _wireNames = new();
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, NrbfShape> _shapes = new();
    private Dictionary<string, NrbfShape>? _catalog;

    /// <param name="libraryName">Assembly name written in the library record, e.g. "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".</param>
    public NrbfTypeMap(string libraryName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        LibraryName = libraryName;
    }

    /// <summary>Type and library names met in files, parsed once (a file names the same types in every save).</summary>
    internal NrbfTypeName Names { get; } = new();

    /// <summary>Assembly name written for every registered type.</summary>
    public string LibraryName { get; }

    /// <summary>Registers <typeparamref name="T"/> under the class name <paramref name="wireName"/>.</summary>
    public NrbfTypeMap Add<T>(string wireName) => Add(typeof(T), wireName);

    /// <summary>Registers a [Serializable] class or an enum under the class name <paramref name="wireName"/>.</summary>
    /// <exception cref="ArgumentException">The type cannot be mapped, or the type or the name is already registered.</exception>
    public NrbfTypeMap Add(Type type, string wireName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(wireName);
        if (!_shapes.IsEmpty)
        {
            throw new InvalidOperationException("NrbfTypeMap: register every type before the map is first used.");
        }

        if (type.IsGenericTypeDefinition || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"NrbfTypeMap: open generic type {type} cannot be mapped.", nameof(type));
        }

        if (type.Assembly == typeof(object).Assembly)
        {
            throw new ArgumentException($"NrbfTypeMap: {type} is a framework type; those are recognised by name and need no entry.", nameof(type));
        }

        if (type.IsEnum)
        {
            // enums need no attribute: the formatter writes them as their value
        }
        else if (!type.IsClass || type.IsArray || typeof(Delegate).IsAssignableFrom(type))
        {
            throw new ArgumentException($"NrbfTypeMap: {type} is neither a class nor an enum.", nameof(type));
        }
        else if (!NrbfShape.IsMarkedSerializable(type))
        {
            throw new ArgumentException($"NrbfTypeMap: class {type} is not marked [Serializable].", nameof(type));
        }
        else if (typeof(ISerializable).IsAssignableFrom(type))
        {
            throw new ArgumentException($"NrbfTypeMap: class {type} implements ISerializable, which is not supported.", nameof(type));
        }

        if (_wireNames.ContainsKey(type))
        {
            throw new ArgumentException($"NrbfTypeMap: {type} is already registered.", nameof(type));
        }

        if (_types.ContainsKey(wireName))
        {
            throw new ArgumentException($"NrbfTypeMap: class name \"{wireName}\" is already used by {_types[wireName]}.", nameof(wireName));
        }

        _wireNames.Add(type, wireName);
        _types.Add(wireName, type);
        return this;
    }

    internal bool TryGetWireName(Type type, out string wireName) => _wireNames.TryGetValue(type, out wireName!);

    internal bool TryGetType(string wireName, out Type type) => _types.TryGetValue(wireName, out type!);

    /// <summary>
    /// Builds the shapes and compiled accessors of <paramref name="root"/> and of every type it reaches, and
    /// writes and reads back a graph of them shaped like a real file (a few thousand records at most), so that the
    /// first real save and read of the run run no code for the first time. Made for a background thread at
    /// start-up: it creates its own objects (without running their constructors) and touches no other state.
    /// </summary>
    public void Prepare(Type root)
    {
        var sample = new NrbfSample(this).Of(GetShape(root));
        if (sample is null)
        {
            return;
        }

        byte[] bytes = NrbfSerializer.Serialize(sample, this);
        NrbfSerializer.Deserialize(bytes, this);
    }

    /// <summary>
    /// The shape whose <see cref="NrbfShape.CanonicalName"/> is <paramref name="canonicalName"/> among the types this map
    /// can read: the registered ones and every list, dictionary, pair, array and framework type their fields reach.
    /// Null for any other name: nothing else is ever created by the reader.
    /// </summary>
    internal NrbfShape? FindShape(string canonicalName)
    {
        Dictionary<string, NrbfShape> catalog = Volatile.Read(ref _catalog) ?? BuildCatalog();
        return catalog.TryGetValue(canonicalName, out NrbfShape? shape) ? shape : null;
    }

    private Dictionary<string, NrbfShape> BuildCatalog()
    {
        var catalog = new Dictionary<string, NrbfShape>(StringComparer.Ordinal);
        var work = new Stack<NrbfShape>();
        foreach (Type type in _types.Values)
        {
            Visit(type);
        }

        while (work.TryPop(out NrbfShape? shape))
        {
            switch (shape.Kind)
            {
                case NrbfShapeKind.Class:
                    NrbfField[] fields;
                    try
                    {
                        fields = shape.Fields;
                    }
                    catch (NotSupportedException)
                    {
                        continue; // the class cannot be read; a file holding it is refused when it is met
                    }

                    foreach (NrbfField field in fields)
                    {
                        Visit(field.Type);
                    }

                    break;
                case NrbfShapeKind.Array:
                case NrbfShapeKind.List:
                case NrbfShapeKind.Dictionary:
                case NrbfShapeKind.KeyValuePair:
                    Add(shape.Element);
                    Add(shape.Value);
                    Add(shape.Storage);
                    break;
            }
        }

        Volatile.Write(ref _catalog, catalog);
        return catalog;

        void Visit(Type type)
        {
            try
            {
                Add(GetShape(type));
            }
            catch (NotSupportedException)
            {
                // a field of a type the format cannot hold: its class is refused when it is read
            }
        }

        void Add(NrbfShape? shape)
        {
            if (shape is not null && catalog.TryAdd(shape.CanonicalName, shape))
            {
                work.Push(shape);
            }
        }
    }

    private readonly ConcurrentDictionary<string, int> _layoutIndex = new(StringComparer.Ordinal);

    /// <summary>
    /// A small number for a wire name, the same for every shape with that name and never reused: the writer's
    /// index of the class records it has written, so that it does not look a long generic name up per object.
    /// </summary>
    internal int LayoutIndexOf(string wireName) =>
        _layoutIndex.TryGetValue(wireName, out int index) ? index : AddLayoutIndex(wireName);

    private int AddLayoutIndex(string wireName)
    {
        lock (_layoutIndex)
        {
            return _layoutIndex.GetOrAdd(wireName, _layoutIndex.Count);
        }
    }

    /// <summary>How values of <paramref name="type"/> are written and read; built once per type.</summary>
    /// <exception cref="NotSupportedException">The type is not a supported shape or is not registered.</exception>
    internal NrbfShape GetShape(Type type) =>
        _shapes.TryGetValue(type, out NrbfShape? shape) ? shape : _shapes.GetOrAdd(type, NrbfShape.Create(type, this));
}

/// <summary>
/// A graph shaped like a real file of the root's classes, so that a first real read or write runs nothing the
/// preparation did not: every reachable class, several elements in every collection (so each class comes back
/// by its id, nulls alone and in runs, spare list capacity), objects and strings met twice (references), strings
/// of several lengths, and more lists and dictionaries than the reader's bookkeeping holds at first.
/// </summary>
internal sealed class NrbfSample(NrbfTypeMap map)
{
    /// <summary>Elements of every collection.</summary>
    private const int Elements = 4;

    /// <summary>Past this many objects every class is shared instead of made again, which bounds a graph that fans out.</summary>
    private const int MaxObjects = 2000;

    private const string Shared = "样本";

    private readonly Dictionary<Type, object> _first = new();
    private readonly HashSet<Type> _building = new();
    private int _objects;
    private int _values;

    public object? Of(NrbfShape shape)
    {
        switch (shape.Kind)
        {
            case NrbfShapeKind.Primitive:
            case NrbfShapeKind.Enum:
                return Value(shape.Type, _values++);
            case NrbfShapeKind.String:
                // The same text again and again (a reference after the first) and new texts of a few lengths.
                return _values++ % 3 == 0 ? Shared : new string('样', 1 + (_values % 24));
            case NrbfShapeKind.Class:
            {
                if (_first.TryGetValue(shape.Type, out object? existing) && (_building.Contains(shape.Type) || _objects >= MaxObjects))
                {
                    return existing;
                }

                object instance = shape.CreateInstance();
                _first.TryAdd(shape.Type, instance);
                _objects++;
                bool outer = _building.Add(shape.Type);
                foreach (NrbfField field in shape.Fields)
                {
                    object? value = Of(field.Shape);
                    if (field.IsBits)
                    {
                        field.SetBits(instance, field.GetBits(instance));
                    }
                    else
                    {
                        field.Set(instance, value);
                    }
                }

                if (outer)
                {
                    _building.Remove(shape.Type);
                }

                return instance;
            }

            case NrbfShapeKind.List:
            {
                object list = shape.Access!.NewList(Elements * 2);
                for (int i = 0; i < Elements; i++)
                {
                    shape.Access.Add(list, Element(shape.Element!, i));
                }

                return list;
            }

            case NrbfShapeKind.Dictionary:
            {
                object dictionary = shape.Access!.NewDictionary(Elements);
                for (int i = 0; i < Elements; i++)
                {
                    if (Of(shape.Element!) is { } key)
                    {
                        shape.Access.TryAdd(dictionary, key, Element(shape.Value!, i));
                    }
                }

                return dictionary;
            }

            case NrbfShapeKind.Array:
            {
                object array = shape.Access!.NewArray(Elements * 2);
                for (int i = 0; i < Elements; i++)
                {
                    shape.Access.SetItem(array, i, Element(shape.Element!, i));
                }

                return array;
            }

            default:
                _ = map;
                return null;
        }
    }

    /// <summary>Element <paramref name="index"/> of a collection: the second is null where the element can be.</summary>
    private object? Element(NrbfShape shape, int index) =>
        index == 1 && !shape.Type.IsValueType ? null : Of(shape);

    /// <summary>A value of a primitive or enum type that differs from call to call (dictionary keys must).</summary>
    private static object Value(Type type, int n)
    {
        if (type.IsEnum)
        {
            return Enum.ToObject(type, n);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return n % 2 == 1;
            case TypeCode.Char:
                return (char)('a' + (n % 26));
            case TypeCode.DateTime:
                return new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(n);
            case TypeCode.Object when type == typeof(TimeSpan):
                return TimeSpan.FromSeconds(n);
            case TypeCode.Object:
                return Activator.CreateInstance(type)!;
            default:
                return Convert.ChangeType(n % 100, type, System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
