using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game;
using Platform;
using Platform.Serialization;

namespace Bench;

/// <summary>
/// Saves of three sizes as the game writes them: a real mid-game save (about 50 KB) and two grown with more
/// unit records (about 210 KB and 600 KB), built through the game's own operations.
/// </summary>
internal static class 存档样本
{
    public static 游戏存档数据 Build(string size)
    {
        GameRandom.Seed(7);
        var root = 资源.单例.cd = new 游戏存档数据();
        var p = root.玩家;
        p.新手指引可触发 = false;
        p.已解锁地图 = 9;
        p.金币 = 123456;
        foreach (var e in p.地图事件字典.Values) e.开始生成敌人队伍();
        p.当前接受任务索引 = 9;
        var humans = 资源.单例.单位数据.种族_兵种列表_字典[种族.人族];
        for (int slot = 0; slot < 30; slot++) p.队伍[slot] = 方法.深拷贝(humans[slot % humans.Count]);
        int target = size switch { "210KB" => 210_000, "600KB" => 600_000, _ => 50_000 };
        // Grow with more unit records (each its own copy with its skills), spread over the quests' candidates.
        int added = 0;
        while (NrbfSerializer.Serialize(root, 存档类型.映射).Length < target)
        {
            for (int k = 0; k < 25; k++, added++)
            {
                var e = p.地图事件字典[added % 12];
                var list = e.队伍可出现兵种列表;
                list.Insert(0, 方法.深拷贝(list[added % list.Count]));
                list.Sort((a, b) => a.等级.CompareTo(b.等级));
            }
        }
        return root;
    }

    public static void Start(out GameHost host)
    {
        host = new GameHost(ResourceStore.FindDefaultRoot());
        资源.单例.载入数据();
    }
}

/// <summary>
/// Reading and writing a save, warm, each beside its peer outside our code: the bare <see cref="NrbfDecoder"/>
/// decoding the same bytes, and one plain write of the same bytes flushed to disk.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBench
{
    private GameHost _host = null!;
    private byte[] _bytes = null!;
    private string _peerFile = null!;
    private NrbfBufferedWriter _writer = null!;

    [Params("50KB", "210KB", "600KB")]
    public string Size { get; set; } = "50KB";

    [GlobalSetup]
    public void Setup()
    {
        存档样本.Start(out _host);
        var root = 存档样本.Build(Size);
        _writer = new NrbfBufferedWriter(存档类型.映射);
        _bytes = NrbfSerializer.Serialize(root, 存档类型.映射);
        _peerFile = Path.Combine(_host.Engine.DataDirectory, "peer.bin");
        存档.单例.进行存档();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("读")]
    public SerializationRecord 解码器() => NrbfDecoder.Decode(new MemoryStream(_bytes));

    [Benchmark, BenchmarkCategory("读")]
    public object 读取() => NrbfSerializer.Deserialize(_bytes, 存档类型.映射, 存档类型.读取限制);

    [Benchmark, BenchmarkCategory("读")]
    public 游戏存档数据? 读取存档()
    {
        存档.单例.读取存档();
        return 资源.单例.cd;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("写")]
    public void 写一次并落盘()
    {
        using var f = new FileStream(_peerFile, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        f.Write(_bytes);
        f.Flush(flushToDisk: true);
    }

    [Benchmark, BenchmarkCategory("写")]
    public bool 进行存档() => 存档.单例.进行存档();

    [Benchmark, BenchmarkCategory("写")]
    public int 写入缓冲() => _writer.Write(资源.单例.cd!).Length;

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
