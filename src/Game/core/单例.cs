using Platform;

namespace Game;

/// <summary>
/// Plain singleton base: the instance is created with its parameterless constructor on first use. There is
/// one instance per engine: it lives in the services of the engine running on this thread
/// (<see cref="Engine.Services"/>), so two games in one process (two tests, two simulated campaigns) never
/// share it.
/// </summary>
public class 普通单例<T> where T : class, new()
{
    /// <summary>The instance of the current engine; null until first asked for. Setting it puts another instance in its place.</summary>
    internal static T? _单例
    {
        get => Engine.Current.Services.Get<T>();
        set => Engine.Current.Services.Set(value);
    }

    public static T 单例 => Engine.Current.Services.GetOrAdd(static () => new T());

    /// <summary>Puts <paramref name="实例"/> in the engine as its instance (a save manager over a fault-injecting disk, say).</summary>
    public static void 设置(Engine 引擎, T 实例) => 引擎.Services.Set(实例);
}

/// <summary>
/// Component singleton base: the instance is a script on its own persistent engine object, named after the
/// class, made on first use and made again if that object has been destroyed. A component of this kind
/// placed by other means is not adopted. One per engine, like <see cref="普通单例{T}"/>.
/// </summary>
public class 继承单例<T> : Behaviour where T : 继承单例<T>, new()
{
    internal static T? _单例
    {
        get => Engine.Current.Services.Get<T>();
        set => Engine.Current.Services.Set(value);
    }

    public static T 单例
    {
        get
        {
            var engine = Engine.Current;
            var current = engine.Services.Get<T>();
            if (current == null || current.IsDestroyed || current.Widget.IsDestroyPending)
            {
                var w = new Widget(engine, typeof(T).Name) { Persistent = true };
                current = w.AddComponent<T>();
                engine.Services.Set(current);
            }
            return current;
        }
    }
}
