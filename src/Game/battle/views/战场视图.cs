using System.Numerics;
using Platform;

namespace Game;

/// <summary>What shows one battle unit on screen (the unit classes of both sides).</summary>
public interface I单位视图
{
    /// <summary>Brings the widgets in line with the unit (position, bars, flash, statuses); called once per
    /// frame with the frame's battle time.</summary>
    void 同步(float dt);

    /// <summary>The unit has fallen: it stops being found and leaves the field.</summary>
    void 阵亡();

    /// <summary>A hit landed on it.</summary>
    void 受击();

    /// <summary>It used its active skill.</summary>
    void 施法();

    /// <summary>A shield or a status of it began or ended.</summary>
    void 状态变化();

    /// <summary>Where it stands on screen, in field units.</summary>
    Vector2 显示位置 { get; }

    /// <summary>A small offset of the view only, never of the fight.</summary>
    Vector2 散开偏移 { get; set; }

    /// <summary>Whether its name label is shown.</summary>
    bool 显示名字 { get; set; }

    /// <summary>Its figure's sprite (null without sprites), the figure's size and its centre from <see cref="显示位置"/>.</summary>
    Sprite? 形象精灵 { get; }

    Vector2 形象尺寸 { get; }

    Vector2 形象中心 { get; }
}

/// <summary>
/// The battle's widgets that the simulation's data is shown with: the units' own views, a pooled sprite for
/// every projectile in flight (kept under the projectile's slot, shaped by side and skill, turned the way it
/// flies), a pooled coin for every loot coin worth something, which flies from where its enemy fell to the gold
/// display under the screen's panels, and the marks of what happens (<see cref="效果"/>). It reacts to the events
/// of each step and is brought up to date once per frame; the simulation never sees a widget.
/// </summary>
/// <remarks>
/// Enemies are spread a little on screen (never in the fight), so that a crowd on one spot reads as a crowd,
/// and their names are shown only while few are on the field or the pointer is over one.
/// </remarks>
public sealed class 战场视图
{
    /// <summary>At most this many enemies on the field and all their names are shown.</summary>
    public const int 显示名字上限 = 12;

    /// <summary>The farthest an enemy's figure is moved from its place in the fight.</summary>
    public const float 最大散开 = 26f;

    /// <summary>Projectile sprites are drawn at this many field units per texel.</summary>
    public const float 子弹缩放 = 0.75f;

    private readonly Widget _战场;
    private readonly Func<Widget?> _金币显示;
    private readonly Widget? _金币层;
    private readonly 战场图集 _图集;
    private readonly List<Widget?> _子弹控件 = new();
    private readonly List<long> _子弹序号 = new();
    private readonly List<Vector2> _子弹上次位置 = new();
    private readonly Dictionary<long, (Widget 控件, Vector2 起点, Vector2 终点)> _金币 = new();
    private readonly Dictionary<string, Color> _技能颜色 = new(StringComparer.Ordinal);
    private int _加入敌人数, _在场敌人;
    private Widget? _悬停;

    /// <param name="战场">The field container: units and projectiles are placed in its units.</param>
    /// <param name="金币显示">Where coins fly to (the start screen's gold display), when there is one.</param>
    /// <param name="效果层">Where the marks of what happens are drawn: over the field, in the field's units (the field itself when null).</param>
    /// <param name="金币层">Where coins fly, under the screen's panels (the gold display itself when null).</param>
    public 战场视图(Widget 战场, Func<Widget?> 金币显示, Widget? 效果层 = null, Widget? 金币层 = null)
    {
        _战场 = 战场;
        _金币显示 = 金币显示;
        _金币层 = 金币层;
        _图集 = 战场图集.Of(战场.Engine);
        效果 = new 战场效果(效果层 ?? 战场);
    }

    /// <summary>The marks of hits, misses, heals, shields, deaths and skills.</summary>
    public 战场效果 效果 { get; }

    /// <summary>Projectile sprites on screen.</summary>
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

    /// <summary>Enemies the view knows to be on the field.</summary>
    public int 在场敌人数 => _在场敌人;

    /// <summary>What one event of the simulation changes on screen.</summary>
    public void 处理(in 战斗事件 e, 战场模拟 sim)
    {
        switch (e.类型)
        {
            case 战斗事件类型.加入: 加入(e.单位); break;
            case 战斗事件类型.发射: 子弹出现(e, sim); break;
            case 战斗事件类型.子弹结束: 子弹消失(e.槽, e.编号); break;
            case 战斗事件类型.命中:
                if (视图(e.对象) is { } hit)
                {
                    hit.受击();
                    效果.伤害(e.对象!, e.数值, 头顶(hit));
                }
                break;
            case 战斗事件类型.未命中:
                if (视图(e.对象) is { } missed) 效果.未命中(e.对象!, 头顶(missed));
                break;
            case 战斗事件类型.护盾抵挡:
                if (视图(e.对象) is { } shielded)
                {
                    shielded.状态变化();
                    if (e.数值 <= 0) 效果.护盾碎(中心(shielded), shielded.形象尺寸 + new Vector2(28, 28));
                }
                break;
            case 战斗事件类型.护盾施加:
            case 战斗事件类型.状态施加:
            case 战斗事件类型.状态结束:
                视图(e.对象)?.状态变化();
                break;
            case 战斗事件类型.治疗:
                if (视图(e.对象) is { } healed) 效果.治疗(e.对象!, e.数值, 头顶(healed));
                break;
            case 战斗事件类型.回蓝:
                if (视图(e.对象) is { } refilled) 效果.回蓝(e.对象!, e.数值, 头顶(refilled));
                break;
            case 战斗事件类型.施法:
                if (视图(e.单位) is { } caster)
                {
                    caster.施法();
                    // Names over the player's units, and over enemies while they are few.
                    if (e.技能 != null && (!e.单位!.阵营.会移动 || _在场敌人 <= 显示名字上限))
                        效果.技能名(e.技能, 头顶(caster) + new Vector2(0, 26));
                }
                break;
            case 战斗事件类型.阵亡:
                if (视图(e.对象) is { } fallen)
                {
                    效果.倒下(fallen.形象精灵, 中心(fallen), fallen.形象尺寸);
                    if (e.对象!.阵营.会移动) _在场敌人 = Math.Max(0, _在场敌人 - 1);
                }
                (e.对象?.视图 as I单位视图)?.阵亡();
                break;
            case 战斗事件类型.掉落: 金币出现(e); break;
            case 战斗事件类型.到账: 金币消失(e.编号); break;
        }
    }

    private static I单位视图? 视图(战斗单位? u) => u?.视图 as I单位视图;

    /// <summary>A little over a unit's figure: where its numbers start rising.</summary>
    private static Vector2 头顶(I单位视图 v) => v.显示位置 + new Vector2(0, v.形象中心.Y + v.形象尺寸.Y * 0.5f + 8);

    private static Vector2 中心(I单位视图 v) => v.显示位置 + v.形象中心;

    /// <summary>An enemy joins: it gets its spread on screen (by the order enemies joined, so the same battle looks the same).</summary>
    private void 加入(战斗单位? u)
    {
        if (u is not { 阵营.会移动: true } || 视图(u) is not { } view) return;
        _在场敌人++;
        view.显示名字 = _在场敌人 <= 显示名字上限 || ReferenceEquals((view as Component)?.Widget, _悬停);
        int n = _加入敌人数++;
        // Points of a sunflower: spread evenly over a disc, flattened (enemies walk down the lanes in files,
        // so it is across the lane that they need room).
        float angle = n * 2.3999632f, radius = 最大散开 * MathF.Sqrt((n % 7 + 0.5f) / 7f);
        var (sin, cos) = MathF.SinCos(angle);
        view.散开偏移 = new Vector2(cos * radius, sin * radius * 0.35f);
    }

    /// <summary>Once per frame: units, projectiles, coins and marks where the simulation has them, <paramref name="dt"/>
    /// seconds of the battle on.</summary>
    public void 同步(战场模拟 sim, float dt)
    {
        var hovered = _战场.Engine.Input.HoverTarget;
        bool allNames = _在场敌人 <= 显示名字上限;
        bool namesChanged = hovered != _悬停 || allNames != _上次全部名字;
        _悬停 = hovered;
        _上次全部名字 = allNames;
        for (int i = 0, n = sim.名单长度; i < n; i++)
        {
            var u = sim.在场单位(i);
            if (u?.视图 is not I单位视图 view) continue;
            view.同步(dt);
            if (namesChanged && u.阵营.会移动)
                view.显示名字 = allNames || ReferenceEquals((view as Component)?.Widget, hovered);
        }
        for (int i = 0, n = sim.子弹数; i < n; i++)
        {
            var p = sim.获取子弹(i);
            if (p.已结束 || p.槽 >= _子弹控件.Count || _子弹序号[p.槽] != p.序号) continue;
            var w = _子弹控件[p.槽];
            if (w == null) continue;
            bool show = !p.隐藏;
            if (w.ActiveSelf != show) w.SetActive(show);
            var moved = p.位置 - _子弹上次位置[p.槽];
            if (moved.LengthSquared() > 0.01f && w.GetComponent<Image>() is { } img) img.Rotation = MathF.Atan2(moved.Y, moved.X);
            _子弹上次位置[p.槽] = p.位置;
            w.AnchoredPosition = p.位置;
        }
        for (int i = 0, n = sim.飞行金币数; i < n; i++)
        {
            var (id, _, progress) = sim.获取金币(i);
            if (!_金币.TryGetValue(id, out var coin) || coin.控件.IsDestroyed) continue;
            coin.控件.AnchoredPosition = coin.起点 + (coin.终点 - coin.起点) * progress;
        }
        效果.步进(dt);
    }

    private bool _上次全部名字 = true;

    // ------------------------------------------------------------------ projectiles

    private void 子弹出现(in 战斗事件 e, 战场模拟 sim)
    {
        while (_子弹控件.Count <= e.槽)
        {
            _子弹控件.Add(null);
            _子弹序号.Add(0);
            _子弹上次位置.Add(Vector2.Zero);
        }
        // A projectile that hit in the step it was launched in never needs a widget.
        if (已结束(sim, e)) return;
        var w = 管理对象池.单例.取出对象(资源路径.子弹池);
        var p = 找子弹(sim, e)!;
        if (w.GetComponent<Image>() is { } img)
        {
            var side = p.发射者?.阵营 ?? 阵营.玩家;
            var sprite = _图集.子弹(side, p.携带技能);
            img.Sprite = sprite;
            img.Color = p.携带技能 is { } z && sprite != null && !ReferenceEquals(sprite, _图集.子弹(side, null)) ? 技能颜色(z) : Color.White;
            img.Rotation = 0;
            if (sprite != null) w.SizeDelta = new Vector2(sprite.Width, sprite.Height) * 子弹缩放;
        }
        var box = w.GetComponent<BoxHitArea>();
        if (box != null) box.Size = new Vector2(p.宽, 战斗单位.盒高);
        w.SetParent(_战场, keepWorld: false);
        w.AnchoredPosition = p.位置;
        _子弹上次位置[e.槽] = p.位置;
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

    /// <summary>A skill's colour field as a colour, read once per colour text (white when it is not a colour).</summary>
    private Color 技能颜色(主动技能 z)
    {
        if (_技能颜色.TryGetValue(z.颜色, out var c)) return c;
        c = Color.TryParseHtml("#" + z.颜色, out var parsed) ? parsed : Color.White;
        _技能颜色[z.颜色] = c;
        return c;
    }

    // ------------------------------------------------------------------ coins

    private static readonly string[] 小额金币文本 = Enumerable.Range(0, 256).Select(i => "*" + i).ToArray();

    private static string 金币文本(int 数量) =>
        数量 >= 0 && 数量 < 小额金币文本.Length ? 小额金币文本[数量] : 方法.拼接("*{0}", 数量);

    private void 金币出现(in 战斗事件 e)
    {
        // A coin worth nothing is still counted by the fight, but there is nothing to show.
        if (e.数值 <= 0) return;
        var display = _金币显示();
        if (display == null || display.IsDestroyed) return;
        var layer = _金币层 is { IsDestroyed: false } l ? l : display;
        var w = 管理对象池.单例.取出对象(资源路径.金币池);
        var text = w.FindChild("文本")?.GetComponent<Text>();
        if (text != null) text.Value = 金币文本(e.数值);
        w.SetParent(layer, keepWorld: false);
        w.LocalScale = Vector2.One;
        w.WorldPosition = 场上到世界(e.位置);
        var start = w.AnchoredPosition;
        w.WorldPosition = display.WorldPosition;
        var end = w.AnchoredPosition;
        w.AnchoredPosition = start;
        _金币[e.编号] = (w, start, end);
        w.SetActive(true);
    }

    private void 金币消失(long id)
    {
        if (!_金币.Remove(id, out var coin)) return;
        var w = coin.控件;
        if (w.IsDestroyed || w.IsDestroyPending) return;
        w.AnchoredPosition = coin.终点;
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

    /// <summary>
    /// How far a unit's figure and label reach around its place: from the label's foot 56 below to the figure's
    /// head 42 above. A point finds the unit whose place lies within that reach, asked of the battle's grid as a
    /// box around the point that meets the unit's own box (its height, 22) exactly then.
    /// </summary>
    private static readonly Vector2 查询偏移 = new(0, (56 - 42) / 2f), 查询尺寸 = new(16, 56 + 42 - 战斗单位.盒高);

    public Widget? HitTest(Vector2 point)
    {
        var scene = 场景;
        if (拖拽中 || scene?.模拟 is not { } sim || scene.视图 is not { } view) return null;
        var p = view.世界到场上(point);
        var u = sim.单位在(p + 查询偏移, 查询尺寸)
            // An enemy's figure may stand a little beside its place (crowds are spread on screen).
            ?? sim.单位在(p + 查询偏移, 查询尺寸 + new Vector2(战场视图.最大散开 * 2, 0));
        return (u?.视图 as Component)?.Widget;
    }
}
