using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// Target search as the battle makes it every frame: each unit looks through the other side for the nearest
/// one (ties to the one listed first). The sides are as the game has them: the enemies in their thousands,
/// the player's side at most 30 units. Most of the time is the distance scan of the 30 player units over
/// every enemy; the ways of getting the list differ in what they copy and allocate. The peer scans the
/// same positions held in flat arrays.
/// </summary>
[MemoryDiagnoser]
public class TagSearchBench
{
    [Params(2000, 5000)]
    public int Enemies;

    private BattleField _field = null!;
    private Widget[] _all = null!;
    private readonly List<Widget> _found = new();
    private Vector2[] _enemyPositions = null!;
    private Vector2[] _playerPositions = null!;

    [GlobalSetup]
    public void Setup()
    {
        _field = new BattleField(BattleField.NewEngine());
        for (int i = 0; i < BattleField.PlayerCount; i++) _field.AddUnit(false, _field.RandomPoint());
        for (int i = 0; i < Enemies; i++) _field.AddUnit(true, _field.RandomPoint());
        _field.Engine.Tick(0);
        _all = _field.Players.Concat(_field.Enemies).ToArray();
        _enemyPositions = _field.Enemies.Select(w => w.WorldPosition).ToArray();
        _playerPositions = _field.Players.Select(w => w.WorldPosition).ToArray();
    }

    private static string OtherSide(Widget w) => ReferenceEquals(w.Tag, BattleField.EnemyTag) ? BattleField.PlayerTag : BattleField.EnemyTag;

    /// <summary>A new array of the other side per unit.</summary>
    [Benchmark(Baseline = true)]
    public int Array_per_unit()
    {
        int sum = 0;
        foreach (var me in _all)
        {
            var targets = _field.Engine.FindWithTag(OtherSide(me));
            sum += Nearest(me.WorldPosition, targets);
        }
        return sum;
    }

    /// <summary>One list, refilled per unit.</summary>
    [Benchmark]
    public int List_filled_per_unit()
    {
        int sum = 0;
        foreach (var me in _all)
        {
            _field.Engine.Tags.Find(OtherSide(me), _found);
            sum += Nearest(me.WorldPosition, _found);
        }
        return sum;
    }

    /// <summary>The live list read in place.</summary>
    [Benchmark]
    public int View_per_unit()
    {
        int sum = 0;
        foreach (var me in _all)
        {
            var view = _field.Engine.Tags.View(OtherSide(me));
            sum += Nearest(me.WorldPosition, view);
        }
        return sum;
    }

    /// <summary>The live list as a span.</summary>
    [Benchmark]
    public int Span_per_unit()
    {
        int sum = 0;
        foreach (var me in _all)
        {
            var span = _field.Engine.Tags.Span(OtherSide(me));
            sum += Nearest(me.WorldPosition, span);
        }
        return sum;
    }

    /// <summary>The same scans over positions in flat arrays.</summary>
    [Benchmark]
    public int Flat_arrays()
    {
        int sum = 0;
        foreach (var p in _playerPositions) sum += Nearest(p, _enemyPositions);
        foreach (var p in _enemyPositions) sum += Nearest(p, _playerPositions);
        return sum;
    }

    private static int Nearest(Vector2 from, Widget[] targets)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < targets.Length; i++)
        {
            float d = Vector2.DistanceSquared(from, targets[i].WorldPosition);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private static int Nearest(Vector2 from, List<Widget> targets)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            float d = Vector2.DistanceSquared(from, targets[i].WorldPosition);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private static int Nearest(Vector2 from, TagView targets)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            float d = Vector2.DistanceSquared(from, targets[i].WorldPosition);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private static int Nearest(Vector2 from, ReadOnlySpan<Widget?> targets)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < targets.Length; i++)
        {
            float d = Vector2.DistanceSquared(from, targets[i]!.WorldPosition);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private static int Nearest(Vector2 from, Vector2[] targets)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < targets.Length; i++)
        {
            float d = Vector2.DistanceSquared(from, targets[i]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }
}
