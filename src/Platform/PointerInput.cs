using System.Numerics;

namespace Platform;

public enum PointerAction { Press, Move, Release, Leave }

/// <summary>
/// Turns raw pointer presses, moves and releases (in reference units) into taps, button presses, drags and
/// pointer enter/leave, delivered to the topmost widget that catches hits and the nearest of its ancestors
/// (itself included) with a handler. Events are queued and handled at the start of the next frame.
/// </summary>
public sealed class PointerInput
{
    /// <summary>A press becomes a drag once the pointer has moved this far (reference units).</summary>
    public const float DragThreshold = 10f;

    private readonly Engine _engine;
    private readonly Queue<(PointerAction Action, Vector2 Position)> _queue = new();
    private readonly List<Widget> _hoverChain = new();
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private Widget? _tapOwner;
    private Widget? _dragOwner;
    private Widget? _hoverTarget;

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

    internal void ProcessQueue()
    {
        while (_queue.Count > 0)
        {
            var (action, pos) = _queue.Dequeue();
            try
            {
                switch (action)
                {
                    case PointerAction.Press: OnPress(pos); break;
                    case PointerAction.Move: OnMove(pos); break;
                    case PointerAction.Release: OnRelease(pos); break;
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

    private PointerEvent Event(Vector2 pos, Widget? under) => new()
    {
        Position = pos,
        PressPosition = _pressPosition,
        Delta = pos - _lastPosition,
        ObjectUnderPointer = under,
    };

    private void OnPress(Vector2 pos)
    {
        var hit = _engine.HitTest(pos);
        UpdateHover(pos, hit);
        _pressed = true;
        _dragging = false;
        _pressPosition = pos;
        _lastPosition = pos;
        _tapOwner = FindOwner(hit, IsTapHandler);
        _dragOwner = FindOwner(hit, IsDragHandler);
    }

    private void OnMove(Vector2 pos)
    {
        var hit = _engine.HitTest(pos);
        UpdateHover(pos, hit);
        if (_pressed && _dragOwner != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPosition) >= DragThreshold) BeginDrag(pos, hit);
            if (_dragging)
            {
                var e = Event(pos, hit);
                foreach (var h in Handlers<IDragHandler>(_dragOwner)) h.OnDrag(e);
            }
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
            var e = Event(pos, hit);
            foreach (var h in Handlers<IDragHandler>(_dragOwner)) h.OnDrag(e);
            hit = _engine.HitTest(pos);
        }
        _pressed = false;
        if (_dragging)
        {
            _dragging = false;
            var owner = _dragOwner!;
            _dragOwner = null;
            _tapOwner = null;
            var e = Event(pos, hit);
            foreach (var h in Handlers<IDragEndHandler>(owner)) h.OnDragEnd(e);
        }
        else
        {
            var owner = _tapOwner;
            _tapOwner = null;
            _dragOwner = null;
            if (owner != null && owner == FindOwner(hit, IsTapHandler) && !owner.IsDestroyed && owner.ActiveInHierarchy)
            {
                var e = Event(pos, hit);
                foreach (var c in owner.Components.ToArray())
                {
                    if (c.IsRemoved || !c.Enabled) continue;
                    if (c is Button b) b.Press();
                    else if (c is ITapHandler t && c is Behaviour { IsActiveAndEnabled: true }) t.OnTap(e);
                }
            }
        }
        _lastPosition = pos;
        UpdateHover(pos, _engine.HitTest(pos));
    }

    private void BeginDrag(Vector2 pos, Widget? hit)
    {
        _dragging = true;
        _tapOwner = null;
        var e = Event(pos, hit);
        foreach (var h in Handlers<IDragBeginHandler>(_dragOwner!)) h.OnDragBegin(e);
    }

    private void UpdateHover(Vector2 pos, Widget? hit)
    {
        var chain = new List<Widget>();
        for (var w = hit; w != null; w = w.Parent) chain.Add(w);
        var e = Event(pos, hit);
        foreach (var old in _hoverChain)
            if (!chain.Contains(old) && !old.IsDestroyed)
                foreach (var h in Handlers<IPointerExitHandler>(old)) h.OnPointerExit(e);
        foreach (var now in chain)
            if (!_hoverChain.Contains(now))
                foreach (var h in Handlers<IPointerEnterHandler>(now)) h.OnPointerEnter(e);
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
        _hoverTarget = FindOwner(hit, IsTapHandler);
    }

    private static bool IsTapHandler(Component c) => c is Button or ITapHandler;

    private static bool IsDragHandler(Component c) => c is IDragBeginHandler or IDragHandler or IDragEndHandler;

    private static Widget? FindOwner(Widget? hit, Func<Component, bool> kind)
    {
        for (var w = hit; w != null; w = w.Parent)
            foreach (var c in w.Components)
                if (!c.IsRemoved && c.Enabled && kind(c)) return w;
        return null;
    }

    private static List<T> Handlers<T>(Widget owner) where T : class
    {
        var list = new List<T>();
        foreach (var c in owner.Components)
            if (c is T t && c is Behaviour { IsActiveAndEnabled: true }) list.Add(t);
        return list;
    }
}
