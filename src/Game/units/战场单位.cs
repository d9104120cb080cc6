using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A unit on the battlefield as a screen object: its name as a label, a health and a mana bar, a hit area.
/// The fighting itself is done by the battle's simulation on <see cref="数据"/>; the members here are the
/// unit's interface (they read and act on that data) and the view is brought up to date once per frame.
/// The two sides share this one implementation; what differs is the side (<see cref="阵营"/>).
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
    private bool _已加入;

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
        _已加入 = false;
        if (_名称 != null) _名称.Value = record.名称;
        if (_碰撞盒 != null) _碰撞盒.Size = new Vector2(数据.盒宽, 战斗单位.盒高);
        if (_血条 != null) _血条.FillAmount = 1;
        if (_蓝条 != null) _蓝条.FillAmount = 1;
        g.Tag = 阵营.自身tag;
    }

    /// <summary>Once shown on the field, the unit joins the battle of the screen it is on.</summary>
    protected override void OnEnable()
    {
        if (_已加入 || !数据.活着) return;
        var scene = g.GetComponentInParent<战场场景>();
        if (scene?.模拟 == null) return;
        数据.位置 = g.AnchoredPosition;
        _显示位置 = 数据.位置;
        scene.模拟.加入(数据);
        _已加入 = true;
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
        _已加入 = false;
        管理对象池.单例.存入对象(阵营.对象池名称, g);
    }

    /// <summary>A tap shows the unit's details.</summary>
    public void OnTap(PointerEvent e) => 事件.单例.触发事件("兵种详情", b);

    // ------------------------------------------------------------------ operations

    private 战场模拟 模拟 => 数据.模拟 ?? throw new InvalidOperationException($"{数据} 不在战场上");

    /// <summary>Ages the statuses by the current frame time.</summary>
    public void 计算身上状态() => 数据.计算身上状态(DeltaTime);

    public void 加状态(主动技能 z, int 增加数值) => 数据.加状态(z, 增加数值);

    public bool 检测护盾存在(主动技能 z) => 数据.检测护盾存在(z);

    /// <summary>One hit with the attack value: the hit chance is rolled, then a shield charge or a health point goes.</summary>
    public void 被攻击(int 攻击力) => 模拟.被攻击(数据, 攻击力);

    public void 选择距离最近的敌人() => 模拟.选择距离最近的敌人(数据);

    public T自身? 选择距离最近血量不满的单位() => 模拟.选择距离最近血量不满的单位(数据)?.视图 as T自身;

    public T自身? 选择距离最近蓝量不满的单位() => 模拟.选择距离最近蓝量不满的单位(数据)?.视图 as T自身;

    public T自身? 选择施加护盾的己方单位() => 模拟.选择施加护盾的己方单位(数据)?.视图 as T自身;

    public void 主动技能计算() => 模拟.主动技能计算(数据, DeltaTime);

    public void 被动技能计算() => 模拟.被动技能计算(数据, DeltaTime);

    /// <summary>A projectile at the unit's position; <paramref name="子弹半径"/> is its query box.</summary>
    public Widget? 创建子弹(string 子弹名称, out Vector2 子弹半径) => 模拟.创建子弹(数据, 子弹名称, out 子弹半径).控件;

    public void 治疗回血(主动技能 z) => 数据.治疗回血(z);

    public void 治疗回蓝(主动技能 z) => 数据.治疗回蓝(z);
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

    public void 向敌人移动() => 数据.模拟?.向敌人移动(数据, DeltaTime);

    public void 向下移动() => 数据.模拟?.向下移动(数据, DeltaTime);
}
