/*
 * Defines data-only save classes and builds one fixed graph of them for the serializer and copier
 * tests. Build creates twelve units first, then hands the same instances to the team, the day
 * tables and the enemy lists, so the graph has shared references as well as nesting. Its contents
 * come from loop counters and constants, and each call returns new objects, so two calls give
 * equal but separate graphs. Tests rely on exact positions and values, so changing an index or
 * formula here can break their assertions.
 */
#pragma warning disable CS8618, CS8600, CS8601, CS8604, CS8625 // plain old-style fields, nulls allowed (mcs has no #nullable)
// Small stand-ins for the game's save classes: same field kinds and nesting, fewer fields.
// They live in the global namespace, and this file is also compiled by mcs into the interop
// program (Interop/Program.cs), so it sticks to C# 6 and builds the very same graph on both sides.

using System;
using System.Collections.Generic;

/// <summary>
/// The jump to 7 leaves a gap, so a member's position and its value differ for 法师. Unit yields only
/// 0 to 2; the array test in the round-trip class covers 7.
/// </summary>
public enum 兵种类型 { 步兵, 骑兵, 弓兵, 法师 = 7 }

public enum 技能类型 { 攻击, 治疗, 增益 }

[Serializable]
public class 游戏存档数据
{
    public 玩家 玩家;
}

[Serializable]
public class 玩家
{
    public bool 新手指引可触发;
    public bool 新人奖励已领取;
    public DateTime 每日奖励可领取时间;
    public Dictionary<int, 兵种> 队伍;
    public Dictionary<int, 地图事件> 地图事件字典;
    public int 当前接受任务索引;
    public int 已解锁地图;
    public bool 新手指引关卡;
    public int 金币1;
}

/// <summary>
/// Serves as a dictionary key in 每日敌军 without overriding Equals or GetHashCode, so keys match by
/// reference. Value equality would change which entries collide and how lookups work after a copy.
/// </summary>
[Serializable]
public class 兵种
{
    public int 编号;
    public string 名称;
    public 兵种类型 类型;
    public int 攻击;
    public int 防御;
    public float 暴击率;
    public double 成长;
    public long 经验;
    public byte 星级;
    public char 品阶;
    public string 描述;
    public 被动技能 被动技能;
    public 主动技能 主动技能;
    public bool 未招募;
    public int 血量上限;
    public int 蓝量上限;
}

[Serializable]
public class 主动技能
{
    public int 编号;
    public string 名称;
    public 技能类型 类型;
    public float 系数;
    public int 冷却;
    public int 消耗;
    public string 特效;
    public float 范围;
}

[Serializable]
public class 被动技能
{
    public int 编号;
    public string 名称;
    public float 数值;
    public 技能类型 类型;
    public int 持续回合;
    public string 描述;
}

[Serializable]
public class 地图事件生成规则
{
    public List<int> 可出现地图;
    public string 名称;
    public string 说明;
}

[Serializable]
public class 地图事件
{
    public int 编号;
    public string 标题;
    public 地图事件生成规则 d;
    public Dictionary<int, Dictionary<兵种, int>> 每日敌军;
    public List<兵种> 敌军列表;
    public Dictionary<int, int> 奖励;
    public Dictionary<int, int> 消耗;
    public Dictionary<int, List<int>> 掉落;
    public Dictionary<int, List<int>> 对话;
    public bool 已完成;
}

/// <summary>Builds a save-shaped graph with the awkward cases the serializer and copier must keep.</summary>
internal static partial class SaveFixture
{
    /// <summary>
    /// The assembly name given to the type map; the writer tests expect it inside generic type
    /// names.
    /// </summary>
    public const string Library = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Derives the fields from id so that units differ. For id 4: type 骑兵 (4 % 3 = 1), defence -4,
    /// experience 1L &lt;&lt; 34 = 17179869184, grade 甲 and a null description. The long literal
    /// matters, since an int shift by 34 would wrap to a shift by 2.
    /// </summary>
    public static 兵种 Unit(int id, bool withActive = true) => new 兵种
    {
        编号 = id,
        名称 = "赵云" + id,
        类型 = (兵种类型)(id % 3),
        攻击 = 100 + id,
        防御 = -id,
        暴击率 = 0.15f + id / 1000f,
        成长 = Math.PI * id,
        经验 = 1L << (30 + id % 20),
        星级 = (byte)(id % 6),
        品阶 = id % 2 == 0 ? '甲' : 'S',
        描述 = id % 4 == 0 ? null : "常山人",
        被动技能 = new 被动技能 { 编号 = id, 名称 = "龙胆", 数值 = 1.5f, 类型 = 技能类型.增益, 持续回合 = 3, 描述 = "提升闪避" },
        主动技能 = withActive
            ? new 主动技能 { 编号 = id * 10, 名称 = "七进七出", 类型 = 技能类型.攻击, 系数 = 2.25f, 冷却 = 4, 消耗 = 30, 特效 = "fx/枪", 范围 = float.Epsilon }
            : null,
        未招募 = id % 5 == 0,
        血量上限 = 1000 + id,
        蓝量上限 = 200,
    };

    /// <summary>
    /// Two map events whose day tables and enemy lists share the same unit records; 30 team
    /// slots, most of them empty; a list with spare capacity; a never-used dictionary.
    /// </summary>
    public static 游戏存档数据 Build()
    {
        var units = new List<兵种>();
        for (int i = 1; i <= 12; i++)
        {
            // The unit with id i sits at index i - 1. Ids 3, 6, 9 and 12 get no active skill.
            units.Add(Unit(i, withActive: i % 3 != 0));
        }

        var team = new Dictionary<int, 兵种>();
        for (int slot = 0; slot < 30; slot++)
        {
            // Slots 0, 3, ... 27 take units[0] to units[9]; the other twenty keys are present with
            // a null value. Fewer than ten units would make the index fail.
            team.Add(slot, slot % 3 == 0 ? units[slot / 3] : null);
        }

        // Created outside the loop, so both events point to one rule object.
        var rule = new 地图事件生成规则 { 可出现地图 = new List<int>(8) { 1, 3, 5 }, 名称 = "山贼", 说明 = "夜间出现" };
        var events = new Dictionary<int, 地图事件>();
        for (int e = 0; e < 2; e++)
        {
            var days = new Dictionary<int, Dictionary<兵种, int>>();
            // The first event has three days and the second four. Day 4 uses units[4] and
            // units[8], while day 1 has the same two unit keys in both events.
            for (int day = 1; day <= 3 + e; day++)
            {
                var enemies = new Dictionary<兵种, int>
                {
                    [units[day]] = day,
                    [units[day + 4]] = day * 2,
                };
                days.Add(day, enemies);
            }

            // 消耗 and 对话 stay without entries, while 掉落 has an entry whose list is empty, so an
            // empty container occurs both as a field and as a value.
            events.Add(100 + e, new 地图事件
            {
                编号 = 100 + e,
                标题 = e == 0 ? "黄巾之乱" : "虎牢关",
                d = rule,
                每日敌军 = days,
                敌军列表 = new List<兵种>(10) { units[1], units[5], units[2] },
                奖励 = new Dictionary<int, int> { [1] = 500, [2] = -7 },
                消耗 = new Dictionary<int, int>(),
                掉落 = new Dictionary<int, List<int>> { [1] = new List<int> { 9, 8 }, [2] = new List<int>() },
                对话 = new Dictionary<int, List<int>>(),
                已完成 = e == 1,
            });
        }

        // The time has a fraction of 1234567 ticks, lost if stored in whole seconds or
        // milliseconds, and the two int extremes test the full range.
        return new 游戏存档数据
        {
            玩家 = new 玩家
            {
                新手指引可触发 = true,
                新人奖励已领取 = false,
                每日奖励可领取时间 = new DateTime(2024, 2, 10, 20, 30, 15, DateTimeKind.Local).AddTicks(1234567),
                队伍 = team,
                地图事件字典 = events,
                当前接受任务索引 = 3,
                已解锁地图 = int.MaxValue,
                新手指引关卡 = true,
                金币1 = int.MinValue,
            },
        };
    }
}
