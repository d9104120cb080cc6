using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// What the settlement tells of one battle, gathered from the simulation's events as the battle screen carries
/// them out: the enemies slain, the player's units lost, each player unit's damage and kills, and for a defeat
/// at the bottom line the enemy that crossed it and the day it did. Plain data, owned by the battle screen and
/// started afresh for every battle. An event costs a look-up at most; nothing is allocated once every unit that
/// hits has hit once.
/// </summary>
public sealed class 战报
{
    /// <summary>One player unit's share of the battle: the health its hits took from enemies and the enemies it slew.</summary>
    public struct 单位战绩
    {
        public string 名称;
        public int 伤害;
        public int 击杀;
        /// <summary>The unit's number in the battle (its order of joining): a unit object is reused, this is not.</summary>
        public long 加入序号;
    }

    private readonly List<单位战绩> _战绩 = new(32);
    private readonly Dictionary<long, int> _战绩位置 = new(32);

    /// <summary>Enemies slain, by anyone.</summary>
    public int 消灭敌人 { get; private set; }

    /// <summary>The player's units that fell.</summary>
    public int 损失单位 { get; private set; }

    /// <summary>The name of the enemy that walked past the bottom line, or null while none has.</summary>
    public string? 越线敌人 { get; private set; }

    /// <summary>The day on which <see cref="越线敌人"/> crossed.</summary>
    public int 越线天数 { get; private set; }

    /// <summary>Counts the changes, so that whoever shows the report can tell that it moved on since it last looked.</summary>
    public int 版本 { get; private set; }

    /// <summary>Every player unit that hit an enemy, in the order of their first hit.</summary>
    public IReadOnlyList<单位战绩> 全部战绩 => _战绩;

    /// <summary>Back to an empty report, for a new battle.</summary>
    public void 重置()
    {
        _战绩.Clear();
        _战绩位置.Clear();
        消灭敌人 = 损失单位 = 越线天数 = 0;
        越线敌人 = null;
        版本++;
    }

    /// <summary>Takes one event into the report; <paramref name="当前天数"/> is the day the battle is on.</summary>
    public void 记录(in 战斗事件 e, int 当前天数)
    {
        switch (e.类型)
        {
            case 战斗事件类型.命中 when e.数值 > 0 && 是玩家(e.单位) && e.对象 is { } hit && !是玩家(hit):
                战绩(e.单位!).伤害 += e.数值;
                版本++;
                break;
            case 战斗事件类型.阵亡 when e.对象 is { } fallen:
                if (是玩家(fallen)) 损失单位++;
                else
                {
                    消灭敌人++;
                    if (是玩家(e.单位)) 战绩(e.单位!).击杀++;
                }
                版本++;
                break;
            case 战斗事件类型.失败 when e.单位 is { } crossed:
                越线敌人 = crossed.b.名称;
                越线天数 = 当前天数;
                版本++;
                break;
        }
    }

    /// <summary>
    /// The <paramref name="n"/> player units that dealt the most damage (the most kills first among equals, then
    /// the one that joined first), as a new list.
    /// </summary>
    public List<单位战绩> 输出最多(int n)
    {
        var list = new List<单位战绩>(_战绩);
        list.Sort(static (a, b) =>
        {
            int c = b.伤害.CompareTo(a.伤害);
            if (c == 0) c = b.击杀.CompareTo(a.击杀);
            return c != 0 ? c : a.加入序号.CompareTo(b.加入序号);
        });
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
        return list;
    }

    private static bool 是玩家(战斗单位? u) => u != null && u.阵营 == 阵营.玩家;

    private ref 单位战绩 战绩(战斗单位 u)
    {
        if (!_战绩位置.TryGetValue(u.加入序号, out int i))
        {
            i = _战绩.Count;
            _战绩.Add(new 单位战绩 { 名称 = u.b.名称, 加入序号 = u.加入序号 });
            _战绩位置.Add(u.加入序号, i);
        }
        return ref CollectionsMarshal.AsSpan(_战绩)[i];
    }
}
