using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// Opens a battle straight away, without the map page: quest n with the player from the save (or a new one).
/// The window uses it for <c>--battle N</c>; tests and the balance tools use it too.
/// </summary>
public static class 战斗入口
{
    /// <summary>
    /// Builds the game's shared state (tables, recruitment, save) when it is not there yet, accepts quest
    /// <paramref name="任务索引"/> (its teams freshly generated), optionally sets the gold, loads the host scene
    /// and creates the battle panel in it. Returns the battle panel.
    /// </summary>
    public static 战场场景 开战(Engine engine, int 任务索引, int? 金币 = null)
    {
        准备共享状态();
        var player = 资源.单例.玩家;
        if (!player.地图事件字典.ContainsKey(任务索引))
            throw new ArgumentOutOfRangeException(nameof(任务索引), 任务索引, 方法.拼接("没有编号为 {0} 的任务 (任务编号为 0 到 {1})", 任务索引, player.地图事件字典.Count - 1));
        if (金币 is int gold) player.金币 = gold;
        var scene = engine.LoadScene(资源路径.战斗场景);
        var container = scene.FindDescendant("界面容器") ?? scene;
        var battle = 开启(container, player, 任务索引);
        // A save that could not be read is named to the player once the hint box is up.
        battle.开场提示 = 存档.单例.读取提示;
        return battle;
    }

    /// <summary>Tables, recruitment and the save, in the order the start screen builds them, where they are missing.</summary>
    public static void 准备共享状态()
    {
        var zy = 资源.单例;
        if (zy.单位数据 == null || zy.地图数据 == null || zy.招募数据 == null || zy.战斗规则 == null) zy.载入数据();
        if (zy.cd == null) 存档.单例.读取存档();
    }

    /// <summary>Accepts the quest and creates the battle panel inside <paramref name="容器"/>.</summary>
    public static 战场场景 开启(Widget 容器, 玩家 player, int 任务索引)
    {
        player.地图事件字典[任务索引].开始生成敌人队伍();
        player.当前接受任务索引 = 任务索引;
        var panel = 加载.单例.实例(资源路径.战斗面板, 容器);
        return panel.GetComponent<战场场景>()
            ?? throw new InvalidOperationException($"布局 \"{资源路径.战斗面板}\" 的根控件没有战场场景脚本");
    }
}
