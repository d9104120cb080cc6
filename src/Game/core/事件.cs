namespace Game;

/// <summary>
/// The named event bus. Every name carries one handler signature (no argument, or one argument of one
/// type); triggering or adding with another signature is an error. Handlers run synchronously in the order
/// they were added; changes made while a trigger runs take effect from the next trigger.
/// </summary>
public sealed class 事件 : 普通单例<事件>
{
    /// <summary>Handler lists by event name (ordinal comparison). A name stays after its last handler is removed.</summary>
    public readonly Dictionary<string, Delegate?> 事件字典 = new(StringComparer.Ordinal);

    /// <summary>Diagnostic line of the last add or remove.</summary>
    public string str = "";

    public void 添加事件(string 名称, Action 方法) => 添加(名称, 方法);

    public void 添加事件<T>(string 名称, Action<T> 方法) => 添加(名称, 方法);

    public void 移除事件(string 名称, Action 方法) => 移除(名称, 方法);

    public void 移除事件<T>(string 名称, Action<T> 方法) => 移除(名称, 方法);

    public void 触发事件(string 名称)
    {
        if (!事件字典.TryGetValue(名称, out var list) || list == null) return;
        // Delegates are immutable, so the list held here is the snapshot of this moment.
        if (list is not Action a) throw 类型不符(名称, list, typeof(Action));
        a();
    }

    public void 触发事件<T>(string 名称, T 参数)
    {
        if (!事件字典.TryGetValue(名称, out var list) || list == null) return;
        if (list is not Action<T> a) throw 类型不符(名称, list, typeof(Action<T>));
        a(参数);
    }

    /// <summary>Builds the diagnostic list of the names present: a comma before each name.</summary>
    public string 打印剩余监听事件名单()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var name in 事件字典.Keys) sb.Append(',').Append(name);
        return sb.ToString();
    }

    public void 清除事件() => 事件字典.Clear();

    private void 添加(string 名称, Delegate 方法)
    {
        str = "正在添加事件：" + 名称;
        if (事件字典.TryGetValue(名称, out var list) && list != null)
        {
            if (list.GetType() != 方法.GetType()) throw 类型不符(名称, list, 方法.GetType());
            事件字典[名称] = Delegate.Combine(list, 方法);
        }
        else
        {
            事件字典[名称] = 方法;
        }
        str += "添加成功";
    }

    private void 移除(string 名称, Delegate 方法)
    {
        str = "正在移除事件:" + 名称;
        if (事件字典.TryGetValue(名称, out var list))
        {
            if (list != null && list.GetType() == 方法.GetType())
                事件字典[名称] = Delegate.Remove(list, 方法);
            str += "移除成功";
        }
        else
        {
            str += "移除失败,事件不存在";
        }
    }

    private static InvalidCastException 类型不符(string 名称, Delegate list, Type wanted) =>
        new($"事件 \"{名称}\" 的处理函数类型是 {Describe(list.GetType())}，不能以 {Describe(wanted)} 使用");

    private static string Describe(Type t) =>
        t.IsGenericType ? $"{t.Name.Split('`')[0]}<{string.Join(",", t.GetGenericArguments().Select(x => x.Name))}>" : t.Name;
}
