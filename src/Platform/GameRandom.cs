namespace Platform;

/// <summary>Where random draws come from. Tests can install their own to force exact draws.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>An integer in [min, max): the upper bound is excluded; min when max &lt;= min.</summary>
    int Range(int min, int max);
}

/// <summary>The default source: the system generator, seeded from the clock unless a seed is given.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps, so that both ends can come out.
        const int Steps = 1 << 24;
        float t = _random.Next(Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>A source that hands out queued values first, then falls back (or fails when there is no fallback).</summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();
    private readonly IRandomSource? _fallback;

    public ScriptedRandomSource(IRandomSource? fallback = null) => _fallback = fallback;

    public ScriptedRandomSource Floats(params float[] values)
    {
        foreach (var v in values) _floats.Enqueue(v);
        return this;
    }

    public ScriptedRandomSource Ints(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public int PendingFloats => _floats.Count;
    public int PendingInts => _ints.Count;

    public float Range(float min, float max)
    {
        if (_floats.Count > 0) return _floats.Dequeue();
        return _fallback?.Range(min, max) ?? throw new InvalidOperationException($"没有预设的浮点随机数 (范围 {min}..{max})");
    }

    public int Range(int min, int max)
    {
        if (_ints.Count > 0) return _ints.Dequeue();
        return _fallback?.Range(min, max) ?? throw new InvalidOperationException($"没有预设的整数随机数 (范围 {min}..{max})");
    }
}

/// <summary>
/// The game's uniform random generator: the source of the engine running on this thread
/// (<see cref="Engine.Random"/>). The game never seeds it; the --seed option and tests may.
/// </summary>
public static class GameRandom
{
    public static IRandomSource Source
    {
        get => Engine.Current.Random;
        set => Engine.Current.Random = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed) => Engine.Current.Random = new SystemRandomSource(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>An integer in [min, max), the upper bound excluded.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.Range(0f, 1f);

    /// <summary>An opaque colour from hue, saturation and value each drawn in [0, 1].</summary>
    public static Color ColorHsv()
    {
        var source = Source;
        float h = source.Range(0f, 1f), s = source.Range(0f, 1f), v = source.Range(0f, 1f);
        return Color.FromHsv(h, s, v);
    }
}
