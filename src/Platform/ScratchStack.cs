namespace Platform;

/// <summary>
/// A reusable stack of snapshots: a caller that must walk a list which its own calls may change copies the
/// list onto the stack, walks its range, then pops back to where it began. Nested callers push above it, so
/// one stack serves a whole chain of calls without allocating once it has grown to the deepest need.
/// </summary>
internal sealed class ScratchStack<T> where T : class
{
    private T?[] _items = new T?[64];
    private int _count;

    /// <summary>Copies the list onto the stack and returns where its copy begins.</summary>
    public int Push(List<T> from)
    {
        int start = _count;
        int needed = start + from.Count;
        if (needed > _items.Length) Array.Resize(ref _items, Math.Max(needed, _items.Length * 2));
        from.CopyTo(_items!, start);
        _count = needed;
        return start;
    }

    /// <summary>Adds one item on top and returns its place.</summary>
    public int Push(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        return _count++;
    }

    public int Count => _count;

    public T this[int index] => _items[index]!;

    /// <summary>Drops everything from <paramref name="start"/> up, releasing the references.</summary>
    public void PopTo(int start)
    {
        if (start >= _count) return;
        Array.Clear(_items, start, _count - start);
        _count = start;
    }
}
