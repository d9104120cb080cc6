/*
 * Checks the starting state of a player, the save root and the shared 资源 hub, and how gold, team
 * slots and quests react to changes. Each test opens a 游戏测试环境 first, because the singletons belong
 * to its engine, then sets the tables it needs before building a player or save. Disposing the
 * environment ends that engine, so one test's state does not reach the next.
 */
using Game;
using Game.Tests.Support;

namespace Game.Tests.State;

public class 玩家Tests
{
    private static void 准备表()
    {
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.招募数据 = new 招募数据();
    }

    [Fact]
    public void 新玩家的默认值()
    {
        using var env = new 游戏测试环境();
        准备表();
        int fired = 0;
        // Subscribed before the constructor runs, so a count of 1 shows that construction itself
        // raises the event once.
        事件.单例.添加事件("更新金币", () => fired++);

        var p = new 玩家();

        Assert.Equal(1, fired);
        Assert.Equal((true, false, DateTime.MinValue), (p.新手指引可触发, p.新人奖励已领取, p.每日奖励可领取时间));
        Assert.Equal(Enumerable.Range(0, 30), p.队伍.Keys);
        Assert.All(p.队伍.Values, Assert.Null);
        Assert.Equal(Enumerable.Range(0, 12), p.地图事件字典.Keys);
        Assert.Equal((-1, 0, false, 0, 0), (p.当前接受任务索引, p.已解锁地图, p.新手指引关卡, p.金币, p.金币1));
        // Index -1 matches no key from 0 to 11, so the getter throws instead of giving null.
        Assert.Throws<KeyNotFoundException>(() => p.当前接受任务);
    }

    [Fact]
    public void 每次写金币都触发事件即使数值不变()
    {
        using var env = new 游戏测试环境();
        准备表();
        var p = new 玩家();
        var seen = new List<int>();
        // Subscribed after construction, so the constructor's own event is not recorded. The
        // handler reads the property back, which also proves the new value is stored before the
        // event is raised.
        事件.单例.添加事件("更新金币", () => seen.Add(p.金币));

        p.金币 = 100;
        p.金币 = 100;
        // 100 - 130 = -30: gold is not held at zero, and the compound assignment raises just one
        // event.
        p.金币 -= 130;

        Assert.Equal(new[] { 100, 100, -30 }, seen);
        Assert.Equal(-30, p.金币1);
    }

    [Fact]
    public void 初始化队伍清空三十个格子()
    {
        using var env = new 游戏测试环境();
        准备表();
        var p = new 玩家();
        p.队伍[0] = new 兵种();
        p.队伍[29] = new 兵种();
        p.初始化队伍();
        Assert.Equal(Enumerable.Range(0, 30), p.队伍.Keys);
        Assert.All(p.队伍.Values, Assert.Null);
    }

    [Fact]
    public void 刷新地图事件换成新事件并取消接受的任务()
    {
        using var env = new 游戏测试环境();
        准备表();
        var p = new 玩家();
        p.当前接受任务索引 = 3;
        var accepted = p.当前接受任务;
        accepted.开始生成敌人队伍();

        p.刷新地图事件();

        Assert.Equal(-1, p.当前接受任务索引);
        Assert.Equal(12, p.地图事件字典.Count);
        Assert.NotSame(accepted, p.地图事件字典[3]);
        Assert.Empty(p.地图事件字典[3].天数_兵种索引_数量_字典);
    }

    [Fact]
    public void 存档根创建新玩家而且整体可以深拷贝()
    {
        using var env = new 游戏测试环境();
        准备表();
        var save = new 游戏存档数据();
        save.玩家.当前接受任务索引 = 0;
        save.玩家.当前接受任务.开始生成敌人队伍();
        var unit = 方法.深拷贝(资源.单例.单位数据.兵种字典[1]);
        save.玩家.队伍[4] = unit;
        // One unit in two slots: the copy must keep them as one object, yet a different one from
        // the source.
        save.玩家.队伍[5] = unit;

        var copy = 方法.深拷贝(save);

        Assert.Same(copy.玩家.队伍[4], copy.玩家.队伍[5]);
        Assert.NotSame(unit, copy.玩家.队伍[4]);
        Assert.Equal(save.玩家.当前接受任务.敌人总数, copy.玩家.当前接受任务.敌人总数);
    }
}

public class 资源Tests
{
    [Fact]
    public void 新的共享状态是空的()
    {
        using var env = new 游戏测试环境();
        var hub = 资源.单例;
        Assert.Same(hub, 资源.单例);
        Assert.Null(hub.cd);
        Assert.Null(hub.金币UI);
        Assert.Null((object?)hub.地图数据);
        Assert.Null((object?)hub.单位数据);
        Assert.Null((object?)hub.招募数据);
        Assert.Equal((false, 0), (hub.战斗开始, hub.本轮怪物战利品));
        // The player is reached through cd, which is still null here.
        Assert.Throws<InvalidOperationException>(() => hub.玩家);
    }

    [Fact]
    public void 玩家取自存档根()
    {
        using var env = new 游戏测试环境();
        资源.单例.地图数据 = new 地图数据();
        资源.单例.单位数据 = new 单位数据();
        资源.单例.cd = new 游戏存档数据();
        Assert.Same(资源.单例.cd.玩家, 资源.单例.玩家);
    }
}
