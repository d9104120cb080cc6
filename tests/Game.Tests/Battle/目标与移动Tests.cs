using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>Choosing targets and own-side receivers, walking, and the bottom line.</summary>
public class 目标与移动Tests : IDisposable
{
    private readonly 模拟夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private static 兵种 远程() => 记录.兵(被动: 记录.被动(范围: 10_000));

    [Fact]
    public void Of_two_targets_at_the_same_distance_the_one_that_joined_first_is_chosen()
    {
        var p = _f.玩家(远程(), 0, 0);
        var second = _f.敌人(记录.兵("乙"), 0, 300);
        var first = _f.敌人(记录.兵("甲"), 300, 0);
        _f.模拟.选择距离最近的敌人(p);
        Assert.Same(second, p.敌人);
        var nearer = _f.敌人(记录.兵("丙"), -299, 0);
        _f.模拟.选择距离最近的敌人(p);
        Assert.Same(nearer, p.敌人);
        Assert.Equal(new Vector2(-299, 0), p.敌人位置);
    }

    [Fact]
    public void Without_any_opposing_unit_the_target_is_empty_and_its_last_position_kept()
    {
        var p = _f.玩家(远程(), 0, 0);
        var e = _f.敌人(记录.兵(血量: 1), 50, 60);
        _f.模拟.选择距离最近的敌人(p);
        _f.随机.Floats(0f);
        _f.模拟.被攻击(e, 100);
        _f.模拟.选择距离最近的敌人(p);
        Assert.Null(p.敌人);
        Assert.Equal(new Vector2(50, 60), p.敌人位置);
    }

    [Fact]
    public void Own_side_choices_break_ties_toward_the_unit_that_joined_last()
    {
        var healer = _f.玩家(记录.兵("医", 血量: 10), 0, 0);
        var a = _f.玩家(记录.兵("甲", 血量: 10), 100, 0);
        var b = _f.玩家(记录.兵("乙", 血量: 10), -100, 0);
        a.b.血量 = 5;
        b.b.血量 = 5;
        Assert.Same(b, _f.模拟.选择距离最近血量不满的单位(healer));
        // A damaged caller is its own nearest candidate.
        healer.b.血量 = 9;
        Assert.Same(healer, _f.模拟.选择距离最近血量不满的单位(healer));
        a.b.蓝量上限 = b.b.蓝量上限 = healer.b.蓝量上限 = 10;
        Assert.Same(b, _f.模拟.选择距离最近蓝量不满的单位(healer));
    }

    [Fact]
    public void The_shield_goes_to_the_nearest_companion_without_it_then_to_a_random_one_and_never_to_nobody()
    {
        var z = 记录.主动(主动技能类型.护盾, "盾", 数值: 2);
        var caster = _f.玩家(记录.兵("盾手", 主动: z), 0, 0);
        Assert.Null(_f.模拟.选择施加护盾的己方单位(caster));
        var near = _f.玩家(记录.兵("近"), 100, 0);
        var far = _f.玩家(记录.兵("远"), 300, 0);
        Assert.Same(near, _f.模拟.选择施加护盾的己方单位(caster));
        near.加状态(z, 2);
        Assert.Same(far, _f.模拟.选择施加护盾的己方单位(caster));
        far.加状态(z, 2);
        _f.随机.Ints(1);
        Assert.Same(far, _f.模拟.选择施加护盾的己方单位(caster));
        _f.随机.Ints(0);
        Assert.Same(near, _f.模拟.选择施加护盾的己方单位(caster));
    }

    public enum 动作 { 走, 主动加被动, 被动 }

    [Theory]
    // mana, distance, active range, passive range, what the enemy does
    [InlineData(100, 150, 100, 200, 动作.走)]        // enough mana, within passive reach only: walks on
    [InlineData(0, 150, 100, 200, 动作.被动)]        // mana below the cost: shoots at passive reach
    [InlineData(100, 90, 100, 200, 动作.主动加被动)] // within both reaches
    [InlineData(10, 100, 100, 200, 动作.主动加被动)] // exactly the cost, exactly at the active reach
    [InlineData(0, 200, 100, 200, 动作.被动)]        // exactly at the passive reach
    [InlineData(0, 250, 100, 200, 动作.走)]
    public void An_enemy_walks_until_its_target_is_in_reach_of_what_it_can_use(int mana, float distance, int activeRange, int passiveRange, 动作 expected)
    {
        var z = 记录.主动(主动技能类型.爆发, 消耗: 10, 范围: activeRange, 数值: 1);
        var e = _f.敌人(记录.兵(蓝量: mana, 蓄魔: 1000f, 主动: z, 被动: 记录.被动(范围: passiveRange)), 0, distance);
        e.b.蓝量上限 = 100;
        _f.玩家(记录.兵(), 0, 0);
        e.主动技能释放倒计时 = 0;
        _f.步进();
        bool walked = e.位置.Y < distance;
        bool shot = _f.模拟.统计.发射子弹 > 0;
        bool cast = _f.模拟.统计.技能次数[(int)主动技能类型.爆发] > 0;
        Assert.Equal(expected, walked ? 动作.走 : cast ? 动作.主动加被动 : 动作.被动);
        Assert.Equal(expected != 动作.走, shot);
    }

    [Theory]
    // mana, distance: with a cost of 10, an active reach of 100 and a passive reach of 200
    [InlineData(10, 100, true, true)]   // exactly the cost, exactly at both the active reach and within the passive one
    [InlineData(9, 100, false, true)]   // a point short of the cost
    [InlineData(10, 200, false, true)]  // exactly at the passive reach, beyond the active one
    [InlineData(10, 201, false, false)] // beyond both
    public void A_player_unit_acts_on_a_target_exactly_at_its_reach_with_exactly_enough_mana(int mana, float distance, bool casts, bool shoots)
    {
        var z = 记录.主动(主动技能类型.爆发, 消耗: 10, 范围: 100, 数值: 1);
        var p = _f.玩家(记录.兵(蓝量: mana, 蓄魔: 1000f, 主动: z, 被动: 记录.被动(范围: 200)), 0, 0);
        p.b.蓝量上限 = 100;
        _f.敌人(记录.兵(被动: 记录.被动(范围: 0)), 0, distance);
        p.主动技能释放倒计时 = 0;
        _f.进行中 = true;
        _f.步进();
        Assert.Equal(casts, _f.模拟.统计.技能次数[(int)主动技能类型.爆发] == 1);
        Assert.Equal(shoots, _f.模拟.统计.发射子弹 > 0);
    }

    [Fact]
    public void An_enemy_walks_50_units_a_second_toward_its_target_at_sixty_steps_a_second()
    {
        var e = _f.敌人(记录.兵(被动: 记录.被动(范围: 1)), 0, 1000);
        _f.玩家(记录.兵(被动: 记录.被动(范围: 0)), 0, 0);
        _f.步进(60);
        Assert.Equal(1000f - 战场模拟.步行速度, e.位置.Y, 2);
        Assert.Equal(0f, e.位置.X, 4);
    }

    [Fact]
    public void A_player_unit_uses_only_its_active_skill_when_the_target_is_beyond_its_passive_reach()
    {
        var z = 记录.主动(主动技能类型.单体, 消耗: 10, 范围: 500, 战力: 10);
        var p = _f.玩家(记录.兵(蓝量: 100, 蓄魔: 10f, 主动: z, 被动: 记录.被动(范围: 100)), 0, 0);
        p.主动技能释放倒计时 = 0;
        _f.敌人(记录.兵(被动: 记录.被动(范围: 1)), 0, 300);
        _f.进行中 = true;
        _f.步进();
        Assert.Equal(1, _f.模拟.统计.技能次数[(int)主动技能类型.单体]);
        Assert.Equal(1, _f.模拟.统计.发射子弹);
        Assert.Equal(90, p.b.蓝量);
    }

    [Fact]
    public void Enemies_walk_50_units_a_second_toward_their_target_or_down_and_fail_the_battle_below_the_line()
    {
        var walker = _f.敌人(记录.兵(被动: 记录.被动(范围: 1)), 0, -740);
        _f.模拟.步进(0.1f);
        Assert.Equal(-745f, walker.位置.Y, 3);
        Assert.Empty(_f.事件记录);
        _f.模拟.步进(0.1f);
        Assert.Equal(-750f, walker.位置.Y, 3);
        Assert.Empty(_f.事件记录); // on the line is not below it
        _f.模拟.步进(0.1f);
        Assert.Equal(new[] { "战斗失败" }, _f.事件记录);

        // The battle is lost: from then on nobody moves.
        _f.模拟.步进(0.1f);
        Assert.Equal(-755f, walker.位置.Y, 3);
        Assert.Equal((true, false), (_f.模拟.已结束, _f.模拟.胜利));
    }

    [Fact]
    public void The_defeat_names_the_enemy_that_crossed_the_line_and_where_it_crossed()
    {
        // The one behind joined first: what is named is the one that crossed, not the first of the list.
        var behind = _f.敌人(记录.兵("狼", 被动: 记录.被动(范围: 1)), 100, -700);
        var ahead = _f.敌人(记录.兵("野猪", 被动: 记录.被动(范围: 1)), -100, -745);
        _f.直到(() => _f.模拟.已结束, 600);
        var lost = Assert.Single(_f.事件(战斗事件类型.失败));
        Assert.Same(ahead, lost.单位);
        Assert.Equal(ahead.位置, lost.位置);
        Assert.True(lost.位置.Y < 战场模拟.底线);
        Assert.True(behind.位置.Y > 战场模拟.底线);
    }

    [Fact]
    public void An_enemy_below_the_line_with_a_living_target_walks_toward_it_and_the_battle_goes_on()
    {
        var walker = _f.敌人(记录.兵(被动: 记录.被动(范围: 1)), 0, -760);
        _f.玩家(记录.兵(), 0, -700);
        _f.模拟.步进(0.1f);
        Assert.Empty(_f.事件记录);
        Assert.Equal(-755f, walker.位置.Y, 3);
        Assert.False(_f.模拟.已结束);
    }

    [Fact]
    public void Nobody_acts_while_the_battle_is_not_running()
    {
        var e = _f.敌人(记录.兵(), 0, 100);
        _f.进行中 = false;
        _f.步进(30);
        Assert.Equal(new Vector2(0, 100), e.位置);
    }
}
