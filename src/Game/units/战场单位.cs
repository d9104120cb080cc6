using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A unit on the battlefield as a screen object: its name as a label, a health and a mana bar, a hit area.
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
    private Vector2 _显示位置;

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
    }

    /// <summary>Makes the object a living unit of the record: label, hit area, full bars, side tag, countdowns, no statuses.</summary>
    protected void 设置(兵种 record, int slot)
    {
        数据.初始化(record, slot);
        if (_名称 != null) _名称.Value = record.名称;
        if (_碰撞盒 != null) _碰撞盒.Size = new Vector2(数据.盒宽, 战斗单位.盒高);
        if (_血条 != null) _血条.FillAmount = 1;
        if (_蓝条 != null) _蓝条.FillAmount = 1;
        g.Tag = 阵营.自身tag;
    }

    /// <summary>The unit starts where its widget stands on the field (the battle scene places it, then lets it join).</summary>
    public void 就位()
    {
        数据.位置 = g.AnchoredPosition;
        _显示位置 = 数据.位置;
    }

    // ------------------------------------------------------------------ view

    void I单位视图.同步()
    {
        if (数据.位置 != _显示位置)
        {
            _显示位置 = 数据.位置;
            g.AnchoredPosition = _显示位置;
        }
        if (!数据.条需刷新) return;
        数据.条需刷新 = false;
        if (_血条 != null) _血条.FillAmount = 数据.血量比例;
        if (_蓝条 != null) _蓝条.FillAmount = 数据.蓝量比例;
    }

    void I单位视图.阵亡()
    {
        g.Tag = 阵营.阵亡tag;
        // The bars show the fatal hit until the object is taken again.
        if (_血条 != null) _血条.FillAmount = 数据.血量比例;
        数据.条需刷新 = false;
        管理对象池.单例.存入对象(阵营.对象池名称, g);
    }

    /// <summary>A tap shows the unit's details.</summary>
    public void OnTap(PointerEvent e) => 事件.单例.触发事件("兵种详情", b);
}

/// <summary>A unit of the player's, standing on the grid cell of its team slot. It never moves.</summary>
public sealed class 战场玩家单位 : 战场单位<战场玩家单位, 战场敌人单位>
{
    public 战场玩家单位() : base(阵营.玩家) { }

    /// <summary>The team slot (and grid cell) of the unit.</summary>
    public int 索引 => 数据.索引;

    /// <summary>Makes the object the living unit of team slot <paramref name="v"/>.</summary>
    public void 初始化脚本(兵种 b, int v) => 设置(b, v);
}

/// <summary>An enemy unit: walks toward the nearest player unit, or down the field when there is none.</summary>
public sealed class 战场敌人单位 : 战场单位<战场敌人单位, 战场玩家单位>
{
    public 战场敌人单位() : base(阵营.敌人) { }

    public void 初始化脚本(兵种 b) => 设置(b, 0);
}
