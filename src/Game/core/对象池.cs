using Platform;

namespace Game;

/// <summary>
/// Recycles copies of one template. Idle copies are inactive and wait, oldest first, under the pool
/// manager's object; a copy taken out belongs to the caller until it is given back.
/// </summary>
public sealed class 对象池
{
    public string 名称;
    public Template? 预制体;
    /// <summary>Refill size: how many copies a refill brings the idle queue up to.</summary>
    public int 大小;
    public Queue<Widget> 容器;
    public Widget 父级;

    public 对象池(string 对象池名称, int 对象池大小, Widget 对象池父级, Template? 预制体缓存)
    {
        名称 = 对象池名称;
        大小 = 对象池大小;
        父级 = 对象池父级;
        预制体 = 预制体缓存;
        容器 = new Queue<Widget>();
        填充容器();
    }

    /// <summary>The oldest idle copy, still inactive and under the manager; refills first when none is idle.</summary>
    public Widget 取出对象()
    {
        while (true)
        {
            if (容器.Count == 0) 填充容器();
            var copy = 容器.Dequeue();
            // A copy destroyed while it waited (with a parent that went away) is of no use any more.
            if (!copy.IsDestroyed && !copy.IsDestroyPending) return copy;
        }
    }

    public void 存入对象(Widget 对象)
    {
        对象.SetActive(false);
        容器.Enqueue(对象);
        对象.SetParent(父级, keepWorld: true);
    }

    public void 填充容器()
    {
        if (预制体 == null) throw new ResourceNotFoundException(名称, typeof(Template));
        while (容器.Count < 大小)
        {
            var copy = 预制体.Instantiate(父级.Engine);
            copy.SetParent(父级, keepWorld: true);
            copy.SetActive(false);
            容器.Enqueue(copy);
        }
    }

    public void 检测容器大小()
    {
        while (容器.Count > 大小) 容器.Dequeue().Destroy();
    }
}

/// <summary>The object pools by name; each pool name is also the resource path of its template.</summary>
public sealed class 管理对象池 : 继承单例<管理对象池>
{
    public const int 默认大小 = 10;

    public readonly Dictionary<string, 对象池> 对象池字典 = new(StringComparer.Ordinal);

    public Widget 取出对象(string 对象池名称) => 初始化对象池(对象池名称, 默认大小).取出对象();

    public void 存入对象(string 对象池名称, Widget 对象) => 初始化对象池(对象池名称, 默认大小).存入对象(对象);

    public void 初始化(string 对象池名称, int 对象池大小)
    {
        if (!对象池字典.ContainsKey(对象池名称)) 创建对象池(对象池名称, 对象池大小);
    }

    public 对象池 初始化对象池(string 对象池名称, int 对象池大小) =>
        对象池字典.TryGetValue(对象池名称, out var pool) ? pool : 创建对象池(对象池名称, 对象池大小);

    public 对象池 创建对象池(string 对象池名称, int 对象池大小)
    {
        var pool = new 对象池(对象池名称, 对象池大小, Widget, 加载.单例.获取缓存<Template>(对象池名称));
        对象池字典[对象池名称] = pool;
        return pool;
    }
}
