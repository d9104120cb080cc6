/*
 * Checks how a panel gathers its named widgets, wires its buttons and balances its event
 * subscriptions, and how hint bars stack, expire and get reused. A test builds widgets from an XML
 * template inside its own environment, drives them with taps, ticks or simulated seconds, and
 * reads the outcome from the widgets or from the counters of two small recording panels. The event
 * bus, the loader and the object pool are reached through their 单例, so what a test registers there
 * is seen by the panels too. The hint tests also need the box to have started before an event is
 * fired, which their constructor sees to.
 */
using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

public class 面板Tests : IDisposable
{
    /// <summary>
    /// Templates name their script by text, so both test panels are added to the game's registry
    /// before a template that mentions them is instantiated. xUnit makes a new instance of the
    /// class for each test, which gives each test its own environment.
    /// </summary>
    private readonly 游戏测试环境 _env = new(脚本: 游戏脚本.注册表.With<记录面板>().With<订阅面板>());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Counts calls instead of setting flags, so a panel that subscribed or unsubscribed twice
    /// shows up as 2.
    /// </summary>
    private sealed class 记录面板 : 面板
    {
        public readonly List<string> 按下 = new();
        public int 监听次数, 移除次数;
        public override void 按钮点击(string v) => 按下.Add(v);
        public override void 添加事件监听() => 监听次数++;
        public override void 移除事件监听() => 移除次数++;
    }

    /// <summary>
    /// The template's root must itself carry the 记录面板 script: the component is looked up on the
    /// root, and the ! only silences the compiler.
    /// </summary>
    private 记录面板 创建(string xml)
    {
        var root = _env.Engine.Instantiate(Template.Parse(xml));
        return root.GetComponent<记录面板>()!;
    }

    [Fact]
    public void Widgets_are_found_by_name_first_met_depth_first_and_inactive_ones_included()
    {
        var p = 创建("""
            <Widget name="面板" anchor="stretch"><Script type="记录面板"/>
              <Widget name="甲"><Widget name="文本" tag="深"/></Widget>
              <Widget name="文本" tag="浅"/>
              <Widget name="隐藏" active="false"><Widget name="里面"><Text/></Widget></Widget>
            </Widget>
            """);
        // Two widgets are called 文本. Depth first, 甲 and its child tagged 深 come before 甲's sibling
        // tagged 浅, so the first one met keeps the name.
        Assert.Equal("深", p.UI字典["文本"].Tag);
        Assert.Same(p.g, p.UI字典["面板"]);
        Assert.NotNull(p.组件<Text>("里面"));
        // An unknown name and a missing component fail in different ways: 没有 is not in the
        // dictionary and is named in the message, while 里面 exists but has a Text and no Button.
        var missing = Assert.Throws<KeyNotFoundException>(() => p.组件<Text>("没有"));
        Assert.Contains("没有", missing.Message);
        Assert.Throws<InvalidOperationException>(() => p.组件<Button>("里面"));
        // No frame has run yet, so this one subscription came from the creation itself.
        Assert.Equal(1, p.监听次数);
    }

    [Fact]
    public void A_button_in_an_inactive_sub_panel_is_wired_and_reports_the_name_it_had_at_creation()
    {
        var p = 创建("""
            <Widget name="面板" anchor="stretch"><Script type="记录面板"/>
              <Widget name="子面板" anchor="stretch" active="false">
                <Widget name="确定按钮" pos="0,0" size="200,100"><Image/><Button/></Widget>
              </Widget>
            </Widget>
            """);
        // The tap needs a visible button, but the wiring must already have been done while the
        // sub-panel was inactive.
        p.切换面板("子面板", true);
        var button = p.UI字典["确定按钮"];
        // Renamed between wiring and tap: a handler that read Name at the time of the click would
        // report 改了名.
        button.Name = "改了名";
        _env.Host.Tap(button);
        Assert.Equal(new[] { "确定按钮" }, p.按下);
    }

    [Fact]
    public void Destroying_a_panel_unsubscribes_it_once_and_showing_it_puts_it_above_its_siblings()
    {
        var p = 创建("""<Widget name="面板" anchor="stretch"><Script type="记录面板"/></Widget>""");
        var parent = new Widget(_env.Engine, "父");
        p.g.SetParent(parent, false);
        // A later sibling takes the last place first; without it the panel would be last anyway
        // and the check after 显示 would prove nothing.
        new Widget(_env.Engine, "后来的").SetParent(parent, false);
        p.隐藏();
        Assert.False(p.g.ActiveSelf);
        p.显示();
        Assert.Same(p.g, parent.Children[^1]);

        // This call ends in the destruction of the panel; a tick runs before the destroyed state
        // and the single unsubscription are checked.
        p.返回首页();
        _env.Host.Tick();
        Assert.True(p.g.IsDestroyed);
        Assert.Equal(1, p.移除次数);
    }

    [Fact]
    public void 设置四边_insets_the_panel_from_its_parents_edges()
    {
        var p = 创建("""<Widget name="面板" anchor="stretch"><Script type="记录面板"/></Widget>""");
        p.设置四边(10, 20, 30, 40);
        // The arguments are top, bottom, left, right. In a parent of 1080 by 2160, left 30 and
        // right 40 take 70 off the width, and top 10 and bottom 20 take 30 off the height, with
        // the corner at (30, 20).
        Assert.Equal(new Rect(30, 20, 1080 - 70, 2160 - 30), p.g.WorldRect);
    }

    /// <summary>Subscribes to a bus event at creation and counts its start steps.</summary>
    private sealed class 订阅面板 : 面板
    {
        public int 收到, 开始;
        public override void 添加事件监听() => 事件.单例.添加事件("测试_通知", 通知);
        /// <summary>
        /// Naming the same method on the same instance gives a delegate equal to the one added; a
        /// lambda written here would be a different one.
        /// </summary>
        public override void 移除事件监听() => 事件.单例.移除事件("测试_通知", 通知);
        private void 通知() => 收到++;
        protected override void Start() => 开始++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_created_inside_a_hidden_container_is_set_up_at_once_and_starts_on_its_first_shown_frame(bool containerHiddenBySelf)
    {
        // Putting the template in the loader's cache under this path lets 实例 find it by name
        // without an asset behind it.
        加载.单例.缓存["测试/子面板"] = Template.Parse("""
            <Widget name="子面板" anchor="stretch"><Script type="订阅面板"/>
              <Widget name="标题"><Text>标题</Text></Widget>
              <Widget name="确定" size="200,100"><Image/><Button/></Widget>
            </Widget>
            """);
        // Two levels, so the container can be hidden by its own flag or only through its parent
        // while its own flag stays true.
        var outer = new Widget(_env.Engine, "外层");
        var container = new Widget(_env.Engine, "容器");
        container.SetParent(outer, false);
        (containerHiddenBySelf ? container : outer).SetActive(false);

        var copy = 加载.单例.实例("测试/子面板", container);
        var p = copy.GetComponent<订阅面板>()!;

        // Right after the copy is made: widgets gathered, buttons wired, listeners subscribed.
        Assert.Same(copy, p.g);
        Assert.True(p.UI字典.ContainsKey("标题") && p.UI字典.ContainsKey("确定"));
        // Fired before any frame has run: a count of 1 shows the panel was subscribed once,
        // although it is hidden.
        事件.单例.触发事件("测试_通知");
        Assert.Equal(1, p.收到);
        _env.Host.RunFrames(3);
        Assert.Equal(0, p.开始);

        (containerHiddenBySelf ? container : outer).SetActive(true);
        // Showing the container does not call Start by itself; the next tick does, and the later
        // frames do not repeat it.
        Assert.Equal(0, p.开始);
        _env.Host.Tick();
        Assert.Equal(1, p.开始);
        _env.Host.Tap(p.UI字典["确定"]);
        _env.Host.RunFrames(2);
        Assert.Equal(1, p.开始);

        // Destroyed after having been hidden and shown: unsubscribed once.
        outer.Destroy();
        _env.Host.Tick();
        // The count stays at 1 because the destroyed panel no longer hears the event.
        事件.单例.触发事件("测试_通知");
        Assert.Equal(1, p.收到);
    }

    [Fact]
    public void A_panel_in_a_hidden_layout_destroyed_before_it_was_ever_shown_subscribes_and_unsubscribes_once()
    {
        var root = _env.Engine.Instantiate(Template.Parse("""
            <Widget name="外" active="false">
              <Widget name="面板"><Script type="记录面板"/><Widget name="里面"/></Widget>
            </Widget>
            """));
        // Single also checks that the search reaches below an inactive root and finds exactly one
        // panel there.
        var p = root.GetComponentsInChildren<记录面板>().Single();
        Assert.Equal(1, p.监听次数);
        Assert.Same(root.FindDescendant("里面"), p.UI字典["里面"]);
        root.Destroy();
        _env.Host.Tick();
        Assert.Equal(1, p.移除次数);
    }

    [Fact]
    public void Hover_forwards_enter_and_leave()
    {
        var root = _env.Engine.Instantiate(Template.Parse("""
            <Widget name="区域" pos="0,0" size="200,200"><Image/><Script type="鼠标划过"/></Widget>
            """));
        var hover = root.GetComponent<鼠标划过>()!;
        var log = new List<string>();
        hover.鼠标划入事件 += () => log.Add("入");
        hover.鼠标划出事件 += () => log.Add("出");
        // The first move goes into the area and the second to a point outside it, which gives one
        // enter followed by one leave.
        _env.Engine.Input.Move(root.WorldRect.Center);
        _env.Engine.Input.Move(new Vector2(5, 5));
        _env.Host.Tick();
        Assert.Equal("入出", string.Concat(log));
    }
}

public class 提示Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();
    private readonly 提示框 _box;

    public 提示Tests()
    {
        var root = _env.Engine.Instantiate(Template.Parse("""
            <Widget name="提示框" anchor="stretchTop" pivot="0.5,1" size="0,600"><Script type="提示框"/></Widget>
            """));
        _box = root.GetComponent<提示框>()!;
        _env.Host.Tick(); // the box subscribes when it starts
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Keeps the order of the children, which the tests rely on: index 0 is the newest bar.
    /// </summary>
    private List<Widget> 显示的提示条() => _box.t.Children.Where(c => c.ActiveInHierarchy).ToList();

    [Fact]
    public void Two_hints_in_one_frame_give_two_bars_that_each_close_after_about_two_and_a_half_seconds()
    {
        事件.单例.触发事件("提示", "你的金币不足");
        事件.单例.触发事件("提示", "该位置已有人");
        var bars = 显示的提示条();
        Assert.Equal(2, bars.Count);
        Assert.Equal(new[] { "该位置已有人", "你的金币不足" }, bars.Select(b => b.FindChild("文本")!.GetComponent<Text>()!.Value));
        Assert.True(bars[0].WorldRect.Y > bars[1].WorldRect.YMax - 1, "newest bar on top, no overlap");

        // Both bars are still up at 2.4 s and gone at 2.7 s, so the display time is pinned between
        // the two.
        _env.Host.RunSeconds(2.4, 0.1f);
        Assert.Equal(2, 显示的提示条().Count);
        _env.Host.RunSeconds(0.3, 0.1f);
        Assert.Empty(显示的提示条());
    }

    [Fact]
    public void A_reused_bar_runs_its_full_time_again_also_after_being_tapped_early()
    {
        事件.单例.触发事件("提示", "一");
        var bar = 显示的提示条().Single();
        _env.Host.RunSeconds(1, 0.1f);
        _env.Host.Tap(bar);
        Assert.Empty(显示的提示条());

        // The pool hands out its oldest idle bar; cycle until the tapped one comes back.
        Widget again;
        do
        {
            事件.单例.触发事件("提示", "二");
            again = 显示的提示条().First();
            // Any other bar goes straight back to the pool. Left up, it would be started over by
            // the next 二, and the loop would never reach the tapped bar.
            if (again != bar) 管理对象池.单例.存入对象("提示条", again);
        } while (again != bar);

        // The bar was tapped 1 s into its first showing. If that second still counted, it would
        // close well before 2.4 s here.
        _env.Host.RunSeconds(2.4, 0.1f);
        Assert.True(bar.ActiveSelf);
        _env.Host.RunSeconds(0.3, 0.1f);
        Assert.False(bar.ActiveSelf);
    }

    private List<string> 显示的文字() => 显示的提示条().Select(b => b.FindChild("文本")!.GetComponent<Text>()!.Value).ToList();

    [Fact]
    public void The_same_hint_again_while_its_bar_is_up_starts_that_bar_over_at_the_top_instead_of_adding_one()
    {
        事件.单例.触发事件("提示", "该位置已有人");
        事件.单例.触发事件("提示", "你的金币不足");
        _env.Host.RunSeconds(2, 0.1f);
        for (int i = 0; i < 6; i++) 事件.单例.触发事件("提示", "该位置已有人");
        Assert.Equal(new[] { "该位置已有人", "你的金币不足" }, 显示的文字());

        // The other bar keeps its own time; the repeated one runs its full time from the last repeat.
        _env.Host.RunSeconds(1, 0.1f);
        Assert.Equal(new[] { "该位置已有人" }, 显示的文字());
        // One second has passed since the last repeat, so this stops 0.2 s short of the full time,
        // and the 0.4 s after it goes past the end.
        _env.Host.RunSeconds(提示条.显示时间 - 1 - 0.2, 0.1f);
        Assert.Single(显示的提示条());
        _env.Host.RunSeconds(0.4, 0.1f);
        Assert.Empty(显示的提示条());
    }

    [Fact]
    public void No_more_than_three_bars_are_up_a_new_one_closes_the_oldest()
    {
        foreach (var text in new[] { "一", "二", "三", "四", "五" }) 事件.单例.触发事件("提示", text);
        Assert.Equal(提示框.最多条数, 显示的提示条().Count);
        Assert.Equal(new[] { "五", "四", "三" }, 显示的文字());
        // The one closed early goes back to the pool and serves again.
        事件.单例.触发事件("提示", "一");
        // 一 was closed early and is no longer up, so it counts as a new hint and pushes out 三, now
        // the oldest.
        Assert.Equal(new[] { "一", "五", "四" }, 显示的文字());
    }

    [Fact]
    public void A_hint_with_no_box_shows_nothing()
    {
        // Drops the box's own subscription while the box stays in place, so the event finds no
        // listener and must still pass quietly.
        事件.单例.清除事件();
        事件.单例.触发事件("提示", "无人接收");
        Assert.Empty(显示的提示条());
    }
}
