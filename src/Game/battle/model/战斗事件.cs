using System.Numerics;

namespace Game;

/// <summary>What happened in a battle step.</summary>
public enum 战斗事件类型 : byte
{
    /// <summary>A unit joined the battle (<see cref="战斗事件.单位"/>).</summary>
    加入,

    /// <summary>A projectile was launched by <see cref="战斗事件.单位"/>: its slot and launch number, the active
    /// skill it carries (none for a basic attack), where it starts.</summary>
    发射,

    /// <summary>A projectile's flight is over (it hit, ran out of range or arrived): its slot and launch number.</summary>
    子弹结束,

    /// <summary>A hit landed: <see cref="战斗事件.单位"/> the shooter, <see cref="战斗事件.对象"/> the unit hit,
    /// <see cref="战斗事件.数值"/> the health it lost (a shield's charge instead is <see cref="护盾抵挡"/>).</summary>
    命中,

    /// <summary>A hit was rolled and missed: the shooter and the unit aimed at.</summary>
    未命中,

    /// <summary>A shield took a hit for <see cref="战斗事件.对象"/>: <see cref="战斗事件.数值"/> its charges left (0: it broke).</summary>
    护盾抵挡,

    /// <summary>A shield was raised (or renewed) on <see cref="战斗事件.对象"/> by <see cref="战斗事件.单位"/>'s skill, with <see cref="战斗事件.数值"/> charges.</summary>
    护盾施加,

    /// <summary>A status (power or defence, down or up) was given to <see cref="战斗事件.对象"/> by <see cref="战斗事件.单位"/>'s skill, of amount <see cref="战斗事件.数值"/>.</summary>
    状态施加,

    /// <summary>A status of <see cref="战斗事件.对象"/> ran out: its type and the name of the skill that gave it.</summary>
    状态结束,

    /// <summary><see cref="战斗事件.对象"/> was healed by <see cref="战斗事件.单位"/> by <see cref="战斗事件.数值"/> health.</summary>
    治疗,

    /// <summary><see cref="战斗事件.对象"/> got <see cref="战斗事件.数值"/> mana from <see cref="战斗事件.单位"/>.</summary>
    回蓝,

    /// <summary><see cref="战斗事件.单位"/> paid <see cref="战斗事件.数值"/> mana for its active skill and used it.</summary>
    施法,

    /// <summary><see cref="战斗事件.对象"/> fell to a hit of <see cref="战斗事件.单位"/>, where it stood (<see cref="战斗事件.位置"/>).</summary>
    阵亡,

    /// <summary>A slain enemy dropped a coin of <see cref="战斗事件.数值"/> gold at <see cref="战斗事件.位置"/>: the coin's number.</summary>
    掉落,

    /// <summary>A coin arrived: <see cref="战斗事件.数值"/> gold to credit; the coin's number.</summary>
    到账,

    /// <summary>The quest's kill counter changed.</summary>
    计数,

    /// <summary>Every enemy of the quest has been slain.</summary>
    胜利,

    /// <summary>An enemy without a target walked past the bottom line: <see cref="战斗事件.单位"/> that enemy, at
    /// <see cref="战斗事件.位置"/> where it crossed.</summary>
    失败,
}

/// <summary>
/// One thing that happened in a battle step, as plain data: the step appends these to its outbox in the order
/// they happen, and whoever shows the battle reads them after the step. Which fields mean something depends on
/// the kind (<see cref="战斗事件类型"/>).
/// </summary>
public readonly struct 战斗事件
{
    public 战斗事件(战斗事件类型 类型, 战斗单位? 单位 = null, 战斗单位? 对象 = null, int 数值 = 0, long 编号 = 0,
        主动技能? 技能 = null, Vector2 位置 = default, 主动技能类型 状态类型 = default, string? 名称 = null, int 槽 = -1)
    {
        this.类型 = 类型;
        this.单位 = 单位;
        this.对象 = 对象;
        this.数值 = 数值;
        this.编号 = 编号;
        this.技能 = 技能;
        this.位置 = 位置;
        this.状态类型 = 状态类型;
        this.名称 = 名称;
        this.槽 = 槽;
    }

    public 战斗事件类型 类型 { get; }

    /// <summary>Who acted (the shooter, the caster, the unit that joined).</summary>
    public 战斗单位? 单位 { get; }

    /// <summary>Who it was done to (the unit hit, healed, slain).</summary>
    public 战斗单位? 对象 { get; }

    public int 数值 { get; }

    /// <summary>A projectile's launch number or a coin's number.</summary>
    public long 编号 { get; }

    /// <summary>The projectile's object slot (stable over the battle; a view keeps its widget under it).</summary>
    public int 槽 { get; }

    public 主动技能? 技能 { get; }

    /// <summary>A place on the field (field units, y up).</summary>
    public Vector2 位置 { get; }

    /// <summary>For <see cref="战斗事件类型.状态结束"/>: the status type.</summary>
    public 主动技能类型 状态类型 { get; }

    /// <summary>For <see cref="战斗事件类型.状态结束"/>: the name of the skill whose status ran out.</summary>
    public string? 名称 { get; }

    public override string ToString() => $"{类型} {单位} {对象} {数值}";
}
