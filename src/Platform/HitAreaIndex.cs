using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The boxes of every shown <see cref="BoxHitArea"/>, per layer, in a uniform grid of square cells.
/// Boxes that moved are only marked; the grid is brought up to date at the next query, so a unit that moves
/// every frame costs one re-bucketing per query round, not one per move. Each cell keeps copies of its boxes'
/// rectangles next to each other, so a query reads contiguous memory.
/// </summary>
public sealed class HitAreaIndex
{
    /// <summary>Cell edge in reference units; a unit's box (20 units per character by 22) spans one to four cells.</summary>
    public const float CellSize = 64f;

    private struct Entry
    {
        public float X0, Y0, X1, Y1;
        public int Id;
        public BoxHitArea Box;
    }

    private sealed class LayerGrid
    {
        public readonly CellStore Cells = new();
        public readonly List<BoxHitArea> Dirty = new();
        public int Count;
    }

    /// <summary>Cells in a dense array around the screen (where nearly everything is), and in a dictionary beyond it.</summary>
    private sealed class CellStore
    {
        private const int MinCell = -32, Span = 128; // cells -32..95 on both axes: -2048..6144 units
        private readonly List<Entry>?[] _dense = new List<Entry>?[Span * Span];
        private readonly Dictionary<long, List<Entry>> _sparse = new();

        public List<Entry>? Get(int cx, int cy)
        {
            uint x = (uint)(cx - MinCell), y = (uint)(cy - MinCell);
            if (x < Span && y < Span) return _dense[y * Span + x];
            return _sparse.TryGetValue(Key(cx, cy), out var list) ? list : null;
        }

        public List<Entry> GetOrAdd(int cx, int cy)
        {
            uint x = (uint)(cx - MinCell), y = (uint)(cy - MinCell);
            if (x < Span && y < Span) return _dense[y * Span + x] ??= new List<Entry>(8);
            long k = Key(cx, cy);
            if (!_sparse.TryGetValue(k, out var list)) _sparse[k] = list = new List<Entry>(8);
            return list;
        }
    }

    private readonly Dictionary<string, LayerGrid> _layers = new();
    private string? _lastLayer; // the layer asked for last, usually the same string instance every time
    private LayerGrid? _lastGrid;
    private int _nextId;

    public int Count(string layer) => _layers.TryGetValue(layer, out var g) ? g.Count : 0;

    internal void Register(BoxHitArea box)
    {
        box.RegisteredLayer = box.Widget.Layer;
        var grid = Grid(box.RegisteredLayer);
        box.Registered = true;
        box.RegistrationId = ++_nextId;
        box.Dirty = true;
        box.InCells = false;
        grid.Dirty.Add(box);
        grid.Count++;
    }

    internal void Unregister(BoxHitArea box)
    {
        if (!box.Registered) return;
        var grid = Grid(box.RegisteredLayer);
        RemoveFromCells(grid, box);
        if (box.Dirty) grid.Dirty.Remove(box);
        box.Dirty = false;
        box.Registered = false;
        grid.Count--;
    }

    internal void MarkDirty(BoxHitArea box)
    {
        if (box.Dirty) return;
        box.Dirty = true;
        Grid(box.RegisteredLayer).Dirty.Add(box);
    }

    /// <summary>
    /// The box on <paramref name="layer"/> that overlaps the query box, or null. When several overlap, the one
    /// registered first (shown longest without a break) is returned, so the answer does not depend on the grid.
    /// </summary>
    public BoxHitArea? OverlapBox(Vector2 center, Vector2 size, string layer)
    {
        LayerGrid? grid;
        if (ReferenceEquals(layer, _lastLayer)) grid = _lastGrid;
        else if (_layers.TryGetValue(layer, out grid))
        {
            _lastLayer = layer;
            _lastGrid = grid;
        }
        if (grid == null || grid.Count == 0) return null;
        Flush(grid);
        var query = Rect.FromCenter(center, size);
        Cells(query, out int x0, out int y0, out int x1, out int y1);
        float qx0 = query.X, qy0 = query.Y, qx1 = query.XMax, qy1 = query.YMax;
        BoxHitArea? best = null;
        int bestId = int.MaxValue;
        for (int cy = y0; cy <= y1; cy++)
        for (int cx = x0; cx <= x1; cx++)
        {
            var list = grid.Cells.Get(cx, cy);
            if (list == null) continue;
            foreach (ref readonly var e in CollectionsMarshal.AsSpan(list))
            {
                if (e.Id >= bestId) continue;
                if (e.X0 < qx1 && qx0 < e.X1 && e.Y0 < qy1 && qy0 < e.Y1)
                {
                    best = e.Box;
                    bestId = e.Id;
                }
            }
        }
        return best;
    }

    private void Flush(LayerGrid grid)
    {
        if (grid.Dirty.Count == 0) return;
        foreach (var box in grid.Dirty)
        {
            box.Dirty = false;
            RemoveFromCells(grid, box);
            var rect = box.WorldBox;
            Cells(rect, out int x0, out int y0, out int x1, out int y1);
            box.CachedRect = rect;
            box.CellX0 = x0;
            box.CellY0 = y0;
            box.CellX1 = x1;
            box.CellY1 = y1;
            box.InCells = true;
            var entry = new Entry { X0 = rect.X, Y0 = rect.Y, X1 = rect.XMax, Y1 = rect.YMax, Id = box.RegistrationId, Box = box };
            for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
                grid.Cells.GetOrAdd(cx, cy).Add(entry);
        }
        grid.Dirty.Clear();
    }

    private static void RemoveFromCells(LayerGrid grid, BoxHitArea box)
    {
        if (!box.InCells) return;
        for (int cy = box.CellY0; cy <= box.CellY1; cy++)
        for (int cx = box.CellX0; cx <= box.CellX1; cx++)
        {
            var list = grid.Cells.Get(cx, cy);
            if (list == null) continue;
            var span = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
            {
                if (span[i].Box != box) continue;
                span[i] = span[^1];
                list.RemoveAt(list.Count - 1);
                break;
            }
        }
        box.InCells = false;
    }

    private LayerGrid Grid(string layer)
    {
        if (!_layers.TryGetValue(layer, out var g)) _layers[layer] = g = new LayerGrid();
        return g;
    }

    private static void Cells(in Rect r, out int x0, out int y0, out int x1, out int y1)
    {
        // Clamp so that absurd coordinates cannot make the loops run away.
        static int C(float v)
        {
            float c = MathF.Floor(v * (1f / CellSize));
            if (float.IsNaN(c)) return 0;
            return c >= 1_000_000f ? 1_000_000 : c <= -1_000_000f ? -1_000_000 : (int)c;
        }
        x0 = C(r.X);
        y0 = C(r.Y);
        x1 = C(r.XMax);
        y1 = C(r.YMax);
        if (x1 - x0 > 4096) x1 = x0 + 4096;
        if (y1 - y0 > 4096) y1 = y0 + 4096;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
