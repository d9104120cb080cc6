using Game;
using Platform;

namespace Game.Tests.Support;

/// <summary>
/// The game started the way the window starts it: the scene "开始游戏" loaded over the real resources and
/// one frame run. Hints are recorded. Give the same data folder to a second start to restart the game.
/// </summary>
public sealed class 开局 : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="结束时删除">Remove the data folder when done (always, when none was given).</param>
    public 开局(string? 数据目录 = null, Action<游戏测试环境>? 启动前 = null, bool 结束时删除 = false)
    {
        _ownsFolder = 数据目录 == null || 结束时删除;
        数据目录 ??= Path.Combine(Path.GetTempPath(), "renzu-start-" + Guid.NewGuid().ToString("N"));
        数据目录路径 = 数据目录;
        Env = new 游戏测试环境(数据目录);
        事件.单例.添加事件<string>("提示", 提示.Add);
        启动前?.Invoke(Env);
        场景 = Host.LoadScene("开始游戏");
        Host.Tick();
    }

    public 游戏测试环境 Env { get; }

    public GameHost Host => Env.Host;

    public string 数据目录路径 { get; }

    public Widget 场景 { get; }

    public 开始游戏 开始 => 场景.GetComponent<开始游戏>()!;

    public 玩家 玩家 => 资源.单例.玩家;

    /// <summary>Every hint fired since the start.</summary>
    public List<string> 提示 { get; } = new();

    public string 金币文本 => Host.Find("金币文本").GetComponent<Text>()!.Value;

    public T? 面板<T>() where T : class =>
        场景.GetComponentsInChildren<T>().FirstOrDefault(p => p is Component { IsDestroyed: false });

    /// <summary>Ends a first run's tutorial and closes this start: the save in the folder then opens the map page.</summary>
    public static string 引导已完成的存档()
    {
        var dir = Path.Combine(Path.GetTempPath(), "renzu-start-" + Guid.NewGuid().ToString("N"));
        using (var first = new 开局(dir)) first.Host.Tap("跳过引导");
        return dir;
    }

    public void Dispose()
    {
        Env.Dispose();
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(数据目录路径, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock the test sets by hand, in UTC so that local time is the same everywhere.</summary>
public sealed class 测试时钟 : TimeProvider
{
    public 测试时钟(DateTime now) => 现在 = now;

    public DateTime 现在 { get; set; }

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(现在, DateTimeKind.Utc));

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
