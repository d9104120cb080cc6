namespace Game;

// The active skills: the countdown, the dispatch by type, and each skill's use.
public sealed partial class 战场模拟
{
    private sealed class 群攻
    {
        public 战斗单位 施法者 = null!;
        public 主动技能 技能 = null!;
        public int 剩余;
        public float 等待;
        public bool 结束;
        /// <summary>The step it was cast in: its wait starts counting from the next one.</summary>
        public long 起始步;
    }

    private readonly List<群攻> _群攻 = new();
    private readonly Stack<群攻> _空闲群攻 = new();

    /// <summary>The active skill's countdown; when it has run out the skill is used and the countdown restarts.</summary>
    public void 主动技能计算(战斗单位 u, float dt)
    {
        if (u.主动技能释放倒计时 > 0)
        {
            u.主动技能释放倒计时 -= dt;
            return;
        }
        var z = u.b.主动技能;
        if (z == null) return;
        u.主动技能释放倒计时 = u.主动技能释放间隔;
        if ((uint)z.类型 < (uint)统计.技能次数.Length)
        {
            统计.技能次数[(int)z.类型]++;
            if (u.阵营 == 阵营.敌人) 统计.敌方技能次数[(int)z.类型]++;
        }
        switch (z.类型)
        {
            case 主动技能类型.群攻: 释放群体技能(u, z); break;
            case 主动技能类型.单体: 释放单体技能(u, z); break;
            case 主动技能类型.破防: 释放减益技能(u, z, 到达效果.破防); break;
            case 主动技能类型.削弱: 释放减益技能(u, z, 到达效果.削弱); break;
            case 主动技能类型.护盾: 释放护盾技能(u, z); break;
            case 主动技能类型.治疗: 释放治疗技能(u, z); break;
            case 主动技能类型.爆发:
                支付(u, z);
                施加状态(u, u, z, z.增加战力);
                break;
            case 主动技能类型.坚守:
                支付(u, z);
                施加状态(u, u, z, z.增加防御);
                break;
            case 主动技能类型.补给: 释放回蓝技能(u, z); break;
        }
    }

    /// <summary>The caster pays the skill's mana and uses it.</summary>
    private void 支付(战斗单位 u, 主动技能 z)
    {
        u.支付蓝量(z);
        记录(new 战斗事件(战斗事件类型.施法, u, 数值: z.消耗蓝量, 技能: z));
    }

    /// <summary>A status of the skill's type on the receiver (a shield is a status too).</summary>
    private void 施加状态(战斗单位 施法者, 战斗单位 接收者, 主动技能 z, int 数值)
    {
        接收者.加状态(z, 数值);
        统计.状态施加++;
        记录(new 战斗事件(z.类型 == 主动技能类型.护盾 ? 战斗事件类型.护盾施加 : 战斗事件类型.状态施加, 施法者, 接收者, 数值, 技能: z));
    }

    private void 释放群体技能(战斗单位 u, 主动技能 z)
    {
        支付(u, z);
        if (z.群攻数量 <= 0) return;
        var v = _空闲群攻.Count > 0 ? _空闲群攻.Pop() : new 群攻();
        v.施法者 = u;
        v.技能 = z;
        v.剩余 = z.群攻数量;
        v.等待 = 0;
        v.结束 = false;
        v.起始步 = _步数;
        _群攻.Add(v);
        释放群攻技能子弹(v);
    }

    /// <summary>Launches the volley's next projectile, with a spread of its own, toward the caster's current target.</summary>
    private void 释放群攻技能子弹(群攻 v)
    {
        var u = v.施法者;
        if (u.敌人 == null)
        {
            v.结束 = true;
            return;
        }
        int attack = u.主动技能战力;
        var p = 创建子弹(u, v.技能);
        float angle = 随机.范围(-群攻散布角度, 群攻散布角度) * (MathF.PI / 180f);
        var dir = 方向(p.位置, 目标位置(u), u.阵营);
        var (sin, cos) = MathF.SinCos(angle);
        dir = new System.Numerics.Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
        直线飞行(p, dir, attack);
        v.剩余--;
        v.等待 = 群攻间隔;
        if (v.剩余 <= 0) v.结束 = true;
    }

    private void 推进群攻(float dt)
    {
        int n = _群攻.Count;
        for (int i = 0; i < n; i++)
        {
            var v = _群攻[i];
            if (v.结束 || v.起始步 == _步数) continue;
            v.等待 -= dt;
            // A small allowance so that six frames of a sixtieth make the tenth of a second.
            if (v.等待 <= 1e-5f) 释放群攻技能子弹(v);
        }
        int kept = 0;
        for (int i = 0; i < _群攻.Count; i++)
        {
            var v = _群攻[i];
            if (v.结束)
            {
                v.施法者 = null!;
                v.技能 = null!;
                _空闲群攻.Push(v);
            }
            else _群攻[kept++] = v;
        }
        _群攻.RemoveRange(kept, _群攻.Count - kept);
    }

    private void 释放单体技能(战斗单位 u, 主动技能 z)
    {
        支付(u, z);
        int attack = u.主动技能战力;
        var p = 创建子弹(u, z);
        直线飞行(p, 方向(p.位置, 目标位置(u), u.阵营), attack);
    }

    private void 释放减益技能(战斗单位 u, 主动技能 z, 到达效果 effect)
    {
        支付(u, z);
        var target = u.活着的敌人;
        if (target == null) return;
        var p = 创建子弹(u, z);
        追踪飞行(p, target, effect, z, u);
    }

    private void 释放护盾技能(战斗单位 u, 主动技能 z)
    {
        支付(u, z);
        if (u.检测护盾存在(z))
        {
            施加状态(u, u, z, z.盾血量);
            return;
        }
        var r = 选择施加护盾的己方单位(u);
        if (r == null)
        {
            施加状态(u, u, z, z.盾血量);
            return;
        }
        var p = 创建子弹(u, z);
        追踪飞行(p, r, 到达效果.护盾, z, u);
    }

    private void 释放治疗技能(战斗单位 u, 主动技能 z)
    {
        var t = 选择距离最近血量不满的单位(u);
        if (t == null) return;
        支付(u, z);
        if (ReferenceEquals(t, u))
        {
            治疗(u, u, z);
            return;
        }
        var p = 创建子弹(u, z);
        追踪飞行(p, t, 到达效果.治疗, z, u);
    }

    private void 释放回蓝技能(战斗单位 u, 主动技能 z)
    {
        var t = 选择距离最近蓝量不满的单位(u);
        if (t == null) return;
        支付(u, z);
        var p = 创建子弹(u, z);
        追踪飞行(p, t, 到达效果.回蓝, z, u);
    }

    private void 治疗(战斗单位? 施法者, 战斗单位 接收者, 主动技能 z)
    {
        int gain = 接收者.治疗回血(z);
        统计.治疗量 += gain;
        记录(new 战斗事件(战斗事件类型.治疗, 施法者, 接收者, gain, 技能: z));
    }

    private void 回蓝(战斗单位? 施法者, 战斗单位 接收者, 主动技能 z)
    {
        int gain = 接收者.治疗回蓝(z);
        统计.回蓝量 += gain;
        记录(new 战斗事件(战斗事件类型.回蓝, 施法者, 接收者, gain, 技能: z));
    }
}
