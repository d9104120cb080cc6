using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The box index alone: 2,000 boxes on one layer, a share of them moved, then 500 projectile-sized queries
/// (which bring the layer up to date first). The index picks how to bring it up to date; the two forced
/// variants show what each way costs at that share, which is where the automatic choice is set.
/// </summary>
[MemoryDiagnoser]
public class BoxIndexBench
{
    private const string Layer = "敌人单位";

    [Params(1, 10, 25, 50, 100)]
    public int MovedPercent;

    private Engine _engine = null!;
    private readonly List<Widget> _units = new();
    private Vector2[] _queries = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BattleField.NewEngine();
        var field = new BattleField(_engine);
        var rng = new Random(4);
        for (int i = 0; i < 2000; i++)
        {
            var w = BattleField.Child(field.Units, "u", field.RandomPoint(), new Vector2(80, 50));
            w.Layer = Layer;
            w.AddComponent(new BoxHitArea { Size = new Vector2(60, 22) });
            _units.Add(w);
        }
        _queries = Enumerable.Range(0, 500).Select(_ => field.RandomPoint()).ToArray();
    }

    private int Round()
    {
        int moved = _units.Count * MovedPercent / 100;
        int first = (int)((long)_round++ * 7919 % _units.Count);
        float dy = (_round & 1) == 0 ? 3 : -3;
        for (int k = 0; k < moved; k++)
        {
            var w = _units[(first + k) % _units.Count];
            w.AnchoredPosition += new Vector2(0, dy);
        }
        int hits = 0;
        var size = new Vector2(20, 11);
        foreach (var q in _queries)
            if (_engine.OverlapBox(q, size, Layer) != null) hits++;
        return hits;
    }

    [Benchmark(Baseline = true)]
    public int Automatic()
    {
        _engine.HitAreas.RebuildShare = 0.1f;
        return Round();
    }

    [Benchmark]
    public int Always_packed()
    {
        _engine.HitAreas.RebuildShare = 0f;
        return Round();
    }

    [Benchmark]
    public int One_by_one()
    {
        _engine.HitAreas.RebuildShare = 2f;
        return Round();
    }
}
