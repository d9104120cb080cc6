namespace Platform;

/// <summary>
/// The script components a layout may attach, by name. The game registers its own scripts at start-up;
/// a layout can only name a registered script, never an arbitrary type.
/// </summary>
public static class ScriptRegistry
{
    private static readonly Dictionary<string, Func<Behaviour>> Factories = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register<T>(string name) where T : Behaviour, new()
    {
        lock (Gate) Factories[name] = static () => new T();
    }

    public static void Register<T>() where T : Behaviour, new() => Register<T>(typeof(T).Name);

    public static bool IsRegistered(string name)
    {
        lock (Gate) return Factories.ContainsKey(name);
    }

    public static Behaviour Create(string name)
    {
        Func<Behaviour>? f;
        lock (Gate) Factories.TryGetValue(name, out f);
        return f?.Invoke() ?? throw new KeyNotFoundException($"未注册的脚本组件: \"{name}\"");
    }
}
