/*
 * Measures a reduced battle step that keeps its whole state in flat arrays. Setup plays the full
 * simulation forward, the Peer constructor copies its units and projectiles out, and the
 * simulation is not read after that. Peer.Step then files both sides into their grids, lets units
 * aim, shoot and walk, and last moves the projectiles and drops the spent ones. A unit keeps one
 * index for the whole run, which links the unit arrays and the grids, while a projectile's index
 * can change with each step. The grids store indices only, so Build must run before Nearest or
 * Overlaps, which read positions from the arrays passed in.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// The peer of <see cref="BattleBench"/>: the same battle (the same units where the simulation has them after
/// its 15 s of play, the same reaches and shot intervals) stepped by the least code that does the same
/// targeting and flight, in plain arrays: each side's units filed in a uniform grid by a counting sort; every
/// unit picks the nearest opposing unit (an enemy by scanning the 30 player units, a player unit through the
/// grid), then shoots when its countdown allows and its target is in reach, or (an enemy) walks toward it;
/// every projectile flies straight and is tested against the opposing side's grid, and is gone on a hit or
/// beyond its range. No statuses, skills, hit rolls, events or records: what the simulation does beyond this is
/// what the ratio between the two measures.
/// </summary>
[MemoryDiagnoser]
public class BattlePeerBench
{
    /// <summary>
    /// Walk and Speed are units per second: in one step an enemy covers about 0.83 and a projectile
    /// about 3.33, so a full Range takes about 450 steps.
    /// </summary>
    private const float Dt = 1f / 60f, Walk = 50f, Speed = 200f, Range = 1500f, BoxHeight = 22f;

    private GameHost _host = null!;
    private Peer _peer = null!;

    [Params(500, 2000, 5000)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(ResourceStore.FindDefaultRoot());
        var table = new 单位数据();
        资源.单例.单位数据 = table;
        var sim = BattleBench.布置(table, Enemies);
        for (int i = 0; i < 900; i++)
        {
            sim.步进(Dt);
            sim.清空事件();
        }
        _peer = new Peer(sim);
        // Two more seconds of play under the peer's own rules, so that measuring does not start
        // from the projectile mix the simulation left.
        for (int i = 0; i < 120; i++) _peer.Step();
        Console.WriteLine($"// {Enemies} 个敌人, 飞行中的子弹 {_peer.Projectiles}");
    }

    [Benchmark]
    public int Step()
    {
        _peer.Step();
        return _peer.Projectiles;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private sealed class Peer
    {
        private readonly int _n, _players;
        private readonly float[] _x, _y, _reach, _countdown, _interval, _halfWidth, _shotHalfWidth;
        private readonly bool[] _enemy;
        private readonly int[] _target;
        private readonly Grid _playerGrid, _enemyGrid;
        /// <summary>
        /// Projectiles as parallel arrays: position, unit direction and starting point. Only the
        /// first _count slots are live, and all eight arrays must keep one length, since Add checks
        /// just _px.
        /// </summary>
        private float[] _px = new float[1024], _py = new float[1024], _dx = new float[1024], _dy = new float[1024], _sx = new float[1024], _sy = new float[1024];
        private bool[] _towardEnemy = new bool[1024];
        private float[] _hw = new float[1024];
        private int _count;

        public int Projectiles => _count;

        public Peer(战场模拟 sim)
        {
            // OfType also drops null entries, so indices are dense. The roster order is kept,
            // which NearestPlayer needs: 布置 adds the 30 player units before the enemies.
            var units = Enumerable.Range(0, sim.名单长度).Select(sim.在场单位).OfType<战斗单位>().ToList();
            _n = units.Count;
            _x = new float[_n]; _y = new float[_n]; _reach = new float[_n]; _countdown = new float[_n]; _interval = new float[_n];
            _halfWidth = new float[_n]; _shotHalfWidth = new float[_n]; _enemy = new bool[_n]; _target = new int[_n];
            for (int i = 0; i < _n; i++)
            {
                var u = units[i];
                _x[i] = u.位置.X;
                _y[i] = u.位置.Y;
                _reach[i] = u.b.被动技能.技能范围;
                _interval[i] = u.b.被动技能.技能间隔;
                _countdown[i] = u.被动技能释放倒计时;
                _halfWidth[i] = u.盒宽 * 0.5f;
                // A basic attack's projectile is as wide as its label, the attack's name.
                _shotHalfWidth[i] = 战斗单位.每字宽度 * 战场模拟.可见字数(u.b.被动技能.名称) * 0.5f;
                // The side that can move is taken as the enemy side, here and for the projectiles'
                // targets below.
                _enemy[i] = u.阵营.会移动;
                if (!_enemy[i]) _players++;
            }
            // Max throws on an empty array, so the battle must hold at least one unit.
            float widest = _halfWidth.Max();
            // Both grids get room for all units, because a grid's _cellOf is indexed by the unit's
            // index across both sides.
            _playerGrid = new Grid(_n, widest);
            _enemyGrid = new Grid(_n, widest);
            for (int i = 0; i < sim.子弹数; i++)
            {
                var p = sim.获取子弹(i);
                Add(p.位置, p.方向, p.起点, p.目标阵营.会移动, p.宽 * 0.5f);
            }
        }

        /// <summary>
        /// Step multiplies dir by Speed without normalising it, so dir must have length 1 for the
        /// shot to fly at that speed.
        /// </summary>
        private void Add(Vector2 at, Vector2 dir, Vector2 start, bool towardEnemy, float halfWidth)
        {
            if (_count == _px.Length)
            {
                int size = _count * 2;
                Array.Resize(ref _px, size); Array.Resize(ref _py, size); Array.Resize(ref _dx, size); Array.Resize(ref _dy, size);
                Array.Resize(ref _sx, size); Array.Resize(ref _sy, size); Array.Resize(ref _towardEnemy, size); Array.Resize(ref _hw, size);
            }
            _px[_count] = at.X; _py[_count] = at.Y; _dx[_count] = dir.X; _dy[_count] = dir.Y;
            _sx[_count] = start.X; _sy[_count] = start.Y; _towardEnemy[_count] = towardEnemy; _hw[_count] = halfWidth;
            _count++;
        }

        public void Step()
        {
            // Filed before anyone moves. Player units come first in the loop, so their grid
            // searches are done before the first enemy walks.
            _playerGrid.Build(_x, _y, _enemy, wantEnemy: false, _n);
            _enemyGrid.Build(_x, _y, _enemy, wantEnemy: true, _n);
            for (int i = 0; i < _n; i++)
            {
                int t = _enemy[i] ? NearestPlayer(i) : _enemyGrid.Nearest(_x, _y, _x[i], _y[i]);
                _target[i] = t;
                // With no opponent left, the unit does nothing this step, and its countdown stands
                // still too.
                if (t < 0) continue;
                float dx = _x[t] - _x[i], dy = _y[t] - _y[i];
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= _reach[i])
                {
                    // The countdown runs only while the target is in reach, and the step that
                    // brings it to zero does not shoot; the next one does. An interval of 2 s
                    // means about 120 steps of counting, then the shot.
                    if (_countdown[i] > 0) _countdown[i] -= Dt;
                    else
                    {
                        _countdown[i] = _interval[i];
                        // A shooter standing on its target would divide by zero; with 1 the
                        // direction is practically zero and the shot stays where it starts.
                        float len = d > 1e-6f ? d : 1;
                        // The loop below already moves and tests this shot in the same step.
                        Add(new Vector2(_x[i], _y[i]), new Vector2(dx / len, dy / len), new Vector2(_x[i], _y[i]), !_enemy[i], _shotHalfWidth[i]);
                    }
                }
                else if (_enemy[i])
                {
                    float step = Walk * Dt;
                    // Landing on the target avoids overshooting it, and also keeps d = 0 away from
                    // the division in the other branch.
                    if (d <= step) { _x[i] = _x[t]; _y[i] = _y[t]; }
                    else { _x[i] += dx / d * step; _y[i] += dy / d * step; }
                }
            }
            // Compacts in place, keeping order: kept never passes k, so no unread slot is
            // overwritten. If shot 1 of 5 is spent, shots 2, 3 and 4 move to slots 1, 2 and 3, and
            // _count becomes 4.
            int kept = 0;
            for (int k = 0; k < _count; k++)
            {
                _px[k] += _dx[k] * Speed * Dt;
                _py[k] += _dy[k] * Speed * Dt;
                var grid = _towardEnemy[k] ? _enemyGrid : _playerGrid;
                // _hw is already a half width, so the box tested is half as wide as the label and
                // 11 high, half of BoxHeight.
                if (grid.Overlaps(_x, _y, _halfWidth, _px[k], _py[k], _hw[k] * 0.5f, BoxHeight * 0.25f)) continue;
                float ox = _px[k] - _sx[k], oy = _py[k] - _sy[k];
                // Distance is taken from the starting point and compared squared, which saves a
                // root.
                if (ox * ox + oy * oy >= Range * Range) continue;
                if (kept != k)
                {
                    _px[kept] = _px[k]; _py[kept] = _py[k]; _dx[kept] = _dx[k]; _dy[kept] = _dy[k];
                    _sx[kept] = _sx[k]; _sy[kept] = _sy[k]; _towardEnemy[kept] = _towardEnemy[k]; _hw[kept] = _hw[k];
                }
                kept++;
            }
            _count = kept;
        }

        /// <summary>The player units joined first: they are the first <see cref="_players"/> entries.</summary>
        private int NearestPlayer(int i)
        {
            // Stays -1 without player units. The strict comparison below gives a tie to the lowest
            // index.
            int best = -1;
            float min = float.MaxValue, x = _x[i], y = _y[i];
            for (int j = 0; j < _players; j++)
            {
                float dx = _x[j] - x, dy = _y[j] - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < min) { min = d; best = j; }
            }
            return best;
        }
    }

    /// <summary>One side's units in square cells, filed by a counting sort.</summary>
    private sealed class Grid
    {
        /// <summary>
        /// _cellOf holds each unit's cell, or -1 for the other side. _sorted lists unit indices
        /// cell by cell, cell c taking the slots from _start[c] up to, but not including, _start[c
        /// + 1].
        /// </summary>
        private readonly int[] _cellOf, _sorted;
        private int[] _start = new int[1];
        private readonly float _maxHalfWidth;
        private int _count, _cols, _rows;
        private float _x0, _y0, _size;

        public Grid(int capacity, float maxHalfWidth)
        {
            _cellOf = new int[capacity];
            _sorted = new int[capacity];
            _maxHalfWidth = maxHalfWidth;
        }

        public void Build(float[] x, float[] y, bool[] enemy, bool wantEnemy, int n)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            _count = 0;
            for (int i = 0; i < n; i++)
            {
                if (enemy[i] != wantEnemy) continue;
                minX = Math.Min(minX, x[i]); maxX = Math.Max(maxX, x[i]);
                minY = Math.Min(minY, y[i]); maxY = Math.Max(maxY, y[i]);
                _count++;
            }
            // For an empty side the extremes are still reversed, and the lower bound of 1 turns
            // that into a single valid cell; the searches return early on _count 0.
            float w = Math.Max(maxX - minX, 1), h = Math.Max(maxY - minY, 1);
            // Aims at two units per cell on average, with cells no smaller than 24. For 2,000
            // units over 960 by 720 the side is about 26.3, giving 37 columns and 28 rows.
            _size = Math.Max(24f, MathF.Sqrt(w * h * 2 / Math.Max(_count, 1)));
            _cols = (int)(w / _size) + 1;
            _rows = (int)(h / _size) + 1;
            _x0 = minX;
            _y0 = minY;
            int cells = _cols * _rows;
            // The array only grows, so it may be longer than this build needs; just the first
            // cells + 1 entries count.
            if (_start.Length < cells + 1) _start = new int[cells + 1];
            Array.Clear(_start, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                if (enemy[i] != wantEnemy) { _cellOf[i] = -1; continue; }
                int c = Cell(x[i], y[i]);
                _cellOf[i] = c;
                // Counted one slot ahead, so that the running sum turns counts into starts: cells
                // holding 2, 0 and 3 units give 0, 2, 0, 3 and then 0, 2, 2, 5.
                _start[c + 1]++;
            }
            for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
            for (int i = 0; i < n; i++)
                if (_cellOf[i] >= 0) _sorted[_start[_cellOf[i]]++] = i;
            // Filing advanced each start to its cell's end, which is the next cell's start (2, 2,
            // 5, 5 in that example). Shifting up by one restores 0, 2, 2, 5; it runs downward so
            // each value is read before it is overwritten.
            for (int c = cells; c > 0; c--) _start[c] = _start[c - 1];
            _start[0] = 0;
        }

        /// <summary>
        /// Clamping sends points outside the bounds to a border cell, so a query from beyond the
        /// field still gets valid cells.
        /// </summary>
        private int Col(float x) => Math.Clamp((int)((x - _x0) / _size), 0, _cols - 1);
        private int Row(float y) => Math.Clamp((int)((y - _y0) / _size), 0, _rows - 1);
        private int Cell(float x, float y) => Row(y) * _cols + Col(x);

        public int Nearest(float[] x, float[] y, float qx, float qy)
        {
            if (_count == 0) return -1;
            int cx = Col(qx), cy = Row(qy), best = -1;
            float min = float.MaxValue;
            // Searches square rings of cells outward from the query's cell. Top and bottom rows
            // are walked in full, rows between only at their two ends: at r = 2, five columns in
            // the outer rows and just cx - 2 and cx + 2 in the others.
            for (int r = 0; ; r++)
            {
                for (int row = Math.Max(cy - r, 0); row <= Math.Min(cy + r, _rows - 1); row++)
                {
                    bool edge = row == cy - r || row == cy + r;
                    int step = edge ? 1 : Math.Max(2 * r, 1);
                    for (int col = cx - r; col <= cx + r; col += step)
                    {
                        // As unsigned, a negative column becomes huge, so one comparison rejects
                        // both sides.
                        if ((uint)col >= (uint)_cols) continue;
                        int c = row * _cols + col;
                        for (int k = _start[c]; k < _start[c + 1]; k++)
                        {
                            int j = _sorted[k];
                            float dx = x[j] - qx, dy = y[j] - qy;
                            float d = MathF.Sqrt(dx * dx + dy * dy);
                            if (d < min) { min = d; best = j; }
                        }
                    }
                }
                float reached = r * _size;
                // Units in unvisited cells are at least r cell sizes away. With cells of 26 and a
                // unit found at 10, ring 1 must still be searched, as a neighbouring cell may hold
                // a nearer one; then 26 >= 10 ends it.
                if (best >= 0 && reached >= min) return best;
                // The ring now encloses the whole grid, so nothing is left to find; this also
                // bounds the loop.
                if (cx - r <= 0 && cy - r <= 0 && cx + r >= _cols - 1 && cy + r >= _rows - 1) return best;
            }
        }

        public bool Overlaps(float[] x, float[] y, float[] halfWidth, float qx, float qy, float qhw, float qhh)
        {
            if (_count == 0) return false;
            // Units are filed by centre alone, so the search widens by the largest half width;
            // otherwise a wide unit centred in a cell farther off would be missed.
            float mx = _maxHalfWidth + qhw, my = BoxHeight * 0.5f + qhh;
            int x0 = Col(qx - mx), x1 = Col(qx + mx), y0 = Row(qy - my), y1 = Row(qy + my);
            for (int row = y0; row <= y1; row++)
            for (int col = x0; col <= x1; col++)
            {
                int c = row * _cols + col;
                for (int k = _start[c]; k < _start[c + 1]; k++)
                {
                    int j = _sorted[k];
                    // Strict comparisons: boxes that merely touch do not hit. Any one hit is
                    // enough, so the order of units does not matter.
                    if (MathF.Abs(x[j] - qx) < halfWidth[j] + qhw && MathF.Abs(y[j] - qy) < BoxHeight * 0.5f + qhh) return true;
                }
            }
            return false;
        }
    }
}
