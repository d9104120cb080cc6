using System.Collections;
using System.Reflection;
using Platform;

namespace Game;

/// <summary>
/// The update hub: calls its subscribers once per frame, and hosts routines that must outlive the object
/// that started them (skills, projectiles, loot coins). Its object is never destroyed in play.
/// </summary>
public sealed class Mono : 继承单例<Mono>
{
    private Action? _更新事件;

    /// <summary>The subscribers, called once per frame in the order they were added.</summary>
    public Action? 更新事件 => _更新事件;

    public void 添加更新事件(Action f)
    {
        // Compare-and-swap on the list reference, so concurrent adds and removes never lose an entry.
        Action? seen, next;
        do
        {
            seen = _更新事件;
            next = (Action?)Delegate.Combine(seen, f);
        } while (Interlocked.CompareExchange(ref _更新事件, next, seen) != seen);
    }

    public void 移除更新事件(Action f)
    {
        Action? seen, next;
        do
        {
            seen = _更新事件;
            next = (Action?)Delegate.Remove(seen, f);
        } while (Interlocked.CompareExchange(ref _更新事件, next, seen) != seen);
    }

    protected override void Update()
    {
        _更新事件?.Invoke();
    }

    /// <summary>Starts a routine with the hub as its host.</summary>
    public Routine 开启携程(IEnumerator 携程) => StartRoutine(携程);

    /// <summary>Starts a routine by the name of one of the hub's own methods, with one argument.</summary>
    public Routine 开启携程(string methodName, object? value) => StartRoutine(按名称取例程(methodName, new[] { value }));

    /// <summary>Starts a routine by the name of one of the hub's own methods, without argument.</summary>
    public Routine 开启携程(string methodName) => StartRoutine(按名称取例程(methodName, Array.Empty<object?>()));

    private IEnumerator 按名称取例程(string methodName, object?[] args)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(Mono), methodName);
        if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.GetParameters().Length != args.Length)
            throw new ArgumentException($"{methodName} 不是可开启的例程", nameof(methodName));
        return (IEnumerator)m.Invoke(this, args)!;
    }
}
