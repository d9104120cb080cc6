namespace Platform;

/// <summary>
/// The shown widgets of every tag. A widget joins its tag's list when it becomes shown (or is given the tag
/// while shown) and leaves it when it is hidden, destroyed or re-tagged; searches list widgets in the order
/// they joined, oldest first.
/// </summary>
public sealed class TagIndex
{
    private readonly Dictionary<string, List<Widget>> _lists = new();
    private long _sequence;

    internal void Add(Widget w)
    {
        if (w.InTagIndex) return;
        if (!_lists.TryGetValue(w.Tag, out var list)) _lists[w.Tag] = list = new List<Widget>();
        w.TagSequence = ++_sequence;
        w.InTagIndex = true;
        list.Add(w);
    }

    internal void Remove(Widget w)
    {
        if (!w.InTagIndex) return;
        w.InTagIndex = false;
        if (!_lists.TryGetValue(w.Tag, out var list)) return;
        // Sequences grow along the list, so the widget is found by binary search.
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long s = list[mid].TagSequence;
            if (s == w.TagSequence)
            {
                list.RemoveAt(mid);
                return;
            }
            if (s < w.TagSequence) lo = mid + 1;
            else hi = mid - 1;
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the shown widgets of the tag, oldest first.</summary>
    public void Find(string tag, List<Widget> results)
    {
        results.Clear();
        if (_lists.TryGetValue(tag, out var list)) results.AddRange(list);
    }

    /// <summary>The shown widgets of the tag, oldest first, as a new array.</summary>
    public Widget[] Find(string tag) => _lists.TryGetValue(tag, out var list) ? list.ToArray() : Array.Empty<Widget>();

    /// <summary>A read-only view of the live list; do not change tags or activity while walking it.</summary>
    public IReadOnlyList<Widget> View(string tag) =>
        _lists.TryGetValue(tag, out var list) ? list : Array.Empty<Widget>();

    public int Count(string tag) => _lists.TryGetValue(tag, out var list) ? list.Count : 0;
}
