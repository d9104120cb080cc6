using Platform;

namespace Game;

/// <summary>
/// The main save file's bytes as the start-up preparation read them (<see cref="存档类型.预热"/>), with the file's
/// stamp at that moment. The start-up read (<see cref="存档.读取存档"/>) takes them instead of reading the file
/// again, once, and only while the file's stamp is still the same: the game reads one content of the file, never two.
/// </summary>
public sealed class 存档预读
{
    private byte[]? _内容;

    public 存档预读(string 路径, FileStamp 时间, byte[] 内容)
    {
        this.路径 = 路径;
        this.时间 = 时间;
        _内容 = 内容;
    }

    public string 路径 { get; }

    public FileStamp 时间 { get; }

    /// <summary>
    /// The bytes, when they are those of <paramref name="文件"/> as it stands (its stamp <paramref name="现在"/> is still
    /// <see cref="时间"/>; null when there is no such file now); otherwise null. Either way they are handed out at most
    /// once and let go of by this object.
    /// </summary>
    public byte[]? 取出(string 文件, FileStamp? 现在)
    {
        byte[]? bytes = Interlocked.Exchange(ref _内容, null);
        return 文件 == 路径 && 现在 == 时间 ? bytes : null;
    }
}
