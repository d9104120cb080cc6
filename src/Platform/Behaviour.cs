using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// Base of script components. Steps, in the order the engine calls them:
/// <see cref="Awake"/> once, when the widget is first shown (at creation for a widget created shown, or
/// at creation whatever the widget's state for a script that sets <see cref="AwakesWhileHidden"/>);
/// <see cref="OnEnable"/> each time the script becomes active and enabled;
/// <see cref="Start"/> once, before the script's first frame;
/// <see cref="Update"/> every frame while active and enabled;
/// <see cref="OnDisable"/> when it stops being active and enabled;
/// <see cref="OnDestroy"/> when its widget is destroyed (only if it had awoken).
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverridden = new();

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool OnEnableCalled;
    internal bool DeferredInBuild; // created inside a template build, waiting for the build to end
    internal int UpdateSlot = -1;
    internal readonly List<Routine> Routines = new();

    /// <summary>Values given to the script in its layout (attributes of its &lt;Script&gt; element).</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; internal set; } = EmptyParameters;

    private static readonly IReadOnlyDictionary<string, string> EmptyParameters = new Dictionary<string, string>();

    /// <summary>
    /// The names of the parameters this script reads from its layout; a layout that gives it any other is refused,
    /// naming the file and the line (a misspelt parameter would otherwise be silently ignored). None by default.
    /// </summary>
    public virtual IReadOnlyCollection<string> LayoutParameters => [];

    internal bool WantsUpdate => UpdateOverridden.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Behaviour));

    /// <summary>
    /// When true, the creation step runs as soon as the script is created (once the whole template copy
    /// exists), even inside a hidden widget; its enable and start steps still wait until it is first shown.
    /// Off by default: most scripts wake when first shown.
    /// </summary>
    protected internal virtual bool AwakesWhileHidden => false;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine calls the steps through these, so that scripts override them as plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Frame time of the current frame, in seconds.</summary>
    protected float DeltaTime => Engine.DeltaTime;

    /// <summary>
    /// Starts a resumable routine hosted by this script. It runs at once up to its first wait; it ends when
    /// it finishes, when it is stopped, or when this script's widget is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} 已销毁，不能开启例程");
        if (!Widget.ActiveInHierarchy)
            throw new InvalidOperationException($"控件 \"{Widget.Name}\" 未显示，{GetType().Name} 不能开启例程");
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        routine?.Stop();
    }

    public void StopAllRoutines()
    {
        // Stopping only marks a routine; the runner drops it on its next pass.
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }

    internal override void Attached() => Engine.Lifecycle.Attached(this);
    internal override void EnabledChanged() => Engine.Lifecycle.Refresh(this);
    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active) StopAllRoutines();
        Engine.Lifecycle.Refresh(this);
    }

    internal override void WidgetDestroyed()
    {
        StopAllRoutines();
        Engine.Lifecycle.Destroyed(this);
        MarkRemoved();
    }
}

/// <summary>
/// A component that answers the pointer hit test for everything below its widget: the engine asks it instead
/// of walking the widget's children (a view of thousands of objects can answer from its own spatial index).
/// When it answers nothing, the widget's own graphics are tested, then the widgets below it.
/// </summary>
public interface IHitTestSource
{
    /// <summary>The widget hit at the point (reference units from the screen's lower-left corner), or null.</summary>
    Widget? HitTest(System.Numerics.Vector2 point);
}

/// <summary>Tap: pressed and released on the same handler without a drag in between.</summary>
public interface ITapHandler { void OnTap(PointerEvent e); }

public interface IDragBeginHandler { void OnDragBegin(PointerEvent e); }

public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>Drag end; <see cref="PointerEvent.ObjectUnderPointer"/> is the widget hit at release.</summary>
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>The wheel turned over the widget: <paramref name="notches"/> positive away from the player (scroll up).</summary>
public interface IScrollHandler { void OnScroll(float notches); }

/// <summary>
/// What a pointer handler is told. Positions are in reference units from the screen's lower-left corner.
/// The pointer input reuses one event for every call, so it is valid only during the call it is handed to.
/// </summary>
public sealed class PointerEvent
{
    public System.Numerics.Vector2 Position { get; internal set; }
    public System.Numerics.Vector2 PressPosition { get; internal set; }
    public System.Numerics.Vector2 Delta { get; internal set; }

    /// <summary>The topmost widget that catches hits under the pointer now (null over empty space).</summary>
    public Widget? ObjectUnderPointer { get; internal set; }
}
