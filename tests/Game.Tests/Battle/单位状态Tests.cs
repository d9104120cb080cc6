/*
 * Checks how a unit's defence and power follow from its record and its running statuses, and what
 * a single hit does to it. Tests put units on the field through the fixture, apply statuses with
 * 加状态 or hits with 被攻击, then read the computed values and the status maps. Hits take their random
 * draw from the fixture's scripted source, so a test queues one first. xUnit builds a new
 * instance, and with it a new fixture, for each case.
 */
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>A unit's computed combat values, its timed statuses, and what one hit does.</summary>
public class 单位状态Tests : IDisposable
{
    private readonly 模拟夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private static 主动技能 状态(主动技能类型 t, string name, int duration = 5) => 记录.主动(t, name, 持续: duration);

    /// <summary>
    /// In the last row 0.7f × 20 rounds to 14 in single precision, and 14 - 3 - 4 = 7; the same
    /// product kept in double precision would floor to 13 and give 6.
    /// </summary>
    [Theory]
    // strength, power, weaken amounts, burst amounts, expected passive power
    [InlineData(1.5f, 7, new int[0], new int[0], 10)]
    [InlineData(1f, 20, new[] { 30 }, new int[0], 0)]
    [InlineData(1f, 20, new[] { 5 }, new[] { 8 }, 23)]
    [InlineData(0.7f, 20, new[] { 3, 4 }, new int[0], 7)]
    public void Passive_power_is_the_floored_product_then_the_statuses_never_below_zero(float strength, int power, int[] weaken, int[] burst, int expected)
    {
        var u = _f.玩家(记录.兵(战力: power, 被动: 记录.被动(强度: strength)), 0, 0);
        // Each status gets a name of its own, since a repeated name would replace the earlier
        // amount instead of adding to it.
        for (int i = 0; i < weaken.Length; i++) u.加状态(状态(主动技能类型.削弱, "削" + i), weaken[i]);
        for (int i = 0; i < burst.Length; i++) u.加状态(状态(主动技能类型.爆发, "爆" + i), burst[i]);
        Assert.Equal(expected, u.被动技能战力);
    }

    [Fact]
    public void Defence_and_active_power_follow_their_statuses_and_stay_at_zero_or_above()
    {
        var u = _f.玩家(记录.兵(防御: 10, 主动: 记录.主动(主动技能类型.单体, 战力: 12)), 0, 0);
        u.加状态(状态(主动技能类型.破防, "甲"), 8);
        u.加状态(状态(主动技能类型.破防, "乙"), 7);
        // 10 - 8 - 7 is -5, read as 0. Only the reading is clamped: 坚守 then gives -5 + 20 = 15,
        // not 20.
        Assert.Equal(0, u.防御力);
        u.加状态(状态(主动技能类型.坚守, "守"), 20);
        Assert.Equal(15, u.防御力);
        u.加状态(状态(主动技能类型.削弱, "削"), 20);
        Assert.Equal(0, u.主动技能战力);
        u.加状态(状态(主动技能类型.爆发, "爆"), 30);
        Assert.Equal(22, u.主动技能战力);
    }

    [Fact]
    public void The_same_skill_replaces_its_status_while_another_name_of_the_type_adds_up()
    {
        var u = _f.玩家(记录.兵(防御: 50), 0, 0);
        var a = 状态(主动技能类型.破防, "甲", 5);
        u.加状态(a, 10);
        _f.步进(60); // one second older
        u.加状态(a, 10);
        // Amount and timer are both set anew: 10 rather than 20, and the full 5 seconds rather
        // than the 4 left.
        Assert.Equal(10, u.状态技能数值[主动技能类型.破防]["甲"]);
        Assert.Equal(5f, u.状态技能计时[主动技能类型.破防]["甲"]);
        u.加状态(状态(主动技能类型.破防, "乙"), 4);
        Assert.Equal(36, u.防御力);
        Assert.Equal(u.状态技能数值[主动技能类型.破防].Keys, u.状态技能计时[主动技能类型.破防].Keys);
    }

    [Fact]
    public void Statuses_run_out_after_their_time_and_a_zero_duration_goes_at_the_next_ageing()
    {
        var u = _f.玩家(记录.兵(防御: 50), 0, 0);
        u.加状态(状态(主动技能类型.坚守, "零", 0), 10);
        u.加状态(状态(主动技能类型.破防, "一秒", 1), 10);
        Assert.Equal(50, u.防御力);
        u.计算身上状态(模拟夹具.帧);
        Assert.False(u.状态技能数值[主动技能类型.坚守].ContainsKey("零"));
        // The inner map of a type stays, empty, once it has been made.
        Assert.True(u.状态技能数值.ContainsKey(主动技能类型.坚守));
        Assert.Equal(40, u.防御力);
        // With the frame above this makes 62, past the sixty in one second, so rounding in the
        // summed frame times can't keep the status alive.
        for (int i = 0; i < 61; i++) u.计算身上状态(模拟夹具.帧);
        Assert.Empty(u.状态技能数值[主动技能类型.破防]);
        Assert.Empty(u.状态技能计时[主动技能类型.破防]);
        Assert.Equal(50, u.防御力);
    }

    /// <summary>
    /// The rows fit one line, chance = 0.4 + 0.005 × (attack - defence): 120 against 20 gives 0.9.
    /// A hit that lands costs one health, however strong the attack.
    /// </summary>
    [Theory]
    // attack, defence, draw, lands
    [InlineData(20, 20, 0.4f, true)]
    [InlineData(20, 20, 0.41f, false)]
    [InlineData(120, 20, 0.9f, true)]
    [InlineData(120, 20, 0.91f, false)]
    [InlineData(140, 20, 1f, true)]
    [InlineData(0, 80, 0f, true)]   // 80 below: a tiny positive chance
    [InlineData(0, 81, 0f, false)]  // 81 below: nothing can land
    public void A_hit_lands_when_the_draw_is_at_most_the_hit_chance(int attack, int defence, float draw, bool lands)
    {
        var u = _f.玩家(记录.兵(血量: 10, 防御: defence), 0, 0);
        _f.随机.Floats(draw);
        _f.模拟.被攻击(u, attack);
        Assert.Equal(lands ? 9 : 10, u.b.血量);
    }

    [Fact]
    public void Shields_take_hits_oldest_first_before_any_health_is_lost()
    {
        var u = _f.玩家(记录.兵(血量: 10), 0, 0);
        u.加状态(状态(主动技能类型.护盾, "甲"), 2);
        u.加状态(状态(主动技能类型.护盾, "乙"), 1);
        void Hit()
        {
            _f.随机.Floats(0f);
            _f.模拟.被攻击(u, 100);
        }
        Hit();
        Assert.Equal(1, u.状态技能数值[主动技能类型.护盾]["甲"]);
        Hit();
        Assert.False(u.状态技能数值[主动技能类型.护盾].ContainsKey("甲"));
        Assert.Equal(10, u.b.血量);
        // A shield given again later is the newest, behind the one still standing.
        u.加状态(状态(主动技能类型.护盾, "甲"), 1);
        Hit();
        Assert.False(u.状态技能数值[主动技能类型.护盾].ContainsKey("乙"));
        Hit();
        Assert.Empty(u.状态技能数值[主动技能类型.护盾]);
        Assert.Equal(10, u.b.血量);
        Hit();
        Assert.Equal(9, u.b.血量);
    }

    [Fact]
    public void A_hit_on_a_fallen_unit_does_nothing_and_draws_nothing()
    {
        var u = _f.玩家(记录.兵(血量: 1), 0, 0);
        _f.随机.Floats(0f);
        _f.模拟.被攻击(u, 100);
        Assert.False(u.活着);
        _f.随机.Floats(0.123f);
        _f.模拟.被攻击(u, 100);
        // The draw is still queued, so the hit returned before asking for a random number.
        Assert.Equal(1, _f.随机.PendingFloats);
        Assert.Equal(0, u.b.血量);
    }

    [Fact]
    public void The_kill_that_completes_the_quests_count_wins_at_once_and_from_then_on_nobody_acts()
    {
        资源.单例.载入数据();
        // A total of 1 makes the first kill the last one; the kill is counted into this very
        // object, which is read back below.
        var quest = new 地图事件(资源.单例.地图数据.地图事件字典[0]) { 全部敌人 = 1 };
        using var f = new 模拟夹具(quest);
        var last = f.敌人(记录.兵("末", 血量: 1, 被动: 记录.被动(范围: 0)), 0, 100);
        f.玩家(记录.兵("弓", 被动: 记录.被动(范围: 2000)), 0, 0);
        f.随机.Floats(0f);
        f.模拟.被攻击(last, 100);
        Assert.Equal(new[] { 战斗事件类型.加入, 战斗事件类型.加入, 战斗事件类型.命中, 战斗事件类型.阵亡, 战斗事件类型.掉落, 战斗事件类型.计数, 战斗事件类型.胜利 },
            f.收集().Select(e => e.类型));
        Assert.Equal((1, true, true, false), (quest.消灭敌人, f.模拟.已结束, f.模拟.胜利 == true, f.模拟.进行中));

        // The archer has a target no more, and would not shoot anyway: nothing acts, nothing more is announced.
        f.敌人(记录.兵("迟到", 被动: 记录.被动(范围: 0)), 0, 300);
        f.步进(60);
        // The latecomer stands well inside the archer's range of 2000, so zero shots comes from
        // the battle being over, not from a lack of targets.
        Assert.Equal(0, f.模拟.统计.发射子弹);
        Assert.Single(f.事件(战斗事件类型.胜利));
    }
}
