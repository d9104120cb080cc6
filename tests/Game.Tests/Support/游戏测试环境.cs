using System.Reflection;
using Game;
using Platform;

// The game keeps its services in static singletons, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests.Support;

/// <summary>
/// A fresh headless engine over the game's real resources, a temporary data folder, and every game
/// singleton forgotten, so each test starts from a cold start of the game.
/// </summary>
public sealed class 游戏测试环境 : IDisposable
{
    private readonly IRandomSource _previousRandom;

    /// <param name="数据目录">The player's data folder; a fresh temporary one (removed afterwards) when null.</param>
    public 游戏测试环境(string? 数据目录 = null)
    {
        _previousRandom = GameRandom.Source;
        重置单例();
        Host = new GameHost(资源目录, 数据目录);
        游戏脚本.注册全部();
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>The repository's resources folder (copied beside the test binaries by the build).</summary>
    public static string 资源目录 => ResourceStore.FindDefaultRoot();

    /// <summary>Makes the next random draws exact; draws beyond the queued ones come from a seeded generator.</summary>
    public ScriptedRandomSource 预设随机数()
    {
        var s = new ScriptedRandomSource(new SystemRandomSource(12345));
        GameRandom.Source = s;
        return s;
    }

    /// <summary>Forgets every plain and component singleton of the game.</summary>
    public static void 重置单例()
    {
        Ads.重置静态状态();
        foreach (var t in typeof(事件).Assembly.GetTypes())
        {
            for (var b = t.BaseType; b != null; b = b.BaseType)
            {
                if (!b.IsGenericType) continue;
                var def = b.GetGenericTypeDefinition();
                if (def != typeof(普通单例<>) && def != typeof(继承单例<>)) continue;
                b.GetField("_单例", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
            }
        }
    }

    public void Dispose()
    {
        GameRandom.Source = _previousRandom;
        Host.Dispose();
        重置单例();
    }
}
