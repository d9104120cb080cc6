namespace Game;

/// <summary>
/// Everything a player has achieved: flags, the daily reward time, the 30 team slots of the battle grid, the
/// offered quests, the accepted and unlocked quest, and gold. Saved whole, fields in this order.
/// </summary>
[Serializable]
public class 玩家
{
    public bool 新手指引可触发;
    public bool 新人奖励已领取;
    public DateTime 每日奖励可领取时间;
    /// <summary>Grid cell 0 to 29 → the unit standing there, or none.</summary>
    public Dictionary<int, 兵种?> 队伍;
    public Dictionary<int, 地图事件> 地图事件字典;
    /// <summary>Key of the accepted quest; -1 when none.</summary>
    public int 当前接受任务索引;
    /// <summary>Quests with a key up to this value are playable.</summary>
    public int 已解锁地图;
    public bool 新手指引关卡;
    /// <summary>The gold itself; always go through <see cref="金币"/>.</summary>
    public int 金币1;

    public const int 队伍格子数 = 30;

    public 玩家()
    {
        地图事件字典 = new Dictionary<int, 地图事件>();
        新手指引可触发 = true;
        新人奖励已领取 = false;
        每日奖励可领取时间 = DateTime.MinValue;
        金币 = 0;
        队伍 = new Dictionary<int, 兵种?>();
        for (int i = 0; i < 队伍格子数; i++) 队伍.Add(i, null);
        刷新地图事件();
        已解锁地图 = 0;
    }

    /// <summary>The player's gold. Every write, even of the same value, announces "更新金币". Not bounded: callers check before paying.</summary>
    public int 金币
    {
        get => 金币1;
        set
        {
            金币1 = value;
            事件.单例.触发事件("更新金币");
        }
    }

    /// <summary>The accepted quest. Only valid while one is accepted (the index is not -1).</summary>
    public 地图事件 当前接受任务 => 地图事件字典[当前接受任务索引];

    /// <summary>Empties all 30 team slots (keys 0 to 29 stay).</summary>
    public void 初始化队伍()
    {
        for (int i = 0; i < 队伍格子数; i++) 队伍[i] = null;
    }

    /// <summary>Replaces every quest by a fresh one made from its rule; no quest is accepted afterwards.</summary>
    public void 刷新地图事件()
    {
        资源.单例.地图数据.生成地图事件(地图事件字典);
        当前接受任务索引 = -1;
    }
}
