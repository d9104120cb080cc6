using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// Times the window's frames for <c>--bench</c>, each frame split into the parts that tell where the time
/// goes: our update (input, the engine's frame, the bench scene's own step), our draw submission (walking the
/// tree and filling the quad batch), GL's draw calls (where a software GL sets up every triangle) and GL's
/// swap at the end of the frame (where a software GL fills the pixels). Also counts what the update and the drawing allocate. Nothing here allocates while
/// frames are measured: the arrays are made for the whole run at the start.
/// </summary>
public sealed class BenchClock
{
    private readonly int _warmup;
    private readonly double[] _frame, _update, _draw, _drawCalls, _present;
    private readonly long[] _updateAlloc, _drawAlloc;
    private int _count; // frames measured to their end
    private int _seen;  // frames begun
    private long _frameStart, _updateStart, _drawStart, _presentStart;
    private long _updateBytes, _drawBytes, _allocStart;
    private long _batches, _quads;

    public BenchClock(int warmupFrames, int measuredFrames)
    {
        _warmup = warmupFrames;
        _frame = new double[measuredFrames];
        _update = new double[measuredFrames];
        _draw = new double[measuredFrames];
        _drawCalls = new double[measuredFrames];
        _present = new double[measuredFrames];
        _updateAlloc = new long[measuredFrames];
        _drawAlloc = new long[measuredFrames];
    }

    /// <summary>Frames measured so far.</summary>
    public int Count => _count;

    public bool Done => _count >= _frame.Length;

    // Whether the frame under way is one of those measured (its parts go to index _count, and its whole
    // length is written when the next frame starts).
    private bool Measuring { get; set; }

    public void UpdateStarts()
    {
        long now = Stopwatch.GetTimestamp();
        if (Measuring)
        {
            _frame[_count] = Ms(_frameStart, now);
            _count++;
        }
        _seen++;
        Measuring = _seen > _warmup && !Done;
        _frameStart = now;
        _updateStart = now;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void UpdateEnds()
    {
        if (!Measuring) return;
        _update[_count] = Ms(_updateStart, Stopwatch.GetTimestamp());
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _updateBytes += bytes;
        _updateAlloc[_count] = bytes;
    }

    public void DrawStarts()
    {
        _drawStart = Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The draw submission is over; <paramref name="batches"/> and <paramref name="quads"/> are what it handed
    /// to GL, <paramref name="drawCallTicks"/> the time it spent inside GL's draw calls.</summary>
    public void DrawEnds(int batches, int quads, long drawCallTicks)
    {
        if (!Measuring) return;
        long now = Stopwatch.GetTimestamp();
        _drawCalls[_count] = drawCallTicks * 1000.0 / Stopwatch.Frequency;
        _draw[_count] = Ms(_drawStart, now) - _drawCalls[_count];
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _drawBytes += bytes;
        _drawAlloc[_count] = bytes;
        _batches += batches;
        _quads += quads;
    }

    public void PresentStarts() => _presentStart = Stopwatch.GetTimestamp();

    public void PresentEnds()
    {
        if (!Measuring) return;
        _present[_count] = Ms(_presentStart, Stopwatch.GetTimestamp());
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static double Percentile(double[] values, int count, double p)
    {
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static int Allocating(long[] bytes, int count)
    {
        int frames = 0;
        for (int i = 0; i < count; i++)
            if (bytes[i] > 0) frames++;
        return frames;
    }

    /// <summary>The report line: median and 95th percentile of the frame and of each part, allocations and batches per frame.</summary>
    public string Report(string scene, int windowWidth, int windowHeight)
    {
        int n = _count;
        if (n == 0) return "没有测到帧";
        var inv = CultureInfo.InvariantCulture;
        string Part(string name, double[] v) =>
            $"{name} 中位数 {Percentile(v, n, 0.5).ToString("0.00", inv)} ms, 95 分位 {Percentile(v, n, 0.95).ToString("0.00", inv)} ms";
        return $"帧时间 ({scene}, 窗口 {windowWidth}x{windowHeight}, {n} 帧): " +
            Part("整帧", _frame) + "; " +
            Part("更新", _update) + "; " +
            Part("提交绘制", _draw) + "; " +
            Part("GL 绘制调用", _drawCalls) + "; " +
            Part("GL 交换", _present) + "; " +
            $"每帧分配 更新 {(_updateBytes / n).ToString(inv)} B, 绘制 {(_drawBytes / n).ToString(inv)} B " +
            $"(有分配的帧: 更新 {Allocating(_updateAlloc, n).ToString(inv)}, 绘制 {Allocating(_drawAlloc, n).ToString(inv)}); " +
            $"每帧 {((double)_batches / n).ToString("0.#", inv)} 批 {(_quads / n).ToString(inv)} 个四边形";
    }
}
