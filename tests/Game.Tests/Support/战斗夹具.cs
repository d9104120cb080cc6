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

    public readonly List<string> 提示 = new();

    public 战斗夹具(string? 数据目录 = null)
    {
        环境 = new 游戏测试环境(数据目录);
        事件.单例.添加事件<string>("提示", 提示.Add);
    }

    public GameHost Host => 环境.Host;

    public 战场场景 场景 { get; private set; } = null!;

    public 玩家 玩家 => 资源.单例.玩家;

    public 战场模拟 模拟 => 场景.模拟!;

    /// <summary>
    /// Opens the battle of quest <paramref name="任务"/> and runs its first frame (the set-up). The quest can be
    /// changed before the set-up reads it.
    /// </summary>
    public 战场场景 开战(int 任务 = 0, int? 金币 = null, Action<地图事件>? 改任务 = null)
    {
        场景 = 战斗入口.开战(环境.Engine, 任务, 金币);
        改任务?.Invoke(资源.单例.玩家.当前接受任务);
        Host.Tick();
        return 场景;
    }

    /// <summary>Replaces the quest's teams: day → (unit key in the table, head count).</summary>
    public static void 设定队伍(地图事件 quest, params (int 天, int 兵种, int 数量)[] teams)
    {
        var table = 资源.单例.单位数据;
        quest.天数_兵种索引_数量_字典.Clear();
        for (int d = 1; d <= quest.天数; d++) quest.天数_兵种索引_数量_字典[d] = new Dictionary<兵种, int>();
        quest.敌人总数 = 0;
        foreach (var (day, key, count) in teams)
        {
            quest.天数_兵种索引_数量_字典[day][table.兵种字典[key]] = count;
            quest.敌人总数 += count;
        }
    }

    /// <summary>Sets the five offers to copies of table units (key → unit key) and lists them.</summary>
    public void 设定招募(params int[] 兵种)
    {
        var offers = 资源.单例.招募数据.可招募兵种字典;
        offers.Clear();
        for (int i = 0; i < 兵种.Length; i++) offers[i] = 方法.深拷贝(资源.单例.单位数据.兵种字典[兵种[i]]);
        场景.初始化招募单位列表();
        Host.Tick();
    }

    public Text 文字(string name) => 场景.组件<Text>(name);

    /// <summary>Living enemy units on the field.</summary>
    public int 场上敌人 => 模拟.存活数(阵营.敌人);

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
