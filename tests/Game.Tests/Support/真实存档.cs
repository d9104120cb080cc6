using Platform;

namespace Game.Tests.Support;

/// <summary>
/// Save roots as a real game leaves them, built with seeded draws through the game's own operations: a new
/// player, one in the middle of the game and one late in it. The shared state must hold the rules and tables.
/// </summary>
public static class 真实存档
{
    public static 游戏存档数据 新玩家()
    {
        GameRandom.Seed(1);
        return 资源.单例.cd = new 游戏存档数据();
    }

    /// <summary>A quest accepted with its teams drawn, every quest's teams drawn, units on the grid, one shared by two slots.</summary>
    public static 游戏存档数据 进行中()
    {
        GameRandom.Seed(2);
        var root = 资源.单例.cd = new 游戏存档数据();
        var p = root.玩家;
        p.新手指引可触发 = false;
        p.新人奖励已领取 = true;
        p.每日奖励可领取时间 = new DateTime(2026, 12, 24, 8, 30, 15, DateTimeKind.Local);
        p.已解锁地图 = 3;
        p.金币 = 4321;
        foreach (var e in p.地图事件字典.Values) e.开始生成敌人队伍();
        p.当前接受任务索引 = 3;
        var humans = 资源.单例.单位数据.种族_兵种列表_字典[种族.人族];
        for (int slot = 0; slot < 12; slot++) p.队伍[slot * 2] = 方法.深拷贝(humans[slot % humans.Count]);
        p.队伍[29] = p.队伍[0];
        return root;
    }

    /// <summary>Every quest unlocked, the dragons' island accepted with six days of teams.</summary>
    public static 游戏存档数据 后期()
    {
        GameRandom.Seed(3);
        var root = 资源.单例.cd = new 游戏存档数据();
        var p = root.玩家;
        p.新手指引可触发 = false;
        p.已解锁地图 = 11;
        p.金币 = 88_000_000;
        p.当前接受任务索引 = 11;
        p.当前接受任务.开始生成敌人队伍();
        p.地图事件字典[10].开始生成敌人队伍();
        var humans = 资源.单例.单位数据.等级_人族兵种列表_字典[8];
        for (int slot = 0; slot < 30; slot++) p.队伍[slot] = 方法.深拷贝(humans[slot % humans.Count]);
        return root;
    }

    public static IEnumerable<游戏存档数据> 全部()
    {
        yield return 新玩家();
        yield return 进行中();
        yield return 后期();
    }
}
