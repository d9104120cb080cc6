using System.Numerics;

namespace Game;

/// <summary>
/// The living units of one side in a uniform grid of square cells, rebuilt in one pass (a counting sort) at
/// the start of every battle step. Inside a cell, units keep the order in which they joined the battle, so
/// searches can break ties by that order exactly as a scan of the whole side would.
/// </summary>
/// <remarks>
/// The grid files units by where they stood when it was built; distances are always measured to where they
/// stand now. Every search widens its stopping bound by <see cref="容差"/>, the farthest a unit can have moved
/// since the build, so its answer is the one a full scan would give.
/// </remarks>
internal sealed class 侧网格
{
    private 战斗单位[] _单位 = new 战斗单位[64];
    private 战斗单位[] _按序 = new 战斗单位[64];
    // Where each unit of _按序 stood at the build, side by side, for the plain scan of a side that stands still.
    private float[] _x = new float[64];
    private float[] _y = new float[64];
    private int[] _格号 = new int[64];
    private int[] _格起点 = new int[65];
    private int _格数;

    public int 数量 { get; private set; }
    public float 原点X { get; private set; }
    public float 原点Y { get; private set; }
    public float 格长 { get; private set; } = 64f;
    public int 列数 { get; private set; }
    public int 行数 { get; private set; }

    /// <summary>Half the widest hit box of the side, for box queries.</summary>
    public float 最大半宽 { get; private set; }

    /// <summary>How far a unit may have moved since the build; searches allow for it.</summary>
    public float 容差;

    /// <summary>Search by scanning every unit in join order instead of the cells: the plain algorithm, kept as the reference the grid is measured and tested against.</summary>
    public bool 逐个;

    /// <summary>Up to this many units (a full player grid is 30), a nearest-unit search scans them all.</summary>
    public const int 逐个上限 = 40;

    /// <summary>
    /// Set while nobody of this side moves until the next build (the player's side during a step): a scan then
    /// reads where the units stood at the build from plain arrays instead of from each unit.
    /// </summary>
    public bool 位置固定;

    /// <summary>Units of the side in the order they joined (alive at the build).</summary>
    public ReadOnlySpan<战斗单位> 按加入顺序 => _按序.AsSpan(0, 数量);

    public void 开始()
    {
        数量 = 0;
        最大半宽 = 0;
    }

    /// <summary>Adds a unit; units must be added in the order they joined.</summary>
    public void 添加(战斗单位 u)
    {
        if (数量 == _按序.Length)
        {
            Array.Resize(ref _按序, 数量 * 2);
            Array.Resize(ref _单位, 数量 * 2);
            Array.Resize(ref _格号, 数量 * 2);
            Array.Resize(ref _x, 数量 * 2);
            Array.Resize(ref _y, 数量 * 2);
        }
        _x[数量] = u.位置.X;
        _y[数量] = u.位置.Y;
        if (u.盒宽 * 0.5f > 最大半宽) 最大半宽 = u.盒宽 * 0.5f;
        _按序[数量++] = u;
    }

    /// <summary>Files the added units into cells over the box that holds them all.</summary>
    public void 建立()
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 数量; i++)
        {
            float x = _x[i], y = _y[i];
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        if (minX > maxX) minX = maxX = minY = maxY = 0;
        // Positions that are not finite numbers would make the grid meaningless; keep it bounded.
        if (!float.IsFinite(minX + maxX + minY + maxY))
        {
            minX = Math.Max(minX, -1e6f);
            minY = Math.Max(minY, -1e6f);
            maxX = Math.Min(maxX, 1e6f);
            maxY = Math.Min(maxY, 1e6f);
        }
        float w = Math.Max(maxX - minX, 1f), h = Math.Max(maxY - minY, 1f);
        // About two units to a cell on average; crowds stand closer than that where they meet the enemy, so
        // cells are kept small, down to about a unit's box.
        float cell = MathF.Sqrt(w * h * 2f / Math.Max(数量, 1));
        if (!(cell >= 24f)) cell = 24f;
        int cols = (int)(w / cell) + 1, rows = (int)(h / cell) + 1;
        while ((long)cols * rows > 16384)
        {
            cell *= 2;
            cols = (int)(w / cell) + 1;
            rows = (int)(h / cell) + 1;
        }
        格长 = cell;
        列数 = cols;
        行数 = rows;
        原点X = minX;
        原点Y = minY;
        _格数 = cols * rows;
        if (_格起点.Length < _格数 + 1) _格起点 = new int[Math.Max(_格数 + 1, _格起点.Length * 2)];
        Array.Clear(_格起点, 0, _格数 + 1);

        // Filed by where they stood when added (they have not moved since).
        for (int i = 0; i < 数量; i++)
        {
            int c = 行(_y[i]) * 列数 + 列(_x[i]);
            _格号[i] = c;
            _格起点[c + 1]++;
        }
        for (int c = 0; c < _格数; c++) _格起点[c + 1] += _格起点[c];
        // Scatter in join order: each cell's slice comes out in join order too. The counts are used as
        // write cursors and restored afterwards.
        for (int i = 0; i < 数量; i++) _单位[_格起点[_格号[i]]++] = _按序[i];
        for (int c = _格数; c > 0; c--) _格起点[c] = _格起点[c - 1];
        _格起点[0] = 0;
    }

    private int 列(float x) => Math.Clamp((int)MathF.Floor((x - 原点X) / 格长), 0, 列数 - 1);

    private int 行(float y) => Math.Clamp((int)MathF.Floor((y - 原点Y) / 格长), 0, 行数 - 1);

    private int 格(Vector2 p) => 行(p.Y) * 列数 + 列(p.X);

    /// <summary>
    /// The nearest unit to <paramref name="q"/> that passes the filter. Ties go to the unit that joined first,
    /// or, with <paramref name="平局取后"/>, to the one that joined last.
    /// </summary>
    public 战斗单位? 最近(Vector2 q, 战斗单位? 排除, 筛选 筛选, 主动技能? 技能, bool 平局取后) => 最近(q, 排除, 筛选, 技能, 平局取后, out _);

    /// <summary>The same, also giving the distance to the unit found (the one a distance between the two positions gives).</summary>
    public 战斗单位? 最近(Vector2 q, 战斗单位? 排除, 筛选 筛选, 主动技能? 技能, bool 平局取后, out float 距离)
    {
        距离 = float.MaxValue;
        if (数量 == 0) return null;
        // A side of a few units is searched fastest by the plain scan, which is the reference anyway.
        if (逐个 || 数量 <= 逐个上限) return 逐个最近(q, 排除, 筛选, 技能, 平局取后, out 距离);
        int cx = 列(q.X), cy = 行(q.Y);
        战斗单位? best = null;
        float bestD = float.MaxValue;
        long bestSeq = 0;
        for (int r = 0; ; r++)
        {
            int x0 = cx - r, x1 = cx + r, y0 = cy - r, y1 = cy + r;
            for (int y = Math.Max(y0, 0); y <= Math.Min(y1, 行数 - 1); y++)
            {
                bool edgeRow = y == y0 || y == y1;
                int step = edgeRow ? 1 : Math.Max(x1 - x0, 1);
                for (int x = x0; x <= x1; x += step)
                {
                    if ((uint)x >= (uint)列数) continue;
                    // A cell wholly farther than the best so far cannot hold a better unit.
                    float dx = Math.Max(Math.Max(原点X + x * 格长 - q.X, q.X - (原点X + (x + 1) * 格长)), 0);
                    float dy = Math.Max(Math.Max(原点Y + y * 格长 - q.Y, q.Y - (原点Y + (y + 1) * 格长)), 0);
                    if (best != null && MathF.Sqrt(dx * dx + dy * dy) - 容差 > bestD) continue;
                    int c = y * 列数 + x;
                    for (int i = _格起点[c], end = _格起点[c + 1]; i < end; i++)
                    {
                        var u = _单位[i];
                        if (!u.活着 || ReferenceEquals(u, 排除) || !通过(u, 筛选, 技能)) continue;
                        float d = Vector2.Distance(q, u.位置);
                        if (d < bestD || d == bestD && (平局取后 ? u.加入序号 > bestSeq : u.加入序号 < bestSeq))
                        {
                            best = u;
                            bestD = d;
                            bestSeq = u.加入序号;
                        }
                    }
                }
            }
            // The nearest any unit outside the block can be: the distance to the nearest of the parts of the
            // grid not yet looked at (beside the block, above and below it), each as a rectangle; from a query far
            // from the crowd that is much more than the distance to the block's sides.
            float gx0 = 原点X, gx1 = 原点X + 列数 * 格长, gy0 = 原点Y, gy1 = 原点Y + 行数 * 格长;
            float bx0 = 原点X + Math.Max(x0, 0) * 格长, bx1 = 原点X + (Math.Min(x1, 列数 - 1) + 1) * 格长;
            float bound = float.MaxValue;
            bool open = false;
            if (x0 > 0) { open = true; bound = Math.Min(bound, 到矩形(q, gx0, 原点X + x0 * 格长, gy0, gy1)); }
            if (x1 < 列数 - 1) { open = true; bound = Math.Min(bound, 到矩形(q, 原点X + (x1 + 1) * 格长, gx1, gy0, gy1)); }
            if (y0 > 0) { open = true; bound = Math.Min(bound, 到矩形(q, bx0, bx1, gy0, 原点Y + y0 * 格长)); }
            if (y1 < 行数 - 1) { open = true; bound = Math.Min(bound, 到矩形(q, bx0, bx1, 原点Y + (y1 + 1) * 格长, gy1)); }
            if (!open || bound - 容差 > bestD)
            {
                距离 = bestD;
                return best;
            }
        }
    }

    /// <summary>The distance from a point to a rectangle (0 inside it).</summary>
    private static float 到矩形(Vector2 q, float x0, float x1, float y0, float y1)
    {
        float dx = q.X < x0 ? x0 - q.X : q.X > x1 ? q.X - x1 : 0;
        float dy = q.Y < y0 ? y0 - q.Y : q.Y > y1 ? q.Y - y1 : 0;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The living unit whose hit box overlaps the box given; when several do, the one that joined first (or last).</summary>
    public 战斗单位? 重叠(Vector2 center, Vector2 size, bool 取最新 = false)
    {
        if (数量 == 0) return null;
        if (逐个) return 逐个重叠(center, size, 取最新);
        float qx0 = center.X - size.X * 0.5f, qx1 = center.X + size.X * 0.5f;
        float qy0 = center.Y - size.Y * 0.5f, qy1 = center.Y + size.Y * 0.5f;
        float mx = 最大半宽 + 容差, my = 战斗单位.盒高 * 0.5f + 容差;
        float fx0 = (qx0 - mx - 原点X) / 格长, fx1 = (qx1 + mx - 原点X) / 格长;
        float fy0 = (qy0 - my - 原点Y) / 格长, fy1 = (qy1 + my - 原点Y) / 格长;
        if (!(fx1 >= 0 && fy1 >= 0 && fx0 < 列数 && fy0 < 行数)) return null;
        int x0 = (int)Math.Max(fx0, 0f), x1 = (int)Math.Min(fx1, 列数 - 1);
        int y0 = (int)Math.Max(fy0, 0f), y1 = (int)Math.Min(fy1, 行数 - 1);
        战斗单位? best = null;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            int c = y * 列数 + x;
            for (int i = _格起点[c], end = _格起点[c + 1]; i < end; i++)
            {
                var u = _单位[i];
                if (!u.活着 || best != null && (取最新 ? u.加入序号 <= best.加入序号 : u.加入序号 >= best.加入序号)) continue;
                float hw = u.盒宽 * 0.5f, hh = 战斗单位.盒高 * 0.5f;
                if (u.位置.X - hw < qx1 && qx0 < u.位置.X + hw && u.位置.Y - hh < qy1 && qy0 < u.位置.Y + hh)
                    best = u;
            }
        }
        return best;
    }

    // The plain scans: every unit in join order, the minimum kept on a strict "less than" (ties to the first
    // listed) or on "not more than" (ties to the last listed).
    private 战斗单位? 逐个最近(Vector2 q, 战斗单位? 排除, 筛选 筛选, 主动技能? 技能, bool 平局取后, out float 距离)
    {
        if (位置固定 && 排除 == null && 筛选 == 筛选.无 && !平局取后) return 固定最近(q, out 距离);
        战斗单位? best = null;
        float min = float.MaxValue;
        for (int i = 0; i < 数量; i++)
        {
            var u = _按序[i];
            if (!u.活着 || ReferenceEquals(u, 排除) || !通过(u, 筛选, 技能)) continue;
            float d = Vector2.Distance(q, u.位置);
            if (平局取后 ? d <= min : d < min)
            {
                best = u;
                min = d;
            }
        }
        距离 = min;
        return best;
    }

    /// <summary>
    /// The plain scan for the nearest living unit (ties to the first listed) over the positions of the build, which
    /// are where the units stand while <see cref="位置固定"/> holds: the distances are the ones a scan of the units
    /// gives, and a unit's life is only looked at when it would be the nearest so far.
    /// </summary>
    private 战斗单位? 固定最近(Vector2 q, out float 距离)
    {

        var xs = _x.AsSpan(0, 数量);
        var ys = _y.AsSpan(0, 数量);
        var units = _按序;
        float min = float.MaxValue;
        int best = -1;
        for (int i = 0; i < xs.Length; i++)
        {
            float dx = q.X - xs[i], dy = q.Y - ys[i];
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < min && units[i].活着)
            {
                min = d;
                best = i;
            }
        }
        距离 = min;
        return best < 0 ? null : units[best];
    }

    private 战斗单位? 逐个重叠(Vector2 center, Vector2 size, bool 取最新)
    {
        float qx0 = center.X - size.X * 0.5f, qx1 = center.X + size.X * 0.5f;
        float qy0 = center.Y - size.Y * 0.5f, qy1 = center.Y + size.Y * 0.5f;
        战斗单位? best = null;
        for (int i = 0; i < 数量; i++)
        {
            var u = _按序[i];
            if (!u.活着) continue;
            float hw = u.盒宽 * 0.5f, hh = 战斗单位.盒高 * 0.5f;
            if (!(u.位置.X - hw < qx1 && qx0 < u.位置.X + hw && u.位置.Y - hh < qy1 && qy0 < u.位置.Y + hh)) continue;
            best = u;
            if (!取最新) break;
        }
        return best;
    }

    private static bool 通过(战斗单位 u, 筛选 f, 主动技能? z) => f switch
    {
        筛选.血量不满 => u.b.血量 < u.b.血量上限,
        筛选.蓝量不满 => u.b.蓝量 < u.b.蓝量上限,
        筛选.缺护盾 => u.检测护盾存在(z!),
        _ => true,
    };
}

/// <summary>Which units a nearest-unit search considers.</summary>
internal enum 筛选
{
    无,
    血量不满,
    蓝量不满,
    缺护盾,
}
