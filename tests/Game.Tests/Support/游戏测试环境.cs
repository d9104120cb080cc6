using Game;
using Platform;

namespace Game.Tests.Support;

/// <summary>
/// A fresh headless engine over the game's real resources and a temporary data folder: a cold start of the
/// game. The game's singletons, random source and log belong to this engine, so tests run side by side.
/// </summary>
public sealed class 游戏测试环境 : IDisposable
{
    /// <param name="数据目录">The player's data folder; a fresh temporary one (removed afterwards) when null.</param>
    /// <param name="脚本">The scripts layouts may name; the game's own when null.</param>
    public 游戏测试环境(string? 数据目录 = null, ScriptRegistry? 脚本 = null)
    {
        Host = new GameHost(资源目录, 数据目录, 脚本 ?? 游戏脚本.注册表);
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>The repository's resources folder (copied beside the test binaries by the build).</summary>
    public static string 资源目录 => ResourceStore.FindDefaultRoot();

    /// <summary>
    /// Makes the next random draws of the game in use exact (those of the current engine: this one, or one a
    /// table fixture made since); draws beyond the queued ones come from a seeded generator.
    /// </summary>
    public ScriptedRandomSource 预设随机数()
    {
        var s = new ScriptedRandomSource(new SystemRandomSource(12345));
        Platform.Engine.Current.Random = s;
        return s;
    }

    public void Dispose() => Host.Dispose();
}
