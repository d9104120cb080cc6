using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>
/// What the battle view draws for what the fight reports: each event handed to the view as the scene hands it
/// over, the mark or the change it makes on screen, and the mark's widget back in its pool when its time is up.
/// The fight itself is held still, so that nothing but the event at hand happens.
/// </summary>
public class 战场效果Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private 战场场景 S => _f.场景;
    private 战场视图 V => S.视图!;
    private 战场效果 E => V.效果;

    private 战斗单位 _敌人 = null!, _我方 = null!;

    /// <summary>Quest 0 with one bear king on the field and a priest (who heals, with an active skill) on the grid, the fight held still.</summary>
    private void 开战()
    {
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1023, 1)));
        var priest = 方法.深拷贝(资源.单例.单位数据.兵种字典[3]);
        _f.玩家.队伍[7] = priest;
        S.放置兵种(7);
        _f.Host.Tap("加速按钮");
        _f.Host.RunFrames(2);
        资源.单例.战斗开始 = false;
        var units = Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i)).OfType<战斗单位>().ToList();
        _敌人 = units.Single(u => u.阵营.会移动);
        _我方 = units.Single(u => !u.阵营.会移动);
        _f.Host.RunFrames(2);
    }

    private void 发生(in 战斗事件 e) => V.处理(e, _f.模拟);

    private Widget 控件(战斗单位 u) => ((Component)u.视图!).Widget;

    private Widget 效果层 => S.组件<Widget>("战场效果层");

    private int 显示中的效果 => 效果层.Children.Count(c => c.ActiveSelf);

    private static 主动技能 技能(主动技能类型 type) =>
        资源.单例.单位数据.主动技能字典.Values.First(z => z.类型 == type);

    public static TheoryData<string, 效果种类, string?> 事件表 => new()
    {
        // the event, the mark it makes, its text
        { "命中", 效果种类.伤害, "-1" },
        { "三次命中", 效果种类.伤害, "-3" },
        { "未命中", 效果种类.未命中, "未命中" },
        { "治疗", 效果种类.治疗, "+2" },
        { "回蓝", 效果种类.回蓝, "+10" },
        { "护盾破碎", 效果种类.护盾碎, null },
        { "阵亡", 效果种类.倒下, null },
        { "施法", 效果种类.技能名, "小治疗" },
    };

    private void 触发(string name)
    {
        switch (name)
        {
            case "命中": 发生(new 战斗事件(战斗事件类型.命中, _我方, _敌人, 1)); break;
            case "三次命中":
                for (int i = 0; i < 3; i++) 发生(new 战斗事件(战斗事件类型.命中, _我方, _敌人, 1));
                break;
            case "未命中": 发生(new 战斗事件(战斗事件类型.未命中, _我方, _敌人)); break;
            case "治疗": 发生(new 战斗事件(战斗事件类型.治疗, _我方, _我方, 2)); break;
            case "回蓝": 发生(new 战斗事件(战斗事件类型.回蓝, _我方, _我方, 10)); break;
            case "护盾破碎": 发生(new 战斗事件(战斗事件类型.护盾抵挡, _敌人, _我方, 0)); break;
            case "阵亡":
                _敌人.标记阵亡();
                发生(new 战斗事件(战斗事件类型.阵亡, _我方, _敌人, 位置: _敌人.位置));
                break;
            case "施法": 发生(new 战斗事件(战斗事件类型.施法, _我方, 数值: 20, 技能: _我方.b.主动技能)); break;
        }
    }

    [Theory]
    [MemberData(nameof(事件表))]
    public void An_event_makes_its_mark_which_goes_back_to_its_pool_when_its_time_is_up(string name, 效果种类 kind, string? text)
    {
        开战();
        int made = E.控件总数;
        触发(name);
        _f.Host.Tick();
        Assert.Equal(1, E.数量(kind));
        Assert.Equal(1, E.活动数);
        Assert.Equal(1, 显示中的效果);
        if (text != null) Assert.Equal(text, Assert.Single(E.文本(kind)));

        _f.Host.RunSeconds(1.2);
        Assert.Equal((0, 0), (E.活动数, 显示中的效果));
        // The pools were filled as the battle opened: the mark's widget came from one and went back to it.
        Assert.Equal(made, E.控件总数);
    }

    [Fact]
    public void Hits_on_one_unit_within_a_fifth_of_a_second_add_up_and_later_ones_rise_anew()
    {
        开战();
        发生(new 战斗事件(战斗事件类型.命中, _我方, _敌人, 1));
        _f.Host.RunSeconds(战场效果.合并时长 / 2);
        发生(new 战斗事件(战斗事件类型.命中, _我方, _敌人, 1));
        _f.Host.Tick();
        Assert.Equal(new[] { "-2" }, E.文本(效果种类.伤害));
        _f.Host.RunSeconds(战场效果.合并时长);
        发生(new 战斗事件(战斗事件类型.命中, _我方, _敌人, 1));
        _f.Host.Tick();
        Assert.Equal(new[] { "-2", "-1" }, E.文本(效果种类.伤害));
        // A hit on another unit is its own number.
        发生(new 战斗事件(战斗事件类型.命中, _敌人, _我方, 1));
        _f.Host.Tick();
        Assert.Equal(3, E.数量(效果种类.伤害));
    }

    [Fact]
    public void A_crowd_of_marks_stops_at_the_ceiling_of_its_kind_without_making_widgets()
    {
        开战();
        int made = E.控件总数;
        for (int i = 0; i < 500; i++) 发生(new 战斗事件(战斗事件类型.治疗, _我方, _我方, 1 + i % 3));
        _f.Host.Tick();
        Assert.InRange(E.数量(效果种类.治疗), 8, 64);
        Assert.Equal(made, E.控件总数);
        Assert.Equal(E.数量(效果种类.治疗), 显示中的效果);
    }

    [Fact]
    public void A_hit_flashes_the_figure_for_a_moment()
    {
        开战();
        var flash = 控件(_敌人).FindChild("闪光")!;
        Assert.False(flash.ActiveSelf);
        发生(new 战斗事件(战斗事件类型.命中, _我方, _敌人, 1));
        _f.Host.Tick();
        Assert.True(flash.ActiveSelf);
        Assert.NotNull(flash.GetComponent<Image>()!.Sprite);
        _f.Host.RunSeconds(战场单位<战场敌人单位, 战场玩家单位>.闪光时长 + 0.05);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void A_shield_rings_the_unit_while_it_holds_and_bursts_when_it_breaks()
    {
        开战();
        var ring = 控件(_我方).FindChild("护盾")!;
        var shield = 技能(主动技能类型.护盾);
        _我方.加状态(shield, 2);
        发生(new 战斗事件(战斗事件类型.护盾施加, _我方, _我方, 2, 技能: shield));
        _f.Host.Tick();
        Assert.True(ring.ActiveSelf);

        // One charge taken (the fight reports it, and the scene hands it on in the next frame): it still holds.
        _f.环境.预设随机数().Floats(0f);
        _f.模拟.被攻击(_我方, 10_000);
        _f.Host.Tick();
        Assert.True(ring.ActiveSelf);
        Assert.Equal(0, E.数量(效果种类.护盾碎));

        _f.环境.预设随机数().Floats(0f);
        _f.模拟.被攻击(_我方, 10_000);
        _f.Host.Tick();
        Assert.False(ring.ActiveSelf);
        Assert.Equal(1, E.数量(效果种类.护盾碎));
    }

    [Fact]
    public void Statuses_show_as_icons_over_the_bars_while_they_last()
    {
        开战();
        var widget = 控件(_敌人);
        Sprite?[] Icons() => Enumerable.Range(1, 4).Select(i => widget.FindChild("状态" + i)!)
            .Where(w => w.ActiveSelf).Select(w => w.GetComponent<Image>()!.Sprite).ToArray();
        var atlas = 战场图集.Of(_f.Host.Engine);
        var weaken = 技能(主动技能类型.削弱);
        var breach = 技能(主动技能类型.破防);
        _敌人.加状态(weaken, 5);
        发生(new 战斗事件(战斗事件类型.状态施加, _我方, _敌人, 5, 技能: weaken));
        _敌人.加状态(breach, 5);
        发生(new 战斗事件(战斗事件类型.状态施加, _我方, _敌人, 5, 技能: breach));
        _f.Host.Tick();
        // Armour broken first, then weakened: the icons stand in a fixed order.
        Assert.Equal(new[] { atlas.状态(主动技能类型.破防), atlas.状态(主动技能类型.削弱) }, Icons());
        Assert.DoesNotContain(null, Icons());

        // The statuses run out in the fight; the icons go with the events that say so.
        资源.单例.战斗开始 = true;
        _f.Host.RunUntil(() => !_敌人.有状态, 60 * 60);
        _f.Host.Tick();
        Assert.Empty(Icons());
    }

    [Fact]
    public void A_unit_casting_its_skill_glows_and_its_fall_leaves_a_fading_figure()
    {
        开战();
        var glow = 控件(_我方).FindChild("光晕")!;
        发生(new 战斗事件(战斗事件类型.施法, _我方, 数值: 20, 技能: _我方.b.主动技能));
        _f.Host.Tick();
        Assert.True(glow.ActiveSelf);
        _f.Host.RunSeconds(0.6);
        Assert.False(glow.ActiveSelf);

        var figure = 控件(_敌人).FindChild("形象")!.GetComponent<Image>()!.Sprite;
        Assert.NotNull(figure);
        _敌人.标记阵亡();
        发生(new 战斗事件(战斗事件类型.阵亡, _我方, _敌人, 位置: _敌人.位置));
        _f.Host.Tick();
        var fallen = 效果层.Children.Single(c => c.ActiveSelf && c.GetComponent<Image>() != null).GetComponent<Image>()!;
        Assert.Same(figure, fallen.Sprite);
        _f.Host.RunSeconds(战场效果.倒下时长 * 0.75);
        Assert.InRange(MathF.Abs(fallen.Rotation), 1.4f, 1.6f);
        Assert.InRange(fallen.Color.A, 0.01f, 0.9f);
        _f.Host.RunSeconds(战场效果.倒下时长 * 0.3);
        Assert.Equal(0, E.数量(效果种类.倒下));
    }

    [Fact]
    public void Enemy_names_show_while_few_are_on_the_field_and_then_only_under_the_pointer()
    {
        int many = 战场视图.显示名字上限 + 3;
        _f.开战(0, 改任务: q => 战斗夹具.设定队伍(q, (1, 1023, many)));
        _f.Host.Tap("加速按钮");
        bool Named(战斗单位 u) => 控件(u).GetComponent<Text>()!.Enabled;
        List<战斗单位> Enemies() => Enumerable.Range(0, _f.模拟.名单长度).Select(i => _f.模拟.在场单位(i))
            .OfType<战斗单位>().Where(u => u.阵营.会移动 && u.活着).ToList();
        _f.Host.RunUntil(() => Enemies().Count >= 2);
        _f.Host.Tick();
        Assert.All(Enemies(), u => Assert.True(Named(u)));
        _f.Host.RunUntil(() => Enemies().Count == many, 60 * 10);
        _f.Host.Tick();
        资源.单例.战斗开始 = false;
        Assert.All(Enemies(), u => Assert.False(Named(u)));

        // The pointer over an enemy's figure shows its name, and only its.
        var one = Enemies()[^1];
        var at = 控件(one).FindChild("形象")!.WorldPosition;
        _f.Host.Engine.Input.Move(at);
        _f.Host.Tick();
        var named = Enemies().Where(Named).ToList();
        var shown = Assert.Single(named);
        Assert.Equal(_f.Host.Engine.Input.HoverTarget, 控件(shown));
        Assert.True(Vector2.Distance(控件(shown).FindChild("形象")!.WorldPosition, at) < 60);
    }

    [Fact]
    public void A_tap_anywhere_on_a_figure_or_its_name_shows_the_unit()
    {
        开战();
        var widget = 控件(_敌人);
        foreach (var part in new[] { "形象", "血条" })
        {
            S.组件<Widget>("兵种详情面板").SetActive(false);
            _f.Host.Tap(widget.FindChild(part)!.WorldPosition);
            Assert.StartsWith("熊王\n", _f.文字("单位信息文本").Value);
        }
        // Well beside the figure there is no unit.
        S.组件<Widget>("兵种详情面板").SetActive(false);
        _f.文字("单位信息文本").Value = "";
        _f.Host.Tap(widget.WorldPosition + new Vector2(0, 200) * widget.WorldScale);
        Assert.Equal("", _f.文字("单位信息文本").Value);
    }
}
