using Platform;

namespace Game;

/// <summary>The script components that layouts may name, registered once at start-up.</summary>
public static class 游戏脚本
{
    private static bool _done;

    public static void 注册全部()
    {
        if (_done) return;
        _done = true;
        ScriptRegistry.Register<Mono>();
    }
}
