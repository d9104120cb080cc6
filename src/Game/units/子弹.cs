using System.Numerics;
using Platform;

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
/// A projectile in flight: everything its flight needs (the launching routine's state in a classic engine).
/// Objects are recycled by the simulation; a projectile on screen is a pooled text widget placed from here.
/// </summary>
public sealed class 子弹
{
    public 飞行方式 方式;
    /// <summary>The text shown: the skill name, in the skill's colour markup for active skills.</summary>
    public string 文本 = "";
    /// <summary>Width of the projectile's hit area: 20 per visible character.</summary>
    public float 宽;
    /// <summary>Size of the straight-flight query box: (宽 × 0.5, 11).</summary>
    public Vector2 子弹半径;
    /// <summary>Position in the field container.</summary>
    public Vector2 位置;
    public Vector2 起点;
    public Vector2 方向;
    public int 攻击力;
    /// <summary>The side whose units a straight projectile can hit.</summary>
    public 阵营 目标阵营 = 阵营.敌人;
    /// <summary>The side that launched it.</summary>
    public 阵营 发射阵营 = 阵营.玩家;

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

    /// <summary>The widget that shows it, if any.</summary>
    public Widget? 控件;
    /// <summary>Launch order.</summary>
    public long 序号;
    public bool 已结束;

    /// <summary>Hidden while it follows a receiver that has left the field (it would be inside the receiver's pool).</summary>
    public bool 隐藏 => 方式 == 飞行方式.追踪 && 接收者 != null && !接收者.是同一生命(接收者生命);

    internal void 清空()
    {
        接收者 = null;
        施法者 = null;
        技能 = null;
        控件 = null;
        效果 = 到达效果.无;
        已结束 = false;
        文本 = "";
    }
}
