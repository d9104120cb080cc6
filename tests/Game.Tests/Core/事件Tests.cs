/*
 * Pins down the event bus 事件 and the component singletons Mono and 管理对象池. The bus keeps a handler
 * list per event name, and a trigger walks that list in the order of adding, on the caller's
 * thread. xUnit builds a new instance of the test class for each test, so _env gives every test
 * its own engine, whose singletons do not exist yet, and Dispose ends it. Frames pass only when a
 * test drives _env.Host, so anything that depends on a frame is checked after an explicit Tick,
 * RunFrames or RunSeconds.
 */
using Game.Tests.Support;

namespace Game.Tests.Core;

public class 事件Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_bus_is_made_on_first_use_and_a_trigger_before_any_add_does_nothing()
    {
        // Reads the backing field, because asking for 单例 would itself create the bus and hide
        // whether it existed before.
        Assert.Null(普通单例<事件>._单例);
        事件.单例.触发事件("更新金币");
        事件.单例.触发事件<int>("放置兵种", 3);
        Assert.Same(事件.单例, 事件.单例);
        // Triggering an unknown name must not register it, so the dictionary is still empty after
        // both triggers.
        Assert.Empty(事件.单例.事件字典);
    }

    [Fact]
    public void Handlers_run_in_the_order_added_once_per_registration_and_removal_takes_the_last_one()
    {
        var calls = new List<string>();
        void A() => calls.Add("A");
        void B() => calls.Add("B");
        var bus = 事件.单例;
        bus.添加事件("更新计数", A);
        bus.添加事件("更新计数", B);
        bus.添加事件("更新计数", A);
        bus.触发事件("更新计数");
        Assert.Equal("ABA", string.Concat(calls));

        calls.Clear();
        // The list is A, B, A. Taking the last A leaves A, B, while taking the first would leave
        // B, A and the trace would read "BA".
        bus.移除事件("更新计数", A);
        bus.触发事件("更新计数");
        Assert.Equal("AB", string.Concat(calls));
    }

    [Fact]
    public void A_name_stays_after_its_last_handler_is_removed_and_the_diagnostic_lines_say_what_happened()
    {
        var bus = 事件.单例;
        int n = 0;
        void H() => n++;
        bus.添加事件("战斗胜利", H);
        Assert.Equal("正在添加事件：战斗胜利添加成功", bus.str);
        bus.移除事件("战斗胜利", H);
        Assert.Equal("正在移除事件:战斗胜利移除成功", bus.str);
        // Success here depends on the name alone: the name outlives its last handler, so removing
        // a handler that is no longer listed still reports success. Only an unknown name reports
        // failure.
        bus.移除事件("战斗胜利", H); // never-added handler on an existing name
        Assert.EndsWith("移除成功", bus.str);
        bus.移除事件("没有的事件", H);
        Assert.Equal("正在移除事件:没有的事件移除失败,事件不存在", bus.str);

        bus.触发事件("战斗胜利");
        Assert.Equal(0, n);
        // Each name is written with a comma before it, so a single name gives a leading comma.
        Assert.Equal(",战斗胜利", bus.打印剩余监听事件名单());
        bus.清除事件();
        Assert.Equal("", bus.打印剩余监听事件名单());
    }

    [Fact]
    public void A_handler_that_removes_itself_finishes_that_trigger_and_is_gone_from_the_next()
    {
        var bus = 事件.单例;
        var calls = new List<string>();
        void OnceTyped(string s)
        {
            calls.Add("typed:" + s);
            // Removes itself while its own trigger is still running. That trigger must go on to
            // After, so "after:一" is expected, and only the second trigger skips OnceTyped.
            bus.移除事件<string>("提示", OnceTyped);
        }
        void After(string s) => calls.Add("after:" + s);
        bus.添加事件<string>("提示", OnceTyped);
        bus.添加事件<string>("提示", After);
        bus.触发事件("提示", "一");
        bus.触发事件("提示", "二");
        Assert.Equal(new[] { "typed:一", "after:一", "after:二" }, calls);
    }

    [Fact]
    public void Signature_mismatches_fail_before_any_handler_runs_and_leave_the_list_unchanged()
    {
        var bus = 事件.单例;
        int hits = 0;
        bus.添加事件<int>("放置兵种", _ => hits++);
        Assert.Throws<InvalidCastException>(() => bus.触发事件("放置兵种"));
        Assert.Throws<InvalidCastException>(() => bus.触发事件<float>("放置兵种", 1f));
        Assert.Throws<InvalidCastException>(() => bus.添加事件("放置兵种", () => hits++));
        // The message stops before "添加成功": the mismatch was thrown after the first half was
        // written and before the handler joined the list.
        Assert.Equal("正在添加事件：放置兵种", bus.str);
        // Exactly one hit shows that the original int handler survived and that none of the three
        // failed calls ran or added anything.
        bus.触发事件("放置兵种", 7);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void An_error_in_a_handler_reaches_the_caller_and_stops_the_rest_of_that_trigger()
    {
        var bus = 事件.单例;
        var calls = new List<int>();
        bus.添加事件("更新金币", () => calls.Add(1));
        bus.添加事件("更新金币", () => throw new InvalidOperationException("坏了"));
        bus.添加事件("更新金币", () => calls.Add(3));
        Assert.Throws<InvalidOperationException>(() => bus.触发事件("更新金币"));
        Assert.Equal(new[] { 1 }, calls);
    }
}

public class 单例Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_component_singleton_lives_on_a_persistent_object_named_after_its_class_and_is_remade_after_destruction()
    {
        var first = Mono.单例;
        Assert.Same(first, Mono.单例);
        Assert.Equal("Mono", first.Widget.Name);
        Assert.True(first.Widget.Persistent);

        first.Widget.Destroy();
        // The destroyed object is gone only once the frame has run, so the tick must come before
        // 单例 is asked for again.
        _env.Host.Tick();
        var second = Mono.单例;
        Assert.NotSame(first, second);
        Assert.Equal("Mono", second.Widget.Name);
        Assert.False(second.Widget.IsDestroyed);
    }

    [Fact]
    public void A_component_placed_by_other_means_is_not_adopted()
    {
        // Adding the component by hand does not make it the singleton; 单例 still creates its own
        // object, named after the class.
        var stray = new Platform.Widget(_env.Engine, "别处").AddComponent<管理对象池>();
        Assert.NotSame(stray, 管理对象池.单例);
        Assert.Equal("管理对象池", 管理对象池.单例.Widget.Name);
    }

    [Fact]
    public void The_update_hub_calls_its_subscribers_every_frame_in_order_until_removed()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        Mono.单例.添加更新事件(a);
        Mono.单例.添加更新事件(b);
        _env.Host.RunFrames(2);
        Mono.单例.移除更新事件(a);
        _env.Host.RunFrames(1);
        // Two frames with both subscribers give "abab", then one frame with only b gives the last
        // "b".
        Assert.Equal("ababb", string.Concat(calls));
    }

    [Fact]
    public void Concurrent_subscriptions_lose_no_entry()
    {
        int count = 0;
        // The handlers are interchangeable, each adding one to count, so one tick measures how
        // many subscriptions are held: 400 after the parallel adds, then 400 - 300 = 100 after the
        // parallel removals.
        var handlers = Enumerable.Range(0, 400).Select(_ => (Action)(() => Interlocked.Increment(ref count))).ToArray();
        Parallel.ForEach(handlers, h => Mono.单例.添加更新事件(h));
        _env.Host.Tick();
        Assert.Equal(400, count);
        Parallel.ForEach(handlers.Take(300), h => Mono.单例.移除更新事件(h));
        count = 0;
        _env.Host.Tick();
        Assert.Equal(100, count);
    }

    [Fact]
    public void Routines_on_the_hub_outlive_the_object_that_started_them()
    {
        var owner = new Platform.Widget(_env.Engine, "单位");
        int ticks = 0;
        System.Collections.IEnumerator Count()
        {
            for (int i = 0; i < 5; i++)
            {
                ticks++;
                yield return new Platform.WaitForSeconds(0.1f);
            }
        }
        Mono.单例.开启携程(Count());
        // The routine runs on Mono's object, so destroying this widget must not stop it. Five
        // ticks 0.1 s apart fit well within the one second run below.
        owner.Destroy();
        _env.Host.RunSeconds(1, 0.05f);
        Assert.Equal(5, ticks);
    }
}
