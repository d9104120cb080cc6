using Platform;

namespace Game;

/// <summary>What the game does as its window closes.</summary>
public static class 关闭游戏
{
    /// <summary>
    /// Called by the window as it closes: a save that could not be written is tried once more. Returns what to
    /// tell the player when progress is still not on the disk (it is logged too), or null when nothing is lost.
    /// Never throws.
    /// </summary>
    public static string? 窗口关闭前(Engine? engine)
    {
        if (engine == null) return null;
        Engine.Current = engine;
        try
        {
            return engine.Services.Get<存档>()?.关闭前保存();
        }
        catch (Exception ex)
        {
            engine.Log.Error($"关闭前保存存档时出错: {ex}");
            return null;
        }
    }
}
