namespace Platform.Serialization;

/// <summary>
/// Reads and writes save files in the binary object format of .NET Framework's BinaryFormatter,
/// for the classes listed in an <see cref="NrbfTypeMap"/>.
/// </summary>
public static class NrbfSerializer
{
    /// <summary>
    /// Writes <paramref name="root"/> and everything it references to <paramref name="stream"/>,
    /// exactly as a .NET Framework BinaryFormatter would. The stream is left open.
    /// </summary>
    /// <remarks>
    /// Framework types get the names an old writer used (mscorlib, List`1 with _items/_size/_version,
    /// Dictionary`2 with Version/Comparer/HashSize/KeyValuePairs). A list's backing array (with its
    /// spare capacity) and a dictionary's version and bucket count are taken from the live objects,
    /// so a file read back by the old formatter and written again comes out identical.
    /// One deliberate choice: enum-keyed dictionaries name their comparer ObjectEqualityComparer`1,
    /// which every runtime can read; .NET Framework 4.5+ (and mono) write EnumEqualityComparer`1 for
    /// Int32 enums, so files with such dictionaries differ from theirs in that one name.
    /// </remarks>
    /// <exception cref="NotSupportedException">The graph holds a type that is not supported or not registered.</exception>
    public static void Serialize(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(map);
        var writer = new NrbfWriter(map);
        writer.Write(root);
        stream.Write(writer.Written);
    }

    /// <summary>Writes <paramref name="root"/> to a new byte array.</summary>
    public static byte[] Serialize(object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(map);
        var writer = new NrbfWriter(map);
        writer.Write(root);
        return writer.Written.ToArray();
    }

    /// <summary>
    /// Reads a save file written by <see cref="Serialize(Stream, object, NrbfTypeMap)"/> or by a standard
    /// BinaryFormatter, creating only the types of <paramref name="map"/>. Treats the bytes as untrusted.
    /// </summary>
    /// <remarks>
    /// Classes are picked by class name alone (the library name and version in the file are not checked).
    /// Every field of a class must be in the file with the field's type; extra members in the file are
    /// ignored. Objects shared in the file are shared in the result.
    /// </remarks>
    /// <param name="limits">Size bounds; <see cref="NrbfReadLimits.Default"/> when null.</param>
    /// <exception cref="NrbfUnreadableException">The file is damaged, hostile, over the limits or does not match the map; nothing else is thrown for bad input.</exception>
    /// <exception cref="OutOfMemoryException">The process ran out of memory: not a fault of the file, so it is not reported as one.</exception>
    public static object Deserialize(Stream stream, NrbfTypeMap map, NrbfReadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(map);
        try
        {
            return new NrbfReader(map, limits ?? NrbfReadLimits.Default).Read(stream);
        }
        catch (NrbfUnreadableException)
        {
            throw;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // Decoder errors (bad records, truncation, dangling references) and anything the mapping
            // trips over all mean the same thing to the caller: this file cannot be loaded.
            throw new NrbfUnreadableException("Save file unreadable: " + error.Message, error);
        }
    }

    /// <summary>Reads a save file from a byte array; see <see cref="Deserialize(Stream, NrbfTypeMap, NrbfReadLimits?)"/>.</summary>
    public static object Deserialize(byte[] data, NrbfTypeMap map, NrbfReadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(map);
        try
        {
            return new NrbfReader(map, limits ?? NrbfReadLimits.Default).Read(data);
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
}

/// <summary>
/// Writes graph after graph into one buffer it keeps, for a caller that saves again and again (the bytes of
/// each write are valid until the next one). Not for use from two threads at once.
/// </summary>
public sealed class NrbfBufferedWriter
{
    private readonly NrbfWriter _writer;

    public NrbfBufferedWriter(NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _writer = new NrbfWriter(map);
    }

    /// <summary>The bytes of <paramref name="root"/> and everything it references, as <see cref="NrbfSerializer.Serialize(object, NrbfTypeMap)"/> writes them.</summary>
    public ReadOnlySpan<byte> Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _writer.Write(root);
        return _writer.Written;
    }
}
