using System.Numerics;
using System.Runtime.InteropServices;

namespace Game;

// The passive attack, the projectiles and their two kinds of flight, and the loot coins.
public sealed partial class 战场模拟
{
    private struct 金币
    {
        public long 编号;
        public int 数量;
        public float 已过;
        /// <summary>Where the enemy fell, on the field.</summary>
        public Vector2 起点;
        public long 起始步;
    }

    private readonly List<子弹> _子弹 = new();
    private readonly Stack<子弹> _空闲子弹 = new();
    private readonly List<子弹> _子弹对象 = new();
    private readonly List<金币> _金币 = new();
    private readonly Dictionary<int, (string 名称, string 颜色, int 字数)> _技能字数 = new();
    private long _子弹序号;
    private long _金币序号;

    public int 子弹数 => _子弹.Count;

    public 子弹 获取子弹(int i) => _子弹[i];

    /// <summary>The projectile object of slot <paramref name="槽"/> (in flight or idle).</summary>
    public 子弹 子弹对象(int 槽) => _子弹对象[槽];

    public int 飞行金币数 => _金币.Count;

    /// <summary>Coin <paramref name="i"/>: its number, where it started on the field, and how far along its flight is (0 to 1).</summary>
    public (long 编号, Vector2 起点, float 进度) 获取金币(int i)
    {
        var c = _金币[i];
        return (c.编号, c.起点, Math.Clamp(c.已过 / 金币飞行时间, 0f, 1f));
    }

    /// <summary>Coins still on their way.</summary>
    public bool 有飞行中的金币 => _金币.Count > 0;

    // ------------------------------------------------------------------ the passive attack

    /// <summary>The passive countdown; when it has run out a shot is fired and the countdown restarts at the interval.</summary>
    public void 被动技能计算(战斗单位 u, float dt)
    {
        if (u.被动技能释放倒计时 > 0)
        {
            u.被动技能释放倒计时 -= dt;
            return;
        }
        var s = u.b.被动技能;
        u.被动技能释放倒计时 = s.技能间隔;
        int attack = u.被动技能战力;
        var p = 创建子弹(u, s.名称, 可见字数(s.名称), null);
        直线飞行(p, 方向(p.位置, 目标位置(u), u.阵营), attack);
    }

    // ------------------------------------------------------------------ projectiles

    /// <summary>
    /// A projectile at the unit's position labelled <paramref name="子弹名称"/>; its hit area is 20 wide per
    /// visible character (colour markup does not count) and 22 high, its query box half as wide and 11 high.
    /// </summary>
    public 子弹 创建子弹(战斗单位 u, string 子弹名称, out Vector2 子弹半径)
    {
        var p = 创建子弹(u, 子弹名称, 可见字数(子弹名称), null);
        子弹半径 = p.子弹半径;
        return p;
    }

    /// <summary>A projectile of an active skill: labelled with the skill's name in the skill's colour.</summary>
    private 子弹 创建子弹(战斗单位 u, 主动技能 z) => 创建子弹(u, z.名称, 技能字数(z), z);

    private 子弹 创建子弹(战斗单位 u, string name, int chars, 主动技能? skill)
    {
        子弹 p;
        if (_空闲子弹.Count > 0) p = _空闲子弹.Pop();
        else _子弹对象.Add(p = new 子弹(_子弹对象.Count));
        p.清空();
        p.已结束 = false;
        p.名称 = name;
        p.携带技能 = skill;
        p.宽 = 战斗单位.每字宽度 * chars;
        p.子弹半径 = new Vector2(p.宽 * 0.5f, 战斗单位.盒高 * 0.5f);
        p.位置 = p.起点 = u.位置;
        p.发射阵营 = u.阵营;
        p.目标阵营 = u.阵营.对方;
        p.发射者 = u;
        p.序号 = ++_子弹序号;
        _子弹.Add(p);
        统计.发射子弹++;
        if (_子弹.Count > 统计.最多子弹) 统计.最多子弹 = _子弹.Count;
        记录(new 战斗事件(战斗事件类型.发射, u, 编号: p.序号, 技能: skill, 位置: p.位置, 槽: p.槽));
        return p;
    }

    /// <summary>Sends the projectile in a fixed direction; it hits the first opposing unit it overlaps.</summary>
    public void 直线飞行(子弹 p, Vector2 方向, int 攻击力)
    {
        p.方式 = 飞行方式.直线;
        p.方向 = 方向;
        p.攻击力 = 攻击力;
    }

    /// <summary>Sends the projectile after a receiver; on arrival the effect is applied if the receiver's life is the one aimed at.</summary>
    public void 追踪飞行(子弹 p, 战斗单位 接收者, 到达效果 效果, 主动技能? 技能, 战斗单位? 施法者)
    {
        p.方式 = 飞行方式.追踪;
        p.接收者 = 接收者;
        p.接收者生命 = 接收者.生命;
        p.接收者位置 = 接收者.位置;
        p.偏移 = p.位置 - 接收者.位置;
        p.效果 = 效果;
        p.技能 = 技能;
        p.施法者 = 施法者;
        p.施法者生命 = 施法者?.生命 ?? 0;
    }

    private void 推进子弹(float dt)
    {
        // Projectiles launched during this pass (none are) would wait for the next step.
        int n = _子弹.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _子弹[i];
            if (p.已结束) continue;
            if (p.方式 == 飞行方式.直线) 直线一步(p, dt);
            else 追踪一步(p, dt);
        }
        int kept = 0;
        for (int i = 0; i < _子弹.Count; i++)
        {
            var p = _子弹[i];
            if (p.已结束)
            {
                p.清空();
                _空闲子弹.Push(p);
            }
            else _子弹[kept++] = p;
        }
        _子弹.RemoveRange(kept, _子弹.Count - kept);
    }

    private void 直线一步(子弹 p, float dt)
    {
        p.位置 += p.方向 * (直线速度 * dt);
        var hit = 网格(p.目标阵营).重叠(p.位置, p.子弹半径);
        if (hit != null)
        {
            被攻击(hit, p.攻击力, p.发射者);
            收回(p);
            return;
        }
        if (Vector2.Distance(p.起点, p.位置) >= 直线射程) 收回(p);
    }

    private void 追踪一步(子弹 p, float dt)
    {
        var r = p.接收者!;
        bool same = r.是同一生命(p.接收者生命);
        if (same) p.接收者位置 = r.位置;
        if (p.偏移.LengthSquared() >= 1e-10f)
        {
            float step = 追踪速度 * dt;
            float len = p.偏移.Length();
            p.偏移 = len <= step ? Vector2.Zero : p.偏移 - p.偏移 / len * step;
            p.位置 = p.接收者位置 + p.偏移;
            return;
        }
        p.位置 = p.接收者位置;
        到达(p, same);
        收回(p);
    }

    private void 到达(子弹 p, bool 接收者在场)
    {
        var z = p.技能;
        switch (p.效果)
        {
            case 到达效果.破防:
            case 到达效果.削弱:
            {
                // The status goes to whoever the caster targets now, if the caster is still the one that cast it.
                var caster = p.施法者;
                if (z == null || caster == null || caster.生命 != p.施法者生命) return;
                var target = caster.活着的敌人;
                if (target == null) return;
                施加状态(caster, target, z, p.效果 == 到达效果.破防 ? z.降低防御 : z.降低战力);
                return;
            }
            case 到达效果.护盾:
                if (接收者在场 && z != null) 施加状态(p.施法者 ?? p.接收者!, p.接收者!, z, z.盾血量);
                return;
            case 到达效果.治疗:
                if (接收者在场 && z != null) 治疗(p.施法者, p.接收者!, z);
                return;
            case 到达效果.回蓝:
                if (接收者在场 && z != null) 回蓝(p.施法者, p.接收者!, z);
                return;
        }
    }

    private void 收回(子弹 p)
    {
        if (p.已结束) return;
        p.已结束 = true;
        记录(new 战斗事件(战斗事件类型.子弹结束, p.发射者, 编号: p.序号, 位置: p.位置, 槽: p.槽));
    }

    /// <summary>Where a shot from the unit is aimed: its target's position, or where the target was last seen.</summary>
    private static Vector2 目标位置(战斗单位 u) =>
        u.敌人 is { } e && e.生命 == u.敌人生命 ? e.位置 : u.敌人位置;

    /// <summary>The unit vector from one point to another; straight ahead for the side when they coincide.</summary>
    private static Vector2 方向(Vector2 from, Vector2 to, 阵营 side)
    {
        var d = to - from;
        float len = d.Length();
        if (len > 1e-6f) return d / len;
        return side.会移动 ? new Vector2(0, -1) : new Vector2(0, 1);
    }

    /// <summary>
    /// The visible characters of an active skill's label, which shows its name in its colour: the label reads
    /// "&lt;color=#" + colour + "&gt;" + name + "&lt;/color&gt;" (so a name holding markup of its own reads
    /// shorter). Counted once per skill.
    /// </summary>
    private int 技能字数(主动技能 z)
    {
        if (_技能字数.TryGetValue(z.索引, out var cached) && cached.名称 == z.名称 && cached.颜色 == z.颜色) return cached.字数;
        string name = z.名称 ?? "", colour = z.颜色 ?? "";
        int chars = 可见字数(new 拼接文本("<color=#", colour, ">", name, "</color>"));
        _技能字数[z.索引] = (name, colour, chars);
        return chars;
    }

    /// <summary>Characters left once every markup tag (each shortest run from "&lt;" to "&gt;" on one line) is removed.</summary>
    public static int 可见字数(string text) => 可见字数(new 拼接文本(text, "", "", "", ""));

    private static int 可见字数(拼接文本 text)
    {
        int count = 0, length = text.Length;
        for (int i = 0; i < length; i++)
        {
            if (text[i] == '<')
            {
                int close = i + 1;
                while (close < length && text[close] != '>' && text[close] != '\n') close++;
                if (close < length && text[close] == '>')
                {
                    i = close;
                    continue;
                }
            }
            count++;
        }
        return count;
    }

    /// <summary>Five texts read as one, without joining them.</summary>
    private readonly struct 拼接文本(string a, string b, string c, string d, string e)
    {
        public int Length => a.Length + b.Length + c.Length + d.Length + e.Length;

        public char this[int i]
        {
            get
            {
                if (i < a.Length) return a[i];
                i -= a.Length;
                if (i < b.Length) return b[i];
                i -= b.Length;
                if (i < c.Length) return c[i];
                i -= c.Length;
                if (i < d.Length) return d[i];
                return e[i - d.Length];
            }
        }
    }

    // ------------------------------------------------------------------ loot coins

    private void 掉落金币(战斗单位 u, int 数量)
    {
        // The coin's first stretch is flown at once, in the frame of the death.
        var coin = new 金币 { 编号 = ++_金币序号, 数量 = 数量, 起点 = u.位置, 已过 = 帧时间, 起始步 = _步数 };
        _金币.Add(coin);
        记录(new 战斗事件(战斗事件类型.掉落, 对象: u, 数值: 数量, 编号: coin.编号, 位置: u.位置));
    }

    private void 推进金币(float dt)
    {
        var coins = CollectionsMarshal.AsSpan(_金币);
        int kept = 0;
        for (int i = 0; i < coins.Length; i++)
        {
            ref var c = ref coins[i];
            if (c.起始步 != _步数)
            {
                if (c.已过 < 金币飞行时间) c.已过 += dt;
                else
                {
                    到账(c);
                    continue;
                }
            }
            coins[kept++] = c;
        }
        _金币.RemoveRange(kept, _金币.Count - kept);
    }

    private void 到账(in 金币 c)
    {
        记录(new 战斗事件(战斗事件类型.到账, 数值: c.数量, 编号: c.编号));
    }
}
