using System.Numerics;
using Game;
using Platform;

namespace Game.Tests.Support;

/// <summary>Unit records made in code, with just the numbers a test cares about.</summary>
public static class 记录
{
    public static 被动技能 被动(string 名称 = "剑击", float 强度 = 1f, float 间隔 = 1f, int 范围 = 100) =>
        new() { 索引 = 1, 名称 = 名称, 技能强度 = 强度, 技能间隔 = 间隔, 技能范围 = 范围, 技能文字 = 名称 };

    public static 主动技能 主动(主动技能类型 类型, string 名称 = "技能", int 消耗 = 10, int 范围 = 500, int 战力 = 0,
        int 数值 = 0, int 持续 = 5, int 群攻 = 0, string 颜色 = "ff0000", int 索引 = 101)
    {
        var z = new 主动技能 { 索引 = 索引, 名称 = 名称, 类型 = 类型, 消耗蓝量 = 消耗, 技能范围 = 范围, 战力 = 战力, 持续时间 = 持续, 群攻数量 = 群攻, 颜色 = 颜色 };
        switch (类型)
        {
            case 主动技能类型.破防: z.降低防御 = 数值; break;
            case 主动技能类型.削弱: z.降低战力 = 数值; break;
            case 主动技能类型.护盾: z.盾血量 = 数值; break;
            case 主动技能类型.治疗: z.治疗血量 = 数值; break;
            case 主动技能类型.爆发: z.增加战力 = 数值; break;
            case 主动技能类型.坚守: z.增加防御 = 数值; break;
            case 主动技能类型.补给: z.恢复蓝量 = 数值; break;
        }
        return z;
    }

    public static 兵种 兵(string 名称 = "兵", int 血量 = 10, int 战力 = 20, int 防御 = 0, int 蓝量 = 0, float 蓄魔 = 1f,
        int 价格 = 10, 被动技能? 被动 = null, 主动技能? 主动 = null) =>
        new()
        {
            名称 = 名称, 血量 = 血量, 血量上限 = 血量, 战力 = 战力, 防御 = 防御, 蓝量 = 蓝量, 蓝量上限 = 蓝量, 蓄魔速度 = 蓄魔,
            价格 = 价格, 被动技能 = 被动 ?? 记录.被动(), 主动技能 = 主动, 种族 = 种族.人族, 职业 = 职业.剑士, 等级 = 1,
        };
}

/// <summary>
/// A battle simulation with no screen: units placed by hand, exact random draws, steps of 1/60 s, and every
/// event of every step kept (<see cref="全部事件"/>).
/// </summary>
public sealed class 模拟夹具 : IDisposable
{
    public const float 帧 = 1f / 60f;

    public readonly 游戏测试环境 环境 = new();
    public readonly ScriptedRandomSource 随机;
    public readonly 战场模拟 模拟;

    /// <summary>Every event so far, in order.</summary>
    public readonly List<战斗事件> 全部事件 = new();

    public 模拟夹具(地图事件? 任务 = null, 玩家? 玩家 = null)
    {
        随机 = new ScriptedRandomSource(new SystemRandomSource(99));
        模拟 = new 战场模拟(new 战斗随机源(随机), 任务, 玩家?.队伍);
    }

    /// <summary>Units act only while this holds (the battle flag).</summary>
    public bool 进行中
    {
        get => 模拟.进行中;
        set => 模拟.进行中 = value;
    }

    /// <summary>The outcome and counter events so far, by their bus names: "更新计数", "战斗胜利", "战斗失败".</summary>
    public List<string> 事件记录 => 收集().Select(e => e.类型 switch
    {
        战斗事件类型.计数 => "更新计数",
        战斗事件类型.胜利 => "战斗胜利",
        战斗事件类型.失败 => "战斗失败",
        _ => "",
    }).Where(n => n.Length > 0).ToList();

    /// <summary>The events of one kind so far.</summary>
    public List<战斗事件> 事件(战斗事件类型 类型) => 收集().Where(e => e.类型 == 类型).ToList();

    /// <summary>Takes the simulation's events so far into <see cref="全部事件"/> (also those of calls made between steps).</summary>
    public List<战斗事件> 收集()
    {
        foreach (var e in 模拟.事件) 全部事件.Add(e);
        模拟.清空事件();
        return 全部事件;
    }

    public 战斗单位 玩家(兵种 b, float x, float y, int 槽位 = 0) => 加入(阵营.玩家, b, x, y, 槽位);

    public 战斗单位 敌人(兵种 b, float x, float y) => 加入(阵营.敌人, b, x, y, 0);

    private 战斗单位 加入(阵营 side, 兵种 b, float x, float y, int slot)
    {
        var u = new 战斗单位(side);
        u.初始化(b, slot);
        u.位置 = new Vector2(x, y);
        模拟.加入(u);
        return u;
    }

    public void 步进(int 帧数 = 1)
    {
        for (int i = 0; i < 帧数; i++)
        {
            收集();
            模拟.步进(帧);
        }
        收集();
    }

    /// <summary>Steps until the condition holds and returns the number of steps taken; fails after the limit.</summary>
    public int 直到(Func<bool> 条件, int 上限 = 10_000)
    {
        for (int i = 0; i < 上限; i++)
        {
            if (条件()) return i;
            收集();
            模拟.步进(帧);
        }
        throw new TimeoutException($"{上限} 步之后条件仍不成立");
    }

    public void Dispose() => 环境.Dispose();
}
