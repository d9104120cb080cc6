using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A unit on the battlefield as a screen object: a figure that shows its race (or, for a human, its profession),
/// its side's base, its profession's mark and its level, a health and a mana bar, its name as a small label under
/// it, a hit area; while something happens to it, a flash (hit), a ring (shield), a glow (casting) and status icons.
/// The fighting itself is done by the battle's simulation on <see cref="数据"/>; the fields here are the
/// unit's fields as the game's design names them, read from and written to that data, and the widgets are
/// brought up to date once per frame (<see cref="I单位视图.同步"/>). The two sides share this one
/// implementation; what differs is the side (<see cref="阵营"/>).
/// </summary>
/// <typeparam name="T自身">The unit class of this side.</typeparam>
/// <typeparam name="T敌人">The unit class of the opposing side.</typeparam>
public abstract class 战场单位<T自身, T敌人> : 面板, I单位视图, ITapHandler
    where T自身 : 战场单位<T自身, T敌人>
    where T敌人 : class
{
    private Text? _名称;
    private BoxHitArea? _碰撞盒;
    private Image? _血条;
    private Image? _蓝条;
    private Widget? _形象, _闪光, _护盾, _光晕, _职业, _等级, _条底;
    private bool _条显示 = true;
    private readonly Widget?[] _状态图标 = new Widget?[4];
    private Vector2 _显示位置;
    private float _闪光剩余, _光晕剩余;
    private bool _状态需刷新;
    private Color _光晕颜色 = Color.White;
    private Vector2 _形象位置;

    /// <summary>How long a hit's flash lasts, and a cast's glow.</summary>
    public const float 闪光时长 = 0.12f, 光晕时长 = 0.45f;

    /// <summary>Size of the figure: a dragon's is larger.</summary>
    public const float 形象大小 = 68f, 巨龙形象大小 = 88f;

    /// <summary>The statuses that have an icon, in the order their icons stand.</summary>
    private static readonly 主动技能类型[] 图标状态 = { 主动技能类型.破防, 主动技能类型.削弱, 主动技能类型.爆发, 主动技能类型.坚守 };

    protected 战场单位(阵营 side) => 数据 = new 战斗单位(side) { 视图 = this };

    /// <summary>The unit's state in the battle.</summary>
    public 战斗单位 数据 { get; }

    public 阵营 阵营 => 数据.阵营;

    // ------------------------------------------------------------------ fields

    /// <summary>The unit's record; health and mana lost or gained in battle are written into it.</summary>
    public 兵种 b { get => 数据.b; set => 数据.b = value; }

    public bool 活着 { get => 数据.活着; set => 数据.活着 = value; }

    public string 敌人tag => 阵营.敌人tag;

    public string 敌人ly => 阵营.敌人ly;

    public string 自身图层 => 阵营.自身图层;

    /// <summary>The current target (kept after it falls, until a new one is chosen).</summary>
    public T敌人? 敌人 => 数据.敌人?.视图 as T敌人;

    public Vector3 敌人位置 => new(数据.敌人位置, 0);

    public float 被动技能释放倒计时 { get => 数据.被动技能释放倒计时; set => 数据.被动技能释放倒计时 = value; }

    public float 主动技能释放倒计时 { get => 数据.主动技能释放倒计时; set => 数据.主动技能释放倒计时 = value; }

    public float 主动技能释放间隔 { get => 数据.主动技能释放间隔; set => 数据.主动技能释放间隔 = value; }

    public Dictionary<主动技能类型, Dictionary<string, int>> 状态技能数值 => 数据.状态技能数值;

    public Dictionary<主动技能类型, Dictionary<string, float>> 状态技能计时 => 数据.状态技能计时;

    public int 被动技能战力 => 数据.被动技能战力;

    public int 主动技能战力 => 数据.主动技能战力;

    public int 防御力 => 数据.防御力;

    // ------------------------------------------------------------------ set-up

    public override void 初始化()
    {
        base.初始化();
        var root = 组件<Widget>(g.Name);
        _名称 = root.GetComponent<Text>();
        _碰撞盒 = root.GetComponent<BoxHitArea>();
        _血条 = 组件<Image>("血条");
        _蓝条 = 组件<Image>("蓝条");
        _条底 = root.FindChild("条底");
        _形象 = root.FindChild("形象");
        if (_形象 != null) _形象位置 = _形象.AnchoredPosition;
        _闪光 = root.FindChild("闪光");
        _护盾 = root.FindChild("护盾");
        _光晕 = root.FindChild("光晕");
        if (_光晕?.GetComponent<Image>() is { } glow) _光晕颜色 = glow.Color;
        _职业 = root.FindChild("职业");
        _等级 = root.FindChild("等级");
        for (int i = 0; i < _状态图标.Length; i++) _状态图标[i] = root.FindChild(方法.拼接("状态{0}", i + 1));
    }

    /// <summary>The unit's place on screen: its place in the fight, moved a little when crowds are spread.</summary>
    public Vector2 显示位置 => _显示位置;

    /// <summary>A small offset of the view only (never of the fight), so that enemies standing on one spot can be told apart.</summary>
    public Vector2 散开偏移 { get; set; }

    /// <summary>Whether the name label is shown.</summary>
    public bool 显示名字
    {
        get => _名称 is { Enabled: true };
        set
        {
            if (_名称 != null && _名称.Enabled != value) _名称.Enabled = value;
        }
    }

    /// <summary>The figure's sprite, or null when the battle's sprites could not be read.</summary>
    public Sprite? 形象精灵 => _形象?.GetComponent<Image>()?.Sprite;

    /// <summary>Size of the figure as drawn.</summary>
    public Vector2 形象尺寸 => _形象?.Size ?? Vector2.Zero;

    /// <summary>Where the figure's centre lies from the unit's place.</summary>
    public Vector2 形象中心 => _形象 == null ? Vector2.Zero : _形象.AnchoredPosition + g.LocalRect.Center;

    /// <summary>Makes the object a living unit of the record: label, hit area, full bars, side tag, countdowns, no statuses.</summary>
    protected void 设置(兵种 record, int slot)
    {
        数据.初始化(record, slot);
        if (_名称 != null) _名称.Value = record.名称;
        if (_碰撞盒 != null) _碰撞盒.Size = new Vector2(数据.盒宽, 战斗单位.盒高);
        if (_血条 != null) _血条.FillAmount = 1;
        if (_蓝条 != null) _蓝条.FillAmount = 1;
        // An enemy's bars appear once it is hurt: a fresh crowd shows its figures, not a stack of full bars.
        显示条(!阵营.会移动);
        g.Tag = 阵营.自身tag;
        散开偏移 = Vector2.Zero;
        显示样子(record);
    }

    /// <summary>Figure, flash silhouette, mark and badge of the record; without sprites, the label alone (larger).</summary>
    private void 显示样子(兵种 record)
    {
        var atlas = 战场图集.Of(Engine);
        var figure = atlas.形象(record);
        bool drawn = figure != null;
        if (_形象 != null)
        {
            float size = record.种族 >= 种族.冰龙 ? 巨龙形象大小 : 形象大小;
            _形象.SizeDelta = new Vector2(size, size);
            _形象.GetComponent<Image>()!.Sprite = figure;
            _形象.SetActive(drawn);
            if (_闪光 != null)
            {
                _闪光.SizeDelta = _形象.SizeDelta;
                _闪光.GetComponent<Image>()!.Sprite = atlas.剪影(record);
            }
            if (_护盾 != null) _护盾.SizeDelta = new Vector2(size + 28, size + 28);
            if (_光晕 != null) _光晕.SizeDelta = new Vector2(size + 44, size + 44);
            // A larger figure stands on the same feet.
            float lift = (size - 形象大小) / 2;
            _形象.AnchoredPosition = _形象位置 + new Vector2(0, lift);
            if (_闪光 != null) _闪光.AnchoredPosition = _形象.AnchoredPosition;
            if (_护盾 != null) _护盾.AnchoredPosition = _形象.AnchoredPosition;
            if (_光晕 != null) _光晕.AnchoredPosition = _形象.AnchoredPosition;
        }
        设置标记(_职业, drawn ? atlas.职业标记(record.职业) : null);
        设置标记(_等级, drawn ? atlas.等级(record.等级) : null);
        if (g.FindChild("底座") is { } baseWidget) baseWidget.SetActive(drawn && baseWidget.GetComponent<Image>()?.Sprite != null);
        if (_名称 != null) _名称.FontSize = drawn ? 名字字号 : 无图名字字号;
        _闪光剩余 = _光晕剩余 = 0;
        _闪光?.SetActive(false);
        _光晕?.SetActive(false);
        _护盾?.SetActive(false);
        foreach (var icon in _状态图标) icon?.SetActive(false);
        _状态需刷新 = false;
    }

    /// <summary>Label size under a figure, and alone when there are no figures.</summary>
    public const float 名字字号 = 22f, 无图名字字号 = 28f;

    private static void 设置标记(Widget? w, Sprite? sprite)
    {
        if (w == null) return;
        w.GetComponent<Image>()!.Sprite = sprite;
        w.SetActive(sprite != null);
    }

    /// <summary>A hit landed: the figure flashes.</summary>
    public void 受击()
    {
        if (_闪光 == null || _闪光.GetComponent<Image>()?.Sprite == null) return;
        _闪光剩余 = 闪光时长;
        _闪光.SetActive(true);
    }

    /// <summary>The unit used its active skill: a short glow behind it.</summary>
    public void 施法()
    {
        if (_光晕 == null || _形象 is not { ActiveSelf: true }) return;
        _光晕剩余 = 光晕时长;
        _光晕.SetActive(true);
    }

    /// <summary>A shield or status changed: the ring and the icons are brought in line at the next frame.</summary>
    public void 状态变化() => _状态需刷新 = true;

    private void 刷新状态()
    {
        _状态需刷新 = false;
        var atlas = 战场图集.Of(Engine);
        _护盾?.SetActive(数据.有此状态(主动技能类型.护盾) && _护盾.GetComponent<Image>()?.Sprite != null);
        int n = 0;
        foreach (var type in 图标状态)
        {
            if (n >= _状态图标.Length) break;
            if (!数据.有此状态(type) || atlas.状态(type) is not { } icon) continue;
            var w = _状态图标[n++];
            if (w == null) continue;
            w.GetComponent<Image>()!.Sprite = icon;
            w.SetActive(true);
        }
        for (; n < _状态图标.Length; n++) _状态图标[n]?.SetActive(false);
    }

    /// <summary>The unit starts where its widget stands on the field (the battle scene places it, then lets it join).</summary>
    public void 就位()
    {
        数据.位置 = g.AnchoredPosition;
        _显示位置 = 数据.位置;
    }

    // ------------------------------------------------------------------ view

    void I单位视图.同步(float dt)
    {
        var place = 数据.位置 + 散开偏移;
        if (place != _显示位置)
        {
            _显示位置 = place;
            g.AnchoredPosition = _显示位置;
        }
        if (_闪光剩余 > 0)
        {
            _闪光剩余 -= dt;
            if (_闪光剩余 <= 0) _闪光!.SetActive(false);
        }
        if (_光晕剩余 > 0)
        {
            _光晕剩余 -= dt;
            if (_光晕剩余 <= 0) _光晕!.SetActive(false);
            else _光晕!.GetComponent<Image>()!.Color = _光晕颜色.WithAlpha(MathF.Min(1, _光晕剩余 / 光晕时长 * 1.6f));
        }
        if (_状态需刷新) 刷新状态();
        if (!数据.条需刷新) return;
        数据.条需刷新 = false;
        if (_血条 != null) _血条.FillAmount = 数据.血量比例;
        if (_蓝条 != null) _蓝条.FillAmount = 数据.蓝量比例;
        if (!_条显示 && 数据.血量比例 < 1) 显示条(true);
    }

    /// <summary>Whether the health and mana bars are shown.</summary>
    public bool 条显示 => _条显示;

    private void 显示条(bool show)
    {
        _条显示 = show;
        _条底?.SetActive(show);
        _血条?.Widget.SetActive(show);
        _蓝条?.Widget.SetActive(show);
    }


    void I单位视图.阵亡()
    {
        g.Tag = 阵营.阵亡tag;
        _闪光剩余 = _光晕剩余 = 0;
        // The bars show the fatal hit until the object is taken again.
        if (_血条 != null) _血条.FillAmount = 数据.血量比例;
        数据.条需刷新 = false;
        管理对象池.单例.存入对象(阵营.对象池名称, g);
    }

    /// <summary>A tap shows the unit's details.</summary>
    public void OnTap(PointerEvent e) => 事件.单例.触发事件("兵种详情", b);
}

/// <summary>
/// A unit of the player's, standing on the grid cell of its team slot. It never walks; the player may drag it to
/// another cell (it moves there, or changes places with the unit standing there), paused or not.
/// </summary>
public sealed class 战场玩家单位 : 战场单位<战场玩家单位, 战场敌人单位>, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public 战场玩家单位() : base(阵营.玩家) { }

    /// <summary>The team slot (and grid cell) of the unit.</summary>
    public int 索引 => 数据.索引;

    private bool _拖动中;
    private Vector2 _抓点;

    /// <summary>Now of team slot <paramref name="cell"/>, standing where its widget has been put.</summary>
    public void 换位(int cell)
    {
        数据.索引 = cell;
        就位();
    }

    private 战场场景? 场景 => g.GetComponentInParent<战场场景>();

    public void OnDragBegin(PointerEvent e)
    {
        if (场景 is not { 已结束: false } scene || !数据.活着) return;
        _拖动中 = true;
        _抓点 = scene.世界到场上(e.Position) - g.AnchoredPosition;
        // Cells take the drop (the field lets hits through to them), as for a card.
        事件.单例.触发事件("切换战场格子状态", 0.5f);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_拖动中 || 场景 is not { } scene) return;
        g.AnchoredPosition = scene.世界到场上(e.Position) - _抓点;
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (!_拖动中) return;
        _拖动中 = false;
        事件.单例.触发事件("切换战场格子状态", 1f);
        var cell = e.ObjectUnderPointer is { Tag: 战场场景.格子tag } target ? target.GetComponent<格子索引>() : null;
        if (cell != null && 数据.活着 && 场景 is { } scene && scene.移动兵种(索引, cell.索引)) return;
        // Anywhere else it goes back to its cell.
        g.AnchoredPosition = 显示位置;
    }

    /// <summary>Makes the object the living unit of team slot <paramref name="v"/>.</summary>
    public void 初始化脚本(兵种 b, int v) => 设置(b, v);
}

/// <summary>An enemy unit: walks toward the nearest player unit, or down the field when there is none.</summary>
public sealed class 战场敌人单位 : 战场单位<战场敌人单位, 战场玩家单位>
{
    public 战场敌人单位() : base(阵营.敌人) { }

    public void 初始化脚本(兵种 b) => 设置(b, 0);
}
