namespace Game;

/// <summary>
/// A unit type as read from the unit table, and also the live state of one unit on the field. Table records
/// are shared; everything that enters play works on a deep copy. Fields are in save-file order.
/// </summary>
[Serializable]
public class 兵种
{
    public int 索引;
    public string 名称 = "";
    public 种族 种族;
    public 职业 职业;
    public int 等级;
    /// <summary>Current health; the table value is the full health. One landed hit costs one point.</summary>
    public int 血量;
    public int 战力;
    public int 防御;
    /// <summary>Current mana; the table value is the full mana.</summary>
    public int 蓝量;
    /// <summary>Mana charged per second; the active skill's wait is its cost divided by this.</summary>
    public float 蓄魔速度;
    public int 价格;
    /// <summary>The basic attack. Every table row names one; the loader always sets it.</summary>
    public 被动技能 被动技能 = null!;
    /// <summary>The active skill, or none.</summary>
    public 主动技能? 主动技能;
    /// <summary>True while a recruit offer made from this record can still be taken.</summary>
    public bool 未招募;
    public int 血量上限;
    public int 蓝量上限;

    public 兵种()
    {
        未招募 = true;
    }
}
