namespace Game;

// The member names are shown to the player (unit details, skill descriptions), so they are part of the display.

/// <summary>Race of a unit type. Only 人族 is the player's and offered for recruitment.</summary>
public enum 种族
{
    人族 = 1,
    哥布林 = 2,
    恶魔 = 3,
    史莱姆 = 4,
    蝙蝠 = 5,
    亡灵 = 6,
    骷髅 = 7,
    食尸鬼 = 8,
    魔剑士 = 9,
    野猪 = 10,
    狼 = 11,
    熊 = 12,
    野山羊 = 13,
    驼鹿 = 14,
    火鸡 = 15,
    野牛 = 16,
    羊驼 = 17,
    大象 = 18,
    冰龙 = 19,
    火龙 = 20,
    光龙 = 21,
    暗龙 = 22,
    风龙 = 23,
}

/// <summary>Profession of a unit type or skill.</summary>
public enum 职业
{
    剑士 = 1,
    物资车 = 2,
    弓箭手 = 3,
    速射手 = 4,
    力射手 = 5,
    黑魔法师 = 6,
    牧师 = 7,
    盾手 = 8,
    战士 = 9,
    火魔法师 = 10,
    冰魔法师 = 11,
    风魔法师 = 12,
}

/// <summary>What an active skill does; selects its battle routine.</summary>
public enum 主动技能类型
{
    群攻 = 1,
    单体 = 2,
    破防 = 3,
    削弱 = 4,
    护盾 = 5,
    治疗 = 6,
    爆发 = 7,
    坚守 = 8,
    补给 = 9,
}
