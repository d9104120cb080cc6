using System.Numerics;

namespace Game;

/// <summary>
/// One unit in a battle, as the battle simulation sees it: its record, position, target, countdowns and
/// statuses. A unit object is reused across lives (it comes from a pool); every set-up starts a new life
/// (<see cref="生命"/>), and whatever was aimed at an earlier life (a homing projectile, a heal, a status)
/// checks the life it was aimed at and does not reach the new one.
/// </summary>
public sealed class 战斗单位
{
    /// <summary>Width of a unit's hit box per character of its name.</summary>
    public const float 每字宽度 = 20f;

    /// <summary>Height of a unit's hit box.</summary>
    public const float 盒高 = 22f;

    public 战斗单位(阵营 阵营)
    {
        this.阵营 = 阵营;
        foreach (var type in 状态类型) _备用表.Add(type, (new Dictionary<string, int>(2), new Dictionary<string, float>(2)));
    }

    public 阵营 阵营 { get; }

    /// <summary>Counts the lives of this unit object: raised by every set-up.</summary>
    public int 生命 { get; private set; }

    /// <summary>The unit's record; health and mana lost or gained in battle are written into it.</summary>
    public 兵种 b = null!;

    public bool 活着;

    /// <summary>Player units only: the team slot (and grid cell) the unit stands for.</summary>
    public int 索引;

    /// <summary>Position in the field container (offset from its centre, y up).</summary>
    public Vector2 位置;

    /// <summary>Current target, if any; valid while <see cref="敌人生命"/> is the target's life.</summary>
    public 战斗单位? 敌人;

    /// <summary>The target's life when it was chosen.</summary>
    public int 敌人生命;

    /// <summary>Where the target stood when it was last chosen.</summary>
    public Vector2 敌人位置;

    /// <summary>The distance to the target when it was chosen (from where the unit stood then to <see cref="敌人位置"/>).</summary>
    internal float 敌人距离;

    public float 被动技能释放倒计时;
    public float 主动技能释放倒计时;
    public float 主动技能释放间隔;

    /// <summary>Status amounts by status type, then by the name of the skill that caused the status.</summary>
    public readonly Dictionary<主动技能类型, Dictionary<string, int>> 状态技能数值 = new(状态类型.Length);

    /// <summary>Remaining seconds of each status, under the same two keys as <see cref="状态技能数值"/>.</summary>
    public readonly Dictionary<主动技能类型, Dictionary<string, float>> 状态技能计时 = new(状态类型.Length);

    /// <summary>Width of the hit box: 20 per character of the name.</summary>
    public float 盒宽;

    /// <summary>The simulation the unit takes part in, while it does.</summary>
    public 战场模拟? 模拟 { get; internal set; }

    /// <summary>Order of joining the simulation (searches list units in this order); its number in the battle.</summary>
    public long 加入序号 { get; internal set; }

    /// <summary>Whatever shows the unit on screen, kept here by the views; the simulation never reads it.</summary>
    public object? 视图;

    /// <summary>Set when health or mana changed since the view last showed them.</summary>
    public bool 条需刷新;

    // The skills' reaches and costs, read every frame, kept here at set-up (they do not change in battle)
    // so that a unit's frame step stays within the unit.
    internal float 被动范围;
    internal float 主动范围;
    internal int 主动消耗;
    internal bool 有主动技能;

    /// <summary>The skill types that leave a status on a unit.</summary>
    private static readonly 主动技能类型[] 状态类型 = { 主动技能类型.破防, 主动技能类型.削弱, 主动技能类型.护盾, 主动技能类型.爆发, 主动技能类型.坚守 };

    // Inner status maps, made with the unit and kept across its lives (units come from pools), so that a
    // status given in the fight allocates nothing.
    private readonly Dictionary<主动技能类型, (Dictionary<string, int> 数值, Dictionary<string, float> 计时)> _备用表 = new(状态类型.Length);

    // Shields in the order they were given: a hit takes a charge from the oldest.
    private readonly List<string> _护盾顺序 = new(2);
    private readonly List<string> _键 = new(4);
    private int _状态数;

    /// <summary>Starts a new life of the unit for <paramref name="record"/>.</summary>
    public void 初始化(兵种 record, int 槽位 = 0)
    {
        b = record ?? throw new ArgumentNullException(nameof(record));
        if (record.被动技能 == null) throw new ArgumentException($"兵种 \"{record.名称}\" 没有被动技能，不能上场", nameof(record));
        生命++;
        索引 = 槽位;
        盒宽 = 每字宽度 * record.名称.Length;
        被动技能释放倒计时 = 0;
        被动范围 = record.被动技能.技能范围;
        有主动技能 = record.主动技能 != null;
        if (record.主动技能 is { } z)
        {
            主动技能释放间隔 = 主动技能释放倒计时 = z.消耗蓝量 / record.蓄魔速度;
            主动范围 = z.技能范围;
            主动消耗 = z.消耗蓝量;
        }
        状态技能数值.Clear();
        状态技能计时.Clear();
        _护盾顺序.Clear();
        _状态数 = 0;
        活着 = true;
        // The bars are set full by the view at set-up; they follow the record from the first change on.
        条需刷新 = false;
    }

    /// <summary>True while this object is still in the life given.</summary>
    public bool 是同一生命(int life) => 生命 == life && 活着;

    /// <summary>The target, when it is still alive in the life it had when it was chosen.</summary>
    public 战斗单位? 活着的敌人 => 敌人 is { } e && e.是同一生命(敌人生命) ? e : null;

    public bool 有状态 => _状态数 > 0;

    /// <summary>Whether a status of the type (a shield too) is on the unit now.</summary>
    public bool 有此状态(主动技能类型 type) =>
        _状态数 > 0 && 状态技能数值.TryGetValue(type, out var inner) && inner.Count > 0;

    // ------------------------------------------------------------------ computed values

    public int 被动技能战力 => Math.Max(0, (int)MathF.Floor(b.被动技能.技能强度 * b.战力) - 状态和(主动技能类型.削弱) + 状态和(主动技能类型.爆发));

    public int 主动技能战力 => Math.Max(0, (b.主动技能?.战力 ?? 0) - 状态和(主动技能类型.削弱) + 状态和(主动技能类型.爆发));

    public int 防御力 => Math.Max(0, b.防御 - 状态和(主动技能类型.破防) + 状态和(主动技能类型.坚守));

    private int 状态和(主动技能类型 type)
    {
        if (_状态数 == 0 || !状态技能数值.TryGetValue(type, out var inner)) return 0;
        int sum = 0;
        foreach (var v in inner.Values) sum += v;
        return sum;
    }

    // ------------------------------------------------------------------ statuses

    /// <summary>Ages every status by the frame time; a status whose time has run out (≤ 0) is removed (and reported to the simulation).</summary>
    public void 计算身上状态(float dt)
    {
        if (_状态数 == 0) return;
        foreach (var (type, times) in 状态技能计时)
        {
            if (times.Count == 0) continue;
            _键.Clear();
            foreach (var name in times.Keys) _键.Add(name);
            foreach (var name in _键)
            {
                float left = times[name] - dt;
                if (left <= 0)
                {
                    if (移除状态(type, name)) 模拟?.状态已结束(this, type, name);
                }
                else times[name] = left;
            }
        }
    }

    /// <summary>Gives the status of the skill's type under the skill's name; the same name replaces, another adds up.</summary>
    public void 加状态(主动技能 z, int 增加数值)
    {
        if (!状态技能数值.TryGetValue(z.类型, out var amounts))
        {
            if (!_备用表.TryGetValue(z.类型, out var spare))
            {
                spare = (new Dictionary<string, int>(2), new Dictionary<string, float>(2));
                _备用表.Add(z.类型, spare);
            }
            spare.数值.Clear();
            spare.计时.Clear();
            状态技能数值.Add(z.类型, amounts = spare.数值);
            状态技能计时.Add(z.类型, spare.计时);
        }
        var times = 状态技能计时[z.类型];
        if (!amounts.ContainsKey(z.名称))
        {
            _状态数++;
            if (z.类型 == 主动技能类型.护盾) _护盾顺序.Add(z.名称);
        }
        amounts[z.名称] = 增加数值;
        times[z.名称] = z.持续时间;
    }

    /// <summary>True when the unit does not carry a status of the skill's type under the skill's name.</summary>
    public bool 检测护盾存在(主动技能 z) =>
        !(状态技能数值.TryGetValue(z.类型, out var inner) && inner.ContainsKey(z.名称));

    private bool 移除状态(主动技能类型 type, string name)
    {
        if (!状态技能数值[type].Remove(name)) return false;
        状态技能计时[type].Remove(name);
        _状态数--;
        if (type == 主动技能类型.护盾) _护盾顺序.Remove(name);
        return true;
    }

    // ------------------------------------------------------------------ hits

    /// <summary>The chance that a hit of this attack value lands on the unit.</summary>
    public float 命中率(int 攻击力) => (攻击力 - 防御力) * 0.005f + 0.4f;

    /// <summary>
    /// Resolves one hit with the draw <paramref name="r"/> (uniform in [0, 1]): a miss when r is above the hit
    /// chance; otherwise the oldest shield loses a charge or, without a shield, health falls by one. On
    /// <see cref="命中结果.阵亡"/> the caller carries out the death. <paramref name="护盾剩余"/> is what the
    /// shield that took the hit has left (0 when it broke).
    /// </summary>
    public 命中结果 承受命中(int 攻击力, float r, out int 护盾剩余)
    {
        护盾剩余 = 0;
        if (!活着) return 命中结果.无效;
        if (r > 命中率(攻击力)) return 命中结果.未命中;
        if (_护盾顺序.Count > 0)
        {
            string first = _护盾顺序[0];
            var shields = 状态技能数值[主动技能类型.护盾];
            int left = shields[first] - 1;
            if (left <= 0) 移除状态(主动技能类型.护盾, first);
            else shields[first] = left;
            护盾剩余 = Math.Max(left, 0);
            return 命中结果.护盾;
        }
        b.血量 -= 1;
        条需刷新 = true;
        return b.血量 <= 0 ? 命中结果.阵亡 : 命中结果.受伤;
    }

    /// <summary>Health restored by a heal, never above the maximum; returns the health restored.</summary>
    public int 治疗回血(主动技能 z)
    {
        int gain = 方法.最小值(b.血量上限 - b.血量, z.治疗血量);
        b.血量 += gain;
        条需刷新 = true;
        return gain;
    }

    /// <summary>Mana restored by a resupply, never above the maximum; returns the mana restored.</summary>
    public int 治疗回蓝(主动技能 z)
    {
        int gain = 方法.最小值(b.蓝量上限 - b.蓝量, z.恢复蓝量);
        b.蓝量 += gain;
        条需刷新 = true;
        return gain;
    }

    /// <summary>Pays the active skill's mana cost.</summary>
    public void 支付蓝量(主动技能 z)
    {
        b.蓝量 -= z.消耗蓝量;
        条需刷新 = true;
    }

    public float 血量比例 => b.血量上限 > 0 ? b.血量 / (float)b.血量上限 : 0f;

    public float 蓝量比例 => b.蓝量上限 > 0 ? b.蓝量 / (float)b.蓝量上限 : 0f;

    /// <summary>Marks the unit slain (the simulation carries out what a death brings).</summary>
    internal void 标记阵亡() => 活着 = false;

    public override string ToString() => $"{阵营}:{b?.名称}#{生命}";
}

/// <summary>What became of one hit.</summary>
public enum 命中结果
{
    /// <summary>The unit was not alive.</summary>
    无效,
    未命中,
    /// <summary>A shield took it.</summary>
    护盾,
    受伤,
    阵亡,
}
