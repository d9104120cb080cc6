using Platform;
using Platform.Serialization;

namespace Game;

/// <summary>
/// The save files. The whole save root is written to the temporary file, then the same bytes to the main
/// file; at start the main file is read, the temporary file is the fallback, and a new player the last resort.
/// </summary>
/// <remarks>
/// <para>The invariant: at every instant, at least one of the two files holds the last completed save.
/// A save keeps it in three steps. (1) Before the temporary file is touched, the main file must hold a
/// complete save: when it does not (a save was interrupted while writing it, or it was deleted by hand),
/// it is first restored from the temporary file. (2) The temporary file is rewritten and flushed to the
/// disk; all the while the main file is whole. (3) The main file is rewritten and flushed; all the while
/// the temporary file is whole. Both files are rewritten in place, after the disk space for both has been
/// reserved, so a full disk is found before either file changes; the folder is flushed whenever a file
/// had to be created.</para>
/// <para>A file that exists but cannot be read (no permission, an input/output error) is not a missing
/// save: saving is switched off for the run so that it is never overwritten, and the player is told
/// (<see cref="读取提示"/>). A save that fails (full disk, read-only folder) leaves both files as they were
/// and tells the player once through the hint event "提示" (<see cref="存档错误"/>); the game goes on.</para>
/// <para>A save that failed to be written is kept, as the bytes it would have written, and tried again: every
/// <see cref="重试间隔"/> seconds of play while it waits, when the settlement is confirmed, and when the window
/// closes (<see cref="关闭前保存"/>); the next save point writes the newer state in its place. It is the state of
/// its own save point that is retried, never the state of the moment, so a battle fought meanwhile is still
/// not saved half way. While a save waits, <see cref="进度未保存"/> is true and the screens say so.</para>
/// </remarks>
public sealed class 存档 : 普通单例<存档>
{
    /// <summary>The main save: the data folder followed by "/正式存档.txt" (binary despite the name).</summary>
    public string 正式存档路径;

    /// <summary>The temporary save, written first: the data folder followed by "/临时存档.txt".</summary>
    public string 临时存档路径;

    private readonly string _文件夹;
    private readonly IDurableFiles _文件;

    /// <summary>Serializes into one buffer kept for the whole run, so a save allocates almost nothing.</summary>
    private readonly NrbfBufferedWriter _写入器 = new(存档类型.映射);

    /// <summary>The main file's stamp when it was last known to hold a complete save (read at start or just written); null when not known.</summary>
    private FileStamp? _正式完整;

    /// <summary>Set when a save file exists but cannot be read: nothing is written for the rest of the run.</summary>
    private string? _禁止存档原因;

    /// <summary>True once the current failure streak has been shown to the player.</summary>
    private bool _错误已提示;

    /// <summary>Seconds of play between two tries of a save that waits.</summary>
    public const float 重试间隔 = 5f;

    /// <summary>What the window says when it closes with progress that could not be written.</summary>
    public const string 关闭时未保存提示 = "进度尚未保存：存档文件夹“{0}”仍然无法写入，最近的进度没有写进存档。";

    /// <summary>The bytes of the last save that could not be written; null when none waits.</summary>
    private byte[]? _待写入;

    private double _下次重试;

    /// <summary>The update hub that runs <see cref="到时重试"/> while a save waits.</summary>
    private Mono? _重试中心;

    private readonly Action _每帧重试;

    /// <summary>Raised with the new value whenever <see cref="进度未保存"/> changes.</summary>
    public event Action<bool>? 未保存状态变化;

    /// <summary>True while the progress of the last save point is not on the disk (its save failed, or saving is off).</summary>
    public bool 进度未保存 => 存档错误 != null;

    /// <summary>True while a failed save waits to be tried again.</summary>
    public bool 有待写入 => _待写入 != null;

    public 存档() : this(DiskFiles.Instance)
    {
    }

    public 存档(IDurableFiles 文件)
    {
        _每帧重试 = 到时重试;
        _文件 = 文件;
        _文件夹 = Engine.Current.DataDirectory;
        正式存档路径 = 正式存档文件(_文件夹);
        临时存档路径 = _文件夹 + "/临时存档.txt";
    }

    /// <summary>The main save in the data folder <paramref name="文件夹"/>.</summary>
    public static string 正式存档文件(string 文件夹) => 文件夹 + "/正式存档.txt";

    /// <summary>
    /// What the start screen should tell the player about the save read at start (in its hint), or null when
    /// there is nothing to say. Set by <see cref="读取存档"/>.
    /// </summary>
    public string? 读取提示 { get; private set; }

    /// <summary>The message of the last save that failed, or null when the last save succeeded (or none was tried).</summary>
    public string? 存档错误 { get; private set; }

    /// <summary>False when saving is switched off for this run because a save file could not be read.</summary>
    public bool 可以存档 => _禁止存档原因 == null;

    /// <summary>
    /// Writes <c>资源.单例.cd</c> to both files, synchronously. Returns whether the save completed. A failure
    /// (full disk, read-only folder, saving switched off) leaves both files as they were, is logged, and is
    /// shown to the player once as a hint; the game goes on.
    /// </summary>
    public bool 进行存档()
    {
        var root = 资源.单例.cd ?? throw new InvalidOperationException("没有可保存的存档数据");
        if (_禁止存档原因 != null)
        {
            失败(_禁止存档原因, null);
            return false;
        }

        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = _写入器.Write(root);
        }
        catch (NotSupportedException ex)
        {
            // A programming error (a class missing from the type map): the files stay as they were.
            失败("存档失败：游戏数据无法写成存档，进度没有保存。", ex);
            return false;
        }

        if (写入(bytes, out var fault)) return true;
        // Kept for the tries to come; this save point supersedes any older one that was waiting.
        等待重试(bytes.ToArray());
        失败(写入失败消息, fault);
        return false;
    }

    private string 写入失败消息 => 方法.拼接("存档失败：无法写入存档文件夹“{0}”（磁盘已满或文件夹不可写），进度没有保存。游戏可以继续。", _文件夹);

    /// <summary>Both files, in the save's order; true when done (a save waiting is then no longer needed).</summary>
    private bool 写入(ReadOnlySpan<byte> bytes, out Exception? fault)
    {
        fault = null;
        try
        {
            确保正式存档完整();
            写入两个文件(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fault = ex;
            return false;
        }

        bool was = 进度未保存;
        存档错误 = null;
        _错误已提示 = false;
        停止重试();
        if (was) 未保存状态变化?.Invoke(false);
        return true;
    }

    /// <summary>
    /// Tries the save that waits, if one does; true when nothing waits any more. A failure again is not told
    /// again (the player was told, and the screens show that progress is not saved).
    /// </summary>
    public bool 重试存档()
    {
        var bytes = _待写入;
        if (bytes == null) return true;
        if (写入(bytes, out _))
        {
            Log.Info("之前没能写入的存档已经写入");
            return true;
        }
        _下次重试 = (_重试中心?.Engine ?? Engine.Current).Time + 重试间隔;
        return false;
    }

    /// <summary>
    /// For the window as it closes: a save that waits is tried once more. Returns what to tell the player when
    /// progress is still not on the disk (also logged), or null when all is saved.
    /// </summary>
    public string? 关闭前保存()
    {
        if (重试存档() && !进度未保存) return null;
        string message = _禁止存档原因 ?? 方法.拼接(关闭时未保存提示, _文件夹);
        Log.Warn("关闭时进度仍未保存: " + message);
        return message;
    }

    private void 等待重试(byte[] bytes)
    {
        _待写入 = bytes;
        _下次重试 = Engine.Current.Time + 重试间隔;
        if (_重试中心 is { IsDestroyed: false }) return;
        _重试中心 = Mono.单例;
        _重试中心.添加更新事件(_每帧重试);
    }

    private void 停止重试()
    {
        _待写入 = null;
        _重试中心?.移除更新事件(_每帧重试);
        _重试中心 = null;
    }

    private void 到时重试()
    {
        if (_待写入 == null || _重试中心 == null || _重试中心.Engine.Time < _下次重试) return;
        重试存档();
    }

    /// <summary>
    /// Sets <c>资源.单例.cd</c> from the main file, else the temporary file, else a new save root. Never fails;
    /// when a file exists but cannot be read, <see cref="读取提示"/> says so and saving is switched off.
    /// </summary>
    public void 读取存档()
    {
        读取提示 = null;
        var main = 读取(正式存档路径, out var mainStamp);
        if (main.根 != null)
        {
            _正式完整 = mainStamp;
            资源.单例.cd = main.根;
            return;
        }

        _正式完整 = null;
        var temp = 读取(临时存档路径, out _);
        资源.单例.cd = temp.根 ?? new 游戏存档数据();
        string? blocked = main.无法读取 ? 正式存档路径 : temp.无法读取 ? 临时存档路径 : null;
        if (blocked != null)
        {
            _禁止存档原因 = 方法.拼接("存档文件“{0}”无法读取（没有读取权限或磁盘出错），为了不覆盖它，本次游戏的进度不会保存。请检查这个文件后重新启动游戏。", blocked);
            读取提示 = _禁止存档原因;
            Log.Warn(_禁止存档原因);
        }
    }

    /// <summary>Reads one file into <c>资源.单例.cd</c>: the root read, or none when the file is missing, unreadable or not a sound save.</summary>
    public void 读取文件(string 路径)
    {
        资源.单例.cd = 读取(路径, out _).根;
    }

    private readonly record struct 读取结果(游戏存档数据? 根, bool 无法读取);

    /// <summary>
    /// One file: its root when it decodes and passes the checks of a sound save. A missing file, or one that
    /// does not decode or check, gives no root; a file that exists but cannot be read is reported as such.
    /// </summary>
    private 读取结果 读取(string 路径, out FileStamp? stamp)
    {
        stamp = null;
        byte[] bytes;
        try
        {
            stamp = _文件.Stamp(路径);
            byte[]? ahead = 预读内容(路径, stamp);
            if (stamp == null) return default;
            bytes = ahead ?? _文件.ReadAll(路径, 存档类型.读取限制.MaxBytes);
        }
        catch (FileTooLargeException ex)
        {
            Log.Warn($"存档 {路径} 无法读取，已忽略: {ex.Message}");
            return default;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"存档 {路径} 存在但无法读取: {ex.Message}");
            return new 读取结果(null, true);
        }

        var root = 解码(bytes, 路径);
        return new 读取结果(root, false);
    }

    /// <summary>
    /// The bytes the save warm-up read from this file, when the host started one (<see cref="存档预热.取出"/>). Only for
    /// the real disk, which is where they were read from.
    /// </summary>
    private byte[]? 预读内容(string 路径, FileStamp? stamp) =>
        _文件 is DiskFiles && 资源.单例.存档预热 is { } 预热 ? 预热.取出(路径, stamp) : null;

    /// <summary>The save root held by the bytes, or null (logged) when they are not a sound save.</summary>
    private static 游戏存档数据? 解码(byte[] bytes, string 路径)
    {
        object decoded;
        try
        {
            decoded = NrbfSerializer.Deserialize(bytes, 存档类型.映射, 存档类型.读取限制);
        }
        catch (NrbfUnreadableException ex)
        {
            Log.Warn($"存档 {路径} 无法读取，已忽略: {ex.Message}");
            return null;
        }

        if (decoded is not 游戏存档数据 root)
        {
            Log.Warn($"存档 {路径} 的根对象不是游戏存档数据，已忽略");
            return null;
        }

        if (存档校验.检查(root) is { } fault)
        {
            Log.Warn($"存档 {路径} 的内容不成立，已忽略: {fault}");
            return null;
        }

        return root;
    }

    /// <summary>
    /// Step 1 of a save: the main file must hold a complete save before the temporary file is touched. When
    /// it is not known to (its stamp changed since it was read or written), it is checked, and when it does not
    /// hold one it is restored from the temporary file, if that one does.
    /// </summary>
    private void 确保正式存档完整()
    {
        var now = _文件.Stamp(正式存档路径);
        if (now != null && now == _正式完整) return;
        if (now != null && 读取(正式存档路径, out _).根 != null)
        {
            _正式完整 = _文件.Stamp(正式存档路径);
            return;
        }

        var tempStamp = _文件.Stamp(临时存档路径);
        if (tempStamp == null) return; // neither file holds a save: nothing to keep
        byte[] temp;
        try
        {
            temp = _文件.ReadAll(临时存档路径, 存档类型.读取限制.MaxBytes);
        }
        catch (FileTooLargeException)
        {
            return;
        }

        if (解码(temp, 临时存档路径) == null) return;
        Log.Info($"正式存档不完整，先用临时存档恢复它: {正式存档路径}");
        using var main = _文件.OpenRewrite(正式存档路径);
        try
        {
            main.Reserve(temp.Length);
            main.Rewrite(temp);
        }
        catch
        {
            if (main.Created) main.Abandon();
            throw;
        }

        if (main.Created) _文件.FlushFolder(_文件夹);
        _正式完整 = _文件.Stamp(正式存档路径);
    }

    /// <summary>Steps 2 and 3: space for both files first, then the temporary file, then the main file, each flushed.</summary>
    private void 写入两个文件(ReadOnlySpan<byte> bytes)
    {
        _正式完整 = null;
        IRewriteHandle? temp = null, main = null;
        bool tempWritten = false, mainWritten = false;
        try
        {
            temp = _文件.OpenRewrite(临时存档路径);
            main = _文件.OpenRewrite(正式存档路径);
            temp.Reserve(bytes.Length);
            main.Reserve(bytes.Length);
            temp.Rewrite(bytes);
            tempWritten = true;
            main.Rewrite(bytes);
            mainWritten = true;
        }
        finally
        {
            // A file this save created and could not fill is removed again, so a failed save leaves the folder
            // as it was. A temporary file that was written stays: it may be the only whole copy now.
            if (!mainWritten && main is { Created: true }) main.Abandon();
            if (!tempWritten && temp is { Created: true }) temp.Abandon();
            main?.Dispose();
            temp?.Dispose();
        }

        if (temp!.Created || main!.Created) _文件.FlushFolder(_文件夹);
        _正式完整 = _文件.Stamp(正式存档路径);
    }

    private void 失败(string 消息, Exception? ex)
    {
        Log.Warn(ex == null ? 消息 : $"{消息} ({ex.GetType().Name}: {ex.Message})");
        bool was = 进度未保存;
        存档错误 = 消息;
        if (!was) 未保存状态变化?.Invoke(true);
        if (_错误已提示) return;
        _错误已提示 = true;
        提示消息.拒绝(消息);
    }
}
