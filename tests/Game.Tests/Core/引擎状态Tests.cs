/*
 * Checks that singletons, events and random draws belong to one engine, even when several games
 * share a process. 单例 resolves against the current engine: creating an environment makes its
 * engine current, and ticking a host switches back to that host's engine. The battle tests record
 * a seeded game as text through 一场, then expect the same text when games are interleaved frame by
 * frame or run on parallel threads. A game must be ticked until 结束 and then asked once for 结果,
 * which also disposes it.
 */
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Core;

/// <summary>Each engine owns the game it runs: its singletons, its random source and its log.</summary>
public class 引擎状态Tests
{
    [Fact]
    public void Every_singleton_belongs_to_the_engine_current_when_it_is_asked_for()
    {
        using var a = new 游戏测试环境();
        // Must be collected before b is created, since from then on the same expressions give b's
        // instances.
        var ofA = (资源.单例, 事件.单例, 存档.单例, 音效.单例, Mono.单例, 加载.单例, 管理对象池.单例);
        using var b = new 游戏测试环境();
        var ofB = (资源.单例, 事件.单例, 存档.单例, 音效.单例, Mono.单例, 加载.单例, 管理对象池.单例);

        Assert.NotSame(ofA.Item1, ofB.Item1);
        Assert.NotSame(ofA.Item2, ofB.Item2);
        Assert.NotSame(ofA.Item3, ofB.Item3);
        Assert.NotSame(ofA.Item4, ofB.Item4);
        Assert.NotSame(ofA.Item5, ofB.Item5);
        Assert.NotSame(ofA.Item6, ofB.Item6);
        Assert.NotSame(ofA.Item7, ofB.Item7);
        Assert.Same(b.Engine, ofB.Item5.Engine);

        // Back in the first game, its own instances come back; the component singletons live in its tree.
        a.Host.Tick();
        Assert.Same(ofA.Item1, 资源.单例);
        Assert.Same(ofA.Item2, 事件.单例);
        Assert.Same(ofA.Item5, Mono.单例);
        Assert.Same(a.Engine, Mono.单例.Engine);
        Assert.Contains(Mono.单例.Widget, a.Engine.Roots);
        Assert.DoesNotContain(Mono.单例.Widget, b.Engine.Roots);
    }

    [Fact]
    public void A_bus_event_of_one_game_never_reaches_the_other()
    {
        using var a = new 游戏测试环境();
        int heardA = 0;
        事件.单例.添加事件("测试_计数", () => heardA++);
        using var b = new 游戏测试环境();
        int heardB = 0;
        事件.单例.添加事件("测试_计数", () => heardB++);

        事件.单例.触发事件("测试_计数");
        // Ticking a makes it current again, so the next two triggers go to its bus. The one before
        // went to b, hence (2, 1).
        a.Host.Tick();
        事件.单例.触发事件("测试_计数");
        事件.单例.触发事件("测试_计数");
        Assert.Equal((2, 1), (heardA, heardB));
    }

    /// <summary>A seeded battle, fought through the pointer: every kill's frame, and the books at the end.</summary>
    private sealed class 一场
    {
        private readonly 战斗夹具 _f = new();
        private readonly System.Text.StringBuilder _trace = new();
        /// <summary>
        /// Starts at -1 so that the first frame is recorded even with zero kills.
        /// </summary>
        private int _kills = -1;

        public 一场(int seed)
        {
            // Set before the battle starts, so that draws made during the start come from the
            // seeded source too.
            _f.Host.Engine.Random = new SystemRandomSource(seed);
            _f.开战(0, 300);
            // Takes the four cheapest units. Their keys are copied to a list first, so dragging
            // never happens while the dictionary is being enumerated, and the price is compared
            // with the gold left after the earlier drags.
            foreach (var key in 资源.单例.招募数据.可招募兵种字典.OrderBy(o => o.Value.价格).Select(o => o.Key).Take(4).ToList())
                if (资源.单例.招募数据.可招募兵种字典[key].价格 <= _f.玩家.金币) _f.拖到格子(key, key);
            _f.Host.Tap("加速按钮");
        }

        public bool 结束 => _f.场景.已结束;

        public void 一帧()
        {
            _f.Host.Tick();
            if (_f.模拟.统计.击杀敌人 == _kills) return;
            _kills = _f.模拟.统计.击杀敌人;
            _trace.Append(_f.Host.Engine.FrameCount).Append(':').Append(_kills).Append(' ');
        }

        /// <summary>
        /// Runs 40 closing frames, appends the totals and disposes the game, so it can be called
        /// only once and nothing may be ticked afterwards.
        /// </summary>
        public string 结果()
        {
            _f.Host.RunFrames(40);
            string text = _trace.Append("| ").Append(_f.场景.胜利).Append(' ').Append(_f.玩家.金币).Append(' ')
                .Append(_f.模拟.统计.发射子弹).Append(' ').Append(_f.模拟.统计.命中).ToString();
            _f.Dispose();
            return text;
        }
    }

    [Fact]
    public void Two_seeded_games_stepped_in_turn_play_out_as_each_does_alone()
    {
        var alone = new 一场(21);
        while (!alone.结束) alone.一帧();
        string expected = alone.结果();

        var first = new 一场(21);
        var second = new 一场(21);
        // The guard ends the loop after 18000 rounds, so a battle that never finishes fails the
        // comparison rather than hanging.
        for (int guard = 0; (!first.结束 || !second.结束) && guard < 60 * 300; guard++)
        {
            // A finished game is no longer ticked, so its 40 closing frames start from its own
            // end, just as in the run alone.
            if (!first.结束) first.一帧();
            if (!second.结束) second.一帧();
        }
        Assert.Equal(expected, first.结果());
        Assert.Equal(expected, second.结果());
    }

    [Fact]
    public async Task Two_seeded_games_on_two_threads_at_once_play_out_as_each_does_alone()
    {
        static string Play()
        {
            var g = new 一场(33);
            while (!g.结束) g.一帧();
            return g.结果();
        }
        string expected = Play();
        // Three games overlap here. LongRunning hints that each should have its own thread and not
        // hold up a pool thread.
        var runs = Enumerable.Range(0, 3).Select(_ => Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning)).ToArray();
        foreach (var r in runs) Assert.Equal(expected, await r);
    }
}
