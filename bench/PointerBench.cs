using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// Pointer moves over a full battlefield: 2,000 enemies and 30 player units (a label and two bars each)
/// under one container, the placement cells and the card row above them. The battle answers taps on its
/// units from its own grid, so the unit container takes no hits in its subtree; the peer is the same field
/// with the container open to hits, so that every move walks every unit widget. A drag move also calls the
/// dragged card's handler.
/// </summary>
[MemoryDiagnoser]
public class PointerBench
{
    private BattleField _closed = null!;
    private BattleField _open = null!;
    private BattleField _drag = null!;
    private Vector2[] _points = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _closed = Build(blockUnits: true);
        _open = Build(blockUnits: false);
        _drag = Build(blockUnits: true);
        var rng = new Random(3);
        // Over the field, over the cells and over the cards, so the hover chain changes on most moves.
        _points = Enumerable.Range(0, 64).Select(i => (i % 3) switch
        {
            0 => new Vector2(rng.Next(0, 1080), rng.Next(400, 1900)),
            1 => new Vector2(90 + rng.Next(0, 6) * 180, 150 + rng.Next(0, 5) * 50),
            _ => new Vector2(110 + rng.Next(0, 5) * 215, 1980),
        }).ToArray();
        _drag.Engine.Input.Press(new Vector2(110, 1980));
        _drag.Engine.Input.Move(new Vector2(110, 1900));
        _drag.Engine.Tick(0);
        for (int i = 0; i < 200; i++)
        {
            Move(_closed);
            Move(_open);
            Move(_drag);
        }
    }

    private static BattleField Build(bool blockUnits)
    {
        var f = new BattleField(BattleField.NewEngine());
        for (int i = 0; i < BattleField.PlayerCount; i++) f.AddUnit(false, f.RandomPoint());
        for (int i = 0; i < 2000; i++) f.AddUnit(true, f.RandomPoint());
        f.AddPanel();
        f.Units.BlocksChildHits = blockUnits;
        f.Engine.Tick(0);
        return f;
    }

    private void Move(BattleField f)
    {
        f.Engine.Input.Move(_points[_next++ & 63]);
        f.Engine.Tick(0);
    }

    /// <summary>One move (and the frame that handles it) with the unit container closed to hits.</summary>
    [Benchmark(Baseline = true)]
    public void Pointer_move() => Move(_closed);

    /// <summary>One move with every unit widget open to the hit test.</summary>
    [Benchmark]
    public void Pointer_move_walking_every_unit() => Move(_open);

    /// <summary>One move while a card is dragged.</summary>
    [Benchmark]
    public void Drag_move() => Move(_drag);
}
