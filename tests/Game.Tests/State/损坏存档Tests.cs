using Game.Tests.Support;
using Platform;
using Platform.Serialization;

namespace Game.Tests.State;

/// <summary>
/// Damaged saves, each a small edit of a real save that the reader decodes fine: those that break what the
/// game relies on are refused like an unreadable file (and the temporary file is read instead), each by the
/// check meant for it, which the log names; those the game can run are taken, the edges of what a real save
/// holds among them. Whatever is taken must survive the game's own operations.
/// </summary>
public class 损坏存档Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public 损坏存档Tests() => 资源.单例.载入数据();

    public void Dispose() => _env.Dispose();

    private static 地图事件 任务(玩家 p, int k) => p.地图事件字典[k];

    public static TheoryData<string, string?> 改动 => new()
    {
        // name of the edit (see 改), what the checks say is wrong with it (a part of their reason, as the log
        // shows it), or null when the edited save is still taken
        { "没有玩家", "没有玩家" },
        // the player
        { "队伍为空", "玩家.队伍为空" },
        { "队伍少一格", "队伍有 29 个格子" },
        { "队伍格子编号不对", "队伍缺少格子 29" },
        { "任务表为空", "玩家.地图事件字典为空" },
        { "少一个任务", "有 11 个任务" },
        { "任务编号不对", "缺少任务 11" },
        { "任务为空", "任务 11 为空" },
        { "接受的任务不存在", "接受的任务 40 不存在" },
        { "已解锁地图为负", "已解锁地图 -3" },
        { "已解锁地图超过任务数", "已解锁地图 13" },
        // a unit (the first of the team)
        { "队伍里的兵种没有名称", "队伍[0] 没有名称" },
        { "队伍里的兵种种族未知", "队伍[0] 的种族 99 未知" },
        { "队伍里的兵种职业未知", "队伍[0] 的职业 99 未知" },
        { "队伍里的兵种等级为零", "队伍[0] 的等级 0 小于 1" },
        { "队伍里的兵种价格为零", "队伍[0] 的价格 0 小于 1" },
        { "队伍里的兵种蓄魔速度NaN", "队伍[0] 的蓄魔速度" },
        { "队伍里的兵种蓄魔速度为负", "队伍[0] 的蓄魔速度" },
        { "有主动技能的兵种不蓄魔", "队伍[0] 的蓄魔速度 0 不成立" },
        { "队伍里的兵种没有被动技能", "队伍[0] 没有被动技能" },
        { "被动技能没有名称", "队伍[0] 的被动技能缺少文字" },
        { "被动技能没有文字", "队伍[0] 的被动技能缺少文字" },
        { "被动技能强度NaN", "队伍[0] 的被动技能数值不成立" },
        { "被动技能间隔NaN", "队伍[0] 的被动技能数值不成立" },
        { "被动技能间隔为零", "队伍[0] 的被动技能数值不成立" },
        { "主动技能没有名称", "队伍[0] 的主动技能缺少文字" },
        { "主动技能没有颜色", "队伍[0] 的主动技能缺少文字" },
        { "队伍里的主动技能类型未知", "队伍[0] 的主动技能类型 42 未知" },
        { "主动技能职业未知", "队伍[0] 的主动技能职业 99 未知" },
        { "主动技能射击间隔NaN", "队伍[0] 的主动技能射击间隔不成立" },
        { "主动技能射击间隔为负", "队伍[0] 的主动技能射击间隔不成立" },
        // a quest (the one accepted)
        { "任务索引不对", "任务 3 的索引是 5" },
        { "任务名称为空", "任务 3 没有名称" },
        { "任务难度为零", "任务 3 的难度 0" },
        { "任务难度超过十", "任务 3 的难度 11" },
        { "任务天数过大", "任务 3 的难度 1999999999" },
        { "任务天数不是难度加一", "任务 3 的天数" },
        { "敌人总数为负", "任务 3 的敌人计数为负" },
        { "全部敌人为负", "任务 3 的敌人计数为负" },
        { "刷出敌人为负", "任务 3 的敌人计数为负" },
        { "消灭敌人为负", "任务 3 的敌人计数为负" },
        { "任务没有规则", "任务 3 没有生成规则" },
        { "任务规则没有名称", "任务 3 的规则缺少名称或价值范围" },
        { "任务规则没有价值范围", "任务 3 的规则缺少名称或价值范围" },
        { "任务规则没有种族列表", "任务 3 的规则没有种族列表" },
        { "任务规则种族列表为空", "任务 3 的规则种族列表是空的" },
        { "任务规则种族未知", "任务 3 的规则有未知种族 77" },
        { "任务规则价值下限为负", "任务 3 的价值范围 -1-" },
        { "任务规则价值范围颠倒", "任务 3 的价值范围 9-2" },
        { "任务没有候选兵种", "任务 3 没有候选兵种列表" },
        { "候选兵种列表为空", "任务 3 的候选兵种列表是空的" },
        { "没有等级抽取次数表", "任务 3 没有等级抽取次数表" },
        { "没有等级排名表", "任务 3 没有等级排名表" },
        { "没有名称字典", "任务 3 没有名称或价格表" },
        { "没有价格字典", "任务 3 没有名称或价格表" },
        { "名称字典有空列表", "任务 3 的名称表有空列表" },
        { "价格字典有空列表", "任务 3 的价格表有空列表" },
        { "候选兵种为空", "任务 3 的候选兵种 0 为空" },
        { "候选兵种价格为零", "任务 3 的候选兵种 0 的价格 0 小于 1" },
        { "候选兵种等级不在等级表", "不在等级表中" },
        { "候选兵种等级不在排名表", "不在等级表中" },
        { "等级表长度不一致", "任务 3 的等级表长度不一致" },
        { "等级排名为负", "排名 -1 越界" },
        { "等级排名越界", "越界" },
        { "等级抽取次数为负", "抽取次数不成立" },
        { "排名表的等级没有抽取次数", "任务 3 的等级 99 抽取次数不成立" },
        { "任务每日预算超出整数范围", "任务 3 的每日预算超出整数范围" },
        { "任务每日预算过大", "任务 3 每天可购买" },
        { "没有每日敌人表", "任务 3 没有每日敌人表" },
        { "每日队伍天数为零", "任务 3 的第 0 天" },
        { "每日队伍天数越界", "任务 3 的第 9 天" },
        { "每日队伍为空", "任务 3 第 1 天的队伍为空" },
        { "每日敌人等级为零", "任务 3 第 1 天的敌人 的等级 0 小于 1" },
        { "每日队伍数量为零", "的数量 0 不是正数" },
        // what the game can run is kept, the largest values a real save reaches among them
        { "金币为负", null },
        { "兵种受了伤", null },
        { "候选兵种不在兵种表", null },
        { "名称字典与候选不符", null },
        { "等级抽取次数被改", null },
        { "没有解锁地图", null },
        { "全部地图已解锁", null },
        { "没有接受任务", null },
        { "任务难度为十", null },
    };

    private static void 改(游戏存档数据 root, string edit)
    {
        var p = root.玩家;
        var unit = p.队伍[0]!;
        var e = 任务(p, 3);
        switch (edit)
        {
            case "没有玩家": root.玩家 = null!; break;
            case "队伍为空": p.队伍 = null!; break;
            case "队伍少一格": p.队伍.Remove(29); break;
            case "队伍格子编号不对": p.队伍.Remove(29); p.队伍[30] = null; break;
            case "队伍里的兵种没有被动技能": unit.被动技能 = null!; break;
            case "队伍里的兵种种族未知": unit.种族 = (种族)99; break;
            case "队伍里的兵种蓄魔速度NaN": unit.蓄魔速度 = float.NaN; break;
            case "队伍里的主动技能类型未知": p.队伍.Values.First(u => u?.主动技能 != null)!.主动技能!.类型 = (主动技能类型)42; break;
            case "任务表为空": p.地图事件字典 = null!; break;
            case "少一个任务": p.地图事件字典.Remove(11); break;
            case "任务没有规则": e.d = null!; break;
            case "任务规则种族列表为空": e.d = new 地图事件生成规则 { 名称 = "x", 队伍生成价值范围 = "1-2", 队伍生成价值最小值 = 1, 队伍生成价值最大值 = 2 }; break;
            case "任务规则种族未知": e.d = new 地图事件生成规则(3, "x", 2, 1, "6,77", "1-2"); break;
            case "任务规则价值范围颠倒": e.d = new 地图事件生成规则(3, "x", 2, 1, "6", "9-2"); break;
            case "任务每日预算过大": e.d = new 地图事件生成规则(3, "x", 2, 1, "6", "1-900000000"); break;
            case "任务天数过大": e.天数 = 2_000_000_000; e.难度 = 1_999_999_999; break;
            case "任务没有候选兵种": e.队伍可出现兵种列表 = null!; break;
            case "候选兵种列表为空": e.队伍可出现兵种列表.Clear(); break;
            case "候选兵种价格为零": e.队伍可出现兵种列表[0].价格 = 0; break;
            case "候选兵种等级不在等级表": e.兵种等级_数量_字典.Remove(e.队伍可出现兵种列表[^1].等级); break;
            case "每日队伍数量为零": { var day = e.天数_兵种索引_数量_字典[1]; day[day.Keys.First()] = 0; break; }
            case "每日队伍天数越界": e.天数_兵种索引_数量_字典[9] = new Dictionary<兵种, int>(); break;
            case "接受的任务不存在": p.当前接受任务索引 = 40; break;
            case "已解锁地图为负": p.已解锁地图 = -3; break;
            case "任务名称为空": e.名称 = null!; break;
            case "名称字典有空列表": e.名称字典[1] = null!; break;
            case "金币为负": p.金币1 = -50; break;
            case "兵种受了伤": unit.血量 = 1; break;
            case "候选兵种不在兵种表": e.队伍可出现兵种列表[0] = 方法.深拷贝(e.队伍可出现兵种列表[0]); e.队伍可出现兵种列表[0].索引 = 424242; break;
            case "名称字典与候选不符": e.名称字典.Clear(); e.价格字典[99] = new List<int> { 1 }; break;
            case "等级抽取次数被改": foreach (var level in e.兵种等级_数量_字典.Keys) e.兵种等级_数量_字典[level] = 0; break;
            case "任务编号不对": { var last = p.地图事件字典[11]; p.地图事件字典.Remove(11); p.地图事件字典[12] = last; break; }
            case "任务为空": p.地图事件字典[11] = null!; break;
            case "已解锁地图超过任务数": p.已解锁地图 = 存档校验.任务数 + 1; break;
            case "没有解锁地图": p.已解锁地图 = 0; break;
            case "全部地图已解锁": p.已解锁地图 = 存档校验.任务数; break;
            case "没有接受任务": p.当前接受任务索引 = -1; break;
            case "队伍里的兵种没有名称": unit.名称 = null!; break;
            case "队伍里的兵种职业未知": unit.职业 = (职业)99; break;
            case "队伍里的兵种等级为零": unit.等级 = 0; break;
            case "队伍里的兵种价格为零": unit.价格 = 0; break;
            case "队伍里的兵种蓄魔速度为负": unit.蓄魔速度 = -1; break;
            case "有主动技能的兵种不蓄魔": Assert.NotNull(unit.主动技能); unit.蓄魔速度 = 0; break;
            case "被动技能没有名称": unit.被动技能.名称 = null!; break;
            case "被动技能没有文字": unit.被动技能.技能文字 = null!; break;
            case "被动技能强度NaN": unit.被动技能.技能强度 = float.NaN; break;
            case "被动技能间隔NaN": unit.被动技能.技能间隔 = float.NaN; break;
            case "被动技能间隔为零": unit.被动技能.技能间隔 = 0; break;
            case "主动技能没有名称": unit.主动技能!.名称 = null!; break;
            case "主动技能没有颜色": unit.主动技能!.颜色 = null!; break;
            case "主动技能职业未知": unit.主动技能!.职业 = (职业)99; break;
            case "主动技能射击间隔NaN": unit.主动技能!.射击间隔 = float.NaN; break;
            case "主动技能射击间隔为负": unit.主动技能!.射击间隔 = -1; break;
            case "任务索引不对": e.索引 = 5; break;
            case "任务难度为零": 改难度(e, 0); break;
            case "任务难度超过十": 改难度(e, 11); break;
            case "任务难度为十": 改难度(e, 10); break;
            case "任务天数不是难度加一": e.天数 = e.难度 + 2; break;
            case "敌人总数为负": e.敌人总数 = -1; break;
            case "全部敌人为负": e.全部敌人 = -1; break;
            case "刷出敌人为负": e.刷出敌人 = -1; break;
            case "消灭敌人为负": e.消灭敌人 = -1; break;
            case "任务规则没有名称": e.d = 方法.深拷贝(e.d); e.d.名称 = null!; break;
            case "任务规则没有价值范围": e.d = 方法.深拷贝(e.d); e.d.队伍生成价值范围 = null!; break;
            case "任务规则没有种族列表": e.d = 方法.深拷贝(e.d); e.d.种族范围列表 = null!; break;
            case "任务规则价值下限为负": e.d = 方法.深拷贝(e.d); e.d.队伍生成价值最小值 = -1; break;
            case "没有等级抽取次数表": e.兵种等级_数量_字典 = null!; break;
            case "没有等级排名表": e.兵种等级_对应索引_字典 = null!; break;
            case "没有名称字典": e.名称字典 = null!; break;
            case "没有价格字典": e.价格字典 = null!; break;
            case "价格字典有空列表": e.价格字典[e.队伍可出现兵种列表[0].等级] = null!; break;
            case "候选兵种为空": e.队伍可出现兵种列表[0] = null!; break;
            case "候选兵种等级不在排名表": e.兵种等级_对应索引_字典.Remove(e.队伍可出现兵种列表[^1].等级); break;
            // A level no candidate has: the tables no longer list the same levels.
            case "等级表长度不一致": e.兵种等级_数量_字典[99] = 1; break;
            case "等级排名为负": e.兵种等级_对应索引_字典[e.队伍可出现兵种列表[0].等级] = -1; break;
            case "等级排名越界": e.兵种等级_对应索引_字典[e.队伍可出现兵种列表[0].等级] = e.兵种等级_对应索引_字典.Count; break;
            case "等级抽取次数为负": e.兵种等级_数量_字典[e.队伍可出现兵种列表[0].等级] = -1; break;
            // As many levels in both tables, but not the same ones.
            case "排名表的等级没有抽取次数": e.兵种等级_对应索引_字典[99] = 0; e.兵种等级_数量_字典[98] = 1; break;
            case "任务每日预算超出整数范围":
            {
                // Candidates so dear that the most units a day buys stays small: only the budget's size is wrong.
                e.d = new 地图事件生成规则(3, "x", 2, 1, "6", "1-" + int.MaxValue);
                var list = e.队伍可出现兵种列表;
                for (int i = 0; i < list.Count; i++) { list[i] = 方法.深拷贝(list[i]); list[i].价格 = int.MaxValue; }
                break;
            }
            case "没有每日敌人表": e.天数_兵种索引_数量_字典 = null!; break;
            case "每日队伍天数为零": e.天数_兵种索引_数量_字典[0] = new Dictionary<兵种, int>(); break;
            case "每日队伍为空": e.天数_兵种索引_数量_字典[1] = null!; break;
            case "每日敌人等级为零":
            {
                // A unit of the day's team that is not one of the candidates (those are checked on their own).
                var day = e.天数_兵种索引_数量_字典[1];
                var (enemy, number) = day.First();
                var copy = 方法.深拷贝(enemy);
                copy.等级 = 0;
                day.Remove(enemy);
                day[copy] = number;
                break;
            }
            default: throw new ArgumentException(edit);
        }
    }

    /// <summary>Another number of stars, with the days that go with it; days of the teams beyond the new last day are dropped.</summary>
    private static void 改难度(地图事件 e, int 难度)
    {
        e.难度 = 难度;
        e.天数 = 难度 + 1;
        foreach (int day in e.天数_兵种索引_数量_字典.Keys.Where(d => d > e.天数).ToList()) e.天数_兵种索引_数量_字典.Remove(day);
    }

    [Theory]
    [MemberData(nameof(改动))]
    public void An_edited_save_is_taken_only_when_the_game_can_run_it(string edit, string? 原因)
    {
        var 档 = 存档.单例;
        var root = 真实存档.进行中();
        Assert.True(档.进行存档()); // both files: gold 4321
        root = 真实存档.进行中();
        root.玩家.金币1 = 1111;
        改(root, edit);
        File.WriteAllBytes(档.正式存档路径, NrbfSerializer.Serialize(root, 存档类型.映射));
        资源.单例.cd = null;
        var lines = new List<string>();
        Engine.Current.Log.Written += lines.Add;
        try
        {
            档.读取存档();
        }
        finally
        {
            Engine.Current.Log.Written -= lines.Add;
        }

        bool taken = 原因 == null;
        Assert.Equal(taken ? (edit == "金币为负" ? -50 : 1111) : 4321, 资源.单例.玩家.金币);
        if (!taken) Assert.Contains(lines, l => l.Contains(档.正式存档路径) && l.Contains(原因!));
        存档模糊Tests.玩一遍(资源.单例.cd!);
    }
}
