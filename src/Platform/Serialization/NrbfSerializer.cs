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
    /// <exception cref="NotSupportedException">The graph holds a type that is not supported or not registered.</exception>
    public static void Serialize(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(map);
        new NrbfWriter(stream, map).Write(root);
    }

    /// <summary>Writes <paramref name="root"/> to a new byte array.</summary>
    public static byte[] Serialize(object root, NrbfTypeMap map)
    {
        using var buffer = new MemoryStream();
        Serialize(buffer, root, map);
        return buffer.ToArray();
    }
}
