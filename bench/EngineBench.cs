using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The frame loop and the two queries at battle scale: 2,000 live scripts that move their widget every
/// frame, and box queries among 2,000 hit areas on one layer with a tag search.
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    private Engine _engine = null!;
    private Widget _field = null!;
    private Vector2[] _queries = null!;
    private readonly List<Widget> _found = new();

    private sealed class Walker : Behaviour
    {
        public float Speed;

        protected override void Update()
        {
            var p = Widget.AnchoredPosition;
            p.Y -= Speed * DeltaTime;
            if (p.Y < 0) p.Y += 2160;
            Widget.AnchoredPosition = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "renzu-bench"), ResourceRoot = Path.GetTempPath() });
        _field = new Widget(_engine, "战场") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var rng = new Random(1);
        for (int i = 0; i < 2000; i++)
        {
            var w = new Widget(_engine, "单位") { Tag = i % 2 == 0 ? "敌人兵种" : "玩家兵种", Layer = "敌人单位" };
            w.SetParent(_field, false);
            w.AnchorMin = w.AnchorMax = Vector2.Zero;
            w.AnchoredPosition = new Vector2(rng.Next(0, 1080), rng.Next(0, 2160));
            w.AddComponent(new BoxHitArea { Size = new Vector2(60, 22) });
            w.AddComponent(new Walker { Speed = 50 });
        }
        _queries = Enumerable.Range(0, 10_000).Select(_ => new Vector2(rng.Next(0, 1080), rng.Next(0, 2160))).ToArray();
        _engine.Tick(1 / 60f);
    }

    /// <summary>One frame: 2,000 per-frame steps, each moving its widget and hit area.</summary>
    [Benchmark]
    public void Frame_with_2000_live_scripts() => _engine.Tick(1 / 60f);

    /// <summary>10,000 box queries (projectile-sized boxes) among the 2,000 hit areas, after they all moved.</summary>
    [Benchmark]
    public int Ten_thousand_box_queries_after_a_frame()
    {
        _engine.Tick(1 / 60f);
        int hits = 0;
        var size = new Vector2(20, 11);
        foreach (var q in _queries)
            if (_engine.OverlapBox(q, size, "敌人单位") != null) hits++;
        return hits;
    }

    /// <summary>One tag search per unit, as every unit looks for its targets each frame.</summary>
    [Benchmark]
    public int Two_thousand_tag_searches()
    {
        int n = 0;
        for (int i = 0; i < 2000; i++)
        {
            _engine.Tags.Find("敌人兵种", _found);
            n += _found.Count;
        }
        return n;
    }
}
