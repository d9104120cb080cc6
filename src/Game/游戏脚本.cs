using Platform;

namespace Game;

/// <summary>The script components that layouts may name: built once, the same for every engine that runs the game.</summary>
public static class 游戏脚本
{
    public static readonly ScriptRegistry 注册表 = ScriptRegistry.Empty
        .With<Mono>()
        .With<加载>()
        .With<管理对象池>()
        .With<面板>()
        .With<鼠标划过>()
        .With<提示条>()
        .With<提示框>()
        .With<战场场景>()
        .With<可招募兵种脚本>()
        .With<战场玩家单位>()
        .With<战场敌人单位>()
        .With<战场地图>()
        .With<金币显示>()
        .With<开始游戏>()
        .With<设置入口>()
        .With<战场侧栏>()
        .With<战场关闭确认>()
        .With<新手指引>()
        .With<翻页按钮>()
        .With<地图面板>()
        .With<望远镜面板>()
        .With<拖动滚动>()
        .With<望远镜点选>()
        .With<设置面板>()
        .With<遮挡战场>()
        .With<Ads>()
        .With<未保存标记>();
}
