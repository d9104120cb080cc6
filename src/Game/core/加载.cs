using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The resource loader: loads resources by path through the engine, keeps them in <see cref="缓存"/>, and
/// makes placed copies of layout templates, at once or over frames. A path whose load failed stays failed.
/// </summary>
public sealed class 加载 : 继承单例<加载>
{
    /// <summary>Resources loaded so far by path; a path may map to nothing when its load failed.</summary>
    public readonly Dictionary<string, object?> 缓存 = new(StringComparer.Ordinal);

    private ResourceStore 引擎资源 => Engine.Resources;

    /// <summary>A new copy of the template at the path, under 父级, keeping the template's local placement.</summary>
    public Widget 实例(string 预制体路径, Widget? 父级)
    {
        if (!缓存.TryGetValue(预制体路径, out var cached))
        {
            cached = 引擎资源.Load<Template>(预制体路径);
            缓存[预制体路径] = cached;
        }
        return 复制(预制体路径, cached, 父级);
    }

    /// <summary>The same as <see cref="实例(string, Widget?)"/>, over frames; the callback receives the copy.</summary>
    public void 实例(string 预制体路径, Widget? 父级, Action<Widget>? 实例化回调, bool 释放资源 = false) =>
        StartRoutine(异步加载内容(预制体路径, 父级, 实例化回调, 释放资源));

    public IEnumerator 异步加载内容(string 预制体路径, Widget? 父级, Action<Widget>? 加载完成回调, bool 释放资源)
    {
        if (!缓存.TryGetValue(预制体路径, out var template))
        {
            var request = 引擎资源.LoadAsync<Template>(预制体路径);
            yield return request;
            template = request.Asset;
            缓存[预制体路径] = template;
        }
        var copy = 复制(预制体路径, template, 父级);
        加载完成回调?.Invoke(copy);
    }

    /// <summary>The resource as a T: from the cache (nothing if it is of another kind), else freshly loaded without caching.</summary>
    public T? 获取缓存<T>(string 预制体路径) where T : class
    {
        if (缓存.TryGetValue(预制体路径, out var cached)) return cached as T;
        return 引擎资源.Load<T>(预制体路径);
    }

    /// <summary>The resource as a T, loaded once and cached (also when the load gave nothing).</summary>
    public T? 资源<T>(string 预制体路径, bool 释放资源 = false) where T : class
    {
        if (缓存.TryGetValue(预制体路径, out var cached)) return cached as T;
        var loaded = 引擎资源.Load<T>(预制体路径);
        缓存[预制体路径] = loaded;
        return loaded;
    }

    /// <summary>Preloads the paths into the cache one after the other on a background task; the caller does not wait.</summary>
    public void 缓存资源(List<string> 资源路径列表) => StartRoutine(预加载(资源路径列表.ToArray()));

    private IEnumerator 预加载(string[] paths)
    {
        foreach (var path in paths)
        {
            if (缓存.ContainsKey(path)) continue;
            var task = Task.Run(() => 引擎资源.LoadAny(path));
            while (!task.IsCompleted) yield return null;
            缓存[path] = task.IsCompletedSuccessfully ? task.Result : null;
        }
    }

    /// <summary>Empties the cache and lets the engine drop resources nothing uses any more.</summary>
    public void 释放全部缓存资源()
    {
        缓存.Clear();
        引擎资源.UnloadUnused();
    }

    private Widget 复制(string path, object? template, Widget? parent)
    {
        if (template is not Template t)
            throw new ResourceNotFoundException(path, typeof(Template));
        return t.Instantiate(Engine, parent);
    }
}
