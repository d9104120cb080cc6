using Platform;

namespace Game;

/// <summary>
/// The tutorial in front of the first battle: a few pages, turned by the page arrows (taps, not buttons).
/// Any button on it ends the tutorial: 100 gold (set, not added), saved, the telescope opened behind, the
/// panel gone.
/// </summary>
public class 新手指引 : 面板
{
    public const int 初始金币 = 100;

    /// <summary>The pages: the children of "页面" in layout order.</summary>
    public readonly List<Widget> 页面 = new();

    public int 当前页 { get; private set; }

    private bool _结束;

    public override void 初始化()
    {
        base.初始化();
        if (UI字典.TryGetValue("页面", out var pages))
            foreach (var p in pages.Children) 页面.Add(p);
    }

    protected override void Start() => 翻到(0);

    /// <summary>Shows page n (clamped to the pages there are) and the arrows and page number that go with it.</summary>
    public void 翻到(int n)
    {
        if (页面.Count == 0) return;
        当前页 = Math.Clamp(n, 0, 页面.Count - 1);
        for (int i = 0; i < 页面.Count; i++) 页面[i].SetActive(i == 当前页);
        bool last = 当前页 == 页面.Count - 1;
        if (UI字典.ContainsKey("上一页")) 切换面板("上一页", 当前页 > 0);
        if (UI字典.ContainsKey("下一页")) 切换面板("下一页", !last);
        if (UI字典.ContainsKey("开始战斗")) 切换面板("开始战斗", last);
        if (UI字典.ContainsKey("页码"))
            组件<Text>("页码").Value = 方法.拼接("{0} / {1}", 当前页 + 1, 页面.Count);
    }

    public void 翻页(int 方向) => 翻到(当前页 + 方向);

    /// <summary>Any button ends the tutorial.</summary>
    public override void 按钮点击(string v)
    {
        if (_结束) return;
        _结束 = true;
        var player = wj;
        player.新手指引可触发 = false;
        player.金币 = 初始金币;
        保存存档();
        事件.单例.触发事件("望远镜");
        销毁();
    }
}

/// <summary>A page arrow of the tutorial: a tap turns the page by <c>方向</c> (1 or -1). Not a button, so it does not end the tutorial.</summary>
public class 翻页按钮 : Behaviour, ITapHandler
{
    private static readonly string[] 布局参数 = ["方向"];

    /// <summary>"方向": the page step, 1 or -1.</summary>
    public override IReadOnlyCollection<string> LayoutParameters => 布局参数;

    public void OnTap(PointerEvent e)
    {
        int step = Parameters.TryGetValue("方向", out var d) && d == "-1" ? -1 : 1;
        音效.单例.播放音效(音效路径.按钮);
        Widget.GetComponentInParent<新手指引>()?.翻页(step);
    }
}
