namespace Platform.Serialization.Testing;

/// <summary>Little-endian builder of hand-written files and expected streams.</summary>
internal sealed class Bytes
{
    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _writer;

    public Bytes() => _writer = new BinaryWriter(_buffer, new System.Text.UTF8Encoding(false));

    public Bytes U8(byte value)
    {
        _writer.Write(value);
        return this;
    }

    public Bytes I32(int value)
    {
        _writer.Write(value);
        return this;
    }

    /// <summary>Length-prefixed UTF-8 string (7-bit encoded length).</summary>
    public Bytes Str(string value)
    {
        _writer.Write(value);
        return this;
    }

    public byte[] ToArray()
    {
        _writer.Flush();
        return _buffer.ToArray();
    }
}

/// <summary>The damage the fuzz tests do to a file: bit flips, bytes, telling 32-bit values, cuts and copies.</summary>
internal static class FileDamage
{
    public static byte[] Mutate(byte[] original, Random rng)
    {
        var bytes = new List<byte>(original);
        int edits = 1 + rng.Next(3);
        for (int k = 0; k < edits && bytes.Count > 8; k++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes[at] = (byte)rng.Next(256); break;
                case 2:
                {
                    // A 32-bit number (a length, an id, a count, a value) set to a telling value.
                    int[] values = [0, 1, -1, 2, 255, 65536, int.MaxValue, int.MinValue, rng.Next()];
                    int v = values[rng.Next(values.Length)];
                    for (int b = 0; b < 4 && at + b < bytes.Count; b++) bytes[at + b] = (byte)(v >> (8 * b));
                    break;
                }
                case 3: bytes.RemoveRange(at, Math.Min(1 + rng.Next(64), bytes.Count - at)); break;
                case 4:
                {
                    int len = Math.Min(1 + rng.Next(64), bytes.Count - at);
                    bytes.InsertRange(rng.Next(bytes.Count), bytes.GetRange(at, len));
                    break;
                }
                default: bytes.RemoveRange(at, bytes.Count - at - 1); break;
            }
        }
        return bytes.ToArray();
    }
}
