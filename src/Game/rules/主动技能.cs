namespace Game;

/// <summary>An active skill record from the active skill table. Fields are in save-file order.</summary>
[Serializable]
public class 主动技能
{
    /// <summary>Table key; 0 in a unit row means no active skill.</summary>
    public int 索引;
    public string 名称 = "";
    public 主动技能类型 类型;
    public 职业 职业;
    public int 等级;
    public int 战力;
    /// <summary>The skill is cast only at targets at most this far away.</summary>
    public int 技能范围;
    public int 消耗蓝量;
    public int 消耗血量;
    public float 射击间隔;
    public int 增加防御;
    public int 增加战力;
    public int 降低防御;
    public int 降低战力;
    /// <summary>Seconds every status given by the skill lasts.</summary>
    public int 持续时间;
    public int 召唤物血量;
    public int 召唤物防御;
    public int 召唤物持续时间;
    public int 治疗血量;
    public int 回复蓝量;
    /// <summary>Hits a shield absorbs.</summary>
    public int 盾血量;
    public int 群攻数量;
    /// <summary>Colour of the skill's label as hexadecimal digits without "#".</summary>
    public string 颜色 = "";
    /// <summary>Mana given by a 补给 skill.</summary>
    public int 恢复蓝量;

    /// <summary>The description shown in the unit detail panel: four common lines, then the lines of the skill's type.</summary>
    public string 技能介绍
    {
        get
        {
            string text = 方法.拼接("技能战力：{0}\n技能耗蓝：{1}\n技能文字：{2}\n技能类型：{3}\n", 战力, 消耗蓝量, 名称, 类型);
            return text + 类型 switch
            {
                主动技能类型.群攻 => 方法.拼接("群攻数量：{0}\n技能范围：{1}", 群攻数量, 技能范围),
                主动技能类型.单体 => 方法.拼接("技能范围：{0}", 技能范围),
                主动技能类型.破防 => 方法.拼接("降低防御：{0}\n技能范围：{1}", 降低防御, 技能范围),
                主动技能类型.削弱 => 方法.拼接("降低战力：{0}\n技能范围：{1}", 降低战力, 技能范围),
                主动技能类型.护盾 => 方法.拼接("护盾血量：{0}\n持续时间：{1}", 盾血量, 持续时间),
                主动技能类型.治疗 => 方法.拼接("治疗血量：{0}", 治疗血量),
                主动技能类型.爆发 => 方法.拼接("增加战力：{0}\n持续时间：{1}", 增加战力, 持续时间),
                主动技能类型.坚守 => 方法.拼接("增加防御：{0}\n持续时间：{1}", 增加防御, 持续时间),
                主动技能类型.补给 => 方法.拼接("恢复蓝量：{0}", 恢复蓝量),
                _ => "",
            };
        }
    }
}
