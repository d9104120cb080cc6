using System.Numerics;

namespace Platform;

/// <summary>
/// A node of the screen tree: a named rectangle with a tag, a layer, an active flag, ordered children and
/// components. Layout follows anchors, pivot, anchored position and size delta; every distance is in the
/// reference units of the 1080 x 2160 layout, with y growing upward.
/// </summary>
/// <remarks>
/// A widget without a parent lays out against the whole reference screen, whose lower-left corner is the
/// world origin. World positions are therefore reference units measured from the lower-left corner of the
/// screen, and scale multiplies down the tree (there is no rotation).
/// </remarks>
public sealed class Widget
{
    public const string Untagged = "Untagged";
    public const string DefaultLayer = "Default";

    private readonly List<Widget> _children = new();
    private readonly List<Component> _components = new();
    private Widget? _parent;
    private string _tag = Untagged;
    private string _layer = DefaultLayer;
    private bool _activeSelf = true;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _localScale = Vector2.One;
    private ScreenArea _area;

    // World placement cache, cleared for the whole subtree whenever a layout value changes.
    private bool _worldValid;
    private Vector2 _worldPosition;
    private Vector2 _worldScale;
    private Vector2 _size;

    internal long TagSequence;
    internal bool InTagIndex;

    /// <summary>Creates a top-level widget in the current engine (active, no parent).</summary>
    public Widget(string name = "Widget") : this(Engine.Current, name) { }

    public Widget(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        ActiveInHierarchy = true;
        engine.AddRoot(this);
    }

    public Engine Engine { get; }

    /// <summary>The widget's name; names need not be unique.</summary>
    public string Name { get; set; }

    /// <summary>Set when the widget has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Set from the moment destruction was asked for until it happens.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Survives scene loads (top-level widgets only).</summary>
    public bool Persistent { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (_tag == value) return;
            if (InTagIndex) Engine.Tags.Remove(this);
            _tag = value;
            if (ActiveInHierarchy && !IsDestroyed) Engine.Tags.Add(this);
        }
    }

    public string Layer
    {
        get => _layer;
        set
        {
            value ??= DefaultLayer;
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components)
                if (c is BoxHitArea box) box.LayerChanged();
        }
    }

    /// <summary>
    /// When set, the pointer hit test does not look below this widget: nothing in its subtree takes pointer
    /// hits (taps, presses, drags, hover), while the widget itself still can through its own graphics. For a
    /// container of many widgets whose taps are answered another way, so that a pointer move does not walk
    /// them. Written <c>blocksChildHits="true"</c> in a layout.
    /// </summary>
    public bool BlocksChildHits { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public Widget? Parent => _parent;
    public IReadOnlyList<Widget> Children => _children;
    public int ChildCount => _children.Count;
    public Widget GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's own walks (no interface enumerator, no copy).
    internal List<Widget> ChildList => _children;
    internal List<Component> ComponentList => _components;

    // ---------------------------------------------------------------- activity

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Engine.MarkVisualChange();
        bool parentActive = _parent?.ActiveInHierarchy ?? true;
        UpdateHierarchyActive(parentActive && value);
    }

    private void UpdateHierarchyActive(bool active)
    {
        if (ActiveInHierarchy == active) return;
        ActiveInHierarchy = active;
        if (active)
        {
            if (_tag != Untagged) Engine.Tags.Add(this);
        }
        else if (InTagIndex)
        {
            Engine.Tags.Remove(this);
        }
        // Components are told after the flag is set; a component's handler may itself change the tree,
        // so walk over a snapshot (kept on the engine's scratch stack, so showing and hiding allocate nothing).
        if (_components.Count > 0)
        {
            var scratch = Engine.ComponentScratch;
            int start = scratch.Push(_components), end = scratch.Count;
            try
            {
                for (int i = start; i < end; i++)
                {
                    var c = scratch[i];
                    if (!c.IsRemoved) c.HierarchyActiveChanged(active);
                }
            }
            finally
            {
                scratch.PopTo(start);
            }
        }
        if (_children.Count > 0)
        {
            var scratch = Engine.WidgetScratch;
            int start = scratch.Push(_children), end = scratch.Count;
            try
            {
                for (int i = start; i < end; i++)
                {
                    var child = scratch[i];
                    if (child._parent == this) child.UpdateHierarchyActive(active && child._activeSelf);
                }
            }
            finally
            {
                scratch.PopTo(start);
            }
        }
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>
    /// Moves the widget under <paramref name="parent"/> (or to the top level when null), as the last child.
    /// With <paramref name="keepWorld"/> the widget keeps its place and size on screen; otherwise it keeps its
    /// local layout values.
    /// </summary>
    public void SetParent(Widget? parent, bool keepWorld = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"控件 \"{Name}\" 已销毁");
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"父控件 \"{parent.Name}\" 已销毁");
            if (parent.Engine != Engine) throw new InvalidOperationException("控件不能跨引擎移动");
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"控件 \"{Name}\" 不能成为自己的后代");
        }
        if (parent == _parent)
        {
            if (parent != null) SetAsLastSibling();
            return;
        }

        Vector2 worldPos = default, worldScale = default;
        if (keepWorld)
        {
            worldPos = WorldPosition;
            worldScale = WorldScale;
        }

        if (_parent != null) _parent._children.Remove(this);
        else Engine.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.AddRoot(this);
        Engine.MarkVisualChange();

        Invalidate();
        if (keepWorld)
        {
            var ps = ParentWorldScale;
            _localScale = new Vector2(ps.X == 0 ? 1 : worldScale.X / ps.X, ps.Y == 0 ? 1 : worldScale.Y / ps.Y);
            Invalidate();
            WorldPosition = worldPos;
        }
        UpdateHierarchyActive((parent?.ActiveInHierarchy ?? true) && _activeSelf);
    }

    /// <summary>Places the widget after its siblings, so it is drawn above them and hit first.</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null)
        {
            Engine.MoveRootLast(this);
            return;
        }
        var list = _parent._children;
        if (list.Count > 0 && list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
        Engine.MarkVisualChange();
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        var list = _parent._children;
        if (list.Count > 0 && list[0] == this) return;
        list.Remove(this);
        list.Insert(0, this);
        Engine.MarkVisualChange();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Engine.RootIndex(this);

    /// <summary>The first direct child with the name, or null.</summary>
    public Widget? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first widget with the name in depth-first order, this one included, or null.</summary>
    public Widget? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindDescendant(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>This widget and every widget below it, depth first, each before its children.</summary>
    public IEnumerable<Widget> SelfAndDescendants()
    {
        var stack = new Stack<Widget>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var w = stack.Pop();
            yield return w;
            for (int i = w._children.Count - 1; i >= 0; i--) stack.Push(w._children[i]);
        }
    }

    public bool IsDescendantOf(Widget ancestor)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"控件 \"{Name}\" 已销毁");
        if (component.Widget != null) throw new InvalidOperationException("组件已属于另一个控件");
        component.Attach(this);
        _components.Add(component);
        Engine.MarkVisualChange();
        component.Attached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var w = this; w != null; w = w._parent)
        {
            var c = w.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of the kind on this widget and below it, inactive ones included, depth first.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list;
    }

    private void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) into.Add(t);
        foreach (var child in _children) child.CollectComponents(into);
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c)) Engine.MarkVisualChange();
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Asks for the widget and everything below it to be destroyed at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_children.Count > 0)
        {
            var widgets = Engine.WidgetScratch;
            int start = widgets.Push(_children), end = widgets.Count;
            try
            {
                for (int i = start; i < end; i++) widgets[i].DestroyNow();
            }
            finally
            {
                widgets.PopTo(start);
            }
        }
        if (ActiveInHierarchy) UpdateHierarchyActive(false);
        if (_components.Count > 0)
        {
            var components = Engine.ComponentScratch;
            int start = components.Push(_components), end = components.Count;
            try
            {
                for (int i = start; i < end; i++) components[i].WidgetDestroyed();
            }
            finally
            {
                components.PopTo(start);
            }
        }
        if (_parent != null) _parent._children.Remove(this);
        else Engine.RemoveRoot(this);
        Engine.MarkVisualChange();
        _parent = null;
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    // ---------------------------------------------------------------- layout

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Engine.MarkVisualChange();
            Invalidate();
        }
    }

    /// <summary>Size minus the span of the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector2 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>
    /// Where a top-level widget is laid out: the reference screen, or the room beside it on the left or the
    /// right (see <see cref="ScreenArea"/>). Widgets with a parent follow their parent; this is ignored for them.
    /// </summary>
    public ScreenArea Area
    {
        get => _area;
        set
        {
            if (_area == value) return;
            _area = value;
            Invalidate();
        }
    }

    /// <summary>A top-level widget laid out beside the reference screen.</summary>
    public bool InSideArea => _parent == null && _area != ScreenArea.Main;

    /// <summary>Set while the widget is one of the engine's open modals (see <see cref="Engine.ShowModal"/>):
    /// it is drawn after every other widget of the reference screen, not with its parent.</summary>
    public bool IsOpenModal { get; internal set; }

    /// <summary>Set for a widget drawn above the open modals (see <see cref="Engine.DrawAboveModals"/>), not with its parent.</summary>
    public bool IsAboveModals { get; internal set; }

    /// <summary>Drawn where it stands in the tree: neither an open modal nor one of the widgets above them.</summary>
    public bool DrawnInPlace => !IsOpenModal && !IsAboveModals;

    // Layout values are often written again with the value they already have (a layout pass every frame);
    // that must not clear the placement caches of the whole subtree.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Engine.MarkVisualChange();
        Invalidate();
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Sets both corner offsets at once.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var sizeDelta = offsetMax - offsetMin;
        var anchoredPosition = offsetMin + sizeDelta * _pivot;
        if (sizeDelta == _sizeDelta && anchoredPosition == _anchoredPosition) return;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        Engine.MarkVisualChange();
        Invalidate();
    }

    /// <summary>Convenience: fixed size around the anchor point (anchors together).</summary>
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height) - AnchorSpan;

    private Vector2 AnchorSpan => (_anchorMax - _anchorMin) * ParentSize;

    private Vector2 ParentSize => _parent?.Size ?? ScreenAreaLayout.Of(_area, Engine.SideWidth).Size;

    private Vector2 ParentWorldScale => _parent?.WorldScale ?? Vector2.One;

    /// <summary>Size of the widget's rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureWorld();
            return _size;
        }
    }

    /// <summary>The rectangle in the widget's own units, relative to its pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Position of the pivot in reference units from the screen's lower-left corner.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }
        set
        {
            Vector2 parentPos = _parent?.WorldPosition ?? Vector2.Zero;
            Vector2 ps = ParentWorldScale;
            var local = new Vector2(ps.X == 0 ? 0 : (value.X - parentPos.X) / ps.X, ps.Y == 0 ? 0 : (value.Y - parentPos.Y) / ps.Y);
            AnchoredPosition = local - AnchorReference();
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            EnsureWorld();
            return _worldScale;
        }
    }

    /// <summary>The widget's rectangle in world (screen reference) units.</summary>
    public Rect WorldRect
    {
        get
        {
            EnsureWorld();
            var r = LocalRect;
            var sc = _worldScale;
            return new Rect(_worldPosition.X + r.X * sc.X, _worldPosition.Y + r.Y * sc.Y, r.Width * sc.X, r.Height * sc.Y);
        }
    }

    /// <summary>The anchor reference point of the pivot in the parent's local units (parent pivot at origin).</summary>
    private Vector2 AnchorReference()
    {
        Vector2 parentSize = ParentSize;
        Vector2 parentMin = _parent == null ? ScreenAreaLayout.Of(_area, Engine.SideWidth).Origin : -_parent._pivot * parentSize;
        return parentMin + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * parentSize;
    }

    private void EnsureWorld()
    {
        if (_worldValid) return;
        Vector2 parentSize = ParentSize;
        _size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        Vector2 local = AnchorReference() + _anchoredPosition;
        if (_parent == null)
        {
            _worldPosition = local;
            _worldScale = _localScale;
        }
        else
        {
            var pp = _parent.WorldPosition;
            var psc = _parent.WorldScale;
            _worldPosition = pp + psc * local;
            _worldScale = psc * _localScale;
        }
        _worldValid = true;
    }

    /// <summary>Drops the cached placement of this widget and everything below it.</summary>
    internal void Invalidate()
    {
        // A widget whose cache is already clear has a clear subtree too: a child is only ever placed
        // after its parent.
        if (!_worldValid) return;
        _worldValid = false;
        foreach (var c in _components)
            if (c is BoxHitArea box) box.PlacementChanged();
        foreach (var child in _children) child.Invalidate();
    }

    public override string ToString() => $"Widget({Name})";
}
