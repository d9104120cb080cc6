using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>
/// The battle in a window: the side panels a wide window shows beside it, its modal dialogs above everything,
/// the hint bars over it, and the close of the window asked for during it.
/// </summary>
public class 窗口与侧栏Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private Engine E => _f.Host.Engine;

    private 战场侧栏 侧栏 => _f.场景.Widget.GetComponent<战场侧栏>()!;

    private string 侧栏文字(Widget panel, string name) => panel.FindDescendant(name)!.GetComponent<Text>()!.Value;

    /// <summary>Quest 3 (three days) with five known offers, enemies late enough not to matter.</summary>
    private void 开战(int gold = 0)
    {
        _f.开战(3, 金币: gold);
        _f.设定招募(1, 2, 3, 5, 8);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(战场侧栏.最小宽度 - 1, false)]
    [InlineData(战场侧栏.最小宽度, true)]
    [InlineData(1380f, true)]
    public void The_side_panels_are_up_exactly_when_the_room_beside_the_screen_is_enough_and_fill_it(float room, bool shown)
    {
        开战();
        E.SideWidth = room;
        _f.Host.Tick();
        var left = 侧栏.敌情面板!;
        var right = 侧栏.详情面板!;
        Assert.Equal(shown, left.ActiveInHierarchy);
        Assert.Equal(shown, right.ActiveInHierarchy);
        if (shown)
        {
            float h = Platform.Engine.ReferenceSize.Y, w = Platform.Engine.ReferenceSize.X;
            Assert.Equal(new Rect(-room, 0, room, h), Round(left.WorldRect));
            Assert.Equal(new Rect(w, 0, room, h), Round(right.WorldRect));
        }
        // The room going away takes them down again, and the battle screen is as it was.
        E.SideWidth = 0;
        _f.Host.Tick();
        Assert.False(left.ActiveInHierarchy || right.ActiveInHierarchy);
        Assert.Equal(new Rect(0, 0, Platform.Engine.ReferenceSize.X, Platform.Engine.ReferenceSize.Y), _f.场景.Widget.WorldRect);
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    [Fact]
    public void The_enemy_preview_lists_the_days_to_come_and_follows_the_days_while_the_battle_runs_on()
    {
        开战();
        E.SideWidth = 500;
        _f.Host.Tick();
        // Up, the panels do not hold the battle: the countdown runs on.
        int before = _f.场景.天数计算倒计时;
        _f.Host.RunSeconds(2.1);
        Assert.True(_f.场景.天数计算倒计时 <= before - 2, $"倒计时从 {before} 到 {_f.场景.天数计算倒计时}");

        var quest = _f.场景.任务;
        var left = 侧栏.敌情面板!;
        string Preview() => 侧栏文字(left, "侧栏敌情文本");
        string Line(兵种 unit, int count) => $"{unit.名称}({unit.等级}级)*{count}";

        for (int day = 0; day <= quest.天数; day++)
        {
            if (day > 0) _f.Host.Tap("加速按钮");
            _f.Host.Tick();
            Assert.Equal(day, _f.场景.当前天数);
            var text = Preview();
            foreach (var (d, team) in quest.天数_兵种索引_数量_字典)
            {
                // Each day still to come (and the one under way) with every unit of its team; the days gone by are dropped.
                Assert.Equal(d >= day, text.Contains($"第{d}天"));
                if (d >= Math.Max(day, 1))
                    foreach (var (unit, count) in team)
                    {
                        // Under each kind, its numbers: health, power, defence.
                        Assert.Contains(Line(unit, count) + "\n" + 战场侧栏.数值行(unit) + "\n", text);
                        Assert.Contains($"血量{unit.血量上限} 战力{unit.战力} 防御{unit.防御}", text);
                    }
            }
            Assert.Equal(day > 0, text.StartsWith($"第{day}天（正在进行）", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_details_follow_the_card_or_unit_last_tapped_or_pointed_at_with_the_numbers_of_the_detail_panel()
    {
        开战(gold: 100_000);
        E.SideWidth = 500;
        _f.Host.Tick();
        var right = 侧栏.详情面板!;
        Assert.True(right.FindDescendant("侧栏详情空")!.ActiveSelf);

        // A tap: the detail panel and the side show the same unit, number for number.
        var second = _f.卡牌(1)!;
        _f.Host.Tap(second.组件<Widget>("单位底板"));
        _f.Host.Tick();
        Assert.Same(second.v, 侧栏.选中);
        Assert.Equal(_f.文字("单位信息文本").Value, 侧栏文字(right, "侧栏单位信息文本"));
        Assert.Equal(_f.文字("被动技能信息").Value, 侧栏文字(right, "侧栏被动技能信息"));
        Assert.Equal(_f.文字("主动技能名称文本").Value, 侧栏文字(right, "侧栏主动技能名称"));
        Assert.False(right.FindDescendant("侧栏详情空")!.ActiveSelf);

        // Pointing is enough; pointing at nothing keeps the last.
        var fifth = _f.卡牌(4)!;
        E.Input.Move(fifth.组件<Widget>("单位底板").WorldRect.Center);
        _f.Host.Tick();
        Assert.Same(fifth.v, 侧栏.选中);
        Assert.Equal(招募栏.单位信息(fifth.v), 侧栏文字(right, "侧栏单位信息文本"));
        E.Input.Move(new Vector2(540, 1900));
        _f.Host.Tick();
        Assert.Same(fifth.v, 侧栏.选中);

        // A unit on the field, pointed at (the detail panel closed, it covers the field): its health as it changes.
        _f.Host.Tap("兵种详情面板关闭按钮");
        _f.Host.Tap("加速按钮");
        _f.Host.RunUntil(() => _f.场上敌人 > 0);
        var enemy = _f.场景.组件<Widget>("战场").GetComponentsInChildren<战场敌人单位>().First(u => u.Widget.ActiveInHierarchy && u.活着);
        E.Input.Move(_f.场景.视图!.场上到世界(enemy.数据.位置));
        _f.Host.Tick();
        Assert.Same(enemy.b, 侧栏.选中);
        Assert.Contains(方法.拼接("血量：{0}/{1}", enemy.b.血量, enemy.b.血量上限), 侧栏文字(right, "侧栏单位信息文本"));
        // Its numbers as they were when pointed at; pointed at again, as they are then.
        enemy.b.血量 -= 1;
        _f.Host.Tick();
        Assert.DoesNotContain(方法.拼接("血量：{0}/", enemy.b.血量), 侧栏文字(right, "侧栏单位信息文本"));
        E.Input.Move(new Vector2(540, 1900));
        _f.Host.Tick();
        E.Input.Move(_f.场景.视图!.场上到世界(enemy.数据.位置));
        _f.Host.Tick();
        Assert.Contains(方法.拼接("血量：{0}/{1}", enemy.b.血量, enemy.b.血量上限), 侧栏文字(right, "侧栏单位信息文本"));
    }

    [Fact]
    public void A_drag_beside_the_screen_scrolls_the_enemy_preview_and_touches_nothing_of_the_battle()
    {
        // Forty-five kinds of enemy over the three days: a list longer than the view.
        _f.开战(3, 改任务: q => 战斗夹具.设定队伍(q, 资源.单例.单位数据.兵种字典.Keys.Take(45).Select((k, i) => (i % 3 + 1, k, 1)).ToArray()));
        E.SideWidth = 400;
        _f.Host.Tick();
        var view = 侧栏.敌情面板!.FindDescendant("侧栏敌情视野")!;
        var scroll = view.GetComponent<拖动滚动>()!;
        Assert.True(scroll.最大偏移 > 200, $"名单只超出 {scroll.最大偏移}");
        int gold = _f.玩家.金币;

        var from = view.WorldRect.Center;
        _f.Host.Drag(from, from + new Vector2(0, 200));
        Assert.InRange(scroll.偏移, 190, 210);
        Assert.Equal(gold, _f.玩家.金币);
        Assert.False(_f.场景.组件<Widget>("兵种详情面板").ActiveSelf);
    }

    // ------------------------------------------------------------------ modals

    [Fact]
    public void The_retreat_dialog_opened_over_the_unit_details_takes_every_tap_until_it_closes()
    {
        开战();
        _f.Host.Tap(_f.卡牌(0)!.组件<Widget>("单位底板"));
        var details = _f.场景.组件<Widget>("兵种详情面板");
        Assert.True(details.ActiveSelf);

        _f.Host.Tap("撤退按钮");
        var dialog = _f.场景.组件<Widget>(战场场景.撤退确认面板);
        Assert.Same(dialog, E.TopModal);
        // Its title is what the pointer finds there, not the details drawn under it.
        var title = _f.场景.组件<Widget>("撤退确认标题");
        Assert.True(E.HitTest(title.WorldRect.Center)?.IsDescendantOf(dialog));
        // The details' close button, the cards and the other buttons are dead under it.
        _f.Host.Tap(_f.场景.组件<Widget>("兵种详情面板关闭按钮").WorldRect.Center);
        _f.Host.Tap(_f.场景.组件<Widget>("加速按钮").WorldRect.Center);
        Assert.True(details.ActiveSelf);
        Assert.Equal(0, _f.场景.当前天数);

        _f.Host.Tap("取消撤退按钮");
        Assert.Null(E.TopModal);
        Assert.False(_f.场景.已结束);
        _f.Host.Tap("兵种详情面板关闭按钮");
        Assert.False(details.ActiveSelf);
    }

    [Fact]
    public void The_settlement_is_above_the_gold_display_and_the_settings_button_which_take_no_tap_under_it()
    {
        开战();
        _f.Host.Tap("撤退按钮");
        _f.Host.Tap("确认撤退按钮");
        var settlement = _f.场景.组件<Widget>("结算面板");
        Assert.Same(settlement, E.TopModal);
        foreach (var name in new[] { "设置按钮", "金币显示" })
            Assert.True(E.HitTest(_f.Host.Find(name).WorldRect.Center)?.IsDescendantOf(settlement), $"{name} 在结算面板上面");
        _f.Host.Tap("设置按钮");
        Assert.Empty(E.Roots.SelectMany(r => r.GetComponentsInChildren<设置面板>()));
    }

    // ------------------------------------------------------------------ hints

    [Fact]
    public void Drops_on_an_occupied_cell_in_quick_succession_keep_one_hint_bar_up_that_stays_its_full_time_after_the_last()
    {
        开战(gold: 100_000);
        _f.拖到格子(0, 7);
        for (int i = 0; i < 7; i++) _f.拖到格子(1 + i % 4, 7);
        var bars = 显示中的提示条();
        Assert.Equal(new[] { "该位置已有人" }, bars);
        _f.Host.RunSeconds(提示条.显示时间 - 0.2);
        Assert.Single(显示中的提示条());
        _f.Host.RunSeconds(0.5);
        Assert.Empty(显示中的提示条());
    }

    private List<string> 显示中的提示条() =>
        _f.Host.Find("提示框").GetComponent<提示框>()!.显示中的提示条().Select(b => b.文本).ToList();

    // ------------------------------------------------------------------ closing the window

    [Fact]
    public void Closing_the_window_during_the_battle_asks_to_retreat_and_closes_once_the_retreat_is_confirmed()
    {
        开战();
        var guard = E.Services.Get<ICloseGuard>()!;
        int closed = 0;
        Assert.True(guard.HoldClose(() => closed++));
        _f.Host.RunSeconds(1);
        Assert.Same(_f.场景.组件<Widget>(战场场景.撤退确认面板), E.TopModal);
        Assert.Equal(0, closed);

        _f.Host.Tap("确认撤退按钮");
        _f.Host.Tick();
        Assert.Equal(1, closed);
        Assert.True(_f.场景.已结束);
        Assert.False(_f.场景.胜利);
        Assert.True(File.Exists(存档.单例.正式存档路径));
        // Once the battle is over the window closes at once.
        Assert.False(guard.HoldClose(() => closed++));
        _f.Host.RunSeconds(1);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_card_held_when_the_close_is_asked_goes_back_to_its_row_and_buys_nothing()
    {
        开战(gold: 100_000);
        var card = _f.卡牌(0)!;
        var cell = _f.格子(7).WorldRect.Center;
        E.Input.Press(card.组件<Widget>("单位底板").WorldRect.Center);
        E.Input.Move(cell + new Vector2(0, 300));
        _f.Host.Tick();
        Assert.True(card.拖拽了);

        Assert.True(E.Services.Get<ICloseGuard>()!.HoldClose(() => { }));
        E.Input.Move(cell);
        E.Input.Release(cell);
        _f.Host.Tick();
        Assert.False(card.拖拽了);
        Assert.Same(card.g, card.组件<Widget>("单位底板").Parent);
        Assert.Null(_f.玩家.队伍[7]);
        Assert.Equal(100_000, _f.玩家.金币);
    }

    [Fact]
    public void Going_back_to_the_battle_cancels_the_close_and_the_next_close_asks_again()
    {
        开战();
        var guard = E.Services.Get<ICloseGuard>()!;
        int closed = 0;
        Assert.True(guard.HoldClose(() => closed++));
        _f.Host.Tap("取消撤退按钮");
        _f.Host.RunSeconds(1);
        Assert.Equal(0, closed);
        Assert.False(_f.场景.已结束);
        Assert.Null(E.TopModal);

        Assert.True(guard.HoldClose(() => closed++));
        Assert.NotNull(E.TopModal);
        _f.Host.Tap("确认撤退按钮");
        _f.Host.Tick();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Away_from_the_battle_nothing_holds_the_close()
    {
        开战();
        _f.Host.Tap("撤退按钮");
        _f.Host.Tap("确认撤退按钮");
        _f.Host.RunSeconds(战场场景.结算确认延迟 + 0.1);
        _f.Host.Tap("结算结果确定按钮");
        _f.Host.Tick();
        Assert.NotNull(_f.Host.TryFind("地图页面"));
        Assert.Null(E.Services.Get<ICloseGuard>());
        // And the side areas hold nothing of the battle any more.
        Assert.DoesNotContain(E.Roots, r => r.InSideArea && !r.IsDestroyed);
    }
}
