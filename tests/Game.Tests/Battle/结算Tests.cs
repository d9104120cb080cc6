using System.Numerics;
using Game.Tests.Support;
using Platform;
using Platform.Serialization;

namespace Game.Tests.Battle;

/// <summary>The settlement: the loot it tells and the save it writes, its button's first moments, and the battle's report on it.</summary>
public class 结算Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private 战场场景 S => _f.场景;

    private List<战斗单位> 场上(阵营 side) =>
        Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().Where(u => u.阵营 == side).ToList();

    private void 击杀(战斗单位 u)
    {
        while (u.活着)
        {
            _f.环境.预设随机数().Floats(0f);
            _f.模拟.被攻击(u, 1000);
        }
    }

    private static 兵种 表(int key) => 资源.单例.单位数据.兵种字典[key];

    private static int 战利品(int key) => (int)MathF.Floor(表(key).价格 * 战场模拟.战利品比例);

    private int 存档金币()
    {
        using var file = File.OpenRead(存档.单例.正式存档路径);
        return ((游戏存档数据)NrbfSerializer.Deserialize(file, 存档类型.映射)).玩家.金币;
    }

    private string 面板(string name) => _f.文字(name).Value;

    private bool 显示(string name) => _f.Host.TryFind(name, includeHidden: true)!.ActiveInHierarchy;

    // ------------------------------------------------------------------ loot

    public enum 结局 { 胜利, 撤退, 越线 }

    /// <summary>Three wolves on day 1; two are slain at once, then the battle ends the way given with both coins (three for a victory) still in the air.</summary>
    private int 打到结局(结局 how)
    {
        int reward = 0;
        _f.开战(0, 金币: 0, 改任务: q =>
        {
            战斗夹具.设定队伍(q, (1, 1013, 3));
            reward = q.奖励;
        });
        _f.Host.Tap("加速按钮");
        var wolves = 场上(阵营.敌人);
        击杀(wolves[0]);
        击杀(wolves[1]);
        _f.Host.Tick();
        switch (how)
        {
            case 结局.胜利:
                击杀(wolves[2]);
                _f.Host.Tick();
                break;
            case 结局.撤退:
                _f.Host.Tap("撤退按钮");
                _f.Host.Tap("确认撤退按钮");
                break;
            case 结局.越线:
                wolves[2].位置 = new Vector2(wolves[2].位置.X, 战场模拟.底线 + 0.1f);
                _f.Host.Tick();
                break;
        }
        Assert.True(S.已结束);
        Assert.Equal(how == 结局.胜利, S.胜利);
        return how == 结局.胜利 ? reward : 0;
    }

    [Theory]
    [InlineData(结局.胜利, false)]
    [InlineData(结局.胜利, true)]
    [InlineData(结局.撤退, false)]
    [InlineData(结局.撤退, true)]
    [InlineData(结局.越线, false)]
    [InlineData(结局.越线, true)]
    public void The_coins_in_the_air_at_the_end_are_in_the_settlement_and_the_save_and_count_once(结局 how, bool closedBeforeTheyLand)
    {
        int reward = 打到结局(how);
        int loot = (how == 结局.胜利 ? 3 : 2) * 战利品(1013);
        Assert.True(loot > 0);
        Assert.True(_f.模拟.有飞行中的金币);
        Assert.Equal(reward + loot, _f.玩家.金币);
        Assert.Equal(loot, 资源.单例.本轮怪物战利品);
        string shown = how == 结局.胜利
            ? 方法.拼接("任务奖励：{0}金币\n\n怪物战利品：{1}金币", reward, loot)
            : 方法.拼接("怪物战利品：{0}金币", loot);
        Assert.Equal(shown, 面板("结算结果奖励文本"));
        Assert.Equal(reward + loot, 存档金币());

        if (closedBeforeTheyLand)
        {
            // Closing the screen lands every coin at once.
            S.销毁();
            _f.Host.Tick();
            Assert.Null(S.模拟);
        }
        else
        {
            _f.Host.RunFrames(60);
            Assert.False(_f.模拟.有飞行中的金币);
            Assert.Equal(shown, 面板("结算结果奖励文本"));
        }
        Assert.Equal(reward + loot, _f.玩家.金币);
        Assert.Equal(loot, 资源.单例.本轮怪物战利品);
        Assert.Equal(reward + loot, 存档金币());
    }

    [Fact]
    public void Loot_of_a_kill_after_the_end_is_credited_as_it_lands_and_the_settlement_and_the_save_follow()
    {
        打到结局(结局.撤退);
        int loot = 2 * 战利品(1013);
        _f.Host.RunFrames(60);
        // A shot still in flight at the retreat slays the last wolf.
        击杀(场上(阵营.敌人).Single());
        _f.Host.Tick();
        Assert.Equal(loot, _f.玩家.金币);
        _f.Host.RunUntil(() => !_f.模拟.有飞行中的金币, 120);
        Assert.Equal(loot + 战利品(1013), _f.玩家.金币);
        Assert.Equal(方法.拼接("怪物战利品：{0}金币", loot + 战利品(1013)), 面板("结算结果奖励文本"));
        Assert.Equal(_f.玩家.金币, 存档金币());
    }

    // ------------------------------------------------------------------ the button's first moments

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_settlement_button_takes_no_tap_for_its_first_half_second_of_game_time(int framesPerSecond)
    {
        _f.Host.FrameTime = 1f / framesPerSecond;
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (2, 1001, 1)));
        _f.Host.Tap("撤退按钮");
        _f.Host.Tap("确认撤退按钮");
        double shown = _f.Host.Engine.Time;
        Assert.True(显示("结算面板"));
        var container = S.Widget.Parent!;
        var ok = _f.Host.Find("结算结果确定按钮").WorldRect.Center;
        int refused = 0;
        while (!S.Widget.IsDestroyed)
        {
            Assert.True(refused < 2 * framesPerSecond, "确定按钮一直不响应");
            _f.Host.Tap(ok);
            if (!S.Widget.IsDestroyed) refused++;
        }
        double waited = _f.Host.Engine.Time - shown;
        Assert.InRange(waited, 战场场景.结算确认延迟 - 1e-4, 战场场景.结算确认延迟 + _f.Host.FrameTime);
        Assert.Equal((int)Math.Ceiling(战场场景.结算确认延迟 * framesPerSecond - 1e-3) - 1, refused);
        Assert.Contains(container.Children, c => !c.IsDestroyed && c.GetComponent<地图面板>() != null);
    }

    // ------------------------------------------------------------------ the report

    [Fact]
    public void After_a_victory_the_settlement_tells_the_kills_the_losses_and_the_five_best_units_from_the_fight()
    {
        _f.开战(0, 金币: 100_000, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 6), (1, 1013, 4)));
        // Neither enemy heals: the health they lose is exactly what the player's units took from them.
        Assert.Null(表(1001).主动技能);
        Assert.Null(表(1013).主动技能);
        _f.设定招募(8, 8, 2, 2, 1);
        var bought = Enumerable.Range(0, 5).Select(k => _f.卡牌(k)!.v.名称).ToList();
        int[] cells = { 2, 3, 1, 4, 0 };
        for (int k = 0; k < 5; k++) _f.拖到格子(k, cells[k]);
        _f.Host.Tap("加速按钮");
        _f.Host.RunUntil(() => S.已结束, 60 * 120);
        Assert.Equal(true, S.胜利);

        Assert.Equal(S.任务.全部敌人.ToString(), 面板("结算消灭敌人数"));
        Assert.Equal(_f.模拟.统计.阵亡玩家单位.ToString(), 面板("结算损失单位数"));
        var rows = Enumerable.Range(1, 战场场景.战绩名额).Where(i => 显示("战绩行" + i))
            .Select(i => (Name: 面板("战绩名称" + i), Damage: int.Parse(面板("战绩伤害" + i)), Kills: int.Parse(面板("战绩击杀" + i))))
            .ToList();
        Assert.InRange(rows.Count, 1, 5);
        Assert.All(rows, r => Assert.Contains(r.Name, bought));
        Assert.Equal(rows.OrderByDescending(r => r.Damage).Select(r => r.Damage), rows.Select(r => r.Damage));
        // Five units at most fought, so every one that hit is listed: between them they took all the enemies' health and slew them all.
        Assert.Equal(6 * 表(1001).血量上限 + 4 * 表(1013).血量上限, rows.Sum(r => r.Damage));
        Assert.Equal(S.任务.全部敌人, rows.Sum(r => r.Kills));
        Assert.False(显示("战绩空"));
        // The line held: no enemy is named, no day of a crossing or a retreat.
        string line = 面板("结算越线文本");
        Assert.DoesNotContain(表(1001).名称, line);
        Assert.DoesNotContain(表(1013).名称, line);
        Assert.DoesNotContain("第", line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_defeat_at_the_line_names_the_enemy_that_crossed_and_the_day(bool wolfAhead)
    {
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1001, 1), (2, 1013, 1)));
        // The boar comes on day 1 and crosses on day 2, after the countdown has called it; or both days come at
        // once and the wolf, a stretch ahead, crosses first.
        _f.Host.Tap("加速按钮");
        if (wolfAhead)
        {
            _f.Host.Tap("加速按钮");
            var wolf = 场上(阵营.敌人).Single(u => u.b.名称 == 表(1013).名称);
            wolf.位置 -= new Vector2(0, 100);
        }
        _f.Host.RunUntil(() => S.已结束, 60 * 60);
        Assert.Equal(false, S.胜利);
        Assert.Equal(2, S.当前天数);
        // The one that crossed is down below the line, where nobody moves any more.
        var crossed = 场上(阵营.敌人).Single(u => u.位置.Y < 战场模拟.底线);
        Assert.Equal(表(wolfAhead ? 1013 : 1001).名称, crossed.b.名称);
        string line = 面板("结算越线文本");
        Assert.True(显示("结算越线文本"));
        Assert.Contains(crossed.b.名称, line);
        Assert.Contains("第2天", line);
        Assert.Equal(("0", "0"), (面板("结算消灭敌人数"), 面板("结算损失单位数")));
        Assert.True(显示("战绩空"));
        Assert.False(显示("战绩行1"));
    }

    [Fact]
    public void A_retreat_tells_the_day_and_the_losses_and_no_enemy_crossing()
    {
        _f.开战(0, 金币: 100_000, 改任务: q => 战斗夹具.设定队伍(q, (1, 1013, 2), (2, 1001, 1)));
        _f.设定招募(1, 1, 1, 1, 1);
        _f.拖到格子(0, 2);
        _f.Host.Tap("加速按钮");
        var unit = 场上(阵营.玩家).Single();
        击杀(unit);
        击杀(场上(阵营.敌人)[0]);
        _f.Host.Tick();
        _f.Host.Tap("撤退按钮");
        _f.Host.Tap("确认撤退按钮");
        Assert.Equal(("1", "1"), (面板("结算消灭敌人数"), 面板("结算损失单位数")));
        string line = 面板("结算越线文本");
        Assert.Contains("撤退", line);
        Assert.Contains("第1天", line);
        Assert.DoesNotContain(表(1013).名称, line);
    }

    // ------------------------------------------------------------------ a settlement the disk refuses

    /// <summary>A first save on a sound disk, then the fault layer in place (its disk full from now on), then a victory.</summary>
    private (故障文件 Files, int Reward) 满盘时胜利()
    {
        var files = new 故障文件();
        存档.设置(_f.Host.Engine, new 存档(files));
        战斗入口.准备共享状态();
        Assert.True(存档.单例.进行存档());
        files.磁盘已满 = true;
        int reward = 打到结局(结局.胜利);
        _f.Host.RunUntil(() => !_f.模拟.有飞行中的金币, 120);
        return (files, reward);
    }

    private 玩家 存档玩家()
    {
        using var file = File.OpenRead(存档.单例.正式存档路径);
        return ((游戏存档数据)NrbfSerializer.Deserialize(file, 存档类型.映射)).玩家;
    }

    private bool 显示未保存 => _f.Host.TryFind("未保存文字", includeHidden: true)!.ActiveInHierarchy;

    private List<string> 存档失败提示 => _f.提示.Where(h => h.StartsWith("存档失败", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_victory_on_a_full_disk_waits_shown_as_unsaved_and_is_written_once_the_disk_has_room_again()
    {
        var (files, reward) = 满盘时胜利();
        int gold = _f.玩家.金币;
        Assert.True(reward > 0);
        Assert.Equal(1, _f.玩家.已解锁地图);
        Assert.Equal((0, 0), (存档玩家().金币, 存档玩家().已解锁地图));
        Assert.True(显示未保存);
        Assert.Equal(未保存标记.文字, _f.Host.Find("未保存文字内容").GetComponent<Text>()!.Value);
        Assert.Single(存档失败提示);

        // Tried again and again while the disk stays full, never told twice.
        int tries = files.记录.Count(r => r.StartsWith("预留", StringComparison.Ordinal));
        _f.Host.RunSeconds(3 * 存档.重试间隔 + 0.1);
        Assert.InRange(files.记录.Count(r => r.StartsWith("预留", StringComparison.Ordinal)) - tries, 3, 4);
        Assert.Single(存档失败提示);
        Assert.True(显示未保存);

        // The disk has room again: the next try writes the settlement, reward and unlock with it, as they were
        // then: gold spent since (in a battle begun meanwhile, say) waits for the next save point.
        _f.玩家.金币 = 0;
        files.磁盘已满 = false;
        _f.Host.RunSeconds(存档.重试间隔 + 0.1);
        var saved = 存档玩家();
        Assert.Equal((gold, 1), (saved.金币, saved.已解锁地图));
        Assert.False(显示未保存);
        Assert.False(存档.单例.有待写入);

        // Nothing waits any more: no more writes.
        int writes = files.写入.Count;
        _f.Host.RunSeconds(2 * 存档.重试间隔);
        Assert.Equal(writes, files.写入.Count);
    }

    public enum 补存时机 { 结算确认, 窗口关闭, 下一个存档点 }

    [Theory]
    [InlineData(补存时机.结算确认)]
    [InlineData(补存时机.窗口关闭)]
    [InlineData(补存时机.下一个存档点)]
    public void A_waiting_save_is_written_when_the_player_moves_on_and_the_disk_has_room(补存时机 when)
    {
        var (files, _) = 满盘时胜利();
        int gold = _f.玩家.金币;

        if (when == 补存时机.窗口关闭)
        {
            // Still full: the window is told what is lost, and so is the log.
            var warnings = new List<string>();
            _f.Host.Engine.Log.Written += warnings.Add;
            string? said = 关闭游戏.窗口关闭前(_f.Host.Engine);
            Assert.NotNull(said);
            Assert.StartsWith("进度尚未保存", said);
            Assert.Contains(_f.Host.Engine.DataDirectory, said);
            Assert.Contains(warnings, w => w.Contains(said));
        }

        files.磁盘已满 = false;
        // Well before the next timed try.
        _f.Host.RunSeconds(战场场景.结算确认延迟);
        Assert.True(显示未保存);
        switch (when)
        {
            case 补存时机.结算确认:
                _f.Host.Tap("结算结果确定按钮");
                Assert.True(S.Widget.IsDestroyPending || S.Widget.IsDestroyed);
                break;
            case 补存时机.窗口关闭:
                Assert.Null(关闭游戏.窗口关闭前(_f.Host.Engine));
                break;
            case 补存时机.下一个存档点:
                _f.玩家.金币 = 方法.饱和加(gold, 1);
                gold = _f.玩家.金币;
                Assert.True(存档.单例.进行存档());
                break;
        }
        Assert.Equal((gold, 1), (存档玩家().金币, 存档玩家().已解锁地图));
        Assert.False(存档.单例.进度未保存);
        Assert.Single(存档失败提示);
    }
}
