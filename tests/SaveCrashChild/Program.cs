using Game;
using Platform;

// Usage: SaveCrashChild <resources folder> <data folder> [<saves> <crash at step>]
// Prints "code G P" with the build ids of the game and platform assemblies it runs on, so the test can see they
// are the ones it tests. Reads the save in the data folder (or starts a new player), prints "read N" with the
// gold read (or "read new"), then saves again and again, raising the gold by one each time and printing
// "saved N" after every save that completed. With no save count it saves until killed. With a crash step it
// counts every file operation of the saves (reservations, rewrites, folder flushes) and at that step stops the
// process dead, as a kill would: a rewrite is cut after half of its bytes.
if (args.Length != 2 && args.Length != 4)
{
    Console.Error.WriteLine("usage: SaveCrashChild <resources folder> <data folder> [<saves> <crash at step>]");
    return 2;
}
Console.Out.WriteLine($"code {typeof(存档).Assembly.ManifestModule.ModuleVersionId} {typeof(DiskFiles).Assembly.ManifestModule.ModuleVersionId}");
Console.Out.Flush();
using var host = new GameHost(args[0], args[1]);
if (args.Length == 4)
    存档.设置(host.Engine, new 存档(new 崩溃文件(DiskFiles.Instance, int.Parse(args[3]))));
资源.单例.载入数据();
存档.单例.读取存档();
var player = 资源.单例.玩家;
Console.Out.WriteLine(player.新手指引可触发 ? "read new" : $"read {player.金币}");
Console.Out.Flush();
player.新手指引可触发 = false;
int saves = args.Length == 4 ? int.Parse(args[2]) : int.MaxValue;
for (int i = player.金币 + 1, n = 0; n < saves; i++, n++)
{
    player.金币 = i;
    // Each save also draws one quest's enemy teams again, as choosing it on the map does: one save differs from
    // the last in length and layout, so a write cut half way leaves a file that does not read, not just an
    // older gold.
    player.地图事件字典[i % 存档校验.任务数].开始生成敌人队伍();
    if (!存档.单例.进行存档())
    {
        Console.Out.WriteLine($"failed {存档.单例.存档错误}");
        return 3;
    }
    Console.Out.WriteLine($"saved {i}");
    Console.Out.Flush();
}
Console.Out.WriteLine("done");
return 0;

/// <summary>The real files, with the process stopped dead at one chosen step.</summary>
sealed class 崩溃文件(IDurableFiles inner, int crashAt) : IDurableFiles
{
    private int _step;

    public void 步(Action? partial = null)
    {
        if (++_step != crashAt) return;
        partial?.Invoke();
        Console.Out.Flush();
        Environment.Exit(86);
    }

    public FileStamp? Stamp(string path) => inner.Stamp(path);

    public byte[] ReadAll(string path, long maxBytes) => inner.ReadAll(path, maxBytes);

    public IRewriteHandle OpenRewrite(string path) => new Handle(this, path, inner.OpenRewrite(path));

    public void FlushFolder(string folder)
    {
        步();
        inner.FlushFolder(folder);
    }

    private sealed class Handle(崩溃文件 owner, string path, IRewriteHandle inner) : IRewriteHandle
    {
        public bool Created => inner.Created;

        public void Reserve(long length)
        {
            owner.步();
            inner.Reserve(length);
        }

        public void Rewrite(ReadOnlySpan<byte> data)
        {
            owner.步();
            byte[] half = data[..(data.Length / 2)].ToArray();
            owner.步(() =>
            {
                // A kill in the middle of the write: the first half of the new bytes over the old content.
                using var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                f.Write(half);
            });
            inner.Rewrite(data);
        }

        public void Abandon() => inner.Abandon();

        public void Dispose() => inner.Dispose();
    }
}
