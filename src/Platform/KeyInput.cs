namespace Platform;

/// <summary>The keys the engine passes on to the game; the window maps its own key codes onto these.</summary>
public enum Key
{
    Escape,
    Space,
    D1, D2, D3, D4, D5,
    R, N, T, F,
}

/// <summary>A component that hears key presses while its widget is shown.</summary>
public interface IKeyHandler
{
    /// <summary>A key was pressed; true when it was used (it then goes to no other handler).</summary>
    bool OnKey(Key key);
}

/// <summary>
/// Key presses, queued like pointer input and handled at the start of the next frame, right after it. A press
/// is offered to the shown widgets' key handlers from the topmost down (the order in which a tap would find
/// them: later roots and siblings above earlier ones, children above their parent) until one uses it, so the
/// panel in front hears a key before the screen behind it.
/// </summary>
/// <remarks>
/// Presses are rare: finding the handlers walks the tree, and allocates nothing.
/// </remarks>
public sealed class KeyInput
{
    private readonly Engine _engine;
    private readonly Queue<Key> _queue = new();

    internal KeyInput(Engine engine) => _engine = engine;

    public void Press(Key key) => _queue.Enqueue(key);

    internal void ProcessQueue()
    {
        while (_queue.Count > 0)
        {
            var key = _queue.Dequeue();
            try
            {
                var roots = _engine.Roots;
                for (int i = roots.Count - 1; i >= 0; i--)
                    if (Offer(roots[i], key)) break;
            }
            catch (Exception ex)
            {
                _engine.ReportError(ex);
            }
        }
    }

    private bool Offer(Widget w, Key key)
    {
        if (!w.ActiveInHierarchy || w.IsDestroyPending) return false;
        var children = w.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Offer(children[i], key)) return true;
        var scratch = _engine.ComponentScratch;
        int start = scratch.Count;
        foreach (var c in w.ComponentList)
            if (c is IKeyHandler && c is Behaviour { IsActiveAndEnabled: true }) scratch.Push(c);
        int end = scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
                if (((IKeyHandler)scratch[i]).OnKey(key)) return true;
        }
        finally
        {
            scratch.PopTo(start);
        }
        return false;
    }
}
