using Platform;
using Platform.Serialization;

namespace Game;

/// <summary>
/// The save files. The whole save root is written to a temporary file, which then replaces the main file;
/// at start the main file is read, the temporary file is the fallback, and a new player the last resort.
/// Once a first save has completed, at every moment at least one of the two files holds a complete save.
/// </summary>
public sealed class 存档 : 普通单例<存档>
{
    /// <summary>The main save: the data folder followed by "/正式存档.txt" (binary despite the name).</summary>
    public string 正式存档路径;

    /// <summary>The temporary save, written first: the data folder followed by "/临时存档.txt".</summary>
    public string 临时存档路径;

    public 存档()
    {
        var folder = Engine.Current.DataDirectory;
        正式存档路径 = folder + "/正式存档.txt";
        临时存档路径 = folder + "/临时存档.txt";
    }

    /// <summary>
    /// Writes <c>资源.单例.cd</c> to disk, synchronously: temporary file (flushed to the disk), then the main
    /// file is deleted and replaced by a copy (flushed too). An error (a full disk) reaches the caller; if it
    /// happens before the main file is deleted, the main file is untouched.
    /// </summary>
    public void 进行存档()
    {
        var root = 资源.单例.cd ?? throw new InvalidOperationException("没有可保存的存档数据");
        using (var file = new FileStream(临时存档路径, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            NrbfSerializer.Serialize(file, root, 存档类型.映射);
            file.Flush(flushToDisk: true);
        }
        if (File.Exists(正式存档路径)) File.Delete(正式存档路径);
        复制并落盘(临时存档路径, 正式存档路径);
    }

    /// <summary>Sets <c>资源.单例.cd</c> from the main file, else the temporary file, else a new save root. Never fails and shows nothing.</summary>
    public void 读取存档()
    {
        读取文件(正式存档路径);
        if (资源.单例.cd == null) 读取文件(临时存档路径);
        资源.单例.cd ??= new 游戏存档数据();
    }

    /// <summary>Reads one file into <c>资源.单例.cd</c>: the root read, or none when the file is missing or unreadable.</summary>
    public void 读取文件(string 路径)
    {
        资源.单例.cd = null;
        if (!File.Exists(路径)) return;
        try
        {
            using var file = new FileStream(路径, FileMode.Open, FileAccess.Read, FileShare.Read);
            var root = NrbfSerializer.Deserialize(file, 存档类型.映射);
            资源.单例.cd = root as 游戏存档数据;
            if (资源.单例.cd == null) Log.Warn($"存档 {路径} 的根对象不是游戏存档数据，已忽略");
        }
        catch (Exception ex) when (ex is NrbfUnreadableException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"存档 {路径} 无法读取，已忽略: {ex.Message}");
            资源.单例.cd = null;
        }
    }

    private static void 复制并落盘(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        source.CopyTo(target);
        target.Flush(flushToDisk: true);
    }
}
