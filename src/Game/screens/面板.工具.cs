using Platform;

namespace Game;

public partial class 面板
{
    /// <summary>
    /// Creates the panel at the resource path inside 父级. A layout that is missing or broken is a fault of the
    /// installation: it is logged, the player is told in a hint, and null comes back so the caller can go on.
    /// </summary>
    protected Widget? 打开面板(string 路径, Widget 父级)
    {
        try
        {
            var opened = 加载.单例.实例(路径, 父级);
            // What lay under the tap that opened it is covered now: the rest of that frame's taps go to nothing.
            Engine.Input.IgnoreRestOfFrame();
            return opened;
        }
        catch (Exception ex) when (ex is ResourceNotFoundException or TemplateException)
        {
            Log.Error($"界面 \"{路径}\" 无法打开: {ex.Message}");
            提示消息.拒绝($"界面“{路径}”无法打开，请重新安装游戏");
            return null;
        }
    }

    /// <summary>Opens the settings panel inside 容器 with the rewards' clock; one at a time, also when two presses arrive in one frame.</summary>
    protected void 打开设置面板(Widget 容器, TimeProvider 时钟)
    {
        for (int i = 0; i < 容器.ChildCount; i++)
            if (容器.GetChild(i).GetComponent<设置面板>() is { IsDestroyed: false } open && !open.Widget.IsDestroyPending) return;
        var panel = 打开面板(资源路径.设置面板, 容器);
        if (panel?.GetComponent<设置面板>() is { } settings) settings.时钟 = 时钟;
    }

    /// <summary>Writes the save. A save that fails is told to the player by the save manager; the game goes on.</summary>
    protected static void 保存存档() => 存档.单例.进行存档();

    /// <summary>Adds gold without passing the largest amount a save can hold.</summary>
    protected static void 加金币(玩家 player, int 数量) => player.金币 = 方法.饱和加(player.金币, 数量);
}
