using System.Numerics;
using System.Runtime.InteropServices;

namespace Game;

/// <summary>Where a battle's random draws come from (hit rolls, spreads, a random shield receiver).</summary>
public interface I战斗随机
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float 范围(float min, float max);

    /// <summary>An integer in [min, max), the upper bound excluded; min when max &lt;= min.</summary>
    int 范围(int min, int max);
}

/// <summary>
/// The fighting of one battle, as plain data: the units of both sides, their statuses, the projectiles in
/// flight, the coins on their way to the player's purse and a spatial grid per side. It is built from what it
/// works on (the quest whose counters it moves, the team slots it empties, a random source), is stepped once
/// per frame by the battle scene, and says what happened in each step as a list of events (<see cref="事件"/>),
/// which the scene reads after the step: everything the battle shows, plays, announces and saves follows from
/// them. Nothing here touches a widget, the event bus or a file.
/// </summary>
/// <remarks>
/// One <see cref="步进"/> runs, in this order:
/// 1. each side's grid is rebuilt from where the units stand;
/// 2. every living unit, in the order the units joined: statuses age, the target is chosen, then the active
///    skill and the passive attack (player units) or walking (enemies; while they press on, <see cref="压进"/>,
///    both: they fight what is within reach and walk on toward the bottom line);
/// 3. volleys launch their next projectile when it is due, in the order they were cast;
/// 4. projectiles fly, in launch order (one launched in step 2 or 3 flies its first stretch here);
/// 5. coins fly, and are credited on arrival;
/// 6. the fallen leave the list, which keeps the join order;
/// 7. with every enemy of the quest slain, the battle is won.
/// The outcome is decided here and only here: won by the kill that completes the quest's count (or at the end
/// of a step in which the count is complete), lost when an enemy without a target walks past the bottom line;
/// from that moment no unit acts any more, and <see cref="战斗事件类型.胜利"/> or <see cref="战斗事件类型.失败"/>
/// is reported once.
/// </remarks>
public sealed partial class 战场模拟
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

    private readonly List<名单项> _名单 = new();
    private readonly 侧网格[] _网格 = { new(), new() };
    private readonly List<战斗事件> _事件 = new();
    private readonly IDictionary<int, 兵种?>? _队伍;
    private long _加入序号;
    private bool _有阵亡;
    private long _步数;
    private bool _网格有效;
    private bool _步进中;

    /// <param name="随机">Where hit rolls and spreads come from.</param>
    /// <param name="任务">The quest fought: kills count into it, whatever the player does afterwards.</param>
    /// <param name="队伍">The player's team slots by cell: a fallen player unit's slot is emptied.</param>
    public 战场模拟(I战斗随机 随机, 地图事件? 任务 = null, IDictionary<int, 兵种?>? 队伍 = null)
    {
        this.随机 = 随机 ?? throw new ArgumentNullException(nameof(随机));
        this.任务 = 任务;
        _队伍 = 队伍;
    }

    public 地图事件? 任务 { get; }

    public I战斗随机 随机 { get; }

    /// <summary>What has happened so far.</summary>
    public 战斗统计 统计 { get; } = new();

    /// <summary>Units act only while this holds. The scene sets it from the battle flag before every step; the
    /// simulation clears it the moment the battle is decided.</summary>
    public bool 进行中 { get; set; } = true;

    /// <summary>
    /// The enemies press on: each walks toward the bottom line every step, casting and attacking whatever is
    /// within reach as it goes, instead of stopping before its target. The scene sets it before every step
    /// (once the last day's waves have been on the field long enough), so a battle that has stopped moving
    /// ends: the enemies fall to the fire they walk through, or one crosses the line.
    /// </summary>
    public bool 压进 { get; set; }

    /// <summary>Set once the battle has been decided, by this simulation or by the scene (a retreat).</summary>
    public bool 已结束 { get; private set; }

    /// <summary>The outcome, once decided: true for a victory.</summary>
    public bool? 胜利 { get; private set; }

    /// <summary>
    /// What happened, in the order it happened, since the reader last let go of it (<see cref="清空事件"/>): the
    /// events of the steps and of the calls made between them. Whoever steps the simulation reads and clears it
    /// after every step.
    /// </summary>
    public ReadOnlySpan<战斗事件> 事件 => CollectionsMarshal.AsSpan(_事件);

    /// <summary>The reader has carried out every event so far.</summary>
    public void 清空事件() => _事件.Clear();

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

    /// <summary>Entries of the unit list (join order); an entry whose unit has fallen is skipped by <see cref="在场单位"/>.</summary>
    public int 名单长度 => _名单.Count;

    /// <summary>The unit of entry <paramref name="i"/>, or null when it has fallen since.</summary>
    public 战斗单位? 在场单位(int i)
    {
        var e = _名单[i];
        return e.在场 ? e.单位 : null;
    }

    private void 记录(in 战斗事件 e) => _事件.Add(e);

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
        记录(new 战斗事件(战斗事件类型.加入, u, 位置: u.位置));
    }

    /// <summary>A unit was put elsewhere by hand between steps (its place or its team slot changed): searches find it there.</summary>
    public void 单位已移动(战斗单位 u)
    {
        if (_步进中) throw new InvalidOperationException("战斗步进中不能移动单位");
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
            if (进行中) 检查胜利();
        }
        finally
        {
            // The grid stays valid until a unit joins: between steps nobody moves, and the allowance made
            // for the moves during the step still holds. A unit may be put elsewhere by hand between steps,
            // though: searches then read where it stands.
            _步进中 = false;
            _网格[0].位置固定 = _网格[1].位置固定 = false;
        }
    }

    private void 重建网格(float 容差)
    {
        var player = _网格[0];
        var enemy = _网格[1];
        player.开始();
        enemy.开始();
        foreach (var e in CollectionsMarshal.AsSpan(_名单))
        {
            if (!e.在场) continue;
            var u = e.单位;
            _网格[u.阵营.编号].添加(u);
        }
        // Each side over the box of its own units.
        player.建立();
        enemy.建立();
        player.容差 = enemy.容差 = 容差 + 1e-3f;
        // During a step the side that never moves stands where the grid has it.
        player.位置固定 = _步进中 && !阵营.玩家.会移动;
        enemy.位置固定 = _步进中 && !阵营.敌人.会移动;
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
        if (!u.活着 || !进行中) return;
        u.计算身上状态(dt);
        选择距离最近的敌人(u);
        var target = u.活着的敌人;
        bool canCast = u.有主动技能 && u.b.蓝量 >= u.主动消耗;
        if (!u.阵营.会移动)
        {
            if (target == null) return;
            // The distance the search found: from the unit to where its target stands.
            float d = u.敌人距离;
            if (canCast && d <= u.主动范围) 主动技能计算(u, dt);
            if (d <= u.被动范围) 被动技能计算(u, dt);
            return;
        }

        if (target == null)
        {
            向下移动(u, dt);
            return;
        }
        float dist = u.敌人距离;
        if (压进)
        {
            if (canCast && dist <= u.主动范围) 主动技能计算(u, dt);
            if (dist <= u.被动范围) 被动技能计算(u, dt);
            if (进行中) 向下移动(u, dt);
            return;
        }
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

    // ------------------------------------------------------------------ the outcome

    /// <summary>Victory once every enemy of the quest has been slain (a quest of no enemies is won at its first step).</summary>
    private void 检查胜利()
    {
        if (任务 != null && 任务.消灭敌人 == 任务.全部敌人) 判定(true);
    }

    /// <param name="越线者">For a defeat, the enemy that walked past the bottom line.</param>
    private void 判定(bool won, 战斗单位? 越线者 = null)
    {
        if (已结束) return;
        已结束 = true;
        胜利 = won;
        进行中 = false;
        记录(won ? new 战斗事件(战斗事件类型.胜利) : new 战斗事件(战斗事件类型.失败, 越线者, 位置: 越线者?.位置 ?? default));
    }

    /// <summary>The battle ends without a decision of its own (the player retreats): no unit acts and nothing is announced any more.</summary>
    public void 停止(bool? 胜利 = false)
    {
        if (已结束) return;
        已结束 = true;
        this.胜利 = 胜利;
        进行中 = false;
    }

    // ------------------------------------------------------------------ targeting and movement

    /// <summary>The nearest living opposing unit becomes the target (ties: the one that joined first).</summary>
    public void 选择距离最近的敌人(战斗单位 u)
    {
        var best = 网格(u.阵营.对方).最近(u.位置, null, 筛选.无, null, 平局取后: false, out float d);
        u.敌人 = best;
        if (best != null)
        {
            u.敌人生命 = best.生命;
            u.敌人位置 = best.位置;
            u.敌人距离 = d;
        }
    }

    public void 向敌人移动(战斗单位 u, float dt)
    {
        var to = u.敌人位置 - u.位置;
        float step = 步行速度 * dt;
        float len = to.Length();
        u.位置 = len <= step || len == 0 ? u.敌人位置 : u.位置 + to / len * step;
    }

    /// <summary>One frame of walking down the field; past the bottom line the battle is lost.</summary>
    public void 向下移动(战斗单位 u, float dt)
    {
        u.位置 = new Vector2(u.位置.X, u.位置.Y - 步行速度 * dt);
        if (u.位置.Y < 底线) 判定(false, u);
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
        int k = 随机.范围(0, count);
        foreach (var c in grid.按加入顺序)
        {
            if (!c.活着 || ReferenceEquals(c, u)) continue;
            if (k-- == 0) return c;
        }
        return null;
    }

    /// <summary>The unit under a point of the field, for a tap: of those whose box (a little enlarged) holds it, the one drawn on top (the latest to join).</summary>
    public 战斗单位? 单位在(Vector2 p) => 单位在(p, new Vector2(点击余量 * 2, 点击余量 * 2));

    /// <summary>The unit whose box overlaps a box of <paramref name="size"/> around <paramref name="p"/> (the newest
    /// to join when several do), or none.</summary>
    public 战斗单位? 单位在(Vector2 p, Vector2 size)
    {
        var a = 网格(阵营.玩家).重叠(p, size, 取最新: true);
        var b = 网格(阵营.敌人).重叠(p, size, 取最新: true);
        if (a == null) return b;
        if (b == null) return a;
        return a.加入序号 > b.加入序号 ? a : b;
    }

    // ------------------------------------------------------------------ hits and deaths

    /// <summary>One hit on the unit: a roll against the hit chance, then a shield charge or a health point.</summary>
    public void 被攻击(战斗单位 u, int 攻击力) => 被攻击(u, 攻击力, null);

    private void 被攻击(战斗单位 u, int 攻击力, 战斗单位? 攻击者)
    {
        if (!u.活着) return;
        float r = 随机.范围(0f, 1f);
        switch (u.承受命中(攻击力, r, out int shieldLeft))
        {
            case 命中结果.未命中:
                统计.未命中++;
                记录(new 战斗事件(战斗事件类型.未命中, 攻击者, u));
                break;
            case 命中结果.护盾:
                统计.命中++;
                统计.护盾抵挡++;
                记录(new 战斗事件(战斗事件类型.护盾抵挡, 攻击者, u, shieldLeft));
                break;
            case 命中结果.受伤:
                统计.命中++;
                记录(new 战斗事件(战斗事件类型.命中, 攻击者, u, 1));
                break;
            case 命中结果.阵亡:
                统计.命中++;
                记录(new 战斗事件(战斗事件类型.命中, 攻击者, u, 1));
                阵亡(u, 攻击者);
                break;
        }
    }

    private void 阵亡(战斗单位 u, 战斗单位? 凶手)
    {
        u.标记阵亡();
        _有阵亡 = true;
        记录(new 战斗事件(战斗事件类型.阵亡, 凶手, u, 位置: u.位置));
        if (u.阵营.会移动)
        {
            统计.击杀敌人++;
            int loot = (int)MathF.Floor(u.b.价格 * 战利品比例);
            掉落金币(u, loot);
            if (任务 != null)
            {
                任务.消灭敌人 += 1;
                记录(new 战斗事件(战斗事件类型.计数));
                检查胜利();
            }
        }
        else
        {
            统计.阵亡玩家单位++;
            if (_队伍 != null && _队伍.ContainsKey(u.索引)) _队伍[u.索引] = null;
        }
    }

    /// <summary>A status of the unit ran out.</summary>
    internal void 状态已结束(战斗单位 u, 主动技能类型 type, string name) =>
        记录(new 战斗事件(战斗事件类型.状态结束, 对象: u, 状态类型: type, 名称: name));

    // ------------------------------------------------------------------ housekeeping

    private void 移除阵亡()
    {
        if (!_有阵亡) return;
        _有阵亡 = false;
        int kept = 0;
        var span = CollectionsMarshal.AsSpan(_名单);
        for (int i = 0; i < span.Length; i++)
            if (span[i].在场) span[kept++] = span[i];
        if (kept < span.Length) _名单.RemoveRange(kept, span.Length - kept);
    }

    /// <summary>
    /// The battle is closing (its screen goes): every coin still in flight is credited at once and every
    /// projectile ends (reported in <see cref="事件"/> like the rest).
    /// </summary>
    public void 结束()
    {
        foreach (var c in _金币) 到账(c);
        _金币.Clear();
        foreach (var p in _子弹)
            if (!p.已结束) 收回(p);
        _子弹.Clear();
        _群攻.Clear();
    }
}
