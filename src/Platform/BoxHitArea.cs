using System.Numerics;

namespace Platform;

/// <summary>
/// A box centred on its widget's pivot (plus <see cref="Offset"/>), found by <see cref="Engine.OverlapBox"/>
/// on the widget's layer while the widget is shown and the component enabled.
/// </summary>
public sealed class BoxHitArea : Component
{
    private Vector2 _size = new(100, 100);
    private Vector2 _offset;

    // Kept by the hit area index.
    internal int RegistrationId;
    internal bool Registered;
    internal HitAreaIndex.LayerGrid? Grid; // the layer it is registered on
    internal int Slot;                      // its place in the layer's registration order
    internal bool Dirty;                    // moved or joined, waiting to be placed
    internal int DirtyIndex;                // its place in the layer's waiting list
    internal bool InLoose;                  // placed in loose cells
    internal Rect CachedRect;
    internal int CellX0, CellY0, CellX1, CellY1; // cells of the cached rect

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            PlacementChanged();
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            PlacementChanged();
        }
    }

    /// <summary>The box in world units.</summary>
    public Rect WorldBox
    {
        get
        {
            var w = Widget;
            var sc = w.WorldScale;
            return Rect.FromCenter(w.WorldPosition + _offset * sc, _size * new Vector2(MathF.Abs(sc.X), MathF.Abs(sc.Y)));
        }
    }

    internal override void Attached() => Sync();
    internal override void EnabledChanged() => Sync();
    internal override void HierarchyActiveChanged(bool active) => Sync();
    internal override void WidgetDestroyed()
    {
        Engine.HitAreas.Unregister(this);
        MarkRemoved();
    }

    internal void LayerChanged()
    {
        if (!Registered) return;
        Engine.HitAreas.Unregister(this);
        Sync();
    }

    internal void PlacementChanged()
    {
        if (Registered) Engine.HitAreas.MarkDirty(this);
    }

    private void Sync()
    {
        bool want = IsActiveAndEnabled;
        if (want && !Registered) Engine.HitAreas.Register(this);
        else if (!want && Registered) Engine.HitAreas.Unregister(this);
    }
}
