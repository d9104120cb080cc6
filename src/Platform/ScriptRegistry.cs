namespace Platform;

/// <summary>
/// The script components a layout may attach, by name: a layout can only name a script listed here, never an
/// arbitrary type. A registry is built once and never changes afterwards; <see cref="With{T}(string)"/> makes a
/// larger copy (a test adding a script of its own). Each engine is given the registry its layouts use.
/// </summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, Func<Behaviour>> _factories;

    /// <summary>A registry that names no script.</summary>
    public static readonly ScriptRegistry Empty = new(new Dictionary<string, Func<Behaviour>>(StringComparer.Ordinal));

    private ScriptRegistry(Dictionary<string, Func<Behaviour>> factories) => _factories = factories;

    /// <summary>A copy of this registry that also names <typeparamref name="T"/> as <paramref name="name"/>.</summary>
    public ScriptRegistry With<T>(string name) where T : Behaviour, new()
    {
        var copy = new Dictionary<string, Func<Behaviour>>(_factories, StringComparer.Ordinal) { [name] = static () => new T() };
        return new ScriptRegistry(copy);
    }

    /// <summary>A copy of this registry that also names <typeparamref name="T"/> by its class name.</summary>
    public ScriptRegistry With<T>() where T : Behaviour, new() => With<T>(typeof(T).Name);

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    public IEnumerable<string> Names => _factories.Keys;

    public Behaviour Create(string name) =>
        _factories.TryGetValue(name, out var f) ? f() : throw new KeyNotFoundException($"未注册的脚本组件: \"{name}\"");
}
