using System.Numerics;
using Platform;

namespace Game;

/// <summary>A message strip that closes itself a little over 2.5 seconds after it is shown, or when tapped.</summary>
public class 提示条 : 面板
{
    public const float 显示时间 = 2.5f;

    public bool 开始计时;
    public float 累计时间;

    protected override void Start()
    {
        累计时间 = 0;
        开始计时 = true;
    }

    protected override void Update()
    {
        if (!开始计时) return;
        if (累计时间 <= 显示时间) 累计时间 += DeltaTime;
        else 关闭();
    }

    public override void 按钮点击(string v) => 关闭();

    /// <summary>The bar's message.</summary>
    public string 文本 => 组件<Text>("文本").Value;

    /// <summary>Shows the bar for its full time again, from now.</summary>
    public void 重新计时()
    {
        累计时间 = 0;
        开始计时 = true;
    }

    /// <summary>Closes the bar at once: back to the pool.</summary>
    public void 关闭()
    {
        开始计时 = false;
        累计时间 = 0;
        管理对象池.单例.存入对象(资源路径.提示条池, g);
    }
}

/// <summary>
/// Turns every "提示" event into a hint bar inside its own container; bars stack downward from the top, newest
/// first. A hint repeated while its bar is still up starts that bar over at the top instead of adding another,
/// and at most <see cref="最多条数"/> bars are up at once: a new one closes the oldest. It listens from its
/// creation (so that hints fired by the start steps of its neighbours are shown), stops listening when
/// destroyed, and keeps itself drawn above the panels opened beside it, modal ones included.
/// </summary>
public class 提示框 : 面板
{
    public const float 行距 = 12f;

    /// <summary>Most hint bars up at once.</summary>
    public const int 最多条数 = 3;

    public override void 初始化()
    {
        base.初始化();
        Engine.DrawAboveModals(g);
    }

    public override void 添加事件监听() => 监听<string>("提示", 创建提示);

    /// <summary>The bars up now, newest first.</summary>
    public IEnumerable<提示条> 显示中的提示条()
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is { ActiveSelf: true } w && w.GetComponent<提示条>() is { } bar) yield return bar;
    }

    public void 创建提示(string str)
    {
        提示条? oldest = null;
        int up = 0;
        foreach (var shown in 显示中的提示条())
        {
            if (shown.文本 == str)
            {
                shown.重新计时();
                shown.g.SetAsFirstSibling();
                排列();
                return;
            }
            up++;
            oldest = shown;
        }
        if (up >= 最多条数) oldest?.关闭();
        var bar = 管理对象池.单例.取出对象(资源路径.提示条池);
        bar.SetParent(t, keepWorld: false);
        bar.LocalScale = Vector2.One;
        bar.SetAsFirstSibling();
        var text = bar.FindChild("文本")?.GetComponent<Text>()
            ?? throw new InvalidOperationException("提示条模板缺少名为 \"文本\" 的文字");
        text.Value = str;
        bar.SetActive(true);
        var script = bar.GetComponent<提示条>()
            ?? throw new InvalidOperationException("提示条模板缺少提示条脚本");
        script.累计时间 = 0;
        script.开始计时 = true;
        排列();
    }

    protected override void Update()
    {
        if (g.Parent != null) g.SetAsLastSibling();
        排列();
    }

    /// <summary>Places the shown bars one under the other from the top of the box.</summary>
    private void 排列()
    {
        float y = 0;
        // By index: a foreach over the child list would allocate an enumerator every frame.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var bar = t.GetChild(i);
            if (!bar.ActiveSelf) continue;
            bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1f);
            bar.Pivot = new Vector2(0.5f, 1f);
            bar.AnchoredPosition = new Vector2(0, -y);
            y += bar.Size.Y + 行距;
        }
    }
}

/// <summary>
/// Tells the player something in a hint bar (the "提示" event). A refusal (a purchase the gold does not cover,
/// a button that cannot do what it says) also sounds the refusal; news of gold gained does not.
/// </summary>
public static class 提示消息
{
    /// <summary>A refusal or a warning: the hint and the refusal sound.</summary>
    public static void 拒绝(string 文本)
    {
        事件.单例.触发事件("提示", 文本);
        音效.单例.播放拒绝音效();
    }

    /// <summary>Good news (gold gained): the hint alone.</summary>
    public static void 告知(string 文本) => 事件.单例.触发事件("提示", 文本);
}
