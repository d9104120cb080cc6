/*
 * Checks how units use active skills, the passive attack and projectiles by stepping a battle
 * simulation frame by frame. A test builds units from records, adds them through the fixture, sets
 * the skill countdown to 0 where it wants a use on the next step, and then steps on or runs until
 * a condition holds. Sixty steps make one second, so the expected frame numbers follow from the
 * seconds in the records. Scripted random numbers have to be queued before the step or attack that
 * draws them. Results are read from the units, the simulation's counters and its events.
 */
using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>The nine active skills, the passive attack and the two kinds of projectile flight.</summary>
public class 技能与子弹Tests : IDisposable
{
    private readonly 模拟夹具 _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A reach of 0 keeps a unit from attacking, so that projectiles and losses of health come only
    /// from what the test sets off.
    /// </summary>
    private static 被动技能 不打() => 记录.被动(范围: 0);

    /// <summary>A target far up the field, so that casters keep a target without any fighting for a long while.</summary>
    private 战斗单位 靶子(float y = 5000, int 防御 = 0) => _f.敌人(记录.兵("靶", 血量: 1000, 防御: 防御, 被动: 不打()), 0, y);

    /// <summary>A charging speed so slow that the skill is only ever used when a test sets the countdown to 0.</summary>
    private const float 手动 = 0.0001f;

    /// <summary>
    /// Cost 30 at a charge of 10 a second gives an interval of 3 s, or 180 frames. The mana goes
    /// 100, 70, 40, 10; a fourth use, due after about 12 s, cannot be paid, and the run of 15 s is
    /// long enough to show that it does not come.
    /// </summary>
    [Fact]
    public void A_skill_is_used_once_per_interval_until_the_mana_runs_out()
    {
        var z = 记录.主动(主动技能类型.爆发, 消耗: 30, 范围: 10_000, 数值: 1, 持续: 1);
        var p = _f.玩家(记录.兵(蓝量: 100, 蓄魔: 10f, 主动: z, 被动: 不打()), 0, 0);
        Assert.Equal(3f, p.主动技能释放间隔);
        靶子();
        var uses = new List<int>();
        for (int frame = 1; frame <= 60 * 15; frame++)
        {
            int before = p.b.蓝量;
            _f.步进();
            if (p.b.蓝量 < before) uses.Add(frame);
        }
        Assert.Equal(3, uses.Count);
        Assert.Equal(10, p.b.蓝量);
        // A countdown may end a frame or so late and the delays add up, so the window widens: 180
        // to 184 for the first use, 540 to 548 for the third.
        for (int i = 0; i < 3; i++) Assert.InRange(uses[i], 180 * (i + 1), 182 * (i + 1) + 2);
    }

    [Fact]
    public void A_volley_pays_once_and_launches_its_projectiles_a_tenth_of_a_second_apart_each_with_its_own_spread()
    {
        var z = 记录.主动(主动技能类型.群攻, "火雨", 消耗: 20, 范围: 10_000, 战力: 50, 群攻: 5);
        var p = _f.玩家(记录.兵(蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        p.主动技能释放倒计时 = 0;
        靶子();
        // One draw per projectile, in degrees. They are queued up front because the launches are
        // spread over 24 frames.
        _f.随机.Floats(-30f, 30f, 0f, 10f, -10f);
        var launches = new List<int>();
        var directions = new List<Vector2>();
        int seen = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            _f.步进();
            for (; seen < _f.模拟.统计.发射子弹; seen++)
            {
                launches.Add(frame);
                // New projectiles stand at the end of the list, so the index counts back from
                // there: with 3 launched and 2 seen it is the count less 1, the newest. The target
                // 5000 units away keeps the projectiles in flight during these 40 frames.
                directions.Add(_f.模拟.获取子弹(_f.模拟.子弹数 - (_f.模拟.统计.发射子弹 - seen)).方向);
            }
        }
        Assert.Equal(new[] { 0, 6, 12, 18, 24 }, launches);
        // One payment of 20 for the whole volley; paying for each projectile would leave 0.
        Assert.Equal(80, p.b.蓝量);
        // Straight up toward the target, turned by each draw: -30° and +30° lean to either side.
        Assert.True(directions[0].X > 0.49f && directions[1].X < -0.49f, $"{directions[0]} {directions[1]}");
        Assert.Equal(0f, directions[2].X, 4);
    }

    [Fact]
    public void Shields_go_to_the_caster_first_then_to_the_nearer_companion_then_to_the_other()
    {
        var z = 记录.主动(主动技能类型.护盾, "圣盾", 消耗: 10, 范围: 10_000, 数值: 3, 持续: 100);
        var caster = _f.玩家(记录.兵("盾手", 蓝量: 100, 蓄魔: 10f, 主动: z, 被动: 不打()), 0, 0);
        var near = _f.玩家(记录.兵("近", 被动: 不打()), 150, 0);
        var far = _f.玩家(记录.兵("远", 被动: 不打()), 0, -250);
        靶子();
        // 检测护盾存在 answers true while the unit lacks the shield, so its result is turned round here.
        bool Has(战斗单位 u) => !u.检测护盾存在(z);
        // A use comes about once a second (10 mana at 10 a second). Each wait stops at the next
        // shield, and the check after it catches one handed out too early.
        _f.直到(() => Has(caster));
        Assert.False(Has(near) || Has(far));
        _f.直到(() => Has(near));
        Assert.False(Has(far));
        _f.直到(() => Has(far));
        Assert.Equal(70, caster.b.蓝量);
    }

    [Fact]
    public void With_every_companion_shielded_a_random_one_is_renewed_and_alone_the_caster_renews_its_own()
    {
        var z = 记录.主动(主动技能类型.护盾, "圣盾", 消耗: 10, 范围: 10_000, 数值: 3, 持续: 100);
        var caster = _f.玩家(记录.兵("盾手", 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        靶子();
        // Put on by hand with a value of 1, so that a renewal shows: the skill's 3 replaces it,
        // where adding would give 4.
        caster.加状态(z, 1);
        caster.主动技能释放倒计时 = 0;
        _f.步进();
        Assert.Equal(3, caster.状态技能数值[主动技能类型.护盾]["圣盾"]);
        Assert.Equal(0, _f.模拟.统计.发射子弹);

        var a = _f.玩家(记录.兵("甲", 被动: 不打()), 100, 0);
        var b = _f.玩家(记录.兵("乙", 被动: 不打()), 200, 0);
        a.加状态(z, 1);
        b.加状态(z, 1);
        // The scripted draw settles which companion is renewed: b goes to 3 while a keeps its 1.
        _f.随机.Ints(1);
        caster.主动技能释放倒计时 = 0;
        _f.直到(() => b.状态技能数值[主动技能类型.护盾]["圣盾"] == 3);
        Assert.Equal(1, a.状态技能数值[主动技能类型.护盾]["圣盾"]);
    }

    [Fact]
    public void A_healer_with_nobody_hurt_pays_nothing_and_a_heal_never_goes_above_the_maximum()
    {
        var z = 记录.主动(主动技能类型.治疗, "治疗", 消耗: 10, 范围: 10_000, 数值: 50);
        var healer = _f.玩家(记录.兵("医", 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        var hurt = _f.玩家(记录.兵("伤", 血量: 100, 被动: 不打()), 300, 0);
        靶子();
        healer.主动技能释放倒计时 = 0;
        _f.步进();
        Assert.Equal(100, healer.b.蓝量);
        Assert.Equal(0, _f.模拟.统计.发射子弹);

        hurt.b.血量 = 80;
        // Set to 0 again, as a countdown restarted by the first try would last 10 / 0.0001 =
        // 100,000 s.
        healer.主动技能释放倒计时 = 0;
        _f.直到(() => hurt.b.血量 == 100);
        Assert.Equal(90, healer.b.蓝量);
        // The counter takes what was really gained: 80 + 50 stops at 100, so 20 and not 50.
        Assert.Equal(20, _f.模拟.统计.治疗量);
    }

    [Fact]
    public void A_hurt_healer_heals_itself_at_once_without_a_projectile()
    {
        var z = 记录.主动(主动技能类型.治疗, "治疗", 消耗: 10, 范围: 10_000, 数值: 5);
        var healer = _f.玩家(记录.兵("医", 血量: 20, 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        // The companion has lost 90 of 100 and the healer only 8 of 20, yet the healer comes
        // first: 12 + 5 = 17 after a single step.
        _f.玩家(记录.兵("伤", 血量: 100, 被动: 不打()), 300, 0).b.血量 = 10;
        靶子();
        healer.b.血量 = 12;
        healer.主动技能释放倒计时 = 0;
        _f.步进();
        Assert.Equal(17, healer.b.血量);
        Assert.Equal(0, _f.模拟.统计.发射子弹);
    }

    [Fact]
    public void A_resupply_reaches_another_unit_short_of_mana_never_the_caster()
    {
        var z = 记录.主动(主动技能类型.补给, "补给", 消耗: 10, 范围: 10_000, 数值: 30);
        var cart = _f.玩家(记录.兵("车", 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        var mage = _f.玩家(记录.兵("法", 蓝量: 100, 被动: 不打()), 0, -150);
        靶子();
        // The cart is shorter of mana than the mage, so it would be the likelier choice if it
        // could supply itself. It ends at 50 - 10 = 40, and the mage stops at its maximum of 100
        // instead of 110.
        cart.b.蓝量 = 50;
        mage.b.蓝量 = 80;
        cart.主动技能释放倒计时 = 0;
        _f.直到(() => mage.b.蓝量 == 100);
        Assert.Equal(40, cart.b.蓝量);
    }

    [Fact]
    public void A_power_up_lasts_its_time_and_used_again_restarts_it_without_adding()
    {
        var z = 记录.主动(主动技能类型.爆发, "狂暴", 消耗: 10, 范围: 10_000, 数值: 10, 持续: 5);
        var p = _f.玩家(记录.兵(战力: 20, 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        靶子();
        p.主动技能释放倒计时 = 0;
        _f.步进();
        Assert.Equal(30, p.被动技能战力);
        _f.步进(120);
        p.主动技能释放倒计时 = 0;
        _f.步进();
        Assert.Equal(30, p.被动技能战力);
        Assert.Equal(80, p.b.蓝量);
        // The effect lasts 300 steps. After these 290 the first use is 411 steps old and would
        // have run out, so a power still at 30 proves the restart. The next 20 steps take the
        // second use past its own 300.
        _f.步进(60 * 5 - 10);
        Assert.Equal(30, p.被动技能战力);
        _f.步进(20);
        Assert.Equal(20, p.被动技能战力);
    }

    [Fact]
    public void A_defence_down_in_flight_goes_to_whoever_the_caster_targets_when_it_arrives()
    {
        var z = 记录.主动(主动技能类型.破防, "破甲", 消耗: 10, 范围: 10_000, 数值: 7, 持续: 100);
        var p = _f.玩家(记录.兵(蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        // Far enough away that the projectile is still flying when the second enemy appears at 100
        // and becomes the caster's target. The 7 then comes off the second, 20 to 13: the receiver
        // is looked up on arrival, not at launch.
        var first = 靶子(600, 防御: 20);
        p.主动技能释放倒计时 = 0;
        _f.步进();
        var second = _f.敌人(记录.兵("新", 防御: 20, 被动: 不打()), 0, 100);
        _f.直到(() => _f.模拟.子弹数 == 0);
        Assert.Equal(20, first.防御力);
        Assert.Equal(13, second.防御力);
    }

    [Theory]
    // type, whether the caster itself is changed (else its target), power change, defence change
    [InlineData(主动技能类型.破防, false, 0, -7)]
    [InlineData(主动技能类型.削弱, false, -7, 0)]
    [InlineData(主动技能类型.爆发, true, 7, 0)]
    [InlineData(主动技能类型.坚守, true, 0, 7)]
    public void A_status_skill_pays_its_cost_and_changes_the_one_value_it_names_on_the_unit_it_names(主动技能类型 type, bool onCaster, int power, int defence)
    {
        var z = 记录.主动(type, "状态", 消耗: 10, 范围: 10_000, 持续: 100);
        // Every amount a different number, so that a skill reading another's amount shows.
        z.降低防御 = type == 主动技能类型.破防 ? 7 : 2;
        z.降低战力 = type == 主动技能类型.削弱 ? 7 : 3;
        z.增加战力 = type == 主动技能类型.爆发 ? 7 : 4;
        z.增加防御 = type == 主动技能类型.坚守 ? 7 : 5;
        var caster = _f.玩家(记录.兵(战力: 40, 防御: 40, 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        var target = _f.敌人(记录.兵("靶", 血量: 1000, 战力: 40, 防御: 40, 被动: 不打()), 0, 600);
        var changed = onCaster ? caster : target;
        var other = onCaster ? target : caster;
        caster.主动技能释放倒计时 = 0;
        _f.步进();
        // The condition also holds when the skill launched no projectile, so the four rows can
        // share the same steps.
        _f.直到(() => _f.模拟.子弹数 == 0);
        Assert.Equal(90, caster.b.蓝量);
        // For 削弱 the target ends at 40 - 7 = 33 power and 40 defence; taking the amount of 破防
        // instead would give 38. The other unit is checked too, so that a change on the wrong side
        // shows.
        Assert.Equal((40 + power, 40 + defence), (changed.被动技能战力, changed.防御力));
        Assert.Equal((40, 40), (other.被动技能战力, other.防御力));
        Assert.Equal(1, _f.模拟.统计.状态施加);
        Assert.Single(_f.事件(战斗事件类型.状态施加), e => e.对象 == changed && e.数值 == 7);
    }

    [Theory]
    [InlineData(主动技能类型.护盾)]
    [InlineData(主动技能类型.补给)]
    [InlineData(主动技能类型.治疗)]
    public void A_gift_in_flight_to_a_unit_that_falls_before_it_arrives_gives_nothing(主动技能类型 type)
    {
        var z = 记录.主动(type, "礼", 消耗: 10, 范围: 10_000, 数值: 5, 持续: 100);
        var caster = _f.玩家(记录.兵("施", 蓝量: 100, 蓄魔: 手动, 主动: z, 被动: 不打()), 0, 0);
        // Shielded already, so that the shield goes to the companion; hurt and short of mana, so that it is chosen.
        caster.加状态(记录.主动(主动技能类型.护盾, "礼", 持续: 100), 1);
        var friend = _f.玩家(记录.兵("友", 血量: 10, 蓝量: 100, 被动: 不打()), 0, -300);
        friend.b.血量 = 5;
        friend.b.蓝量 = 50;
        靶子();
        caster.主动技能释放倒计时 = 0;
        _f.步进();
        Assert.Equal(1, _f.模拟.子弹数);
        // A draw of 0 makes the attack hit, but one hit can leave the unit standing even at 1000,
        // so a new draw is queued for each attack until it falls.
        while (friend.活着)
        {
            _f.随机.Floats(0f);
            _f.模拟.被攻击(friend, 1000);
        }
        _f.直到(() => _f.模拟.子弹数 == 0, 200);
        // True means that no shield was put on.
        Assert.True(friend.检测护盾存在(z));
        Assert.Equal((0, 50), (friend.b.血量, friend.b.蓝量));
        Assert.Equal((0, 0, 0), (_f.模拟.统计.治疗量, _f.模拟.统计.回蓝量, _f.模拟.统计.状态施加));
        Assert.Empty(_f.事件(战斗事件类型.治疗));
        Assert.Empty(_f.事件(战斗事件类型.回蓝));
        Assert.Empty(_f.事件(战斗事件类型.护盾施加));
    }

    [Fact]
    public void A_skill_type_outside_the_nine_resets_the_countdown_and_does_nothing_else()
    {
        var z = 记录.主动((主动技能类型)42, 消耗: 10, 范围: 10_000);
        var p = _f.玩家(记录.兵(蓝量: 100, 蓄魔: 5f, 主动: z, 被动: 不打()), 0, 0);
        靶子();
        p.主动技能释放倒计时 = 0;
        _f.步进();
        // Back to cost over charge, 10 / 5 = 2 s, although the cost itself is not taken.
        Assert.Equal(2f, p.主动技能释放倒计时);
        Assert.Equal(100, p.b.蓝量);
        Assert.Equal(0, _f.模拟.统计.发射子弹);
    }

    [Fact]
    public void Colour_markup_does_not_count_toward_a_projectiles_size()
    {
        var p = _f.玩家(记录.兵(), 0, 0);
        var shot = _f.模拟.创建子弹(p, "<color=#ff0000>火球</color>", out var box);
        // Only the two characters of 火球 count toward the width of 40, and the box holds half of
        // that in X.
        Assert.Equal(40f, shot.宽);
        Assert.Equal(new Vector2(20, 11), box);
        // An opening bracket that is never closed is plain text, so this counts 3. In the next
        // string both closed brackets drop out with what they hold, and x and z remain.
        Assert.Equal(3, 战场模拟.可见字数("a<b"));
        Assert.Equal(2, 战场模拟.可见字数("<i>x<y>z"));
    }

    [Fact]
    public void The_passive_attack_fires_at_once_then_once_per_interval_while_the_target_is_in_reach()
    {
        var p = _f.玩家(记录.兵(被动: 记录.被动(间隔: 1.5f, 范围: 2000)), 0, 0);
        靶子(1500, 防御: 1000);
        var shots = new List<int>();
        for (int frame = 0; frame < 600; frame++)
        {
            int before = _f.模拟.统计.发射子弹;
            _f.步进();
            if (_f.模拟.统计.发射子弹 > before) shots.Add(frame);
        }
        Assert.Equal(0, shots[0]);
        // One shot at frame 0, then one each 90 to 92 frames: the seventh comes by frame 552, and
        // an eighth not before 630, after the run has ended.
        Assert.Equal(7, shots.Count);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 90, 92);
    }

    [Fact]
    public void A_straight_projectile_hits_a_unit_it_already_overlaps_at_launch_and_the_first_unit_on_its_path()
    {
        // With an interval of 1000 s the passive attack fires only in the first step, so the later
        // projectile is the one made by hand.
        var p = _f.玩家(记录.兵(被动: 记录.被动(范围: 2000, 间隔: 1000)), 0, 0);
        var on = _f.敌人(记录.兵("贴", 血量: 5, 被动: 不打()), 5, 5);
        _f.随机.Floats(0f);
        _f.步进();
        Assert.Equal(4, on.b.血量);
        Assert.Equal(0, _f.模拟.子弹数);

        // Flying straight up, it hits the unit standing across its path, not the one beyond.
        on.位置 = new System.Numerics.Vector2(3000, 0);
        var across = _f.敌人(记录.兵("挡", 血量: 5, 被动: 不打()), 8, 300);
        var beyond = _f.敌人(记录.兵("远", 血量: 5, 被动: 不打()), 0, 600);
        // The unit at x = 8 stands slightly off the line, but its box still crosses the path. The
        // shot is used up there, at 300, and never gets to 600.
        var shot = _f.模拟.创建子弹(p, "箭", out _);
        _f.模拟.直线飞行(shot, new System.Numerics.Vector2(0, 1), 100);
        _f.随机.Floats(0f);
        _f.步进();
        _f.直到(() => _f.模拟.子弹数 == 0, 600);
        Assert.Equal(4, across.b.血量);
        Assert.Equal(5, beyond.b.血量);
    }

    [Fact]
    public void A_missed_roll_still_uses_the_projectile_up_and_one_that_meets_nothing_is_gone_after_1500_units()
    {
        var p = _f.玩家(记录.兵(被动: 记录.被动(范围: 2000, 间隔: 1000)), 0, 0);
        var e = _f.敌人(记录.兵("靶", 血量: 5, 被动: 不打()), 0, 200);
        // A draw of 1 is a miss.
        _f.随机.Floats(1f);
        _f.步进();
        int frames = _f.直到(() => _f.模拟.子弹数 == 0, 600);
        Assert.Equal(5, e.b.血量);
        // 200 units at 200 units a second take 60 frames at most, and fewer because the boxes meet
        // before the centres do.
        Assert.InRange(frames, 30, 62);

        var shot = _f.模拟.创建子弹(p, "箭", out _);
        // Sent sideways, away from the enemy straight ahead, so that only the limit on distance
        // can end it.
        _f.模拟.直线飞行(shot, new Vector2(1, 0), 10);
        frames = _f.直到(() => _f.模拟.子弹数 == 0, 1000);
        Assert.InRange(frames, 449, 451); // 7.5 s at 200 units a second
    }

    [Fact]
    public void A_homing_projectile_launched_150_units_away_arrives_after_half_a_second()
    {
        var z = 记录.主动(主动技能类型.治疗, "治疗", 数值: 5);
        var from = _f.玩家(记录.兵("医"), 0, 0);
        var to = _f.玩家(记录.兵("伤", 血量: 10), 150, 0);
        to.b.血量 = 1;
        var shot = _f.模拟.创建子弹(from, "治疗", out _);
        // Launched directly and not through a skill, so that the frames counted are those of the
        // flight alone.
        _f.模拟.追踪飞行(shot, to, 到达效果.治疗, z, from);
        int frames = _f.直到(() => to.b.血量 > 1, 100);
        Assert.InRange(frames, 30, 31);
        Assert.Equal(6, to.b.血量);
    }

    [Fact]
    public void What_was_aimed_at_a_units_earlier_life_does_not_reach_its_next_one()
    {
        var z = 记录.主动(主动技能类型.治疗, "治疗", 数值: 5);
        var from = _f.玩家(记录.兵("医"), 0, 0);
        var to = _f.玩家(记录.兵("伤", 血量: 1), 300, 0);
        var shot = _f.模拟.创建子弹(from, "治疗", out _);
        _f.模拟.追踪飞行(shot, to, 到达效果.治疗, z, from);
        _f.步进();
        // The receiver falls and its object is taken again for a new, hurt unit before the heal arrives.
        _f.随机.Floats(0f);
        _f.模拟.被攻击(to, 100);
        // The same object now carries another unit, so comparing references could not tell the two
        // lives apart. If the heal still landed, the health would read 3 + 5 = 8.
        to.初始化(记录.兵("新", 血量: 10), 0);
        to.b.血量 = 3;
        to.位置 = new Vector2(10, 0);
        _f.模拟.加入(to);
        // Hidden already, with no step run since the first life ended.
        Assert.True(shot.隐藏);
        _f.直到(() => _f.模拟.子弹数 == 0, 200);
        Assert.Equal(3, to.b.血量);
    }
}
