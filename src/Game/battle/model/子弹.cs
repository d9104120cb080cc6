using System.Numerics;

namespace Game;

/// <summary>How a projectile flies.</summary>
public enum 飞行方式
{
    /// <summary>In a fixed direction, hitting the first opposing unit it overlaps.</summary>
    直线,
    /// <summary>Toward one receiver, following it; it cannot miss.</summary>
    追踪,
}

/// <summary>What a homing projectile does when it arrives.</summary>
public enum 到达效果
{
    无,
    破防,
    削弱,
    护盾,
    治疗,
    回蓝,
}

/// <summary>
/// A projectile in flight: where it is, how it flies, what it carries and, for a homing one, whom it follows
/// and what it does on arrival. The simulation recycles these objects; each keeps one slot number for the
/// whole battle (<see cref="槽"/>), under which a view can keep what shows it.
/// </summary>
public sealed class 子弹
{
    public 子弹(int 槽) => this.槽 = 槽;

    /// <summary>The object's number in the simulation: 0, 1, 2 ... in the order the objects were first needed.</summary>
    public int 槽 { get; }

    public 飞行方式 方式;
    /// <summary>The active skill it carries (for the label and the look), none for a basic attack.</summary>
    public 主动技能? 携带技能;
    /// <summary>The name on its label: the skill's name.</summary>
    public string 名称 = "";
    /// <summary>Width of the projectile's hit area: 20 per visible character of its label.</summary>
    public float 宽;
    /// <summary>Size of the straight-flight query box: (宽 × 0.5, 11).</summary>
    public Vector2 子弹半径;
    /// <summary>Position on the field.</summary>
    public Vector2 位置;
    public Vector2 起点;
    public Vector2 方向;
    public int 攻击力;
    /// <summary>The side whose units a straight projectile can hit.</summary>
    public 阵营 目标阵营 = 阵营.敌人;
    /// <summary>The side that launched it.</summary>
    public 阵营 发射阵营 = 阵营.玩家;
    /// <summary>The unit that launched it.</summary>
    public 战斗单位? 发射者;

    // Homing flight.
    public 战斗单位? 接收者;
    public int 接收者生命;
    /// <summary>Offset from the receiver; the projectile moves along with it.</summary>
    public Vector2 偏移;
    /// <summary>Where the receiver's life ended, if it did; the projectile finishes its approach there.</summary>
    public Vector2 接收者位置;
    public 到达效果 效果;
    public 主动技能? 技能;
    public 战斗单位? 施法者;
    public int 施法者生命;

    /// <summary>Launch order.</summary>
    public long 序号;
    public bool 已结束;

    /// <summary>Hidden while it follows a receiver that has left the field (it would be inside the receiver's pool).</summary>
    public bool 隐藏 => 方式 == 飞行方式.追踪 && 接收者 != null && !接收者.是同一生命(接收者生命);

    /// <summary>Lets go of what the flight referred to; the flight stays ended until the object is launched again.</summary>
    internal void 清空()
    {
        接收者 = null;
        施法者 = null;
        发射者 = null;
        技能 = null;
        携带技能 = null;
        效果 = 到达效果.无;
        名称 = "";
    }
}
