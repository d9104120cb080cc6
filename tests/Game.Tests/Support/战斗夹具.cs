using System.Numerics;
using Game;
using Platform;

namespace Game.Tests.Support;

/// <summary>
/// A battle opened the way the window opens one (the host scene, the battle panel, the pools), driven through
/// the frame loop and the pointer input.
/// </summary>
public sealed class 战斗夹具 : IDisposable
{
    public readonly 游戏测试环境 环境;

    public 战斗夹具(string? 数据目录 = null) => 环境 = new 游戏测试环境(数据目录);

    public GameHost Host => 环境.Host;

    public 战场场景 场景 { get; private set; } = null!;

    public 玩家 玩家 => 资源.单例.玩家;

    public 战场模拟 模拟 => 场景.模拟!;

    /// <summary>Opens the battle of quest <paramref name="任务"/> and runs its first frame (the set-up).</summary>
    public 战场场景 开战(int 任务 = 0, int? 金币 = null)
    {
        场景 = 战斗入口.开战(环境.Engine, 任务, 金币);
        Host.Tick();
        return 场景;
    }

    /// <summary>The recruit card of offer <paramref name="key"/>, if it is shown.</summary>
    public 可招募兵种脚本? 卡牌(int key) =>
        场景.组件<Widget>("刷新可放置单位容器").Children
            .Select(c => c.GetComponent<可招募兵种脚本>())
            .FirstOrDefault(c => c != null && c.k == key && !c.Widget.IsDestroyPending && c.Widget.ActiveSelf);

    public Widget 格子(int index) => 场景.战场格子字典[index].g;

    /// <summary>Drags the card's base onto the cell, through the pointer input.</summary>
    public void 拖到格子(int key, int cell)
    {
        var card = 卡牌(key) ?? throw new InvalidOperationException($"没有第 {key} 张卡");
        Host.Drag(card.组件<Widget>("单位底板").WorldRect.Center, 格子(cell).WorldRect.Center);
    }

    public void Dispose() => 环境.Dispose();
}
