/*
 * Walks a decoded save from the player down through the team slots, the quests, and each quest's
 * rule, candidate units and daily enemies, stopping at the first broken rule. The private checks
 * report a fault by throwing, and 检查 turns that into its returned message. On null 存档 takes the
 * root; on a message it logs it and treats the file as holding no save. Order matters: a value is
 * tested before later lines rely on it, as with prices and the value range ahead of the budget.
 * The save itself is not changed.
 */
namespace Game;

/// <summary>
/// Checks a decoded save against what the game relies on before it is taken: the reader only knows the
/// classes, not what their fields must hold. A save that fails is refused like an unreadable file.
/// </summary>
public static class 存档校验
{
    /// <summary>Quests a player holds: one per built-in rule, keys 0 to 11.</summary>
    public const int 任务数 = 12;

    /// <summary>
    /// Most units one day's budget may buy (budget over the cheapest candidate). The real quests stay far
    /// below (a few thousand); the bound keeps team generation short on any file.
    /// </summary>
    public const long 每天最多购买 = 200_000;

    /// <summary>Null when the save is sound, else what is wrong with it (for the log).</summary>
    public static string? 检查(游戏存档数据 root)
    {
        try
        {
            检查玩家(root.玩家 ?? throw 错("没有玩家"));
            return null;
        }
        catch (存档不成立 ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// 检查 catches this type alone, and 存档.解码 calls 检查 outside its own try block. A null must
    /// therefore be refused here before it is used, or the resulting exception would escape the
    /// load.
    /// </summary>
    private sealed class 存档不成立(string message) : Exception(message);

    private static 存档不成立 错(string 原因) => new(原因);

    private static void 检查玩家(玩家 p)
    {
        var team = p.队伍 ?? throw 错("玩家.队伍为空");
        // The exact count together with finding every index below proves that the keys are 0 to
        // 队伍格子数 - 1 and nothing else. A slot must exist but may hold null.
        if (team.Count != 玩家.队伍格子数) throw 错($"队伍有 {team.Count} 个格子，应为 {玩家.队伍格子数}");
        for (int i = 0; i < 玩家.队伍格子数; i++)
        {
            if (!team.TryGetValue(i, out var unit)) throw 错($"队伍缺少格子 {i}");
            if (unit != null) 检查兵种(unit, $"队伍[{i}]");
        }

        var events = p.地图事件字典 ?? throw 错("玩家.地图事件字典为空");
        if (events.Count != 任务数) throw 错($"有 {events.Count} 个任务，应为 {任务数}");
        for (int k = 0; k < 任务数; k++)
        {
            if (!events.TryGetValue(k, out var e)) throw 错($"缺少任务 {k}");
            检查任务(e ?? throw 错($"任务 {k} 为空"), k);
        }

        // -1 passes without a lookup; any other value must be one of the keys 0 to 11 proved
        // above.
        if (p.当前接受任务索引 != -1 && !events.ContainsKey(p.当前接受任务索引))
            throw 错($"接受的任务 {p.当前接受任务索引} 不存在");
        if (p.已解锁地图 < 0 || p.已解锁地图 > 任务数) throw 错($"已解锁地图 {p.已解锁地图} 不在 0 到 {任务数} 之间");
    }

    private static void 检查任务(地图事件 e, int key)
    {
        string at = $"任务 {key}";
        if (e.索引 != key) throw 错($"{at} 的索引是 {e.索引}");
        if (e.名称 == null) throw 错($"{at} 没有名称");
        if (e.难度 < 1 || e.难度 > 10) throw 错($"{at} 的难度 {e.难度} 不在 1 到 10 之间");
        // With 难度 already held to 1 to 10, 天数 can only be 2 to 11, which bounds the budget factor
        // below.
        if (e.天数 != e.难度 + 1) throw 错($"{at} 的天数 {e.天数} 不是难度加一");
        if (e.敌人总数 < 0 || e.全部敌人 < 0 || e.刷出敌人 < 0 || e.消灭敌人 < 0) throw 错($"{at} 的敌人计数为负");
        var rule = e.d ?? throw 错($"{at} 没有生成规则");
        检查规则(rule, at);

        var candidates = e.队伍可出现兵种列表 ?? throw 错($"{at} 没有候选兵种列表");
        if (candidates.Count == 0) throw 错($"{at} 的候选兵种列表是空的");
        var counts = e.兵种等级_数量_字典 ?? throw 错($"{at} 没有等级抽取次数表");
        var ranks = e.兵种等级_对应索引_字典 ?? throw 错($"{at} 没有等级排名表");
        if (e.名称字典 == null || e.价格字典 == null) throw 错($"{at} 没有名称或价格表");
        foreach (var list in e.名称字典.Values) if (list == null) throw 错($"{at} 的名称表有空列表");
        foreach (var list in e.价格字典.Values) if (list == null) throw 错($"{at} 的价格表有空列表");

        // Ends as the lowest candidate price. The list is not empty and 检查兵种 refuses prices under
        // 1, so the division below cannot be by zero.
        int cheapest = int.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var u = candidates[i] ?? throw 错($"{at} 的候选兵种 {i} 为空");
            检查兵种(u, $"{at} 的候选兵种 {i}");
            if (!counts.ContainsKey(u.等级) || !ranks.ContainsKey(u.等级))
                throw 错($"{at} 的候选兵种 {i} 的等级 {u.等级} 不在等级表中");
            cheapest = Math.Min(cheapest, u.价格);
        }

        // Equal counts, plus finding every ranked level in the draw table, mean both tables have
        // the same levels. Zero draws are accepted.
        if (counts.Count != ranks.Count) throw 错($"{at} 的等级表长度不一致");
        foreach (var (level, rank) in ranks)
        {
            if (rank < 0 || rank >= ranks.Count) throw 错($"{at} 的等级 {level} 排名 {rank} 越界");
            if (!counts.TryGetValue(level, out int draws) || draws < 0) throw 错($"{at} 的等级 {level} 抽取次数不成立");
        }

        // For example, a maximum value of 1000 over 5 days gives 1000 * (1 + 1) = 2000; at a
        // cheapest price of 10 that buys 200 units and passes. Using long lets a budget beyond int
        // be refused instead of wrapping.
        long budget = (long)Math.Ceiling(rule.队伍生成价值最大值 * (1 + 0.2 * e.天数));
        if (budget > int.MaxValue) throw 错($"{at} 的每日预算超出整数范围");
        if (budget / cheapest > 每天最多购买) throw 错($"{at} 每天可购买 {budget / cheapest} 个兵种，超过 {每天最多购买}");

        var days = e.天数_兵种索引_数量_字典 ?? throw 错($"{at} 没有每日敌人表");
        // Days may be absent and the table may be empty; only the entries present are checked.
        foreach (var (day, team) in days)
        {
            if (day < 1 || day > e.天数) throw 错($"{at} 的第 {day} 天不在 1 到 {e.天数} 之间");
            if (team == null) throw 错($"{at} 第 {day} 天的队伍为空");
            foreach (var (unit, number) in team)
            {
                检查兵种(unit, $"{at} 第 {day} 天的敌人");
                if (number < 1) throw 错($"{at} 第 {day} 天 {unit.名称} 的数量 {number} 不是正数");
            }
        }
    }

    private static void 检查规则(地图事件生成规则 rule, string at)
    {
        if (rule.名称 == null || rule.队伍生成价值范围 == null) throw 错($"{at} 的规则缺少名称或价值范围");
        var races = rule.种族范围列表 ?? throw 错($"{at} 的规则没有种族列表");
        if (races.Count == 0) throw 错($"{at} 的规则种族列表是空的");
        foreach (int race in races)
            if (!Enum.IsDefined((种族)race)) throw 错($"{at} 的规则有未知种族 {race}");
        // Equal bounds are allowed. This also keeps the maximum from being negative, so the budget
        // computed from it is not negative either.
        if (rule.队伍生成价值最小值 < 0 || rule.队伍生成价值最小值 > rule.队伍生成价值最大值)
            throw 错($"{at} 的价值范围 {rule.队伍生成价值最小值}-{rule.队伍生成价值最大值} 不成立");
    }

    private static void 检查兵种(兵种 u, string at)
    {
        if (u.名称 == null) throw 错($"{at} 没有名称");
        if (!Enum.IsDefined(u.种族)) throw 错($"{at} 的种族 {(int)u.种族} 未知");
        if (!Enum.IsDefined(u.职业)) throw 错($"{at} 的职业 {(int)u.职业} 未知");
        if (u.等级 < 1) throw 错($"{at} 的等级 {u.等级} 小于 1");
        if (u.价格 < 1) throw 错($"{at} 的价格 {u.价格} 小于 1");
        // Units without an active skill charge no mana (speed 0); one with a skill must charge.
        if (!float.IsFinite(u.蓄魔速度) || u.蓄魔速度 < 0 || (u.主动技能 != null && u.蓄魔速度 == 0))
            throw 错($"{at} 的蓄魔速度 {u.蓄魔速度} 不成立");
        var p = u.被动技能 ?? throw 错($"{at} 没有被动技能");
        if (p.名称 == null || p.技能文字 == null) throw 错($"{at} 的被动技能缺少文字");
        // NaN fails every ordered comparison, so "<= 0" alone would let it through; the finite
        // tests catch it.
        if (!float.IsFinite(p.技能强度) || !float.IsFinite(p.技能间隔) || p.技能间隔 <= 0)
            throw 错($"{at} 的被动技能数值不成立");
        if (u.主动技能 is { } a)
        {
            if (a.名称 == null || a.颜色 == null) throw 错($"{at} 的主动技能缺少文字");
            if (!Enum.IsDefined(a.类型)) throw 错($"{at} 的主动技能类型 {(int)a.类型} 未知");
            if (!Enum.IsDefined(a.职业)) throw 错($"{at} 的主动技能职业 {(int)a.职业} 未知");
            // Zero is accepted here, unlike the passive skill's interval, which must be above
            // zero.
            if (!float.IsFinite(a.射击间隔) || a.射击间隔 < 0) throw 错($"{at} 的主动技能射击间隔不成立");
        }
    }
}
