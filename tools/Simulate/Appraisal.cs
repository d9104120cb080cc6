using Game;

namespace Simulate;

/// <summary>
/// How a thoughtful player sizes up a unit from its card: how fast it wears the enemies down, how many
/// of their hits it takes to fall, and from that its fighting power. Rough on purpose, as a player's
/// judgement is: it reads only the numbers the detail panel shows and the enemies the telescope shows.
/// </summary>
/// <remarks>
/// A landed hit costs one health point or one shield charge, and the chance that a hit lands is
/// (attack − defence) × 0.005 + 0.4. Power follows Lanchester's square law: a side's strength is
/// (Σ √(damage rate × hits to fall))², so a unit adds √(rate × toughness) to its side's sum.
/// </remarks>
public sealed class Appraisal
{
    /// <summary>Seconds a unit is expected to be in the fight, for spreading its mana over.</summary>
    public const float FightSeconds = 40f;

    /// <summary>Reach from which a unit counts as shooting from behind the front.</summary>
    public const int LongReach = 400;

    private readonly List<(兵种 Unit, float Weight)> _foes = new();

    /// <summary>Sizes up the units against the enemies of the telescope (every day, weighted by head count).</summary>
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
        if (_foes.Count == 0) _foes.Add((new 兵种 { 血量 = 1, 血量上限 = 1, 被动技能 = new 被动技能 { 技能间隔 = 1, 技能强度 = 1, 技能范围 = 100 } }, 1));
    }

    /// <summary>The longest reach among the foes' basic attacks: they stand that far before the front row.</summary>
    public int EnemyReach { get; }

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
    /// This unit's chance to land a hit of the attack value on the foes, weighted by head count; foes that
    /// stand off beyond <paramref name="reach"/> count as never hit.
    /// </summary>
    public float HitOnFoes(int attack, int reach = int.MaxValue)
    {
        float sum = 0, weight = 0;
        foreach (var (f, w) in _foes)
        {
            if (f.被动技能.技能范围 + 20 <= reach) sum += w * HitChance(attack, f.防御);
            weight += w;
        }
        return sum / weight;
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

    /// <summary>Landed hits per second on the foes: the passive attack plus attacking or strengthening skills.</summary>
    public float DamageRate(兵种 u)
    {
        var s = u.被动技能;
        int reach = s.技能范围;
        float p = HitOnFoes(PassiveAttack(u), reach);
        float rate = s.技能间隔 > 0 ? p / s.技能间隔 : 0;
        if (u.主动技能 is { } z)
        {
            float casts = CastRate(u);
            switch (z.类型)
            {
                case 主动技能类型.群攻:
                    // The spread sends some of a volley wide.
                    rate += casts * z.群攻数量 * 0.6f * HitOnFoes(z.战力, Math.Max(reach, z.技能范围));
                    break;
                case 主动技能类型.单体:
                    rate += casts * HitOnFoes(z.战力, Math.Max(reach, z.技能范围));
                    break;
                case 主动技能类型.爆发:
                    rate += casts * z.持续时间 * (HitOnFoes(PassiveAttack(u) + z.增加战力, reach) - p) / Math.Max(0.1f, s.技能间隔);
                    break;
                case 主动技能类型.破防:
                    // The target is easier to hit for everyone shooting at it (about two shots a second).
                    rate += casts * z.持续时间 * 2f * 0.005f * z.降低防御;
                    break;
            }
        }
        return rate;
    }

    /// <summary>Hits the unit takes before it falls, with what its skill adds to itself or the side.</summary>
    public float Toughness(兵种 u)
    {
        float hits = u.血量上限;
        if (u.主动技能 is { } z)
        {
            float uses = CastRate(u) * FightSeconds;
            switch (z.类型)
            {
                case 主动技能类型.护盾: hits += uses * z.盾血量; break;
                case 主动技能类型.治疗: hits += uses * z.治疗血量; break;
                case 主动技能类型.坚守:
                    float plain = FoeHitChance(u.防御), held = FoeHitChance(u.防御 + z.增加防御);
                    hits *= 1 + Math.Min(1f, z.持续时间 * CastRate(u)) * (plain / held - 1);
                    break;
                case 主动技能类型.削弱:
                    hits *= 1 + uses * z.持续时间 / FightSeconds * 0.005f * z.降低战力 / FoeHitChance(u.防御);
                    break;
                case 主动技能类型.补给:
                    // Mana for the others' skills: counted as staying power of the side.
                    hits += uses * z.恢复蓝量 * 0.1f;
                    break;
            }
        }
        return hits / FoeHitChance(u.防御);
    }

    /// <summary>
    /// What the unit adds to its side's strength. Shooting from behind the front counts double: such a unit
    /// fires from the moment the enemy is in reach, and the enemy must get through the front line first.
    /// </summary>
    public float Power(兵种 u)
    {
        float power = MathF.Sqrt(DamageRate(u) * Toughness(u));
        return IsMelee(u) ? power : 2 * power;
    }

    /// <summary>The strength of a group of enemies against an army of this defence and attack.</summary>
    public static float FoePower(IEnumerable<KeyValuePair<兵种, int>> foes, int armyDefence, int armyAttack)
    {
        float sum = 0;
        foreach (var (f, n) in foes)
        {
            float rate = HitChance(StrongestAttack(f), armyDefence) / Math.Max(0.1f, f.被动技能.技能间隔);
            if (f.主动技能 is { 类型: 主动技能类型.群攻 } z)
                rate += CastRate(f) * z.群攻数量 * 0.6f * HitChance(z.战力, armyDefence);
            float tough = f.血量上限 / Math.Max(0.02f, HitChance(armyAttack, f.防御));
            float power = MathF.Sqrt(rate * tough);
            sum += n * (f.被动技能.技能范围 < LongReach ? power : 2 * power);
        }
        return sum;
    }
}
