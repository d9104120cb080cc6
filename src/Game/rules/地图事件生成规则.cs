using System.Globalization;

namespace Game;

/// <summary>
/// The fixed parameters of one quest: name, stars, reward, the races its enemies come from and the range of
/// the daily team value. Saved inside every map event made from it. Fields are in save-file order.
/// </summary>
[Serializable]
public class 地图事件生成规则
{
    public int 索引;
    public string 名称 = "";
    /// <summary>Stars, 1 to 5; the battle lasts 难度 + 1 days.</summary>
    public int 难度;
    public int 奖励;
    /// <summary>Values of <see cref="种族"/>, in table order (the order decides which candidate a draw picks).</summary>
    public List<int> 种族范围列表 = new();
    /// <summary>The value range exactly as written: minimum, "-", maximum.</summary>
    public string 队伍生成价值范围 = "";
    public int 队伍生成价值最小值;
    public int 队伍生成价值最大值;

    public 地图事件生成规则()
    {
    }

    public 地图事件生成规则(int 索引, string 名称, int 难度, int 奖励, string 种族范围, string 队伍生成价值范围)
    {
        this.索引 = 索引;
        this.名称 = 名称;
        this.难度 = 难度;
        this.奖励 = 奖励;
        foreach (var piece in 种族范围.Split(','))
            种族范围列表.Add(int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
        this.队伍生成价值范围 = 队伍生成价值范围;
        string[] bounds = 队伍生成价值范围.Split('-');
        队伍生成价值最小值 = int.Parse(bounds[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        队伍生成价值最大值 = int.Parse(bounds[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
