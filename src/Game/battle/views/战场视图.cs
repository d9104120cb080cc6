using System.Numerics;
using Platform;

namespace Game;

/// <summary>What shows one battle unit on screen (the unit classes of both sides).</summary>
public interface I单位视图
{
    /// <summary>Brings the widgets in line with the unit (position, bars); called once per frame.</summary>
    void 同步();

    /// <summary>The unit has fallen: it stops being found and leaves the field.</summary>
    void 阵亡();
}

/// <summary>
/// The battle's widgets that the simulation's data is shown with: the units' own views, a pooled label for
/// every projectile in flight (kept under the projectile's slot), and a pooled coin for every loot coin, which
/// flies from where its enemy fell to the gold display. It reacts to the events of each step and is brought up
/// to date once per frame; the simulation never sees a widget.
/// </summary>
public sealed class 战场视图
{
    private readonly Widget _战场;
    private readonly Func<Widget?> _金币显示;
    private readonly List<Widget?> _子弹控件 = new();
    private readonly List<long> _子弹序号 = new();
    private readonly Dictionary<long, (Widget 控件, Vector2 起点)> _金币 = new();
    private readonly Dictionary<int, (string 名称, string 颜色, string 文本)> _技能文本 = new();

    /// <param name="战场">The field container: units and projectiles are placed in its units.</param>
    /// <param name="金币显示">Where coins fly to (the start screen's gold display), when there is one.</param>
    public 战场视图(Widget 战场, Func<Widget?> 金币显示)
    {
        _战场 = 战场;
        _金币显示 = 金币显示;
    }

    /// <summary>Projectile labels on screen.</summary>
    public int 子弹控件数
    {
        get
        {
            int n = 0;
            foreach (var w in _子弹控件)
                if (w != null) n++;
            return n;
        }
    }

    /// <summary>Coins on their way to the gold display.</summary>
    public int 金币控件数 => _金币.Count;

    /// <summary>What one event of the simulation changes on screen.</summary>
    public void 处理(in 战斗事件 e, 战场模拟 sim)
    {
        switch (e.类型)
        {
            case 战斗事件类型.发射: 子弹出现(e, sim); break;
            case 战斗事件类型.子弹结束: 子弹消失(e.槽, e.编号); break;
            case 战斗事件类型.阵亡: (e.对象?.视图 as I单位视图)?.阵亡(); break;
            case 战斗事件类型.掉落: 金币出现(e); break;
            case 战斗事件类型.到账: 金币消失(e.编号); break;
        }
    }

    /// <summary>Once per frame: units, projectiles and coins where the simulation has them.</summary>
    public void 同步(战场模拟 sim)
    {
        for (int i = 0, n = sim.名单长度; i < n; i++)
            (sim.在场单位(i)?.视图 as I单位视图)?.同步();
        for (int i = 0, n = sim.子弹数; i < n; i++)
        {
            var p = sim.获取子弹(i);
            if (p.已结束 || p.槽 >= _子弹控件.Count || _子弹序号[p.槽] != p.序号) continue;
            var w = _子弹控件[p.槽];
            if (w == null) continue;
            bool show = !p.隐藏;
            if (w.ActiveSelf != show) w.SetActive(show);
            w.AnchoredPosition = p.位置;
        }
        for (int i = 0, n = sim.飞行金币数; i < n; i++)
        {
            var (id, _, progress) = sim.获取金币(i);
            if (!_金币.TryGetValue(id, out var coin) || coin.控件.IsDestroyed) continue;
            coin.控件.AnchoredPosition = coin.起点 + (Vector2.Zero - coin.起点) * progress;
        }
    }

    // ------------------------------------------------------------------ projectiles

    private void 子弹出现(in 战斗事件 e, 战场模拟 sim)
    {
        while (_子弹控件.Count <= e.槽)
        {
            _子弹控件.Add(null);
            _子弹序号.Add(0);
        }
        // A projectile that hit in the step it was launched in never needs a label.
        if (已结束(sim, e)) return;
        var w = 管理对象池.单例.取出对象(资源路径.子弹池);
        var p = 找子弹(sim, e)!;
        var text = w.GetComponent<Text>();
        if (text != null) text.Value = p.携带技能 is { } z ? 技能文本(z) : p.名称;
        var box = w.GetComponent<BoxHitArea>();
        if (box != null) box.Size = new Vector2(p.宽, 战斗单位.盒高);
        w.SetParent(_战场, keepWorld: false);
        w.AnchoredPosition = p.位置;
        w.SetActive(true);
        _子弹控件[e.槽] = w;
        _子弹序号[e.槽] = e.编号;
    }

    private static bool 已结束(战场模拟 sim, in 战斗事件 e) => 找子弹(sim, e) is not { 已结束: false };

    /// <summary>The projectile of a launch event, while it is still that launch's (objects are reused).</summary>
    private static 子弹? 找子弹(战场模拟 sim, in 战斗事件 e)
    {
        var p = sim.子弹对象(e.槽);
        return p.序号 == e.编号 ? p : null;
    }

    private void 子弹消失(int slot, long launch)
    {
        if (slot < 0 || slot >= _子弹控件.Count || _子弹序号[slot] != launch) return;
        var w = _子弹控件[slot];
        _子弹控件[slot] = null;
        if (w == null || w.IsDestroyed || w.IsDestroyPending) return;
        管理对象池.单例.存入对象(资源路径.子弹池, w);
    }

    /// <summary>The label of an active skill's projectile: its name in its colour, made once per skill.</summary>
    private string 技能文本(主动技能 z)
    {
        if (_技能文本.TryGetValue(z.索引, out var cached) && cached.名称 == z.名称 && cached.颜色 == z.颜色) return cached.文本;
        string text = "<color=#" + z.颜色 + ">" + z.名称 + "</color>";
        _技能文本[z.索引] = (z.名称, z.颜色, text);
        return text;
    }

    // ------------------------------------------------------------------ coins

    private static readonly string[] 小额金币文本 = Enumerable.Range(0, 256).Select(i => "*" + i).ToArray();

    private static string 金币文本(int 数量) =>
        数量 >= 0 && 数量 < 小额金币文本.Length ? 小额金币文本[数量] : 方法.拼接("*{0}", 数量);

    private void 金币出现(in 战斗事件 e)
    {
        var display = _金币显示();
        if (display == null || display.IsDestroyed) return;
        var w = 管理对象池.单例.取出对象(资源路径.金币池);
        var text = w.FindChild("文本")?.GetComponent<Text>();
        if (text != null) text.Value = 金币文本(e.数值);
        var world = 场上到世界(e.位置);
        w.SetParent(display, keepWorld: false);
        w.LocalScale = Vector2.One;
        w.WorldPosition = world;
        _金币[e.编号] = (w, w.AnchoredPosition);
        w.SetActive(true);
    }

    private void 金币消失(long id)
    {
        if (!_金币.Remove(id, out var coin)) return;
        var w = coin.控件;
        if (w.IsDestroyed || w.IsDestroyPending) return;
        w.AnchoredPosition = Vector2.Zero;
        管理对象池.单例.存入对象(资源路径.金币池, w);
    }

    // ------------------------------------------------------------------ field and screen

    /// <summary>A point of the field container in screen reference units.</summary>
    public Vector2 场上到世界(Vector2 p) => _战场.WorldPosition + p * _战场.WorldScale;

    /// <summary>A screen point in the field container's units.</summary>
    public Vector2 世界到场上(Vector2 p)
    {
        var s = _战场.WorldScale;
        var d = p - _战场.WorldPosition;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }
}

/// <summary>
/// Answers pointer hits over the battlefield from the battle's own grid, so that the thousands of unit
/// widgets below it are never walked by the hit test. While a recruit card is held it answers nothing, so
/// the cell under the card receives the drop.
/// </summary>
public sealed class 战场点击区 : Behaviour, IHitTestSource
{
    public 战场场景? 场景;

    /// <summary>Set while a recruit card is being dragged.</summary>
    public bool 拖拽中;

    public Widget? HitTest(Vector2 point)
    {
        var scene = 场景;
        if (拖拽中 || scene?.模拟 is not { } sim || scene.视图 is not { } view) return null;
        var u = sim.单位在(view.世界到场上(point));
        return (u?.视图 as Component)?.Widget;
    }
}
