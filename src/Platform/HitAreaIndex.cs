using System.Numerics;

namespace Platform;

/// <summary>
/// The boxes of every shown <see cref="BoxHitArea"/>, per layer, in a uniform grid of square cells.
/// Boxes that moved are only marked; the grid is brought up to date at the next query, so a unit that moves
/// every frame costs one re-bucketing per query round, not one per move.
/// </summary>
public sealed class HitAreaIndex
{
    /// <summary>Cell edge in reference units; a unit's box (20 units per character by 22) spans one to four cells.</summary>
    public const float CellSize = 64f;

    private sealed class LayerGrid
    {
        public readonly Dictionary<long, List<BoxHitArea>> Cells = new();
        public readonly List<BoxHitArea> Dirty = new();
        public int Count;
    }

    private readonly Dictionary<string, LayerGrid> _layers = new();
    private int _nextId;

    public int Count(string layer) => _layers.TryGetValue(layer, out var g) ? g.Count : 0;

    internal void Register(BoxHitArea box)
    {
        box.RegisteredLayer = box.Widget.Layer;
        var grid = Grid(box.RegisteredLayer);
        box.Registered = true;
        box.RegistrationId = ++_nextId;
        box.Dirty = true;
        box.CellMin = box.CellMax = long.MinValue;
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
        if (!_layers.TryGetValue(layer, out var grid) || grid.Count == 0) return null;
        Flush(grid);
        var query = Rect.FromCenter(center, size);
        Cells(query, out int x0, out int y0, out int x1, out int y1);
        BoxHitArea? best = null;
        for (int cy = y0; cy <= y1; cy++)
        for (int cx = x0; cx <= x1; cx++)
        {
            if (!grid.Cells.TryGetValue(Key(cx, cy), out var list)) continue;
            foreach (var box in list)
            {
                if (best != null && box.RegistrationId >= best.RegistrationId) continue;
                if (box.CachedRect.Overlaps(query)) best = box;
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
            var rect = box.WorldBox;
            Cells(rect, out int x0, out int y0, out int x1, out int y1);
            long min = Key(x0, y0), max = Key(x1, y1);
            box.CachedRect = rect;
            if (min == box.CellMin && max == box.CellMax) continue;
            RemoveFromCells(grid, box);
            box.CellMin = min;
            box.CellMax = max;
            for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
            {
                long k = Key(cx, cy);
                if (!grid.Cells.TryGetValue(k, out var list)) grid.Cells[k] = list = new List<BoxHitArea>(4);
                list.Add(box);
            }
        }
        grid.Dirty.Clear();
    }

    private static void RemoveFromCells(LayerGrid grid, BoxHitArea box)
    {
        if (box.CellMin == long.MinValue) return;
        Unpack(box.CellMin, out int x0, out int y0);
        Unpack(box.CellMax, out int x1, out int y1);
        for (int cy = y0; cy <= y1; cy++)
        for (int cx = x0; cx <= x1; cx++)
            if (grid.Cells.TryGetValue(Key(cx, cy), out var list))
            {
                int i = list.IndexOf(box);
                if (i >= 0)
                {
                    list[i] = list[^1];
                    list.RemoveAt(list.Count - 1);
                }
            }
        box.CellMin = box.CellMax = long.MinValue;
    }

    private LayerGrid Grid(string layer)
    {
        if (!_layers.TryGetValue(layer, out var g)) _layers[layer] = g = new LayerGrid();
        return g;
    }

    private static void Cells(in Rect r, out int x0, out int y0, out int x1, out int y1)
    {
        // Clamp so that absurd coordinates cannot make the loops run away.
        static int C(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);
        x0 = C(r.X);
        y0 = C(r.Y);
        x1 = C(r.XMax);
        y1 = C(r.YMax);
        if (x1 - x0 > 4096) x1 = x0 + 4096;
        if (y1 - y0 > 4096) y1 = y0 + 4096;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static void Unpack(long k, out int x, out int y)
    {
        x = (int)(k >> 32);
        y = (int)(uint)k;
    }
}
