using Platform;

namespace Game;

/// <summary>Plain singleton base: the instance is created with its parameterless constructor on first use.</summary>
public class 普通单例<T> where T : class, new()
{
    internal static T? _单例;

    public static T 单例 => _单例 ??= new T();
}

/// <summary>
/// Component singleton base: the instance is a script on its own persistent engine object, named after the
/// class, made on first use and made again if that object has been destroyed. A component of this kind
/// placed by other means is not adopted.
/// </summary>
public class 继承单例<T> : Behaviour where T : 继承单例<T>, new()
{
    internal static T? _单例;

    public static T 单例
    {
        get
        {
            var current = _单例;
            if (current == null || current.IsDestroyed || current.Widget.IsDestroyPending || current.Engine != Engine.Current)
            {
                var w = new Widget(typeof(T).Name) { Persistent = true };
                current = w.AddComponent<T>();
                _单例 = current;
            }
            return current;
        }
    }
}
