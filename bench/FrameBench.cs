using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// One frame of a busy battle through the engine: every enemy walks (a script moving its widget and so its
/// hit area), every projectile flies and asks the box index for an enemy under it, as a straight shot does.
/// Since every enemy moved, every query round re-buckets them all. The peer does the same walking, the same
/// flights and the same box queries in flat arrays with a grid rebuilt per frame; a third variant keeps the
/// arrays and writes one widget view per unit and projectile, as a battle held as a simulation would.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const float Dt = 1f / 60f;
    private static readonly Vector2 UnitBox = new(60, 22);
    private static readonly Vector2 ShotBox = new(20, 11);

    [Params(500, 2000, 5000)]
    public int Enemies;

    private int Shots => Enemies / 4;

    private BattleField _field = null!;
    private FlatField _flat = null!;
    private BattleField _views = null!;
    private FlatField _viewsFlat = null!;

    [GlobalSetup]
    public void Setup()
    {
        _field = new BattleField(BattleField.NewEngine());
        for (int i = 0; i < BattleField.PlayerCount; i++) _field.AddUnit(false, _field.RandomPoint());
        for (int i = 0; i < Enemies; i++)
            _field.AddUnit(true, _field.RandomPoint()).AddComponent(new Walker { Speed = 30 + i % 7 * 5 });
        var shotRandom = new Random(2);
        for (int i = 0; i < Shots; i++)
            _field.AddProjectile(_field.RandomPoint()).AddComponent(new Shot { Random = shotRandom });
        for (int i = 0; i < 3; i++) _field.Engine.Tick(Dt);

        _flat = new FlatField(Enemies, Shots);

        _views = new BattleField(BattleField.NewEngine());
        for (int i = 0; i < BattleField.PlayerCount; i++) _views.AddUnit(false, _views.RandomPoint());
        for (int i = 0; i < Enemies; i++) _views.AddUnit(true, _views.RandomPoint());
        for (int i = 0; i < Shots; i++) _views.AddProjectile(_views.RandomPoint());
        _viewsFlat = new FlatField(Enemies, Shots);
        for (int i = 0; i < 3; i++) ViewsFrame();
    }

    /// <summary>The engine's frame: scripts walk and fly, each projectile makes one box query.</summary>
    [Benchmark(Baseline = true)]
    public void Engine_frame() => _field.Engine.Tick(Dt);

    /// <summary>The same work in flat arrays.</summary>
    [Benchmark]
    public int Flat_arrays() => _flat.Step();

    /// <summary>Flat arrays, then one widget view per unit and projectile placed from them.</summary>
    [Benchmark]
    public int Flat_arrays_with_widget_views() => ViewsFrame();

    private int ViewsFrame()
    {
        int hits = _viewsFlat.Step();
        var enemies = _views.Enemies;
        for (int i = 0; i < enemies.Count; i++) enemies[i].AnchoredPosition = _viewsFlat.EnemyPositions[i];
        var shots = _views.Projectiles;
        for (int i = 0; i < shots.Count; i++) shots[i].AnchoredPosition = _viewsFlat.ShotPositions[i];
        _views.Engine.Tick(Dt);
        return hits;
    }

    private sealed class Walker : Behaviour
    {
        public float Speed;

        protected override void Update()
        {
            var p = Widget.AnchoredPosition;
            p.Y -= Speed * DeltaTime;
            if (p.Y < BattleField.FieldBottom) p.Y += BattleField.FieldHeight;
            Widget.AnchoredPosition = p;
        }
    }

    private sealed class Shot : Behaviour
    {
        public Random Random = null!;

        protected override void Update()
        {
            var p = Widget.AnchoredPosition;
            p.Y += 600 * DeltaTime;
            if (p.Y > BattleField.FieldBottom + BattleField.FieldHeight || Engine.OverlapBox(Widget.WorldPosition, ShotBox, BattleField.EnemyLayer) != null)
                p = new Vector2(Random.Next(20, 1060), BattleField.FieldBottom);
            Widget.AnchoredPosition = p;
        }
    }

    /// <summary>Walkers and shots in arrays, with a uniform grid of the walkers' boxes rebuilt by a counting sort.</summary>
    internal sealed class FlatField
    {
        private const float Cell = 64;
        private const int Cols = 17, Rows = 34; // 1088 x 2176 units

        public readonly Vector2[] EnemyPositions;
        private readonly float[] _speeds;
        public readonly Vector2[] ShotPositions;
        private readonly int[] _cellStart = new int[Cols * Rows + 1];
        private readonly int[] _cellFill = new int[Cols * Rows];
        private readonly int[] _entries;
        private readonly Random _random = new(2);

        public FlatField(int enemies, int shots)
        {
            var rng = new Random(1);
            EnemyPositions = new Vector2[enemies];
            _speeds = new float[enemies];
            for (int i = 0; i < enemies; i++)
            {
                EnemyPositions[i] = new Vector2(rng.Next(20, 1060), BattleField.FieldBottom + rng.Next(0, (int)BattleField.FieldHeight));
                _speeds[i] = 30 + i % 7 * 5;
            }
            ShotPositions = new Vector2[shots];
            for (int i = 0; i < shots; i++)
                ShotPositions[i] = new Vector2(rng.Next(20, 1060), BattleField.FieldBottom + rng.Next(0, (int)BattleField.FieldHeight));
            _entries = new int[enemies * 4];
        }

        private static void Cells(Vector2 c, Vector2 size, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = Math.Clamp((int)MathF.Floor((c.X - size.X / 2) / Cell), 0, Cols - 1);
            x1 = Math.Clamp((int)MathF.Floor((c.X + size.X / 2) / Cell), 0, Cols - 1);
            y0 = Math.Clamp((int)MathF.Floor((c.Y - size.Y / 2) / Cell), 0, Rows - 1);
            y1 = Math.Clamp((int)MathF.Floor((c.Y + size.Y / 2) / Cell), 0, Rows - 1);
        }

        public int Step()
        {
            var pos = EnemyPositions;
            for (int i = 0; i < pos.Length; i++)
            {
                var p = pos[i];
                p.Y -= _speeds[i] * Dt;
                if (p.Y < BattleField.FieldBottom) p.Y += BattleField.FieldHeight;
                pos[i] = p;
            }

            // Counting sort of the boxes into cells, in index order within each cell.
            Array.Clear(_cellFill);
            for (int i = 0; i < pos.Length; i++)
            {
                Cells(pos[i], UnitBox, out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    _cellFill[y * Cols + x]++;
            }
            int sum = 0;
            for (int c = 0; c < _cellFill.Length; c++)
            {
                _cellStart[c] = sum;
                sum += _cellFill[c];
                _cellFill[c] = _cellStart[c];
            }
            _cellStart[^1] = sum;
            for (int i = 0; i < pos.Length; i++)
            {
                Cells(pos[i], UnitBox, out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    _entries[_cellFill[y * Cols + x]++] = i;
            }

            int hits = 0;
            var shots = ShotPositions;
            for (int s = 0; s < shots.Length; s++)
            {
                var p = shots[s];
                p.Y += 600 * Dt;
                if (p.Y > BattleField.FieldBottom + BattleField.FieldHeight || Query(p) >= 0)
                {
                    if (p.Y <= BattleField.FieldBottom + BattleField.FieldHeight) hits++;
                    p = new Vector2(_random.Next(20, 1060), BattleField.FieldBottom);
                }
                shots[s] = p;
            }
            return hits;
        }

        private int Query(Vector2 at)
        {
            Cells(at, ShotBox, out int x0, out int y0, out int x1, out int y1);
            float qx0 = at.X - ShotBox.X / 2, qx1 = at.X + ShotBox.X / 2, qy0 = at.Y - ShotBox.Y / 2, qy1 = at.Y + ShotBox.Y / 2;
            int best = int.MaxValue;
            for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int c = y * Cols + x;
                for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    int i = _entries[k];
                    if (i >= best) break;
                    var e = EnemyPositions[i];
                    if (e.X - UnitBox.X / 2 < qx1 && qx0 < e.X + UnitBox.X / 2 && e.Y - UnitBox.Y / 2 < qy1 && qy0 < e.Y + UnitBox.Y / 2)
                    {
                        best = i;
                        break;
                    }
                }
            }
            return best == int.MaxValue ? -1 : best;
        }
    }
}
