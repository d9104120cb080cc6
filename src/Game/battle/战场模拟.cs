using System.Numerics;
using System.Runtime.InteropServices;
using Platform;

namespace Game;

/// <summary>What the simulation asks of whatever shows the battle; a headless simulation has none.</summary>
public interface I战场表现
{
    /// <summary>A projectile was launched: show it (its text, size and place are in the record).</summary>
    void 子弹出现(子弹 p);

    /// <summary>A projectile's flight is over: take it off the screen.</summary>
    void 子弹消失(子弹 p);

    /// <summary>
    /// A coin of <paramref name="数量"/> gold leaves the slain unit for the gold display. Returns its widget
    /// (placed under the gold display, or null when there is nothing to show) and its starting offset from the
    /// display.
    /// </summary>
    Widget? 金币出现(战斗单位 u, int 数量, out Vector2 起点);

    /// <summary>A coin has arrived and its gold has been credited.</summary>
    void 金币消失(Widget 控件);
}

/// <summary>
/// The fighting of one battle, as plain data: the units of both sides, their statuses, the projectiles in
/// flight, the coins on their way to the gold display and a spatial grid per side. Owned by the battle scene
/// and stepped once per frame. Widgets only show what is here.
/// </summary>
/// <remarks>
/// One <see cref="步进"/> runs, in this order:
/// 1. each side's grid is rebuilt from where the units stand;
/// 2. every living unit, in the order the units joined: statuses age, the target is chosen, then the active
///    skill and the passive attack (player units) or walking (enemies);
/// 3. volleys launch their next projectile when it is due, in the order they were cast;
/// 4. projectiles fly, in launch order (one launched in step 2 or 3 flies its first stretch here);
/// 5. coins fly, and credit their gold on arrival;
/// 6. the fallen leave the list, which keeps the join order.
/// The battle's outcome (victory and defeat) is announced through the event bus as it happens: by the kill
/// that completes the count, or by an enemy past the bottom line.
/// </remarks>
public sealed class 战场模拟
{
    public const float 步行速度 = 50f;
    public const float 底线 = -750f;
    public const float 直线速度 = 200f;
    public const float 直线射程 = 1500f;
    public const float 追踪速度 = 300f;
    public const float 群攻间隔 = 0.1f;
    public const float 群攻散布角度 = 30f;
    public const float 金币飞行时间 = 0.5f;
    public const float 战利品比例 = 0.2f;
    /// <summary>How much larger than its hit box a unit is for a tap.</summary>
    public const float 点击余量 = 10f;

    private struct 名单项
    {
        public 战斗单位 单位;
        public int 生命;
        public readonly bool 在场 => 单位.是同一生命(生命);
    }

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

    private struct 金币
    {
        public int 数量;
        public float 已过;
        public Vector2 起点;
        public Widget? 控件;
        public long 起始步;
    }

    private readonly List<名单项> _名单 = new();
    private readonly 侧网格[] _网格 = { new(), new() };
    private readonly List<子弹> _子弹 = new();
    private readonly Stack<子弹> _空闲子弹 = new();
    private readonly List<群攻> _群攻 = new();
    private readonly Stack<群攻> _空闲群攻 = new();
    private readonly List<金币> _金币 = new();
    private readonly Dictionary<int, (string 名称, string 颜色, string 文本, int 字数)> _技能文本 = new();
    private readonly 玩家? _玩家;
    private long _加入序号;
    private long _子弹序号;
    private long _步数;
    private bool _网格有效;
    private bool _步进中;

    /// <param name="任务">The quest fought: kills count into it, whatever the player does afterwards.</param>
    /// <param name="玩家">The player whose team slots and gold the battle changes.</param>
    /// <param name="随机源">Where hit rolls and spreads come from; the game's generator when null.</param>
    public 战场模拟(地图事件? 任务, 玩家? 玩家, IRandomSource? 随机源 = null)
    {
        this.任务 = 任务;
        _玩家 = 玩家;
        this.随机源 = 随机源;
    }

    public 地图事件? 任务 { get; }

    /// <summary>What has happened so far.</summary>
    public 战斗统计 统计 { get; } = new();

    public IRandomSource? 随机源 { get; set; }

    public I战场表现? 表现 { get; set; }

    /// <summary>Units act only while this holds; the shared battle flag by default.</summary>
    public Func<bool> 战斗进行中 { get; set; } = static () => 资源.单例.战斗开始;

    private IRandomSource 随机 => 随机源 ?? GameRandom.Source;

    /// <summary>Searches scan every unit instead of the grid: the plain algorithm, for comparison.</summary>
    public bool 逐个搜索
    {
        get => _网格[0].逐个;
        set => _网格[0].逐个 = _网格[1].逐个 = value;
    }

    /// <summary>Frame time of the step under way.</summary>
    public float 帧时间 { get; private set; }

    public long 步数 => _步数;

    /// <summary>Living units of both sides.</summary>
    public int 单位数
    {
        get
        {
            int n = 0;
            foreach (var e in CollectionsMarshal.AsSpan(_名单))
                if (e.在场) n++;
            return n;
        }
    }

    public int 存活数(阵营 side)
    {
        int n = 0;
        foreach (var e in CollectionsMarshal.AsSpan(_名单))
            if (e.在场 && e.单位.阵营 == side) n++;
        return n;
    }

    public int 子弹数 => _子弹.Count;

    public int 飞行金币数 => _金币.Count;

    /// <summary>Entries of the unit list (join order); an entry whose unit has fallen is skipped by <see cref="在场单位"/>.</summary>
    public int 名单长度 => _名单.Count;

    /// <summary>The unit of entry <paramref name="i"/>, or null when it has fallen since.</summary>
    public 战斗单位? 在场单位(int i)
    {
        var e = _名单[i];
        return e.在场 ? e.单位 : null;
    }

    public 子弹 获取子弹(int i) => _子弹[i];

    /// <summary>Coin <paramref name="i"/>: its widget and its current offset from the gold display.</summary>
    public (Widget? 控件, Vector2 偏移) 获取金币(int i)
    {
        var c = _金币[i];
        return (c.控件, 金币偏移(c));
    }

    private static Vector2 金币偏移(in 金币 c) => c.起点 + (Vector2.Zero - c.起点) * Math.Clamp(c.已过 / 金币飞行时间, 0f, 1f);

    // ------------------------------------------------------------------ joining

    /// <summary>The unit enters the battle where it stands; it acts from the next step on.</summary>
    public void 加入(战斗单位 u)
    {
        if (!u.活着) throw new InvalidOperationException($"{u} 还没有初始化，不能加入战斗");
        foreach (var e in CollectionsMarshal.AsSpan(_名单))
            if (ReferenceEquals(e.单位, u) && e.生命 == u.生命) return;
        u.模拟 = this;
        u.加入序号 = ++_加入序号;
        _名单.Add(new 名单项 { 单位 = u, 生命 = u.生命 });
        _网格有效 = false;
    }

    // ------------------------------------------------------------------ the step

    public void 步进(float dt)
    {
        if (_步进中) throw new InvalidOperationException("战斗步进不可重入");
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        _步进中 = true;
        try
        {
            _步数++;
            帧时间 = dt;
            重建网格(步行速度 * dt);

            int n = _名单.Count;
            for (int i = 0; i < n; i++)
            {
                var e = _名单[i];
                if (e.在场) 单位步进(e.单位, dt);
            }

            推进群攻(dt);
            推进子弹(dt);
            推进金币(dt);
            移除阵亡();
        }
        finally
        {
            // The grid stays valid until a unit joins: between steps nobody moves, and the allowance made
            // for the moves during the step still holds.
            _步进中 = false;
        }
    }

    private void 重建网格(float 容差)
    {
        var player = _网格[0];
        var enemy = _网格[1];
        player.开始();
        enemy.开始();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var e in CollectionsMarshal.AsSpan(_名单))
        {
            if (!e.在场) continue;
            var u = e.单位;
            _网格[u.阵营.编号].添加(u);
            var p = u.位置;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        if (minX > maxX) minX = maxX = minY = maxY = 0;
        // Positions that are not finite numbers would make the grid meaningless; keep it bounded.
        if (!float.IsFinite(minX + maxX + minY + maxY))
        {
            minX = Math.Max(minX, -1e6f);
            minY = Math.Max(minY, -1e6f);
            maxX = Math.Min(maxX, 1e6f);
            maxY = Math.Min(maxY, 1e6f);
        }
        player.建立(minX, minY, maxX, maxY);
        enemy.建立(minX, minY, maxX, maxY);
        player.容差 = enemy.容差 = 容差 + 1e-3f;
        if (enemy.数量 > 统计.最多敌人) 统计.最多敌人 = enemy.数量;
        _网格有效 = true;
    }

    /// <summary>Searches outside a step see the units as they stand now.</summary>
    private 侧网格 网格(阵营 side)
    {
        if (!_网格有效) 重建网格(_步进中 ? 步行速度 * 帧时间 : 0);
        return _网格[side.编号];
    }

    /// <summary>One frame of one unit: statuses, target, then skills or walking.</summary>
    public void 单位步进(战斗单位 u, float dt)
    {
        if (!u.活着 || !战斗进行中()) return;
        u.计算身上状态(dt);
        选择距离最近的敌人(u);
        var target = u.活着的敌人;
        bool canCast = u.有主动技能 && u.b.蓝量 >= u.主动消耗;
        if (!u.阵营.会移动)
        {
            if (target == null) return;
            float d = Vector2.Distance(u.位置, u.敌人位置);
            if (canCast && d <= u.主动范围) 主动技能计算(u, dt);
            if (d <= u.被动范围) 被动技能计算(u, dt);
            return;
        }

        if (target == null)
        {
            向下移动(u, dt);
            return;
        }
        float dist = Vector2.Distance(u.位置, u.敌人位置);
        if (canCast)
        {
            if (dist <= u.主动范围 && dist <= u.被动范围)
            {
                主动技能计算(u, dt);
                被动技能计算(u, dt);
            }
            else
            {
                向敌人移动(u, dt);
            }
            return;
        }
        if (dist <= u.被动范围) 被动技能计算(u, dt);
        else 向敌人移动(u, dt);
    }

    // ------------------------------------------------------------------ targeting and movement

    /// <summary>The nearest living opposing unit becomes the target (ties: the one that joined first).</summary>
    public void 选择距离最近的敌人(战斗单位 u)
    {
        var best = 网格(u.阵营.对方).最近(u.位置, null, 筛选.无, null, 平局取后: false);
        u.敌人 = best;
        if (best != null)
        {
            u.敌人生命 = best.生命;
            u.敌人位置 = best.位置;
        }
    }

    public void 向敌人移动(战斗单位 u, float dt)
    {
        var to = u.敌人位置 - u.位置;
        float step = 步行速度 * dt;
        float len = to.Length();
        u.位置 = len <= step || len == 0 ? u.敌人位置 : u.位置 + to / len * step;
    }

    public void 向下移动(战斗单位 u, float dt)
    {
        u.位置 = new Vector2(u.位置.X, u.位置.Y - 步行速度 * dt);
        if (u.位置.Y < 底线) 事件.单例.触发事件("战斗失败");
    }

    /// <summary>The nearest own-side unit, the caller included, whose health is below its maximum (ties: the one that joined last).</summary>
    public 战斗单位? 选择距离最近血量不满的单位(战斗单位 u) =>
        网格(u.阵营).最近(u.位置, null, 筛选.血量不满, null, 平局取后: true);

    /// <summary>The nearest other own-side unit whose mana is below its maximum (ties: the one that joined last).</summary>
    public 战斗单位? 选择距离最近蓝量不满的单位(战斗单位 u) =>
        网格(u.阵营).最近(u.位置, u, 筛选.蓝量不满, null, 平局取后: true);

    /// <summary>
    /// The other own-side unit to receive the caller's shield: the nearest that lacks it (ties: the one that
    /// joined last); when all have it, one drawn at random; none when the caller is alone.
    /// </summary>
    public 战斗单位? 选择施加护盾的己方单位(战斗单位 u)
    {
        var grid = 网格(u.阵营);
        var z = u.b.主动技能;
        if (z != null)
        {
            var lacking = grid.最近(u.位置, u, 筛选.缺护盾, z, 平局取后: true);
            if (lacking != null) return lacking;
        }
        int count = 0;
        foreach (var c in grid.按加入顺序)
            if (c.活着 && !ReferenceEquals(c, u)) count++;
        if (count == 0) return null;
        int k = 随机.Range(0, count);
        foreach (var c in grid.按加入顺序)
        {
            if (!c.活着 || ReferenceEquals(c, u)) continue;
            if (k-- == 0) return c;
        }
        return null;
    }

    /// <summary>The unit under a point of the field, for a tap: of those whose box (a little enlarged) holds it, the one drawn on top (the latest to join).</summary>
    public 战斗单位? 单位在(Vector2 p)
    {
        var size = new Vector2(点击余量 * 2, 点击余量 * 2);
        var a = 网格(阵营.玩家).重叠(p, size, 取最新: true);
        var b = 网格(阵营.敌人).重叠(p, size, 取最新: true);
        if (a == null) return b;
        if (b == null) return a;
        return a.加入序号 > b.加入序号 ? a : b;
    }

    // ------------------------------------------------------------------ hits and deaths

    /// <summary>One hit on the unit: a roll against the hit chance, then a shield charge or a health point.</summary>
    public void 被攻击(战斗单位 u, int 攻击力)
    {
        if (!u.活着) return;
        float r = 随机.Range(0f, 1f);
        switch (u.承受命中(攻击力, r))
        {
            case 命中结果.未命中: 统计.未命中++; break;
            case 命中结果.护盾: 统计.命中++; 统计.护盾抵挡++; break;
            case 命中结果.受伤: 统计.命中++; break;
            case 命中结果.阵亡: 统计.命中++; 阵亡(u); break;
        }
    }

    private void 阵亡(战斗单位 u)
    {
        u.标记阵亡();
        if (u.阵营.会移动) 统计.击杀敌人++;
        else 统计.阵亡玩家单位++;
        if (u.阵营.会移动)
        {
            int loot = (int)MathF.Floor(u.b.价格 * 战利品比例);
            掉落金币(u, loot);
            if (任务 != null)
            {
                任务.消灭敌人 += 1;
                事件.单例.触发事件("更新计数");
                if (任务.消灭敌人 == 任务.全部敌人) 事件.单例.触发事件("战斗胜利");
            }
        }
        else if (_玩家 != null && _玩家.队伍.ContainsKey(u.索引))
        {
            _玩家.队伍[u.索引] = null;
        }
        u.视图?.阵亡();
    }

    private void 掉落金币(战斗单位 u, int 数量)
    {
        Vector2 start = Vector2.Zero;
        var widget = 表现?.金币出现(u, 数量, out start);
        // The coin's first stretch is flown at once, in the frame of the death.
        var coin = new 金币 { 数量 = 数量, 起点 = start, 控件 = widget, 已过 = 帧时间, 起始步 = _步数 };
        _金币.Add(coin);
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
        // Gold and loot stop at the largest amount a save can hold instead of wrapping round.
        if (_玩家 != null) _玩家.金币 = 饱和加(_玩家.金币, c.数量);
        资源.单例.本轮怪物战利品 = 饱和加(资源.单例.本轮怪物战利品, c.数量);
        if (c.控件 != null) 表现?.金币消失(c.控件);
    }

    private static int 饱和加(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Coins still on their way.</summary>
    public bool 有飞行中的金币 => _金币.Count > 0;

    /// <summary>Credits every coin still in flight at once (the battle is closing) and takes projectiles off the screen.</summary>
    public void 结束()
    {
        foreach (var c in _金币) 到账(c);
        _金币.Clear();
        foreach (var p in _子弹)
            if (!p.已结束) 收回(p);
        _子弹.Clear();
        _群攻.Clear();
    }

    // ------------------------------------------------------------------ active skills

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
        if ((uint)z.类型 < (uint)统计.技能次数.Length) 统计.技能次数[(int)z.类型]++;
        switch (z.类型)
        {
            case 主动技能类型.群攻: 释放群体技能(u, z); break;
            case 主动技能类型.单体: 释放单体技能(u, z); break;
            case 主动技能类型.破防: 释放减益技能(u, z, 到达效果.破防); break;
            case 主动技能类型.削弱: 释放减益技能(u, z, 到达效果.削弱); break;
            case 主动技能类型.护盾: 释放护盾技能(u, z); break;
            case 主动技能类型.治疗: 释放治疗技能(u, z); break;
            case 主动技能类型.爆发:
                u.支付蓝量(z);
                u.加状态(z, z.增加战力);
                统计.状态施加++;
                break;
            case 主动技能类型.坚守:
                u.支付蓝量(z);
                u.加状态(z, z.增加防御);
                统计.状态施加++;
                break;
            case 主动技能类型.补给: 释放回蓝技能(u, z); break;
        }
    }

    private void 释放群体技能(战斗单位 u, 主动技能 z)
    {
        u.支付蓝量(z);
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
        var p = 创建子弹(u, 技能文本(v.技能, out int chars), chars);
        float angle = 随机.Range(-群攻散布角度, 群攻散布角度) * (MathF.PI / 180f);
        var dir = 方向(p.位置, 目标位置(u), u.阵营);
        var (sin, cos) = MathF.SinCos(angle);
        dir = new Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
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
        u.支付蓝量(z);
        int attack = u.主动技能战力;
        var p = 创建子弹(u, 技能文本(z, out int chars), chars);
        直线飞行(p, 方向(p.位置, 目标位置(u), u.阵营), attack);
    }

    private void 释放减益技能(战斗单位 u, 主动技能 z, 到达效果 effect)
    {
        u.支付蓝量(z);
        var target = u.活着的敌人;
        if (target == null) return;
        var p = 创建子弹(u, 技能文本(z, out int chars), chars);
        追踪飞行(p, target, effect, z, u);
    }

    private void 释放护盾技能(战斗单位 u, 主动技能 z)
    {
        u.支付蓝量(z);
        if (u.检测护盾存在(z))
        {
            u.加状态(z, z.盾血量);
            统计.状态施加++;
            return;
        }
        var r = 选择施加护盾的己方单位(u);
        if (r == null)
        {
            u.加状态(z, z.盾血量);
            统计.状态施加++;
            return;
        }
        var p = 创建子弹(u, 技能文本(z, out int chars), chars);
        追踪飞行(p, r, 到达效果.护盾, z, u);
    }

    private void 释放治疗技能(战斗单位 u, 主动技能 z)
    {
        var t = 选择距离最近血量不满的单位(u);
        if (t == null) return;
        u.支付蓝量(z);
        if (ReferenceEquals(t, u))
        {
            统计.治疗量 += u.治疗回血(z);
            return;
        }
        var p = 创建子弹(u, 技能文本(z, out int chars), chars);
        追踪飞行(p, t, 到达效果.治疗, z, u);
    }

    private void 释放回蓝技能(战斗单位 u, 主动技能 z)
    {
        var t = 选择距离最近蓝量不满的单位(u);
        if (t == null) return;
        u.支付蓝量(z);
        var p = 创建子弹(u, 技能文本(z, out int chars), chars);
        追踪飞行(p, t, 到达效果.回蓝, z, u);
    }

    // ------------------------------------------------------------------ passive attack and projectiles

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
        var p = 创建子弹(u, s.名称, 可见字数(s.名称));
        直线飞行(p, 方向(p.位置, 目标位置(u), u.阵营), attack);
    }

    /// <summary>
    /// A projectile at the unit's position showing <paramref name="子弹名称"/>; its hit area is 20 wide per
    /// visible character (colour markup does not count) and 22 high, its query box half as wide and 11 high.
    /// </summary>
    public 子弹 创建子弹(战斗单位 u, string 子弹名称, out Vector2 子弹半径)
    {
        var p = 创建子弹(u, 子弹名称, 可见字数(子弹名称));
        子弹半径 = p.子弹半径;
        return p;
    }

    private 子弹 创建子弹(战斗单位 u, string text, int chars)
    {
        var p = _空闲子弹.Count > 0 ? _空闲子弹.Pop() : new 子弹();
        p.清空();
        p.文本 = text;
        p.宽 = 战斗单位.每字宽度 * chars;
        p.子弹半径 = new Vector2(p.宽 * 0.5f, 战斗单位.盒高 * 0.5f);
        p.位置 = p.起点 = u.位置;
        p.发射阵营 = u.阵营;
        p.目标阵营 = u.阵营.对方;
        p.序号 = ++_子弹序号;
        _子弹.Add(p);
        统计.发射子弹++;
        if (_子弹.Count > 统计.最多子弹) 统计.最多子弹 = _子弹.Count;
        表现?.子弹出现(p);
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
            被攻击(hit, p.攻击力);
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
                target.加状态(z, p.效果 == 到达效果.破防 ? z.降低防御 : z.降低战力);
                统计.状态施加++;
                return;
            }
            case 到达效果.护盾:
                if (接收者在场 && z != null)
                {
                    p.接收者!.加状态(z, z.盾血量);
                    统计.状态施加++;
                }
                return;
            case 到达效果.治疗:
                if (接收者在场 && z != null) 统计.治疗量 += p.接收者!.治疗回血(z);
                return;
            case 到达效果.回蓝:
                if (接收者在场 && z != null) 统计.回蓝量 += p.接收者!.治疗回蓝(z);
                return;
        }
    }

    private void 收回(子弹 p)
    {
        if (p.已结束) return;
        p.已结束 = true;
        表现?.子弹消失(p);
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

    /// <summary>The projectile text of an active skill: its name in its colour.</summary>
    private string 技能文本(主动技能 z, out int chars)
    {
        if (_技能文本.TryGetValue(z.索引, out var cached) && cached.名称 == z.名称 && cached.颜色 == z.颜色)
        {
            chars = cached.字数;
            return cached.文本;
        }
        string text = "<color=#" + z.颜色 + ">" + z.名称 + "</color>";
        chars = 可见字数(text);
        _技能文本[z.索引] = (z.名称, z.颜色, text, chars);
        return text;
    }

    /// <summary>Characters left once every markup tag (each shortest run from "&lt;" to "&gt;" on one line) is removed.</summary>
    public static int 可见字数(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int close = i + 1;
                while (close < text.Length && text[close] != '>' && text[close] != '\n') close++;
                if (close < text.Length && text[close] == '>')
                {
                    i = close;
                    continue;
                }
            }
            count++;
        }
        return count;
    }

    // ------------------------------------------------------------------ housekeeping

    private void 移除阵亡()
    {
        int kept = 0;
        var span = CollectionsMarshal.AsSpan(_名单);
        for (int i = 0; i < span.Length; i++)
            if (span[i].在场) span[kept++] = span[i];
        if (kept < span.Length) _名单.RemoveRange(kept, span.Length - kept);
    }
}
