using System.Numerics;

namespace Platform;

public enum PointerAction { Press, Move, Release, Leave, Scroll }

/// <summary>
/// Turns raw pointer presses, moves and releases (in reference units) into taps, button presses, drags and
/// pointer enter/leave, delivered to the topmost widget that catches hits and the nearest of its ancestors
/// (itself included) with a handler. Events are queued and handled at the start of the next frame.
/// </summary>
/// <remarks>
/// Handling an event allocates nothing: the hover chain, the handler lists and the event handed to handlers
/// are reused. A <see cref="PointerEvent"/> is therefore only valid during the handler call it is given to;
/// a handler that wants a value later copies it.
/// </remarks>
public sealed class PointerInput
{
    /// <summary>A press becomes a drag once the pointer has moved this far (reference units).</summary>
    public const float DragThreshold = 10f;

    private enum Kind { Tap, Drag }

    private readonly Engine _engine;
    private readonly Queue<(PointerAction Action, Vector2 Position)> _queue = new();
    private List<Widget> _hoverChain = new();
    private List<Widget> _newChain = new();
    private readonly PointerEvent _event = new();
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private Widget? _tapOwner;
    private Widget? _dragOwner;
    private Widget? _hoverTarget;
    private bool _processing;
    private bool _restOfFrameIgnored;

    internal PointerInput(Engine engine) => _engine = engine;

    /// <summary>Last known pointer position.</summary>
    public Vector2 Position => _lastPosition;

    public bool IsPressed => _pressed;

    public bool IsDragging => _dragging;

    /// <summary>The widget a tap at the pointer's place would go to (the nearest with a button or tap handler), or null.</summary>
    public Widget? HoverTarget => _hoverTarget is { IsDestroyed: false, ActiveInHierarchy: true } w ? w : null;

    /// <summary>The widget the pointer pressed and would tap if released over it now; null when not pressed or dragging.</summary>
    public Widget? PressTarget => _pressed && !_dragging && _tapOwner is { IsDestroyed: false, ActiveInHierarchy: true } w ? w : null;

    public void Enqueue(PointerAction action, Vector2 position) => _queue.Enqueue((action, position));

    public void Press(Vector2 p) => Enqueue(PointerAction.Press, p);
    public void Move(Vector2 p) => Enqueue(PointerAction.Move, p);
    public void Release(Vector2 p) => Enqueue(PointerAction.Release, p);

    /// <summary>The pointer has left the screen (the window): nothing is under it any more. Ignored while pressed.</summary>
    public void Leave() => Enqueue(PointerAction.Leave, _lastPosition);

    /// <summary>The wheel turned by <paramref name="notches"/> (positive: away from the player) where the pointer is.</summary>
    public void Scroll(float notches) => _queue.Enqueue((PointerAction.Scroll, new Vector2(0, notches)));

    /// <summary>
    /// Called by a handler while the input is being handled, when what it did changed what lies under the
    /// pointer (a panel opened or closed): the presses, releases and wheel turns still queued in this frame
    /// were aimed at the screen as it was, and go to nothing. Moves still update what is under the pointer.
    /// Outside the input's handling it does nothing.
    /// </summary>
    public void IgnoreRestOfFrame()
    {
        if (!_processing) return;
        _restOfFrameIgnored = true;
        // A drag under way ends over nothing (what it carried goes back).
        GiveUpPress();
    }

    internal void ProcessQueue()
    {
        if (_queue.Count == 0) return;
        // Buttons are shaded by hover and press: a change of either changes what is drawn.
        var (hover, tapOwner, pressed, dragging) = (_hoverTarget, _tapOwner, _pressed, _dragging);
        _processing = true;
        _restOfFrameIgnored = false;
        try
        {
            ProcessEvents();
        }
        finally
        {
            _processing = false;
            _restOfFrameIgnored = false;
            if (hover != _hoverTarget || tapOwner != _tapOwner || pressed != _pressed || dragging != _dragging) _engine.MarkVisualChange();
        }
    }

    private void ProcessEvents()
    {
        while (_queue.Count > 0)
        {
            var (action, pos) = _queue.Dequeue();
            if (_restOfFrameIgnored && action is PointerAction.Press or PointerAction.Release or PointerAction.Scroll) continue;
            try
            {
                switch (action)
                {
                    case PointerAction.Press: OnPress(pos); break;
                    case PointerAction.Move: OnMove(pos); break;
                    case PointerAction.Release: OnRelease(pos); break;
                    case PointerAction.Scroll: OnScroll(pos.Y); break;
                    case PointerAction.Leave:
                        // A drag outside the window goes on; the release back inside ends it.
                        if (!_pressed) UpdateHover(_lastPosition, null);
                        break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportError(ex);
            }
        }
    }

    /// <summary>The wheel goes to the nearest widget under the pointer (or an ancestor) with a scroll handler.</summary>
    private void OnScroll(float notches)
    {
        for (var w = _engine.HitTest(_lastPosition); w != null; w = w.Parent)
        {
            foreach (var c in w.ComponentList)
                if (c is IScrollHandler h && c is Behaviour { IsActiveAndEnabled: true })
                {
                    h.OnScroll(notches);
                    return;
                }
        }
    }

    /// <summary>The shared event, filled for the call about to be made.</summary>
    private PointerEvent Event(Vector2 pos, Widget? under)
    {
        var e = _event;
        e.Position = pos;
        e.PressPosition = _pressPosition;
        e.Delta = pos - _lastPosition;
        e.ObjectUnderPointer = under;
        return e;
    }

    private void OnPress(Vector2 pos)
    {
        var hit = _engine.HitTest(pos);
        UpdateHover(pos, hit);
        _pressed = true;
        _dragging = false;
        _pressPosition = pos;
        _lastPosition = pos;
        _tapOwner = FindOwner(hit, Kind.Tap);
        _dragOwner = FindOwner(hit, Kind.Drag);
    }

    private void OnMove(Vector2 pos)
    {
        var hit = _engine.HitTest(pos);
        UpdateHover(pos, hit);
        if (_pressed && _dragOwner != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPosition) >= DragThreshold) BeginDrag(pos, hit);
            if (_dragging) Deliver(Handler.Drag, _dragOwner, pos, hit);
        }
        _lastPosition = pos;
    }

    private void OnRelease(Vector2 pos)
    {
        if (!_pressed) return;
        var hit = _engine.HitTest(pos);
        if (_dragOwner != null && !_dragging && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
        {
            // A press and release far apart with no move in between is still a drag.
            BeginDrag(pos, hit);
            Deliver(Handler.Drag, _dragOwner, pos, hit);
            hit = _engine.HitTest(pos);
        }
        _pressed = false;
        if (_dragging)
        {
            _dragging = false;
            var owner = _dragOwner!;
            _dragOwner = null;
            _tapOwner = null;
            Deliver(Handler.DragEnd, owner, pos, hit);
        }
        else
        {
            var owner = _tapOwner;
            _tapOwner = null;
            _dragOwner = null;
            if (owner != null && owner == FindOwner(hit, Kind.Tap) && !owner.IsDestroyed && owner.ActiveInHierarchy)
                DeliverTap(owner, pos, hit);
        }
        _lastPosition = pos;
        UpdateHover(pos, _engine.HitTest(pos));
    }

    /// <summary>
    /// A modal has opened: the press under way is given up (it taps nothing) and a drag under way ends where it
    /// is, over nothing, so that a card held when a dialog comes up goes back instead of being dropped under it.
    /// </summary>
    internal void GiveUpPress()
    {
        if (!_pressed) return;
        _pressed = false;
        var owner = _dragging ? _dragOwner : null;
        _dragging = false;
        _dragOwner = null;
        _tapOwner = null;
        if (owner is { IsDestroyed: false }) Deliver(Handler.DragEnd, owner, _lastPosition, null);
    }

    private void BeginDrag(Vector2 pos, Widget? hit)
    {
        _dragging = true;
        _tapOwner = null;
        Deliver(Handler.DragBegin, _dragOwner!, pos, hit);
    }

    private void UpdateHover(Vector2 pos, Widget? hit)
    {
        var chain = _newChain;
        chain.Clear();
        for (var w = hit; w != null; w = w.Parent) chain.Add(w);
        var old = _hoverChain;
        // The new chain becomes the current one before any handler runs, so that a handler cannot see a
        // half-updated state; the old one is walked from its own list.
        _hoverChain = chain;
        _newChain = old;
        try
        {
            foreach (var w in old)
                if (!chain.Contains(w) && !w.IsDestroyed)
                    Deliver(Handler.Exit, w, pos, hit);
            foreach (var w in chain)
                if (!old.Contains(w))
                    Deliver(Handler.Enter, w, pos, hit);
        }
        finally
        {
            old.Clear();
        }
        _hoverTarget = FindOwner(hit, Kind.Tap);
    }

    private static bool IsKind(Component c, Kind kind) => kind == Kind.Tap
        ? c is Button or ITapHandler
        : c is IDragBeginHandler or IDragHandler or IDragEndHandler;

    private static Widget? FindOwner(Widget? hit, Kind kind)
    {
        for (var w = hit; w != null; w = w.Parent)
            foreach (var c in w.ComponentList)
                if (!c.IsRemoved && c.Enabled && IsKind(c, kind)) return w;
        return null;
    }

    private enum Handler { DragBegin, Drag, DragEnd, Enter, Exit }

    private static bool Handles(Component c, Handler kind) => kind switch
    {
        Handler.DragBegin => c is IDragBeginHandler,
        Handler.Drag => c is IDragHandler,
        Handler.DragEnd => c is IDragEndHandler,
        Handler.Enter => c is IPointerEnterHandler,
        _ => c is IPointerExitHandler,
    };

    /// <summary>Calls every live handler of the kind on the owner, in component order. The handlers are
    /// chosen before the first is called, as a handler may add or remove components.</summary>
    private void Deliver(Handler kind, Widget owner, Vector2 pos, Widget? under)
    {
        var scratch = _engine.ComponentScratch;
        int start = scratch.Count;
        foreach (var c in owner.ComponentList)
            if (Handles(c, kind) && c is Behaviour { IsActiveAndEnabled: true }) scratch.Push(c);
        int end = scratch.Count;
        if (end == start) return;
        try
        {
            for (int i = start; i < end; i++)
            {
                var e = Event(pos, under);
                var c = scratch[i];
                switch (kind)
                {
                    case Handler.DragBegin: ((IDragBeginHandler)c).OnDragBegin(e); break;
                    case Handler.Drag: ((IDragHandler)c).OnDrag(e); break;
                    case Handler.DragEnd: ((IDragEndHandler)c).OnDragEnd(e); break;
                    case Handler.Enter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
                    case Handler.Exit: ((IPointerExitHandler)c).OnPointerExit(e); break;
                }
            }
        }
        finally
        {
            scratch.PopTo(start);
        }
    }

    /// <summary>A tap: presses the owner's buttons and calls its tap handlers, in component order.</summary>
    private void DeliverTap(Widget owner, Vector2 pos, Widget? under)
    {
        var scratch = _engine.ComponentScratch;
        int start = scratch.Push(owner.ComponentList), end = scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = scratch[i];
                if (c.IsRemoved || !c.Enabled) continue;
                if (c is Button b) b.Press();
                else if (c is ITapHandler t && c is Behaviour { IsActiveAndEnabled: true }) t.OnTap(Event(pos, under));
            }
        }
        finally
        {
            scratch.PopTo(start);
        }
    }
}
