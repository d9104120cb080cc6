using System.Numerics;
using Game.Tests.Support;
using Platform;
using Platform.Serialization;

namespace Game.Tests.Battle;

/// <summary>The course of a battle through the frame loop: days, waves, counter, victory, defeat, settlement.</summary>
public class 战斗流程Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private 战场场景 S => _f.场景;

    private const int 每天秒数 = 战场场景.每天秒数;

    [Fact]
    public void Days_are_called_every_twenty_seconds_and_the_countdown_counts_whole_seconds()
    {
        // Quest 2 lasts three days; one harmless enemy a day keeps the battle going throughout.
        _f.开战(2, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 1), (2, 1001, 1), (3, 1001, 1)));
        Assert.Equal("第0天", _f.文字("时间文本").Value);
        Assert.Equal("加速下一波(0/3)", _f.文字("下一轮文本").Value);
        // Sixty frames of a sixtieth add up to a hair under one second in single precision, so each whole
        // second of the countdown takes 61 frames, and the remainder is dropped every time.
        _f.Host.RunFrames(59);
        Assert.Equal("20", _f.文字("倒计时文本").Value);
        _f.Host.RunFrames(1);
        Assert.Equal("19", _f.文字("倒计时文本").Value);

        var calls = new List<long>();
        int day = 0;
        _f.Host.RunUntil(() =>
        {
            if (S.当前天数 != day)
            {
                day = S.当前天数;
                calls.Add(_f.Host.Engine.FrameCount);
            }
            return S.当前天数 == 3;
        }, 60 * 70);
        Assert.Equal(new long[] { 1220, 2440, 3660 }, calls);
        _f.Host.Tick();
        Assert.Equal("0", _f.文字("倒计时文本").Value);
        Assert.Equal("加速下一波(3/3)", _f.文字("下一轮文本").Value);
        Assert.Equal("第3天", _f.文字("时间文本").Value);
        _f.Host.RunFrames(120);
        Assert.Equal("0", _f.文字("倒计时文本").Value);
    }

    [Fact]
    public void The_speed_up_button_calls_the_next_day_at_once_and_twice_calls_two_days_side_by_side()
    {
        _f.开战(2, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 7), (2, 1002, 7)));
        _f.Host.RunFrames(61 * 13);
        Assert.Equal("7", _f.文字("倒计时文本").Value);
        _f.Host.Tap("加速按钮");
        Assert.Equal(1, S.当前天数);
        Assert.Equal("20", _f.文字("倒计时文本").Value);
        _f.Host.Tap("加速按钮");
        Assert.Equal(2, S.当前天数);
        Assert.Equal(12, _f.场上敌人); // the first batch of each day, six and six
        _f.Host.RunFrames(60);
        Assert.Equal(14, _f.场上敌人);
        _f.Host.Tap("加速按钮");
        _f.Host.Tap("加速按钮");
        Assert.Equal(3, S.当前天数);
        Assert.Equal("加速下一波(3/3)", _f.文字("下一轮文本").Value);
    }

    /// <summary>What the status bar shows of the days to come: the countdown, or the last wave, and whether the speed-up button can be pressed.</summary>
    private (bool Countdown, bool LastWave, bool SpeedUp) 顶栏()
    {
        bool Shown(string name) => _f.Host.TryFind(name, includeHidden: true)!.ActiveInHierarchy;
        Assert.Equal(Shown("倒计时文本"), Shown("下一波标签"));
        Assert.Equal(Shown("倒计时文本"), Shown("秒标签"));
        return (Shown("倒计时文本"), Shown("最后一波文本"), S.组件<Button>("加速按钮").CanBePressed);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void From_the_last_day_on_the_countdown_gives_way_to_the_last_wave_and_the_speed_up_button_is_spent(int quest, bool byCountdown)
    {
        int days = 0;
        _f.开战(quest, 改任务: q =>
        {
            days = q.天数;
            战斗夹具.设定队伍(q, (q.天数, 1001, 1));
        });
        Assert.True(days >= 2);
        for (int day = 0; day < days; day++)
        {
            Assert.Equal(day, S.当前天数);
            Assert.Equal((true, false, true), 顶栏());
            if (byCountdown) _f.Host.RunUntil(() => S.当前天数 > day, 61 * (每天秒数 + 1));
            else _f.Host.Tap("加速按钮");
        }
        Assert.Equal(days, S.当前天数);
        Assert.Equal((false, true, false), 顶栏());
        Assert.Equal(方法.拼接("加速下一波({0}/{1})", days, days), _f.文字("下一轮文本").Value);
        // A press of the spent button calls nothing, and nothing comes back as the frames go by.
        int enemies = _f.场上敌人;
        _f.Host.Tap("加速按钮");
        _f.Host.RunFrames(61 * 3);
        Assert.Equal(days, S.当前天数);
        Assert.Equal(enemies, _f.场上敌人);
        Assert.Equal((false, true, false), 顶栏());
    }

    [Fact]
    public void A_days_enemies_come_six_a_second_one_at_each_spawn_point_and_each_has_its_own_record()
    {
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 13)));
        _f.Host.Tap("加速按钮");
        var counts = new List<int> { _f.场上敌人 };
        Assert.Equal("全部敌人：13\n刷出敌人：6\n消灭敌人：0", _f.文字("计数").Value);
        for (int second = 1; second <= 3; second++)
        {
            _f.Host.RunFrames(60);
            counts.Add(_f.场上敌人);
        }
        Assert.Equal(new[] { 6, 12, 13, 13 }, counts);

        var enemies = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().ToList();
        Assert.Equal(13, enemies.Select(e => e.b).Distinct().Count());
        var template = 资源.单例.单位数据.兵种字典[1001];
        Assert.DoesNotContain(enemies, e => ReferenceEquals(e.b, template));
        enemies[0].b.血量 = 1;
        Assert.Equal(2, enemies[1].b.血量);
    }

    [Fact]
    public void A_quest_without_enemies_is_won_in_its_first_frame()
    {
        int reward = 0;
        _f.开战(0, 金币: 0, 改任务: q =>
        {
            战斗夹具.设定队伍(q);
            reward = q.奖励;
        });
        Assert.True(S.已结束);
        Assert.Equal(true, S.胜利);
        Assert.Equal(reward, _f.玩家.金币);
        Assert.Equal("任务完成", _f.文字("结算结果文本").Value);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 3, 4)]
    [InlineData(2, 5, 5)]
    public void Winning_the_highest_unlocked_quest_unlocks_the_next_and_any_other_unlocks_nothing(int quest, int unlocked, int after)
    {
        战斗入口.准备共享状态();
        _f.玩家.已解锁地图 = unlocked;
        _f.开战(quest, 金币: 0, 改任务: q => 战斗夹具.设定队伍(q));
        Assert.Equal(after, _f.玩家.已解锁地图);
    }

    [Fact]
    public void Victory_pays_once_regenerates_the_quests_and_saves_them()
    {
        var before = new Dictionary<int, 地图事件>();
        int reward = 0;
        _f.开战(0, 金币: 50, 改任务: q =>
        {
            战斗夹具.设定队伍(q, (1, 1013, 1));
            reward = q.奖励;
            foreach (var (k, v) in 资源.单例.玩家.地图事件字典) before[k] = v;
        });
        // A level-3 swordsman on the front row makes short work of the one wolf.
        _f.设定招募(8, 8, 8, 8, 8);
        _f.玩家.金币 = 资源.单例.单位数据.兵种字典[8].价格;
        _f.拖到格子(0, 2);
        _f.Host.Tap("加速按钮");
        _f.Host.RunUntil(() => S.已结束, 60 * 60);
        Assert.Equal(true, S.胜利);
        int loot = (int)MathF.Floor(资源.单例.单位数据.兵种字典[1013].价格 * 战场模拟.战利品比例);
        Assert.True(loot > 0);
        // The wolf's coin is still on its way: it is credited with the victory, shown and saved with it.
        Assert.True(_f.模拟.有飞行中的金币);
        Assert.Equal(reward + loot, _f.玩家.金币);
        string shown = 方法.拼接("任务奖励：{0}金币\n\n怪物战利品：{1}金币", reward, loot);
        Assert.Equal(shown, _f.文字("结算结果奖励文本").Value);
        Assert.Equal(reward + loot, 读取存档().玩家.金币);
        // Both the event and the per-frame test see the last kill; the reward is paid once.
        事件.单例.触发事件("战斗胜利");
        S.战斗胜利();
        _f.Host.RunFrames(40);
        // The coin has landed and counted for nothing.
        Assert.False(_f.模拟.有飞行中的金币);
        Assert.Equal(reward + loot, _f.玩家.金币);
        Assert.Equal(loot, 资源.单例.本轮怪物战利品);
        Assert.Equal(-1, _f.玩家.当前接受任务索引);
        Assert.All(_f.玩家.地图事件字典, e => Assert.NotSame(before[e.Key], e.Value));
        Assert.Equal(shown, _f.文字("结算结果奖励文本").Value);

        var saved = 读取存档();
        Assert.Equal(-1, saved.玩家.当前接受任务索引);
        Assert.Equal(1, saved.玩家.已解锁地图);
        Assert.Equal(reward + loot, saved.玩家.金币);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_battle_standing_still_after_the_last_wave_ends_the_enemies_press_on_to_the_line_fighting_as_they_go(int quest)
    {
        // A standoff that would last for ever: a swordsman and a boar that no shot can hurt (defence far
        // above every attack), the boar alone in the last day's wave.
        static 兵种 Untouchable(兵种 table)
        {
            var b = 方法.深拷贝(table);
            b.防御 = 10000;
            return b;
        }
        _f.开战(quest, 金币: 1000, 改任务: q =>
        {
            战斗夹具.设定队伍(q);
            q.天数_兵种索引_数量_字典[q.天数][Untouchable(资源.单例.单位数据.兵种字典[1001])] = 1;
            q.敌人总数 = 1;
        });
        _f.设定招募(8, 8, 8, 8, 8);
        资源.单例.招募数据.可招募兵种字典[0].防御 = 10000;
        _f.拖到格子(0, 2);
        while (S.当前天数 < 资源.单例.玩家.当前接受任务.天数) _f.Host.Tap("加速按钮");
        _f.Host.RunUntil(() => S.流程!.出完时间 != null, 60 * 5);
        // No enemy falls, so the standstill rule decides (unless the plain limit comes first).
        var rules = 资源.单例.战斗规则;
        float press = Math.Min(rules.压进秒数, rules.僵持秒数);
        Assert.True(press > 2);
        double pressAt = S.流程!.出完时间!.Value + press;

        战斗单位 Enemy() => Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Single(u => u.阵营 == 阵营.敌人);
        战斗单位 Swordsman() => Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Single(u => u.阵营 == 阵营.玩家);
        // Until then the boar stands before the swordsman and bites at it.
        _f.Host.RunUntil(() => S.战斗时间 >= pressAt - 1.5, 60 * (int)(press + 5));
        var stood = Enemy().位置;
        int misses = _f.模拟.统计.未命中;
        _f.Host.RunFrames(60);
        Assert.False(S.已结束);
        Assert.Equal(stood, Enemy().位置);
        Assert.True(_f.模拟.统计.未命中 > misses);
        Assert.True(Enemy().敌人距离 <= Enemy().被动范围);

        // Then it walks on past its living target, biting while it is in reach, and crosses the line.
        _f.Host.RunUntil(() => S.战斗时间 >= pressAt + 1, 60 * 5);
        Assert.True(Enemy().位置.Y < stood.Y);
        misses = _f.模拟.统计.未命中;
        _f.Host.RunFrames(30);
        Assert.True(_f.模拟.统计.未命中 > misses);
        var swordsman = Swordsman();
        float walk = (stood.Y - 战场模拟.底线) / 战场模拟.步行速度;
        _f.Host.RunUntil(() => S.已结束, 60 * (int)(walk + 2));
        Assert.Equal(false, S.胜利);
        Assert.True(swordsman.活着);
        Assert.InRange(S.战斗时间, pressAt + walk - 1, pressAt + walk + 1);
    }

    [Theory]
    // Seconds after the last batch came on: the enemies that fell, the moment asked about, pressing on then.
    [InlineData(new double[0], -0.1, false)]
    [InlineData(new double[0], 0.99, false)]
    [InlineData(new double[0], 1.0, true)]
    [InlineData(new[] { 0.5 }, 1.2, false)]
    [InlineData(new[] { 0.5 }, 1.5, true)]
    [InlineData(new[] { 0.6, 1.4, 2.2, 3.0 }, 3.5, false)]
    [InlineData(new[] { 0.6, 1.4, 2.2, 3.0, 3.8, 4.6 }, 4.99, false)]
    [InlineData(new[] { 0.6, 1.4, 2.2, 3.0, 3.8, 4.6 }, 5.0, true)]
    public void The_enemies_press_on_after_a_standstill_or_at_the_latest_a_fixed_time_after_the_last_wave(double[] falls, double at, bool pressing)
    {
        // In units of the standstill, the plain limit five of them (as the times above are written).
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (q.天数, 1001, 1)));
        while (S.当前天数 < 资源.单例.玩家.当前接受任务.天数) _f.Host.Tap("加速按钮");
        _f.Host.Tick();
        var flow = S.流程!;
        double t = flow.出完时间!.Value;
        float still = 资源.单例.战斗规则.僵持秒数, limit = 5 * still;
        foreach (double f in falls) flow.敌人倒下(t + f * still);
        Assert.Equal(pressing, flow.压进(t + at * still, limit, still));
        // Nothing presses on before the last batch, nor in a staged battle.
        flow.停止出兵();
        Assert.False(flow.压进(t + 10 * limit, limit, still));
    }

    [Fact]
    public void An_enemy_past_the_bottom_line_loses_the_battle_without_reward_and_the_loot_stays()
    {
        _f.开战(0, 金币: 10, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 2)));
        _f.Host.Tap("加速按钮");
        int frames = 0;
        _f.Host.RunUntil(() => { frames++; return S.已结束; }, 60 * 60);
        Assert.Equal(false, S.胜利);
        // From the spawn points 720 above the centre to 750 below it at 50 a second: about 29.4 s.
        Assert.InRange(frames, 1740, 1800);
        Assert.Equal("任务失败", _f.文字("结算结果文本").Value);
        Assert.Equal("怪物战利品：0金币", _f.文字("结算结果奖励文本").Value);
        Assert.Equal(10, _f.玩家.金币);
        Assert.Equal(0, _f.玩家.已解锁地图);
        Assert.Equal(-1, _f.玩家.当前接受任务索引);
        Assert.Equal(-1, 读取存档().玩家.当前接受任务索引);
        Assert.False(资源.单例.战斗开始);
    }

    [Fact]
    public void After_a_defeat_the_days_go_on_but_a_late_kill_counts_into_the_battles_own_quest_and_wins_nothing()
    {
        地图事件 fought = null!;
        _f.开战(0, 金币: 1000, 改任务: q =>
        {
            战斗夹具.设定队伍(q, (1, 1001, 1), (2, 1001, 1));
            fought = q;
        });
        _f.设定招募(8, 8, 8, 8, 8);
        _f.拖到格子(0, 0);
        _f.Host.Tap("撤退按钮");
        Assert.True(_f.Host.Find("撤退确认面板").ActiveSelf);
        _f.Host.Tap("确认撤退按钮");
        Assert.Equal(false, S.胜利);
        int gold = _f.玩家.金币;
        // The day routine keeps calling days; the new quests of the map are not touched.
        _f.Host.RunFrames(60 * 45);
        Assert.Equal(2, S.当前天数);
        Assert.All(_f.玩家.地图事件字典.Values, q => Assert.Equal(0, q.消灭敌人 + q.刷出敌人));
        // A projectile still in flight may kill after the end: it counts into the quest fought, nothing else.
        var enemy = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().First(u => u.阵营 == 阵营.敌人);
        _f.环境.预设随机数().Floats(0f, 0f);
        _f.模拟.被攻击(enemy, 1000);
        _f.模拟.被攻击(enemy, 1000);
        _f.Host.RunFrames(60);
        Assert.Equal(1, fought.消灭敌人);
        Assert.Equal(false, S.胜利);
        Assert.Equal(gold, _f.玩家.金币);
        Assert.Equal("任务失败", _f.文字("结算结果文本").Value);
    }

    [Fact]
    public void The_settlement_button_leads_to_the_map_page_and_removes_the_battle_with_its_routines()
    {
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 1), (2, 1001, 1)));
        var old = S;
        var parent = old.Widget.Parent!;
        old.战斗失败();
        _f.Host.RunSeconds(战场场景.结算确认延迟);
        // Two presses within one frame open one map page.
        var ok = _f.Host.Find("结算结果确定按钮").WorldRect.Center;
        for (int i = 0; i < 2; i++)
        {
            _f.Host.Engine.Input.Press(ok);
            _f.Host.Engine.Input.Release(ok);
        }
        _f.Host.Tick();
        Assert.True(old.Widget.IsDestroyed);
        Assert.Null(old.模拟);
        var map = Assert.Single(parent.Children, c => !c.IsDestroyed).GetComponent<地图面板>();
        Assert.NotNull(map);
        _f.Host.RunFrames(60 * 25);
        Assert.Equal(0, old.当前天数);
    }

    [Fact]
    public void Gold_from_a_reward_and_from_loot_stops_at_the_largest_amount_instead_of_wrapping_round()
    {
        _f.开战(0, 金币: int.MaxValue - 10, 改任务: q => 战斗夹具.设定队伍(q, (1, 1013, 1)));
        _f.Host.Tap("加速按钮");
        var wolf = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Single();
        while (wolf.活着)
        {
            _f.环境.预设随机数().Floats(0f);
            _f.模拟.被攻击(wolf, 1000);
        }
        _f.Host.RunFrames(40);
        Assert.Equal(true, S.胜利);
        Assert.Equal(int.MaxValue, _f.玩家.金币);
    }

    private 游戏存档数据 读取存档()
    {
        using var file = File.OpenRead(存档.单例.正式存档路径);
        return (游戏存档数据)NrbfSerializer.Deserialize(file, 存档类型.映射);
    }
}
