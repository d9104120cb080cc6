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
/// <para>The reader is one class in four files: this one (the entry points and the pass over the file),
/// <c>NrbfReader.Records.cs</c> (the record grammar: bytes, primitive values, the record table by id, the records
/// and their nesting), <c>NrbfReader.Binding.cs</c> (class records and arrays bound to the map's shapes, and every
/// value checked against the place it fills) and <c>NrbfReader.Fixups.cs</c> (references waiting for their records,
/// the lists and dictionaries joined at the end, the root).</para>
/// </remarks>
internal sealed partial class NrbfReader
{
    private readonly NrbfTypeMap _map;
    private readonly NrbfReadLimits _limits;

    public NrbfReader(NrbfTypeMap map, NrbfReadLimits limits)
    {
        _map = map;
        _limits = limits;
        _int32 = map.GetShape(typeof(int));
        _names = map.Names;
    }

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
}
