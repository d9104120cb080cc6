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
        ScriptRegistry.Register<加载>();
        ScriptRegistry.Register<管理对象池>();
        ScriptRegistry.Register<面板>();
        ScriptRegistry.Register<鼠标划过>();
        ScriptRegistry.Register<提示条>();
        ScriptRegistry.Register<提示框>();
        ScriptRegistry.Register<战场场景>();
        ScriptRegistry.Register<可招募兵种脚本>();
        ScriptRegistry.Register<战场玩家单位>();
        ScriptRegistry.Register<战场敌人单位>();
        ScriptRegistry.Register<战场地图>();
        ScriptRegistry.Register<金币显示>();
        ScriptRegistry.Register<开始游戏>();
        ScriptRegistry.Register<新手指引>();
        ScriptRegistry.Register<翻页按钮>();
        ScriptRegistry.Register<地图面板>();
        ScriptRegistry.Register<望远镜面板>();
        ScriptRegistry.Register<拖动滚动>();
        ScriptRegistry.Register<设置面板>();
        ScriptRegistry.Register<Ads>();
    }
}
