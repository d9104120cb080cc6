using System.Collections;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The shown widgets of every tag. A widget joins its tag's list when it becomes shown (or is given the tag
/// while shown) and leaves it when it is hidden, destroyed or re-tagged.
/// </summary>
/// <remarks>
/// Order: every search lists the widgets oldest first, by the moment each one last joined the tag. A widget
/// that is hidden and shown again, or re-tagged and tagged back, joins anew and so moves to the end; nothing
/// else changes the order (not moving, re-parenting while shown, or other widgets leaving). Widgets that join
/// together (a subtree shown at once) join parents first, then children in sibling order.
/// Searches that do not allocate: <see cref="Find(string, List{Widget})"/> fills a list of the caller's;
/// <see cref="View"/> and <see cref="Span"/> read the live list in place.
/// </remarks>
public sealed class TagIndex
{
    /// <summary>One tag's widgets in join order. A widget that leaves is first cleared to a hole, so that
    /// leaving costs a binary search and not a shift; holes are squeezed out before the next read.</summary>
    private sealed class TagList
    {
        public readonly List<Widget?> Widgets = new();
        public readonly List<long> Sequences = new();
        public int Holes;

        public void Compact()
        {
            if (Holes == 0) return;
            var widgets = CollectionsMarshal.AsSpan(Widgets);
            var sequences = CollectionsMarshal.AsSpan(Sequences);
            int kept = 0;
            for (int i = 0; i < widgets.Length; i++)
            {
                if (widgets[i] == null) continue;
                widgets[kept] = widgets[i];
                sequences[kept] = sequences[i];
                kept++;
            }
            Widgets.RemoveRange(kept, Widgets.Count - kept);
            Sequences.RemoveRange(kept, Sequences.Count - kept);
            Holes = 0;
        }
    }

    private readonly Dictionary<string, TagList> _lists = new();
    private long _sequence;

    internal void Add(Widget w)
    {
        if (w.InTagIndex) return;
        if (!_lists.TryGetValue(w.Tag, out var list)) _lists[w.Tag] = list = new TagList();
        // A list that is mostly holes (many leave, nobody reads) is squeezed before it grows further.
        if (list.Holes > 32 && list.Holes * 2 > list.Widgets.Count) list.Compact();
        w.TagSequence = ++_sequence;
        w.InTagIndex = true;
        list.Widgets.Add(w);
        list.Sequences.Add(w.TagSequence);
    }

    internal void Remove(Widget w)
    {
        if (!w.InTagIndex) return;
        w.InTagIndex = false;
        if (!_lists.TryGetValue(w.Tag, out var list)) return;
        // Sequences grow along the list (holes keep theirs), so the widget is found by binary search.
        int at = CollectionsMarshal.AsSpan(list.Sequences).BinarySearch(w.TagSequence);
        if (at < 0 || !ReferenceEquals(list.Widgets[at], w)) return;
        if (at == list.Widgets.Count - 1)
        {
            list.Widgets.RemoveAt(at);
            list.Sequences.RemoveAt(at);
        }
        else
        {
            list.Widgets[at] = null;
            list.Holes++;
        }
    }

    private TagList? Read(string tag)
    {
        if (!_lists.TryGetValue(tag, out var list)) return null;
        list.Compact();
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the shown widgets of the tag, oldest first,
    /// and returns their count. The list is the caller's to keep: later changes of tags do not reach it.</summary>
    public int Find(string tag, List<Widget> results)
    {
        results.Clear();
        var list = Read(tag);
        if (list == null) return 0;
        // Read lists hold no holes, so the copy is a block copy.
        results.AddRange(list.Widgets!);
        return results.Count;
    }

    /// <summary>The shown widgets of the tag, oldest first, as a new array.</summary>
    public Widget[] Find(string tag)
    {
        var list = Read(tag);
        if (list == null || list.Widgets.Count == 0) return Array.Empty<Widget>();
        var result = new Widget[list.Widgets.Count];
        list.Widgets.CopyTo(result!);
        return result;
    }

    /// <summary>
    /// The shown widgets of the tag, oldest first, read in place without a copy. Walk it before tags or
    /// activity change: a widget that leaves the tag during the walk is skipped by the view's enumerator
    /// (and reads as null through its indexer), and one that joins is not seen by a view taken before.
    /// </summary>
    public TagView View(string tag) => new(Read(tag)?.Widgets);

    /// <summary>
    /// The shown widgets of the tag, oldest first, as a span over the live list: the fastest walk. It is valid
    /// until tags or activity next change; a widget that leaves the tag during the walk reads as null.
    /// </summary>
    public ReadOnlySpan<Widget?> Span(string tag) => Read(tag) is { } list ? CollectionsMarshal.AsSpan(list.Widgets) : default;

    public int Count(string tag)
    {
        if (!_lists.TryGetValue(tag, out var list)) return 0;
        return list.Widgets.Count - list.Holes;
    }
}

/// <summary>The shown widgets of one tag, oldest first, read in place (see <see cref="TagIndex.View"/>).</summary>
public readonly struct TagView : IReadOnlyList<Widget>
{
    private readonly List<Widget?>? _widgets;
    private readonly int _count;

    internal TagView(List<Widget?>? widgets)
    {
        _widgets = widgets;
        _count = widgets?.Count ?? 0;
    }

    /// <summary>The number of widgets when the view was taken.</summary>
    public int Count => _count;

    /// <summary>The widget at the place; null only for one that left the tag since the view was taken.</summary>
    public Widget this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            var list = _widgets!;
            return index < list.Count ? list[index]! : null!;
        }
    }

    public Enumerator GetEnumerator() => new(_widgets, _count);

    IEnumerator<Widget> IEnumerable<Widget>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the view, skipping widgets that left the tag during the walk.</summary>
    public struct Enumerator : IEnumerator<Widget>
    {
        private readonly List<Widget?>? _widgets;
        private readonly int _count;
        private int _index;

        internal Enumerator(List<Widget?>? widgets, int count)
        {
            _widgets = widgets;
            _count = count;
            _index = -1;
            Current = null!;
        }

        public Widget Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var list = _widgets;
            if (list == null) return false;
            while (++_index < _count && _index < list.Count)
            {
                var w = list[_index];
                if (w != null)
                {
                    Current = w;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => _index = -1;

        public void Dispose() { }
    }
}
