using Platform;

namespace Game;

/// <summary>
/// Base of every screen, card, hint bar and unit: a script on one widget that, when created, gathers every
/// widget below it by name into <see cref="UI字典"/>, routes every button press below it to
/// <see cref="按钮点击"/> with the button's name, and subscribes its event handlers; it unsubscribes them
/// when its widget is destroyed.
/// </summary>
public partial class 面板 : Behaviour
{
    /// <summary>The panel's own widget.</summary>
    public Widget g = null!;

    /// <summary>The panel's layout rectangle (every widget of this engine is one).</summary>
    public Widget? rt;

    /// <summary>The panel's container.</summary>
    public Widget t = null!;

    /// <summary>Every widget below the panel, its own included, by name; on duplicate names the first met wins.</summary>
    public readonly Dictionary<string, Widget> UI字典 = new(StringComparer.Ordinal);

    /// <summary>The current player.</summary>
    public 玩家 wj => 资源.单例.玩家;

    /// <summary>The shared game state.</summary>
    public 资源 zy => 资源.单例;

    /// <summary>The save root in use.</summary>
    public 游戏存档数据 cd => 资源.单例.cd ?? throw new InvalidOperationException("还没有读取存档");

    /// <summary>A panel is set up as soon as it is created, also inside a hidden container; its start step waits until it is shown.</summary>
    protected override bool AwakesWhileHidden => true;

    /// <summary>The creation step. A subclass that extends it calls this first.</summary>
    protected override void Awake()
    {
        g = Widget;
        t = Widget;
        rt = Widget;
        初始化();
        添加事件监听();
    }

    protected override void OnDestroy() => 移除事件监听();

    /// <summary>Gathers the widgets (depth first, inactive ones too) and wires every button to <see cref="按钮点击"/>,
    /// with the button sound before it.</summary>
    public virtual void 初始化()
    {
        foreach (var w in g.SelfAndDescendants())
            UI字典.TryAdd(w.Name, w);
        foreach (var button in g.GetComponentsInChildren<Button>())
        {
            // The name is taken now: renaming the widget later does not change what a press reports.
            string name = button.Widget.Name;
            button.AddListener(() =>
            {
                音效.单例.播放音效(音效路径.按钮);
                按钮点击(name);
            });
        }
    }

    /// <summary>Shows the panel above its siblings.</summary>
    public virtual void 显示()
    {
        g.SetActive(true);
        g.SetAsLastSibling();
    }

    public virtual void 隐藏() => g.SetActive(false);

    public virtual void 销毁()
    {
        g.Destroy();
        Engine.Input.IgnoreRestOfFrame();
    }

    public virtual void 按钮点击(string v) { }

    /// <summary>Subscribes the panel's handlers (with <see cref="监听"/>, so that they are removed with the panel).</summary>
    public virtual void 添加事件监听() { }

    /// <summary>Unsubscribes the panel's handlers: by default every one subscribed with <see cref="监听"/>.</summary>
    public virtual void 移除事件监听() => 取消全部监听();

    private List<Action>? _取消监听;

    /// <summary>Subscribes a handler on the event bus for as long as the panel lives.</summary>
    protected void 监听(string 名称, Action 方法)
    {
        var bus = 事件.单例;
        bus.添加事件(名称, 方法);
        (_取消监听 ??= new()).Add(() => bus.移除事件(名称, 方法));
    }

    /// <summary>Subscribes a handler of one argument on the event bus for as long as the panel lives.</summary>
    protected void 监听<T>(string 名称, Action<T> 方法)
    {
        var bus = 事件.单例;
        bus.添加事件(名称, 方法);
        (_取消监听 ??= new()).Add(() => bus.移除事件(名称, 方法));
    }

    /// <summary>Removes every handler subscribed with <see cref="监听"/>.</summary>
    protected void 取消全部监听()
    {
        if (_取消监听 == null) return;
        foreach (var cancel in _取消监听) cancel();
        _取消监听.Clear();
    }

    /// <summary>
    /// The component of kind T on the widget named 组件名称; <see cref="Widget"/> itself for the container kinds.
    /// A missing name or component breaks the layout's contract and is reported with both names.
    /// </summary>
    public T 组件<T>(string 组件名称) where T : class
    {
        if (!UI字典.TryGetValue(组件名称, out var w))
            throw new KeyNotFoundException($"{GetType().Name}: 布局中没有名为 \"{组件名称}\" 的控件");
        if (typeof(T) == typeof(Widget)) return (T)(object)w;
        return w.GetComponent<T>()
            ?? throw new InvalidOperationException($"{GetType().Name}: 控件 \"{组件名称}\" 没有 {typeof(T).Name} 组件");
    }

    public void 切换面板(string v, bool b)
    {
        var w = 组件<Widget>(v);
        if (w.ActiveSelf == b) return;
        w.SetActive(b);
        // A panel over the screen opened or closed by a tap: the rest of that frame's taps were meant for what was there before.
        if (w.GetComponent<遮挡战场>() != null) Engine.Input.IgnoreRestOfFrame();
    }

    /// <summary>Insets the panel from its parent's edges: lower-left offset (左, 下), upper-right offset (−右, −上).</summary>
    public void 设置四边(int 上, int 下, int 左, int 右)
    {
        var r = rt ?? g;
        r.SetOffsets(new System.Numerics.Vector2(左, 下), new System.Numerics.Vector2(-右, -上));
    }

    public void 返回首页() => 销毁();
}

/// <summary>A handler list that takes no argument and returns nothing.</summary>
public delegate void 按钮事件();

/// <summary>Forwards the pointer entering and leaving its widget as two events.</summary>
public class 鼠标划过 : 面板, IPointerEnterHandler, IPointerExitHandler
{
    public event 按钮事件? 鼠标划入事件;
    public event 按钮事件? 鼠标划出事件;

    public void OnPointerEnter(PointerEvent e) => 鼠标划入事件?.Invoke();

    public void OnPointerExit(PointerEvent e) => 鼠标划出事件?.Invoke();
}
