using Game;

namespace Simulate;

/// <summary>
/// How a thoughtful player sizes up units from their cards: how fast a unit wears the enemies down
/// (landed hits a second) and how many of their hits it takes before it falls. Rough on purpose, as a
/// player's judgement is: it reads only the numbers the detail panel shows and the enemies the telescope
/// shows.
/// </summary>
/// <remarks>
/// A landed hit costs one health point or one shield charge, and the chance that a hit lands is
/// (attack − defence) × 0.005 + 0.4. A side's strength follows Lanchester's square law: it grows with the
/// product of its total damage rate and the total hits it can absorb, so its power is the square root of
/// that product (<see cref="Side"/>). A unit is worth what it adds to its army's power: a damage dealer
/// counts for more in an army of tanks, a tank for more in an army of shooters.
/// </remarks>
public sealed class Appraisal
{
    /// <summary>Seconds a unit is expected to be in the fight, for spreading its mana over.</summary>
    public const float FightSeconds = 40f;

    /// <summary>Reach from which a unit counts as shooting from behind the front.</summary>
    public const int LongReach = 400;

    /// <summary>A shooter fires while the enemies walk up to the front: its damage counts this much more.</summary>
    public const float ShooterBonus = 1.5f;

    /// <summary>
    /// Landed hits a point of mana brings when it goes to a caster whose own has run out: a volley of four at
    /// thirty mana, a third of it wide, is about 0.08; not every point finds an empty caster.
    /// </summary>
    public const float HitsPerMana = 0.025f;

    /// <summary>
    /// Shots a second the army lands on a target whose defence a skill has broken. Counted at two, the bot
    /// bought shadow casters for their defence break over shooters whose bolts land: over seeds 1–80, 81–160
    /// and 161–240 it finished 67, 62 and 70 campaigns at a person's pace; at half a shot 74, 70 and 66 (at
    /// one 71 and 64, at a quarter 74 and 66). The target is often dead long before the break wears off.
    /// </summary>
    public const float BrokenTargetShots = 0.5f;

    private readonly List<(兵种 Unit, float Weight)> _foes = new();

    /// <summary>Sizes up the units against these enemies, weighted by head count.</summary>
    public Appraisal(IEnumerable<KeyValuePair<兵种, int>> foes)
    {
        var totals = new Dictionary<兵种, float>(ReferenceEqualityComparer.Instance);
        foreach (var (u, n) in foes)
            totals[u] = totals.GetValueOrDefault(u) + n;
        foreach (var (u, w) in totals)
        {
            _foes.Add((u, w));
            EnemyReach = Math.Max(EnemyReach, u.被动技能.技能范围);
        }
        if (_foes.Count == 0)
            _foes.Add((new 兵种 { 血量 = 1, 血量上限 = 1, 被动技能 = new 被动技能 { 技能间隔 = 1, 技能强度 = 1, 技能范围 = 100 } }, 1));
    }

    /// <summary>The longest reach among the foes' basic attacks: they stand that far before the front row.</summary>
    public int EnemyReach { get; }

    /// <summary>Sizes up against every enemy of the telescope from <paramref name="fromDay"/> on.</summary>
    public static Appraisal ForDays(IReadOnlyDictionary<int, Dictionary<兵种, int>> days, int fromDay = 1) =>
        new(days.Where(d => d.Key >= fromDay).SelectMany(d => d.Value));

    public static float HitChance(int attack, int defence) => Math.Clamp((attack - defence) * 0.005f + 0.4f, 0f, 1f);

    public static int PassiveAttack(兵种 u) => (int)MathF.Floor(u.被动技能.技能强度 * u.战力);

    public static bool IsMelee(兵种 u) => u.被动技能.技能范围 < LongReach;

    public static bool IsSupport(兵种 u) =>
        u.主动技能?.类型 is 主动技能类型.治疗 or 主动技能类型.补给 or 主动技能类型.护盾;

    /// <summary>The foes' average chance to land a hit on a unit of this defence, weighted by head count.</summary>
    public float FoeHitChance(int defence)
    {
        float sum = 0, weight = 0;
        foreach (var (f, w) in _foes)
        {
            sum += w * HitChance(StrongestAttack(f), defence);
            weight += w;
        }
        return Math.Max(0.02f, sum / weight);
    }

    /// <summary>
    /// Whether an attack of this reach gets to a foe standing <paramref name="standOff"/> away, with a little
    /// to spare for the foes' spread along the line.
    /// </summary>
    public static bool WithinReach(float reach, float standOff) => standOff + 20 <= reach;

    /// <summary>
    /// This unit's chance to land a hit of the attack value on the foes, weighted by head count; foes that
    /// stand off beyond <paramref name="reach"/> count as never hit.
    /// </summary>
    public float HitOnFoes(int attack, int reach = int.MaxValue)
    {
        float sum = 0, weight = 0;
        foreach (var (f, w) in _foes)
        {
            if (WithinReach(reach, f.被动技能.技能范围)) sum += w * HitChance(attack, f.防御);
            weight += w;
        }
        return sum / weight;
    }

    /// <summary>
    /// Whether a unit standing <paramref name="depth"/> behind the front reaches any of the foes where they
    /// stand, with its basic attack or a skill that strikes them.
    /// </summary>
    public bool Reaches(兵种 u, float depth = 0)
    {
        int reach = (int)(u.被动技能.技能范围 - depth);
        if (u.主动技能 is { 类型: 主动技能类型.单体 or 主动技能类型.群攻 } z) reach = Math.Max(reach, (int)(z.技能范围 - depth));
        foreach (var (f, _) in _foes)
            if (WithinReach(reach, f.被动技能.技能范围)) return true;
        return false;
    }

    private static int StrongestAttack(兵种 u)
    {
        int a = PassiveAttack(u);
        if (u.主动技能 is { 类型: 主动技能类型.单体 or 主动技能类型.群攻 } z) a = Math.Max(a, z.战力);
        return a;
    }

    /// <summary>Uses of the active skill per second over a fight, as mana and charging allow.</summary>
    public static float CastRate(兵种 u)
    {
        if (u.主动技能 is not { } z || z.消耗蓝量 <= 0 || u.蓄魔速度 <= 0) return 0;
        float interval = z.消耗蓝量 / u.蓄魔速度;
        float casts = u.蓝量上限 / z.消耗蓝量;
        return Math.Min(1 / interval, casts / FightSeconds);
    }

    /// <summary>
    /// Landed hits per second on the foes: the basic attack plus attacking or strengthening skills, for a unit
    /// standing <paramref name="depth"/> behind the front row (the foes stand before the front row, so from
    /// further back fewer of them are within reach).
    /// </summary>
    public float DamageRate(兵种 u, float depth = 0)
    {
        var s = u.被动技能;
        int reach = (int)(s.技能范围 - depth);
        float p = HitOnFoes(PassiveAttack(u), reach);
        float rate = s.技能间隔 > 0 ? p / s.技能间隔 : 0;
        if (u.主动技能 is { } z)
        {
            float casts = CastRate(u);
            int skillReach = Math.Max(reach, (int)(z.技能范围 - depth));
            switch (z.类型)
            {
                case 主动技能类型.群攻:
                    // The spread sends some of a volley wide.
                    rate += casts * z.群攻数量 * 0.6f * HitOnFoes(z.战力, skillReach);
                    break;
                case 主动技能类型.单体:
                    rate += casts * HitOnFoes(z.战力, skillReach);
                    break;
                case 主动技能类型.爆发:
                    rate += casts * z.持续时间 * (HitOnFoes(PassiveAttack(u) + z.增加战力, reach) - p) / Math.Max(0.1f, s.技能间隔);
                    break;
                case 主动技能类型.补给:
                    // Mana is never regained but from a supply: each point given lets a caster cast again.
                    rate += casts * z.恢复蓝量 * HitsPerMana * HitOnFoes(u.战力, skillReach);
                    break;
                case 主动技能类型.破防:
                    // The target is easier to hit for everyone shooting at it while it lives.
                    rate += casts * z.持续时间 * BrokenTargetShots * 0.005f * z.降低防御;
                    break;
            }
        }
        return IsMelee(u) ? rate : rate * ShooterBonus;
    }

    /// <summary>Hits the unit absorbs before it falls, with what its skill adds to itself or to the side.</summary>
    public float Toughness(兵种 u)
    {
        float hits = u.血量上限;
        float chance = FoeHitChance(u.防御);
        if (u.主动技能 is { } z)
        {
            float uses = CastRate(u) * FightSeconds;
            switch (z.类型)
            {
                case 主动技能类型.护盾: hits += uses * z.盾血量; break;
                // Healing lands on whoever is hurt; half of it is counted, since not all of it is needed.
                case 主动技能类型.治疗: hits += 0.5f * uses * z.治疗血量; break;
                case 主动技能类型.坚守:
                    float held = FoeHitChance(u.防御 + z.增加防御);
                    hits *= 1 + Math.Min(1f, z.持续时间 * CastRate(u)) * (chance / held - 1);
                    break;
                case 主动技能类型.削弱:
                    hits *= 1 + Math.Min(1f, uses * z.持续时间 / FightSeconds) * 0.005f * z.降低战力 / chance;
                    break;
            }
        }
        return hits / chance;
    }

    /// <summary>What the unit brings from <paramref name="depth"/> behind the front: its damage rate and the hits it absorbs.</summary>
    public Side Of(兵种 u, float depth = 0) => new(DamageRate(u, depth), Toughness(u));

    /// <summary>The hits the foes' strongest wave takes to clear, for an army of this attack.</summary>
    public static float HitsToClear(IEnumerable<KeyValuePair<兵种, int>> foes, int armyAttack)
    {
        float hits = 0;
        foreach (var (f, n) in foes) hits += n * f.血量上限 / Math.Max(0.02f, HitChance(armyAttack, f.防御));
        return hits;
    }

    /// <summary>An army's damage rate and absorbed hits: the sums over its units.</summary>
    public Side Army(IEnumerable<兵种> units)
    {
        var side = new Side(0, 0);
        foreach (var u in units) side = side.With(Of(u));
        return side;
    }

    /// <summary>How much the unit, standing <paramref name="depth"/> behind the front, raises the army's power.</summary>
    public float Gain(Side army, 兵种 u, float depth = 0) => army.With(Of(u, depth)).Power - army.Power;

    /// <summary>A unit's power on its own.</summary>
    public float Power(兵种 u) => Of(u).Power;

    /// <summary>A group of enemies as a side, against an army of this defence and attack.</summary>
    public static Side FoeSide(IEnumerable<KeyValuePair<兵种, int>> foes, int armyDefence, int armyAttack)
    {
        float damage = 0, absorb = 0;
        foreach (var (f, n) in foes)
        {
            float rate = HitChance(StrongestAttack(f), armyDefence) / Math.Max(0.1f, f.被动技能.技能间隔);
            if (f.主动技能 is { 类型: 主动技能类型.群攻 } z)
                rate += CastRate(f) * z.群攻数量 * 0.6f * HitChance(z.战力, armyDefence);
            if (f.被动技能.技能范围 >= LongReach) rate *= ShooterBonus;
            damage += n * rate;
            absorb += n * f.血量上限 / Math.Max(0.02f, HitChance(armyAttack, f.防御));
        }
        return new Side(damage, absorb);
    }
}

/// <summary>A side of a fight as the square law sees it: its damage rate and the hits it absorbs.</summary>
public readonly record struct Side(float Damage, float Absorb)
{
    public float Power => MathF.Sqrt(Math.Max(0, Damage) * Math.Max(0, Absorb));

    public Side With(Side other) => new(Damage + other.Damage, Absorb + other.Absorb);
}
