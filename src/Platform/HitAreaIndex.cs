using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The boxes of every shown <see cref="BoxHitArea"/>, per layer, in a uniform grid of square cells.
/// Boxes that moved are only marked; the grid is brought up to date at the next query on their layer, so a
/// unit that moves every frame costs one re-bucketing per query round, not one per move.
/// </summary>
/// <remarks>
/// Each layer keeps two parts. The packed part holds every box in cell order, built in one pass by a
/// counting sort; within a cell its boxes follow their registration order. The loose part holds, per cell,
/// the boxes that moved or joined since the packed part was built. When the boxes waiting to be placed and
/// those already loose are a large share of the layer (<see cref="RebuildShare"/>), the whole layer is packed
/// again; otherwise the waiting boxes are moved into loose cells one by one. Either way a query answers with
/// the box registered first among those that overlap, so the answer never depends on the path taken.
/// Cells cover -2048 to 6144 reference units on both axes; a box beyond that lands in the edge cells,
/// which still answer exactly, only more slowly.
/// </remarks>
public sealed class HitAreaIndex
{
    /// <summary>Cell edge in reference units; a unit's box (20 units per character by 22) spans one to four cells.</summary>
    public const float CellSize = 64f;

    private const int MinCell = -32, Span = 128, CellCount = Span * Span;

    /// <summary>Below this many boxes a layer is never packed again: placing its boxes one by one is cheaper.</summary>
    private const int SmallLayer = 48;

    /// <summary>A box in the packed part: its rectangle, registration id and place in the layer's slots.</summary>
    internal struct Packed
    {
        public float X0, Y0, X1, Y1;
        public int Id;
        public int Slot;
    }

    /// <summary>A box in a loose cell.</summary>
    internal struct Loose
    {
        public float X0, Y0, X1, Y1;
        public int Id;
        public BoxHitArea Box;
    }

    internal sealed class LayerGrid
    {
        // Every registered box in registration order; a box that leaves leaves a hole until the next packing.
        public BoxHitArea?[] Slots = new BoxHitArea?[16];
        public int SlotCount;
        public int Holes;
        // Per slot: whether the box's entries in the packed part are its current place.
        public bool[] InPacked = new bool[16];

        // The packed part: cell c holds Entries[CellStart[c - PackedFirst] .. CellStart[c - PackedFirst + 1]).
        public int[] CellStart = Array.Empty<int>();
        public int[] CellFill = Array.Empty<int>();
        public int PackedFirst, PackedLast = -1; // the cells it spans (a band of whole rows)
        public Packed[] Entries = Array.Empty<Packed>();
        public bool HasPacked;

        public readonly List<Loose>?[] LooseCells = new List<Loose>?[CellCount];
        public readonly List<int> LooseUsed = new(); // cells whose loose list may be non-empty
        public int LooseBoxes;

        public readonly List<BoxHitArea> Dirty = new();
        public int Count;
    }

    private readonly Dictionary<string, LayerGrid> _layers = new();
    private string? _lastLayer; // the layer asked for last, usually the same string instance every time
    private LayerGrid? _lastGrid;
    private int _nextId;

    /// <summary>
    /// The share of a layer's boxes that, waiting to be placed or already loose, makes the next query pack the
    /// whole layer again in one pass rather than place the waiting boxes one by one. 0 packs at every
    /// query that finds a box waiting; above 1 the layer is never packed again.
    /// </summary>
    internal float RebuildShare { get; set; } = 0.1f;

    /// <summary>Counts of the two ways of bringing a layer up to date, for tests and measurements.</summary>
    internal int Rebuilds { get; private set; }
    internal int IncrementalFlushes { get; private set; }

    public int Count(string layer) => _layers.TryGetValue(layer, out var g) ? g.Count : 0;

    internal void Register(BoxHitArea box)
    {
        var grid = Grid(box.Widget.Layer);
        if (grid.Holes > grid.Count + 64) CompactSlots(grid);
        box.Grid = grid;
        box.Registered = true;
        box.RegistrationId = ++_nextId;
        if (grid.SlotCount == grid.Slots.Length)
        {
            Array.Resize(ref grid.Slots, grid.Slots.Length * 2);
            Array.Resize(ref grid.InPacked, grid.Slots.Length);
        }
        box.Slot = grid.SlotCount++;
        grid.Slots[box.Slot] = box;
        grid.InPacked[box.Slot] = false;
        box.InLoose = false;
        grid.Count++;
        AddDirty(grid, box);
    }

    internal void Unregister(BoxHitArea box)
    {
        if (!box.Registered) return;
        var grid = box.Grid!;
        if (box.InLoose) RemoveLoose(grid, box);
        if (box.Dirty) RemoveDirty(grid, box);
        grid.InPacked[box.Slot] = false;
        grid.Slots[box.Slot] = null;
        grid.Holes++;
        box.Registered = false;
        box.Grid = null;
        grid.Count--;
    }

    internal void MarkDirty(BoxHitArea box)
    {
        if (box.Dirty) return;
        AddDirty(box.Grid!, box);
    }

    // The waiting list is unordered (the answer of a query does not depend on the order boxes were placed
    // in), so a box leaves it by swapping with the last one.
    private static void AddDirty(LayerGrid grid, BoxHitArea box)
    {
        box.Dirty = true;
        box.DirtyIndex = grid.Dirty.Count;
        grid.Dirty.Add(box);
    }

    private static void RemoveDirty(LayerGrid grid, BoxHitArea box)
    {
        var list = grid.Dirty;
        int last = list.Count - 1;
        if (box.DirtyIndex != last)
        {
            var moved = list[last];
            list[box.DirtyIndex] = moved;
            moved.DirtyIndex = box.DirtyIndex;
        }
        list.RemoveAt(last);
        box.Dirty = false;
    }

    /// <summary>Squeezes the holes out of the slots of a layer whose boxes keep coming and going. Packed entries
    /// name slots, so the packed boxes go back to waiting and the next query places them again.</summary>
    private static void CompactSlots(LayerGrid grid)
    {
        if (grid.HasPacked)
            for (int i = 0; i < grid.SlotCount; i++)
                if (grid.Slots[i] is { Dirty: false } box && grid.InPacked[i]) AddDirty(grid, box);
        SqueezeSlots(grid);
    }

    /// <summary>Removes the holes from the slots, keeping registration order; the packed part is dropped.</summary>
    private static void SqueezeSlots(LayerGrid grid)
    {
        var slots = grid.Slots;
        int n = 0;
        for (int i = 0; i < grid.SlotCount; i++)
        {
            var box = slots[i];
            if (box == null) continue;
            box.Slot = n;
            slots[n++] = box;
        }
        Array.Clear(slots, n, grid.SlotCount - n);
        Array.Clear(grid.InPacked, 0, grid.SlotCount);
        grid.SlotCount = n;
        grid.Holes = 0;
        grid.HasPacked = false;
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
        float qx0 = query.X, qy0 = query.Y, qx1 = query.XMax, qy1 = query.YMax;
        if (!(qx0 <= qx1 && qy0 <= qy1)) return null; // a NaN or negative size overlaps nothing
        Cells(query, out int x0, out int y0, out int x1, out int y1);
        BoxHitArea? best = null;
        int bestId = int.MaxValue;

        if (grid.HasPacked)
        {
            var entries = grid.Entries;
            var starts = grid.CellStart;
            var inPacked = grid.InPacked;
            for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = CellIndex(cx, cy);
                if (c < grid.PackedFirst || c > grid.PackedLast) continue;
                int k = starts[c - grid.PackedFirst], end = starts[c - grid.PackedFirst + 1];
                for (; k < end; k++)
                {
                    ref readonly var e = ref entries[k];
                    if (e.Id >= bestId) break; // ids grow along a cell
                    if (e.X0 < qx1 && qx0 < e.X1 && e.Y0 < qy1 && qy0 < e.Y1 && inPacked[e.Slot])
                    {
                        best = grid.Slots[e.Slot];
                        bestId = e.Id;
                        break;
                    }
                }
            }
        }

        if (grid.LooseBoxes > 0)
        {
            for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
            {
                var list = grid.LooseCells[CellIndex(cx, cy)];
                if (list == null || list.Count == 0) continue;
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
        }
        return best;
    }

    private void Flush(LayerGrid grid)
    {
        if (grid.Dirty.Count == 0) return;
        if (grid.Count >= SmallLayer && grid.Dirty.Count + grid.LooseBoxes >= RebuildShare * grid.Count)
        {
            Rebuild(grid);
            return;
        }
        IncrementalFlushes++;
        foreach (var box in grid.Dirty)
        {
            box.Dirty = false;
            grid.InPacked[box.Slot] = false;
            if (box.InLoose) RemoveLoose(grid, box);
            AddLoose(grid, box);
        }
        grid.Dirty.Clear();
    }

    /// <summary>Packs every box of the layer in one pass: count per cell, running sums, then place.</summary>
    private void Rebuild(LayerGrid grid)
    {
        Rebuilds++;
        // Only the boxes that moved or joined need their place worked out; the others keep theirs.
        foreach (var box in grid.Dirty)
        {
            box.Dirty = false;
            var rect = box.WorldBox;
            box.CachedRect = rect;
            Cells(rect, out box.CellX0, out box.CellY0, out box.CellX1, out box.CellY1);
        }
        grid.Dirty.Clear();
        ClearLoose(grid);
        SqueezeSlots(grid);
        var slots = grid.Slots;
        int n = grid.SlotCount;
        if (n == 0) return;

        // The band of rows the boxes span, and the number of cell entries.
        int firstRow = int.MaxValue, lastRow = int.MinValue;
        long cellRefs = 0;
        for (int i = 0; i < n; i++)
        {
            var box = slots[i]!;
            if (box.CellX1 < box.CellX0 || box.CellY1 < box.CellY0) continue; // takes no cell
            firstRow = Math.Min(firstRow, box.CellY0);
            lastRow = Math.Max(lastRow, box.CellY1);
            cellRefs += (long)(box.CellX1 - box.CellX0 + 1) * (box.CellY1 - box.CellY0 + 1);
        }
        for (int i = 0; i < n; i++) grid.InPacked[i] = true;
        if (cellRefs == 0) return;

        // Whole rows, so that a cell's index minus the first one is its place in the counts.
        int first = CellIndex(MinCell, firstRow), last = CellIndex(MinCell + Span - 1, lastRow);
        int cells = last - first + 1;
        if (grid.CellStart.Length < cells + 1)
        {
            grid.CellStart = new int[cells + 1];
            grid.CellFill = new int[cells];
        }
        var fill = grid.CellFill.AsSpan(0, cells);
        fill.Clear();
        for (int i = 0; i < n; i++)
        {
            var box = slots[i]!;
            for (int cy = box.CellY0; cy <= box.CellY1; cy++)
            {
                int c = CellIndex(box.CellX0, cy) - first;
                for (int cx = box.CellX0; cx <= box.CellX1; cx++) fill[c++]++;
            }
        }
        var start = grid.CellStart;
        int sum = 0;
        for (int c = 0; c < cells; c++)
        {
            start[c] = sum;
            sum += fill[c];
            fill[c] = start[c];
        }
        start[cells] = sum;
        if (grid.Entries.Length < cellRefs) grid.Entries = new Packed[Math.Max((int)cellRefs, grid.Entries.Length * 2)];
        var entries = grid.Entries;
        // Boxes are taken in slot order, which is registration order, so ids grow along every cell.
        for (int i = 0; i < n; i++)
        {
            var box = slots[i]!;
            var r = box.CachedRect;
            var e = new Packed { X0 = r.X, Y0 = r.Y, X1 = r.XMax, Y1 = r.YMax, Id = box.RegistrationId, Slot = i };
            for (int cy = box.CellY0; cy <= box.CellY1; cy++)
            {
                int c = CellIndex(box.CellX0, cy) - first;
                for (int cx = box.CellX0; cx <= box.CellX1; cx++) entries[fill[c++]++] = e;
            }
        }
        grid.PackedFirst = first;
        grid.PackedLast = last;
        grid.HasPacked = true;
    }

    private static void AddLoose(LayerGrid grid, BoxHitArea box)
    {
        var rect = box.WorldBox;
        Cells(rect, out int x0, out int y0, out int x1, out int y1);
        box.CachedRect = rect;
        box.CellX0 = x0;
        box.CellY0 = y0;
        box.CellX1 = x1;
        box.CellY1 = y1;
        box.InLoose = true;
        grid.LooseBoxes++;
        var entry = new Loose { X0 = rect.X, Y0 = rect.Y, X1 = rect.XMax, Y1 = rect.YMax, Id = box.RegistrationId, Box = box };
        for (int cy = y0; cy <= y1; cy++)
        for (int cx = x0; cx <= x1; cx++)
        {
            int c = CellIndex(cx, cy);
            var list = grid.LooseCells[c] ??= new List<Loose>(4);
            if (list.Count == 0) grid.LooseUsed.Add(c);
            list.Add(entry);
        }
    }

    private static void RemoveLoose(LayerGrid grid, BoxHitArea box)
    {
        for (int cy = box.CellY0; cy <= box.CellY1; cy++)
        for (int cx = box.CellX0; cx <= box.CellX1; cx++)
        {
            var list = grid.LooseCells[CellIndex(cx, cy)];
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
        box.InLoose = false;
        grid.LooseBoxes--;
    }

    private static void ClearLoose(LayerGrid grid)
    {
        foreach (int c in grid.LooseUsed)
        {
            var list = grid.LooseCells[c]!;
            foreach (ref readonly var e in CollectionsMarshal.AsSpan(list)) e.Box.InLoose = false;
            list.Clear();
        }
        grid.LooseUsed.Clear();
        grid.LooseBoxes = 0;
    }

    private LayerGrid Grid(string layer)
    {
        if (!_layers.TryGetValue(layer, out var g)) _layers[layer] = g = new LayerGrid();
        return g;
    }

    private static int CellIndex(int cx, int cy) => (cy - MinCell) * Span + (cx - MinCell);

    /// <summary>The cells a rectangle touches, clamped to the grid (so a box far outside lands in the edge cells,
    /// and two rectangles that overlap always share a cell). A rectangle of negative size gets an empty range.</summary>
    private static void Cells(in Rect r, out int x0, out int y0, out int x1, out int y1)
    {
        static int C(float v)
        {
            float c = MathF.Floor(v * (1f / CellSize));
            if (float.IsNaN(c)) return MinCell;
            return c >= MinCell + Span - 1 ? MinCell + Span - 1 : c <= MinCell ? MinCell : (int)c;
        }
        x0 = C(r.X);
        y0 = C(r.Y);
        x1 = C(r.XMax);
        y1 = C(r.YMax);
        // A box of negative or unreadable size takes no cell, so no query finds it.
        if (!(r.Width >= 0)) x1 = x0 - 1;
        if (!(r.Height >= 0)) y1 = y0 - 1;
    }
}
