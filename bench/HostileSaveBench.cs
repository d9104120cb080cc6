using BenchmarkDotNet.Attributes;
using Game;
using Platform.Serialization;

namespace Bench;

/// <summary>
/// The worst files the game's read limits (<see cref="存档类型.读取限制"/>: 1 MB, 100,000 records, 65,536 elements in one
/// array, 262,144 in all) still let the reader work on, each read (or refused) with those limits: the most objects a
/// file can make, the most array elements, the most references left waiting, and the most text. Beside them the bare
/// decoder on the same bytes. The goal: no file makes a read take more than 50 ms or 20 MB.
/// </summary>
[MemoryDiagnoser]
public class HostileSaveBench
{
#pragma warning disable CS8618, CS0649
    [Serializable]
    public sealed class 链 { public 链 下一个; public int 值; }

    [Serializable]
    public sealed class 格 { public 链[] 甲; public 链[] 乙; public 链[] 丙; public 链[] 丁; public string[] 字; }
#pragma warning restore CS8618, CS0649

    private static readonly NrbfTypeMap Map = new NrbfTypeMap(存档类型.程序集名称).Add<链>("链").Add<格>("格");

    private byte[] _bytes = null!;

    [Params("objects", "elements", "waiting", "text")]
    public string File { get; set; } = "objects";

    [GlobalSetup]
    public void Setup()
    {
        _bytes = File switch
        {
            // A chain of objects up to the size limit: a record and an object for every 18 bytes.
            "objects" => Chain(),
            // Four arrays of 65,536 nulls each: 262,144 elements allocated from a file of a few hundred bytes.
            "elements" => NrbfSerializer.Serialize(new 格 { 甲 = new 链[65_536], 乙 = new 链[65_536], 丙 = new 链[65_536], 丁 = new 链[65_536], 字 = [] }, Map),
            // Arrays whose elements all refer to a record that never comes: every one waits until the end.
            "waiting" => Waiting(),
            // Texts up to the size limit.
            _ => NrbfSerializer.Serialize(new 格 { 甲 = [], 乙 = [], 丙 = [], 丁 = [], 字 = Enumerable.Range(0, 9_000).Select(i => new string((char)('a' + i % 26), 100)).ToArray() }, Map),
        };
    }

    private static byte[] Chain()
    {
        var head = new 链();
        链 tail = head;
        for (int i = 0; i < 55_000; i++)
        {
            tail = tail.下一个 = new 链 { 值 = i };
        }

        return NrbfSerializer.Serialize(head, Map);
    }

    /// <summary>The "elements" file with every null replaced by a reference to record 0x7FFFFFF0 (absent), as many as 1 MB holds.</summary>
    private static byte[] Waiting()
    {
        var grid = new 格 { 甲 = Filled(65_536), 乙 = Filled(65_536), 丙 = Filled(65_536), 丁 = Filled(8_000), 字 = [] };
        byte[] bytes = NrbfSerializer.Serialize(grid, Map);
        // Every element is a reference (tag 9) to the one shared 链; point them all at an id the file does not hold.
        int shared = BitConverter.ToInt32(bytes, Array.IndexOf(bytes, (byte)9, 40) + 1);
        for (int i = 0; i + 5 <= bytes.Length; i++)
        {
            if (bytes[i] == 9 && BitConverter.ToInt32(bytes, i + 1) == shared)
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(i + 1), 0x7FFF_FFF0);
                i += 4;
            }
        }

        return bytes;
    }

    private static 链[] Filled(int length)
    {
        var one = new 链();
        return Enumerable.Repeat(one, length).ToArray();
    }

    [Benchmark]
    public object? 读取()
    {
        try
        {
            return NrbfSerializer.Deserialize(_bytes, Map, 存档类型.读取限制);
        }
        catch (NrbfUnreadableException error)
        {
            return error;
        }
    }

    [Benchmark(Baseline = true)]
    public object? 解码器()
    {
        try
        {
            return System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(_bytes));
        }
        catch (Exception error)
        {
            return error;
        }
    }
}
