using System.Globalization;

namespace Game;

/// <summary>A passive skill record (a unit's basic attack). Fields are in save-file order.</summary>
[Serializable]
public class 被动技能
{
    public int 索引;
    public string 名称 = "";
    /// <summary>Attack value as a fraction of the unit's 战力 (0.5 is shown as 50%).</summary>
    public float 技能强度;
    /// <summary>Seconds between two shots.</summary>
    public float 技能间隔;
    public string 技能文字 = "";
    public int 技能范围;

    public string 技能介绍 =>
        方法.拼接("技能强度：{0}\n技能间隔：{1}s\n技能文字：{2}\n技能范围：{3}",
            MathF.Round(技能强度 * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%",
            技能间隔.ToString(CultureInfo.InvariantCulture), 技能文字, 技能范围);
}
