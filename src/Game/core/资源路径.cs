namespace Game;

/// <summary>
/// The resource paths of the game's layouts and the names of its object pools (each pool's name is also the
/// path of its template). Sounds are in <see cref="音效路径"/>.
/// </summary>
public static class 资源路径
{
    // Screens.
    public const string 开始游戏 = "开始游戏";
    public const string 战斗面板 = "战斗面板";
    /// <summary>The host of a battle opened straight away (<c>--battle N</c>): a screen container, the gold display and the hint box.</summary>
    public const string 战斗场景 = "战斗场景";
    public const string 地图页面 = "地图页面";
    public const string 望远镜面板 = "望远镜面板";
    public const string 新手引导面板 = "新手引导面板";
    public const string 设置面板 = "设置面板";

    // Pools.
    public const string 可招募单位池 = "战场_可招募单位";
    public const string 玩家单位池 = "战场_玩家单位";
    public const string 敌人单位池 = "战场_敌人单位";
    public const string 子弹池 = "战场_子弹";
    public const string 金币池 = "掉落金币";
    public const string 提示条池 = "提示条";

    /// <summary>The battle's figures, marks, projectiles and effects (a sprite sheet, drawn by tools/生成图集.cs).</summary>
    public const string 战场图集 = "图集/战场";
}
