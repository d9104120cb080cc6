namespace Game;

/// <summary>The twelve built-in quests, keyed 0 to 11 in that order. Never changes during a run; not saved.</summary>
public sealed class 地图数据
{
    public Dictionary<int, 地图事件生成规则> 地图事件字典;

    public 地图数据()
    {
        地图事件字典 = new Dictionary<int, 地图事件生成规则>();
        添加(new 地图事件生成规则(0, "守护村庄", 1, 300, "10,11,12", "20-100"));
        添加(new 地图事件生成规则(1, "野兽入侵", 1, 800, "17,15,14,13,16,11,12,10", "20-300"));
        添加(new 地图事件生成规则(2, "哥布林营地", 2, 1500, "2", "50-500"));
        添加(new 地图事件生成规则(3, "亡灵城堡", 2, 5000, "6", "100-1000"));
        添加(new 地图事件生成规则(4, "史莱姆之王", 3, 8000, "4", "200-2500"));
        添加(new 地图事件生成规则(5, "恶魔城", 3, 20000, "3", "500-4000"));
        添加(new 地图事件生成规则(6, "骷髅大陆", 3, 50000, "7", "1000-10000"));
        添加(new 地图事件生成规则(7, "圣战遗址", 4, 150000, "6,7,8,9", "5000-30000"));
        添加(new 地图事件生成规则(8, "死亡平原", 4, 250000, "2,3,4,5,6,7,8,9", "8000-50000"));
        添加(new 地图事件生成规则(9, "幻之森", 4, 400000, "2,3,4,5,6,7,8,9,11,12,10", "10000-100000"));
        添加(new 地图事件生成规则(10, "恶魔宫殿", 5, 10000000, "3", "100000-1000000"));
        添加(new 地图事件生成规则(11, "龙岛", 5, 50000000, "19,20,21,22,23", "500000-2000000"));
    }

    private void 添加(地图事件生成规则 rule) => 地图事件字典.Add(rule.索引, rule);

    /// <summary>Puts a new map event, made from each rule, under the rule's key (replacing what was there).</summary>
    public void 生成地图事件(Dictionary<int, 地图事件> dic)
    {
        foreach (var (key, rule) in 地图事件字典)
            dic[key] = new 地图事件(rule);
    }
}
