using System.Text;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>
/// Time the player controls (pause, speed, the panels that make the battle wait), the grid as the player's board
/// (moving and swapping units), the keys and the wheel, all through the input the window feeds.
/// </summary>
public class 时间与操作Tests
{
    /// <summary>A seeded quest 3 with the dearest human units on the first twelve cells, every day called soon.</summary>
    private static 战斗夹具 开战(int seed = 4, int quest = 3, int units = 12)
    {
        var f = new 战斗夹具();
        f.Host.Engine.Random = new SystemRandomSource(seed);
        f.开战(quest, 1_000_000);
        var humans = 资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == 种族.人族).OrderByDescending(u => u.价格).ToList();
        for (int i = 0; i < units; i++)
        {
            f.玩家.队伍[i] = 方法.深拷贝(humans[i % humans.Count]);
            f.场景.放置兵种(i);
        }
        return f;
    }

    /// <summary>What the battle has done by now: enough that any difference in how it played shows.</summary>
    private static string 状态(战斗夹具 f)
    {
        var s = f.模拟.统计;
        var sb = new StringBuilder();
        sb.Append($"day {f.场景.当前天数} cd {f.场景.天数计算倒计时} spawned {f.场景.任务.刷出敌人} shots {s.发射子弹} hits {s.命中} miss {s.未命中} ");
        sb.Append($"kills {s.击杀敌人} lost {s.阵亡玩家单位} gold {f.玩家.金币} healed {s.治疗量} statuses {s.状态施加}");
        for (int i = 0; i < f.模拟.名单长度; i++)
            if (f.模拟.在场单位(i) is { } u) sb.Append($" {u.加入序号}:{u.b.血量}@{u.位置.X:R},{u.位置.Y:R}");
        return sb.ToString();
    }

    /// <summary>
    /// Plays the battle to battle step <paramref name="steps"/> at the speed given, pausing with the space bar for
    /// a few frames at the frames listed; the state after every frame, by the battle steps taken so far.
    /// </summary>
    private static Dictionary<long, string> 记录(int speed, int[] pauses, int steps = 60 * 45)
    {
        using var f = 开战();
        long start = f.场景.战斗帧;
        var trace = new Dictionary<long, string>();
        for (int i = 1; i < speed; i++) f.Host.Press(Key.F);
        Assert.Equal(speed, f.场景.游戏速度);
        int frame = 0;
        while (f.场景.战斗帧 - start < steps && !f.场景.已结束)
        {
            if (Array.IndexOf(pauses, frame) >= 0)
            {
                f.Host.Press(Key.Space);
                Assert.True(f.场景.已暂停);
                long held = f.场景.战斗帧;
                f.Host.RunFrames(17);
                Assert.Equal(held, f.场景.战斗帧);
                f.Host.Press(Key.Space);
            }
            else f.Host.Tick();
            frame++;
            trace[f.场景.战斗帧 - start] = 状态(f);
        }
        return trace;
    }

    [Fact]
    public void A_seeded_battle_plays_out_the_same_at_every_speed_and_with_pauses()
    {
        // At 1x every step is seen; at 2x and 3x every second and third, each compared with the same step at 1x.
        var plain = 记录(1, Array.Empty<int>());
        Assert.Contains(plain.Values, l => !l.Contains("kills 0 "));
        foreach (var (speed, pauses) in new[] { (1, new[] { 30, 200, 901 }), (2, Array.Empty<int>()), (3, new[] { 5, 333 }) })
        {
            var other = 记录(speed, pauses);
            Assert.True(other.Count >= 60 * 45 / speed - 10, $"{speed}: {other.Count}");
            foreach (var (step, state) in other)
                if (plain.TryGetValue(step, out var want)) Assert.Equal(want, state);
                else Assert.True(step > plain.Keys.Max(), $"{speed}x 第 {step} 步在 1x 中没有");
        }
    }

    [Fact]
    public void A_paused_battle_moves_nothing_yet_the_player_buys_refreshes_and_reads_and_the_field_says_so()
    {
        using var f = 开战();
        f.Host.Tap("加速按钮");
        f.Host.RunSeconds(3);
        f.Host.Tap("暂停按钮");
        Assert.True(f.场景.玩家暂停);
        Assert.True(f.Host.Find("暂停提示").ActiveInHierarchy);
        Assert.Equal("继续", f.文字("暂停按钮文字").Value);
        string before = 状态(f);
        var coins = f.场景.组件<Widget>("金币层").Children.Where(c => c.ActiveSelf).Select(c => c.WorldPosition).ToList();
        f.Host.RunSeconds(5);
        Assert.Equal(before, 状态(f));
        Assert.Equal(coins, f.场景.组件<Widget>("金币层").Children.Where(c => c.ActiveSelf).Select(c => c.WorldPosition).ToList());

        // Buying, refreshing and reading go on.
        f.设定招募(f.玩家.队伍[0]!.索引, f.玩家.队伍[1]!.索引, f.玩家.队伍[2]!.索引, f.玩家.队伍[3]!.索引, f.玩家.队伍[4]!.索引);
        int gold = f.玩家.金币;
        f.拖到格子(0, 20);
        Assert.NotNull(f.玩家.队伍[20]);
        Assert.True(f.玩家.金币 < gold);
        gold = f.玩家.金币;
        f.Host.Tap("刷新放置单位按钮");
        Assert.Equal(gold - 资源.单例.招募数据.招募条件.消耗, f.玩家.金币);

        f.Host.Press(Key.Space);
        Assert.False(f.场景.已暂停);
        Assert.False(f.Host.TryFind("暂停提示")?.ActiveInHierarchy ?? false);
        f.Host.RunSeconds(1);
        Assert.NotEqual(before, 状态(f));
    }

    public static TheoryData<string> 遮挡面板 => new() { "望远镜", "兵种详情", "撤退确认", "暂停菜单" };

    [Theory]
    [MemberData(nameof(遮挡面板))]
    public void A_panel_that_covers_the_field_holds_the_battle_while_it_is_open_and_Esc_closes_it(string panel)
    {
        using var f = 开战();
        f.Host.RunSeconds(2);
        switch (panel)
        {
            case "望远镜": f.Host.Tap("望远镜图标"); break;
            case "兵种详情": f.Host.Tap(f.格子(0)); break;
            case "撤退确认": f.Host.Tap("撤退按钮"); break;
            case "暂停菜单": f.Host.Press(Key.Escape); break;
        }
        f.Host.Tick();
        Assert.True(f.场景.已暂停, panel);
        Assert.False(f.场景.玩家暂停);
        long held = f.场景.战斗帧;
        int countdown = f.场景.天数计算倒计时;
        f.Host.RunSeconds(3);
        Assert.Equal((held, countdown), (f.场景.战斗帧, f.场景.天数计算倒计时));

        f.Host.Press(Key.Escape);
        f.Host.RunSeconds(0.5); // the telescope fades out before it goes
        Assert.False(f.场景.已暂停, panel);
        Assert.False(f.场景.已结束);
        Assert.Null(f.Host.TryFind(战场场景.暂停菜单));
        Assert.Null(f.Host.TryFind(战场场景.撤退确认面板));
        Assert.Null(f.Host.TryFind("兵种详情面板"));
        f.Host.RunSeconds(1);
        Assert.True(f.场景.战斗帧 > held);
    }

    [Fact]
    public void The_pause_menu_goes_on_retreats_through_its_confirmation_and_Esc_with_nothing_open_opens_it()
    {
        using var f = 开战();
        f.Host.Press(Key.Escape);
        Assert.NotNull(f.Host.TryFind(战场场景.暂停菜单));
        f.Host.Tap("继续按钮");
        Assert.Null(f.Host.TryFind(战场场景.暂停菜单));
        f.Host.Press(Key.Escape);
        f.Host.Tap("暂停撤退按钮");
        Assert.Null(f.Host.TryFind(战场场景.暂停菜单));
        Assert.NotNull(f.Host.TryFind(战场场景.撤退确认面板));
        Assert.True(f.场景.已暂停);
        f.Host.Tap("确认撤退按钮");
        Assert.True(f.场景.已结束);
        Assert.False(f.场景.胜利);
    }

    // ------------------------------------------------------------------ moving units

    private static void 拖动(战斗夹具 f, int from, Platform.Widget to) => f.Host.Drag(f.格子(from).WorldRect.Center, to.WorldRect.Center);

    private static 战场玩家单位 单位(战斗夹具 f, int cell) =>
        Enumerable.Range(0, f.模拟.名单长度).Select(f.模拟.在场单位)
            .Select(u => u?.视图 as 战场玩家单位).Single(u => u != null && u.索引 == cell)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_placed_unit_dragged_to_an_empty_cell_moves_there_and_onto_another_unit_they_swap(bool paused)
    {
        using var f = 开战();
        if (paused) f.Host.Press(Key.Space);
        var a = f.玩家.队伍[0]!;
        var b = f.玩家.队伍[1]!;
        int gold = f.玩家.金币;
        Assert.Null(f.玩家.队伍[25]);

        拖动(f, 0, f.格子(25));
        Assert.Same(a, f.玩家.队伍[25]);
        Assert.Null(f.玩家.队伍[0]);
        var moved = 单位(f, 25);
        Assert.Same(a, moved.b);
        // It stands on its new cell, for the fight as for the eye: a search at the cell finds it.
        var cell = f.场景.世界到场上(f.格子(25).WorldRect.Center);
        Assert.True(System.Numerics.Vector2.Distance(cell, moved.数据.位置) < 1, $"{cell} {moved.数据.位置}");
        Assert.Same(moved.数据, f.模拟.单位在(moved.数据.位置));

        拖动(f, 25, f.格子(1));
        Assert.Same(a, f.玩家.队伍[1]);
        Assert.Same(b, f.玩家.队伍[25]);
        Assert.Same(a, 单位(f, 1).b);
        Assert.Same(b, 单位(f, 25).b);
        Assert.Equal(gold, f.玩家.金币);
        Assert.Empty(f.提示);

        // Dropped anywhere but a cell, it goes back.
        var before = 单位(f, 1).数据.位置;
        拖动(f, 1, f.Host.Find("顶栏"));
        Assert.Same(a, f.玩家.队伍[1]);
        Assert.Equal(before, 单位(f, 1).数据.位置);
        Assert.Equal(before, 单位(f, 1).Widget.AnchoredPosition);
    }

    [Fact]
    public void A_unit_that_falls_after_a_swap_empties_the_slot_it_stood_on_then()
    {
        // Quest 9's waves against a grid of seven: the front falls.
        using var f = 开战(quest: 9, units: 7);
        var front = f.玩家.队伍[0]!;
        var back = f.玩家.队伍[6]!;
        拖动(f, 6, f.格子(0));
        Assert.Same(back, f.玩家.队伍[0]);
        // The one now in front is made to fall at the first hit.
        var weak = 单位(f, 0);
        weak.b.血量 = 1;
        weak.b.防御 = 0;
        f.Host.Tap("加速按钮");
        f.Host.RunUntil(() => !weak.数据.活着, 60 * 120);
        f.Host.Tick();
        Assert.Null(f.玩家.队伍[0]);
        Assert.Same(front, f.玩家.队伍[6]);
    }

    // ------------------------------------------------------------------ keys, wheel, taps

    [Fact]
    public void Number_keys_pick_an_offer_a_click_places_it_and_R_N_and_T_do_what_their_buttons_do()
    {
        using var f = 开战();
        var offers = 资源.单例.招募数据.可招募兵种字典;
        var third = offers[2];
        int gold = f.玩家.金币;
        f.Host.Press(Key.D3);
        Assert.Equal(2, f.场景.选中报价);
        f.Host.Tap(f.格子(20));
        Assert.Equal(third.名称, f.玩家.队伍[20]!.名称);
        Assert.Equal(gold - third.价格, f.玩家.金币);
        Assert.Null(f.场景.选中报价);
        Assert.Null(f.卡牌(2));

        // A pick onto an occupied cell is refused as a drop there is, and the pick stays.
        f.Host.Press(Key.D1);
        f.Host.Tap(f.格子(20));
        Assert.Contains("该位置已有人", f.提示);
        Assert.Equal(0, f.场景.选中报价);
        f.Host.Press(Key.Escape);
        Assert.Null(f.场景.选中报价);
        Assert.Null(f.Host.TryFind(战场场景.暂停菜单));

        // A refresh lets go of a pick: the offer it named is no longer on the row.
        f.Host.Press(Key.D2);
        Assert.Equal(1, f.场景.选中报价);
        gold = f.玩家.金币;
        f.Host.Press(Key.R);
        Assert.Null(f.场景.选中报价);
        Assert.Equal(1f, f.场景.战场格子字典[0].cg.Alpha);
        Assert.Equal(gold - 资源.单例.招募数据.招募条件.消耗, f.玩家.金币);
        int day = f.场景.当前天数;
        f.Host.Press(Key.N);
        Assert.Equal(day + 1, f.场景.当前天数);
        f.Host.Press(Key.T);
        f.Host.Tick();
        Assert.NotNull(f.Host.TryFind("望远镜面板"));
        f.Host.Press(Key.T);
        f.Host.RunSeconds(0.5);
        Assert.Null(f.Host.TryFind("望远镜面板"));
    }

    [Fact]
    public void The_wheel_scrolls_the_telescopes_list()
    {
        // Quest 9 has days enough for a list longer than the view.
        using var f = 开战(quest: 9);
        f.Host.Tap("望远镜图标");
        f.Host.RunSeconds(0.5);
        var view = f.Host.Find("望远镜视野");
        var scroll = view.GetComponent<拖动滚动>()!;
        Assert.True(scroll.最大偏移 > 0);
        f.Host.Hover(view);
        f.Host.Scroll(-2);
        Assert.Equal(Math.Min(scroll.最大偏移, 2 * 拖动滚动.每格滚动), scroll.偏移, 3);
        f.Host.Scroll(5);
        Assert.Equal(0, scroll.偏移);
    }

    [Fact]
    public void A_tap_that_opens_a_panel_is_not_followed_into_it_by_the_taps_of_the_same_frame()
    {
        using var f = 开战();
        var input = f.Host.Engine.Input;
        var retreat = f.Host.Find("撤退按钮").WorldRect.Center;
        f.Host.Tap("撤退按钮");
        var confirm = f.Host.Find("确认撤退按钮").WorldRect.Center;
        f.Host.Tap("取消撤退按钮");
        // A double click whose second click arrives with the first, where the confirmation's button will be.
        input.Press(retreat);
        input.Release(retreat);
        input.Press(confirm);
        input.Release(confirm);
        f.Host.Tick();
        Assert.NotNull(f.Host.TryFind(战场场景.撤退确认面板));
        Assert.False(f.场景.已结束);
        // The next frame's tap is the player's own.
        f.Host.Tap(confirm);
        Assert.True(f.场景.已结束);
    }

    [Fact]
    public void Pointing_at_a_card_a_unit_or_a_button_shows_a_short_tooltip_off_the_field()
    {
        using var f = 开战();
        var tip = f.场景.组件<Platform.Widget>("悬停提示");
        var card = f.卡牌(0)!;
        f.Host.Hover(card.组件<Platform.Widget>("单位底板"));
        Assert.True(tip.ActiveInHierarchy);
        string text = f.文字("悬停提示文本").Value;
        Assert.Contains(card.v.名称, text);
        Assert.Contains(card.v.血量上限.ToString(), text);
        Assert.Contains("数字键 1", text);
        Assert.True(tip.WorldRect.YMax <= f.Host.Find("底栏").WorldRect.YMax + 1, "提示盖住了战场");

        f.Host.Hover(f.格子(0));
        Assert.Contains(f.玩家.队伍[0]!.名称, f.文字("悬停提示文本").Value);
        f.Host.Hover(f.Host.Find("暂停按钮"));
        Assert.Contains("空格", f.文字("悬停提示文本").Value);
        f.Host.Hover(f.Host.Find("顶栏").WorldRect.Center + new System.Numerics.Vector2(-300, 60));
        Assert.False(tip.ActiveInHierarchy);
    }
}
