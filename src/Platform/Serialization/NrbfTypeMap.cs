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
    /// writes and reads back a small graph of them, so that the first real save and read of the run pay
    /// nothing for compiling. Made for a background thread at start-up: it creates its own objects (without
    /// running their constructors) and touches no other state.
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

    /// <summary>How values of <paramref name="type"/> are written and read; built once per type.</summary>
    /// <exception cref="NotSupportedException">The type is not a supported shape or is not registered.</exception>
    internal NrbfShape GetShape(Type type) =>
        _shapes.TryGetValue(type, out NrbfShape? shape) ? shape : _shapes.GetOrAdd(type, NrbfShape.Create(type, this));
}

/// <summary>A graph with one object of every reachable class and one element in every collection.</summary>
internal sealed class NrbfSample(NrbfTypeMap map)
{
    private readonly Dictionary<Type, object> _made = new();

    public object? Of(NrbfShape shape)
    {
        switch (shape.Kind)
        {
            case NrbfShapeKind.Primitive:
            case NrbfShapeKind.Enum:
                return Activator.CreateInstance(shape.Type);
            case NrbfShapeKind.String:
                return "样";
            case NrbfShapeKind.Class:
            {
                if (_made.TryGetValue(shape.Type, out object? existing))
                {
                    return existing;
                }

                object instance = shape.CreateInstance();
                _made.Add(shape.Type, instance);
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

                return instance;
            }

            case NrbfShapeKind.List:
            {
                object list = shape.Access!.NewList(1);
                shape.Access.Add(list, Of(shape.Element!));
                return list;
            }

            case NrbfShapeKind.Dictionary:
            {
                object dictionary = shape.Access!.NewDictionary(1);
                if (Of(shape.Element!) is { } key)
                {
                    shape.Access.TryAdd(dictionary, key, Of(shape.Value!));
                }

                return dictionary;
            }

            case NrbfShapeKind.Array:
            {
                object array = shape.Access!.NewArray(1);
                shape.Access.SetItem(array, 0, Of(shape.Element!));
                return array;
            }

            default:
                _ = map;
                return null;
        }
    }
}
