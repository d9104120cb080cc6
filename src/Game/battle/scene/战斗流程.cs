using System.Diagnostics;

namespace Game;

/// <summary>What the course of a battle asks of the screen that shows it.</summary>
public interface I战斗流程宿主
{
    /// <summary>An enemy of <paramref name="记录"/> (a copy of its own) arrives at spawn point <paramref name="刷新点"/> (1 to 6).</summary>
    void 出兵(兵种 记录, int 刷新点);

    /// <summary>The countdown to the next day changed.</summary>
    void 更新倒计时文本();

    /// <summary>The day changed (or the last day has begun).</summary>
    void 更新天数文本();
}

/// <summary>
/// The course of one battle as plain data, stepped by the battle scene once per frame: the day countdown, the
/// waves of each day arriving six at a time, and the outcome once it is declared.
/// </summary>
/// <remarks>
/// A day is called when the countdown of 20 whole seconds runs out (the part of a second beyond the count is
/// dropped), or at once by <see cref="下一天"/>. Each called day's wave puts its first six enemies down at
/// once, one at each spawn point, and six more every second after that, until the day's list is done; the
/// waves of several days may run side by side. Within one frame the countdown goes first (a day it calls puts
/// its first enemies down at once), then every wave that was already running, in the order they were called;
/// a wave waits a frame and a second after each of its batches. The outcome is only recorded here: the battle
/// scene decides what it means.
/// </remarks>
public sealed class 战斗流程
{
    public const int 每天秒数 = 20;
    public const int 每批人数 = 6;

    private sealed class 波次
    {
        public int 天;
        public List<兵种> 兵种列表 = new();
        public int 刷新开始索引;
        public int 刷新人数;
        public long 下次帧;
        public double 下次时间;
        public bool 完;
    }

    private readonly 地图事件 _任务;
    private readonly I战斗流程宿主 _宿主;
    private readonly List<波次> _波次 = new();
    private bool _计时中;
    private long _计时下次帧;
    private double? _出完时间;
    private bool _不压进;
    private double _上次倒下 = double.NegativeInfinity;

    public 战斗流程(地图事件 任务, I战斗流程宿主 宿主)
    {
        _任务 = 任务;
        _宿主 = 宿主;
    }

    /// <summary>The current day; 0 until the first day's enemies are called.</summary>
    public int 当前天数 { get; private set; }

    /// <summary>Whole seconds left before the next day begins.</summary>
    public int 天数计算倒计时 { get; set; }

    /// <summary>Seconds gathered toward the next whole second of the countdown.</summary>
    public float 天数倒计时累计计算 { get; set; }

    /// <summary>Victory may still be declared.</summary>
    public bool 可触发战斗胜利 { get; set; } = true;

    /// <summary>Set once victory or defeat has been declared.</summary>
    public bool 已结束 { get; private set; }

    /// <summary>The outcome once the battle is over: true for a victory.</summary>
    public bool? 胜利 { get; private set; }

    /// <summary>Told how long building a day's list of enemies took (a diagnostic line).</summary>
    public Action<TimeSpan>? 记录用时 { get; set; }

    /// <summary>
    /// Starts the countdown to the first day (20 seconds) in frame <paramref name="帧"/>, counting that frame's
    /// time <paramref name="dt"/> at once; <see cref="步进"/> goes on from the next frame.
    /// </summary>
    public void 开始(long 帧, double 时间, float dt)
    {
        天数计算倒计时 = 每天秒数;
        天数倒计时累计计算 = 0;
        _宿主.更新天数文本();
        _计时中 = true;
        计时一帧(帧, 时间, dt);
    }

    /// <summary>One frame: the countdown, then the waves already running.</summary>
    public void 步进(long 帧, double 时间, float dt)
    {
        if (_计时中 && 帧 >= _计时下次帧) 计时一帧(帧, 时间, dt);
        int n = _波次.Count;
        for (int i = 0; i < n; i++)
        {
            var w = _波次[i];
            if (w.完 || 帧 < w.下次帧 || 时间 < w.下次时间) continue;
            出一批(w, 帧, 时间);
        }
        _波次.RemoveAll(static w => w.完);
        if (_出完时间 == null && 当前天数 >= _任务.天数 && _波次.Count == 0) _出完时间 = 时间;
    }

    /// <summary>The battle time at which the last day's last batch came onto the field; none before that.</summary>
    public double? 出完时间 => _出完时间;

    /// <summary>
    /// The enemies press on at <paramref name="时间"/>: the last day's waves have all been on the field for
    /// <paramref name="最长秒数"/> seconds, or for <paramref name="僵持秒数"/> seconds since then or since the
    /// last enemy fell, whichever came later (never in a staged battle that brings its own enemies).
    /// </summary>
    public bool 压进(double 时间, float 最长秒数, float 僵持秒数)
    {
        if (_不压进 || _出完时间 is not double t) return false;
        return 时间 >= t + 最长秒数 || 时间 >= Math.Max(t, _上次倒下) + 僵持秒数;
    }

    /// <summary>An enemy fell at <paramref name="时间"/> (what <see cref="压进"/> counts a standstill from).</summary>
    public void 敌人倒下(double 时间) => _上次倒下 = 时间;

    private void 计时一帧(long 帧, double 时间, float dt)
    {
        _计时下次帧 = 帧 + 1;
        if (当前天数 >= _任务.天数)
        {
            天数计算倒计时 = 0;
            _宿主.更新倒计时文本();
            _宿主.更新天数文本();
            _计时中 = false;
            return;
        }
        天数倒计时累计计算 += dt;
        if (天数倒计时累计计算 < 1f) return;
        天数计算倒计时 -= 1;
        // The part beyond the second is dropped, not carried over.
        天数倒计时累计计算 = 0;
        _宿主.更新倒计时文本();
        if (天数计算倒计时 != 0) return;
        天数计算倒计时 = 每天秒数;
        当前天数 += 1;
        刷新当前批次敌人(当前天数, 帧, 时间);
        _宿主.更新天数文本();
    }

    /// <summary>Calls the next day at once (the speed-up button), unless the last day has begun.</summary>
    public bool 下一天(long 帧, double 时间)
    {
        if (当前天数 >= _任务.天数) return false;
        天数计算倒计时 = 每天秒数;
        天数倒计时累计计算 = 0;
        当前天数 += 1;
        刷新当前批次敌人(当前天数, 帧, 时间);
        _宿主.更新倒计时文本();
        _宿主.更新天数文本();
        return true;
    }

    /// <summary>
    /// Day <paramref name="v"/>'s wave: a separate copy of each record for every enemy of the day (in the
    /// order of the day's team), its first batch put down at once.
    /// </summary>
    public void 刷新当前批次敌人(int v, long 帧, double 时间)
    {
        var watch = Stopwatch.StartNew();
        var w = new 波次 { 天 = v };
        if (_任务.天数_兵种索引_数量_字典.TryGetValue(v, out var team))
            foreach (var (record, count) in team)
                for (int i = 0; i < count; i++)
                    w.兵种列表.Add(方法.深拷贝(record));
        记录用时?.Invoke(watch.Elapsed);
        _波次.Add(w);
        出一批(w, 帧, 时间);
    }

    private void 出一批(波次 w, long 帧, double 时间)
    {
        for (int n = 1; n <= 每批人数; n++)
        {
            if (w.刷新开始索引 >= w.兵种列表.Count)
            {
                w.完 = true;
                return;
            }
            var record = w.兵种列表[w.刷新开始索引];
            w.刷新人数 += 1;
            w.刷新开始索引 += 1;
            _宿主.出兵(record, n);
        }
        w.下次帧 = 帧 + 1;
        w.下次时间 = 时间 + 1;
    }

    /// <summary>No day is called any more and the waves under way stop (a staged battle that brings its own enemies).</summary>
    public void 停止出兵()
    {
        当前天数 = _任务.天数;
        _波次.Clear();
        _不压进 = true;
    }

    /// <summary>Records the outcome, once: false when it was already declared (or, for a victory, no longer allowed).</summary>
    public bool 宣布(bool 胜)
    {
        if (已结束 || 胜 && !可触发战斗胜利) return false;
        已结束 = true;
        胜利 = 胜;
        可触发战斗胜利 = false;
        return true;
    }
}
