using System.Globalization;

namespace Game;

/// <summary>One recruit tier: the gold cost of a refresh and the probability of each unit level 1 to 8.</summary>
public sealed class 招募刷新规则
{
    public int 索引;
    public int 消耗;
    public Dictionary<int, float> 等级_概率_字典;

    /// <param name="招募概率">Comma-separated probabilities; the n-th number is that of level n.</param>
    public 招募刷新规则(int 索引, int 消耗, string 招募概率)
    {
        this.索引 = 索引;
        this.消耗 = 消耗;
        等级_概率_字典 = new Dictionary<int, float>();
        string[] pieces = 招募概率.Split(',');
        for (int i = 0; i < pieces.Length; i++)
            等级_概率_字典.Add(i + 1, float.Parse(pieces[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
