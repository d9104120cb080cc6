using System.Diagnostics;
using Platform;

namespace Game;

/// <summary>
/// The player's copy of one quest: its rule, the candidate enemy types and, once generated, the enemy team
/// of every day, bought out of a random budget that grows day by day and favours low-level types.
/// Saved with the player; fields are in save-file order.
/// </summary>
[Serializable]
public class 地图事件
{
    public int 索引;
    public string 名称 = "";
    public int 难度;
    public int 奖励;
    /// <summary>Kept for the save layout; never assigned or read.</summary>
    public int 种族;
    /// <summary>Battle days: 难度 + 1.</summary>
    public int 天数;
    /// <summary>Enemies over all days of the last generation.</summary>
    public int 敌人总数;
    public 地图事件生成规则 d;
    /// <summary>Day (1 to 天数) → team: shared unit-type record → head count, low levels first.</summary>
    public Dictionary<int, Dictionary<兵种, int>> 天数_兵种索引_数量_字典;
    /// <summary>Every unit type of the rule's races, sorted by level (stable).</summary>
    public List<兵种> 队伍可出现兵种列表;
    public int 全部敌人;
    public int 刷出敌人;
    public int 消灭敌人;
    /// <summary>Whether a team exists; generation does not set it, so the map draws a new team on every selection.</summary>
    public bool 生成敌人队伍;
    public int 可选兵种最小等级;
    public int 可选兵种最大等级;
    /// <summary>Candidate level → draws per buying pass (ascending levels).</summary>
    public Dictionary<int, int> 兵种等级_数量_字典 = new();
    /// <summary>Candidate level → rank among the distinct levels (0 for the lowest).</summary>
    public Dictionary<int, int> 兵种等级_对应索引_字典 = new();
    /// <summary>Level → unit-type keys of that level's candidates, in candidate order.</summary>
    public Dictionary<int, List<int>> 名称字典;
    /// <summary>Level → prices, parallel to <see cref="名称字典"/>.</summary>
    public Dictionary<int, List<int>> 价格字典;

    public 地图事件(地图事件生成规则 value)
    {
        天数_兵种索引_数量_字典 = new Dictionary<int, Dictionary<兵种, int>>();
        队伍可出现兵种列表 = new List<兵种>();
        名称字典 = new Dictionary<int, List<int>>();
        价格字典 = new Dictionary<int, List<int>>();
        d = value;
        索引 = value.索引;
        名称 = value.名称;
        难度 = value.难度;
        奖励 = value.奖励;
        天数 = 难度 + 1;
        敌人总数 = 0;
        生成敌人队伍 = false;
        初始化可出现兵种列表();
    }

    private static 单位数据 表 => 资源.单例.单位数据;

    /// <summary>Collects the candidates of the rule's races, sorts them by level and ranks the distinct levels.</summary>
    public void 初始化可出现兵种列表()
    {
        foreach (int race in d.种族范围列表)
            队伍可出现兵种列表.AddRange(表.种族_兵种列表_字典[(种族)race]);
        // OrderBy is stable: equal levels keep race order, then table order.
        var sorted = 队伍可出现兵种列表.OrderBy(u => u.等级).ToList();
        队伍可出现兵种列表.Clear();
        队伍可出现兵种列表.AddRange(sorted);
        可选兵种最小等级 = 队伍可出现兵种列表[0].等级;
        可选兵种最大等级 = 队伍可出现兵种列表[^1].等级;
        兵种等级_数量_字典 = new Dictionary<int, int>();
        兵种等级_对应索引_字典 = new Dictionary<int, int>();
        int rank = 0;
        foreach (var u in 队伍可出现兵种列表)
        {
            if (兵种等级_数量_字典.ContainsKey(u.等级)) continue;
            兵种等级_数量_字典.Add(u.等级, 0);
            兵种等级_对应索引_字典.Add(u.等级, rank);
            rank++;
        }
    }

    /// <summary>
    /// Draws new teams for every day, replacing the previous ones. Each day's budget is floor((day × 0.2 + 1) × B)
    /// with B drawn from the rule's value range; buying passes draw every level in turn (the lowest level
    /// 2^(n−1) times, each higher level half as often, the highest once), buy what the budget pays for and drop
    /// what it does not, until nothing is left to draw.
    /// </summary>
    public void 开始生成敌人队伍()
    {
        敌人总数 = 0;
        天数_兵种索引_数量_字典.Clear();
        var watch = Stopwatch.StartNew();
        long steps = 0;

        名称字典 = new Dictionary<int, List<int>>();
        价格字典 = new Dictionary<int, List<int>>();
        foreach (var u in 队伍可出现兵种列表)
        {
            if (!名称字典.TryGetValue(u.等级, out var names))
            {
                名称字典.Add(u.等级, names = new List<int>());
                价格字典.Add(u.等级, new List<int>());
            }
            names.Add(u.索引);
            价格字典[u.等级].Add(u.价格);
            steps++;
        }

        int n = 兵种等级_数量_字典.Count;
        foreach (var (level, rank) in 兵种等级_对应索引_字典)
            兵种等级_数量_字典[level] = 1 << (n - 1 - rank);
        steps += n;

        var levels = 兵种等级_数量_字典.ToArray();
        for (int k = 1; k <= 天数; k++)
        {
            steps++;
            int B = 方法.随机数(d.队伍生成价值最小值, d.队伍生成价值最大值);
            // Single precision throughout, rounded at every step as the casts force.
            int V = 方法.向下取整((float)((float)((float)(k * 0.2f) + 1f) * B));

            var names = 方法.深拷贝(名称字典);
            var prices = new Dictionary<int, List<int>>(价格字典.Count);
            foreach (var (level, list) in 价格字典) prices.Add(level, new List<int>(list));
            int left = 0;
            foreach (var list in names.Values) left += list.Count;

            var bought = new Dictionary<int, int>();
            while (V > 0)
            {
                if (left == 0) break;
                steps++;
                foreach (var (level, draws) in levels)
                {
                    steps++;
                    var levelNames = names[level];
                    var levelPrices = prices[level];
                    for (int t = 0; t < draws; t++)
                    {
                        steps++;
                        if (levelNames.Count == 0) break;
                        int p = 方法.随机数(0, levelNames.Count - 1);
                        int u = levelNames[p];
                        int c = levelPrices[p];
                        if (V >= c)
                        {
                            V -= c;
                            bought[u] = bought.GetValueOrDefault(u) + 1;
                        }
                        else
                        {
                            levelNames.RemoveAt(p);
                            levelPrices.RemoveAt(p);
                            left--;
                        }
                    }
                }
            }

            // Low levels first, then by race, then fewer first; the sort is stable, so remaining ties keep the
            // order of first purchase.
            var team = new Dictionary<兵种, int>(bought.Count);
            int count = 0;
            foreach (var (unit, number) in bought
                         .Select(e => (unit: 表.兵种字典[e.Key], number: e.Value))
                         .OrderBy(e => e.unit.等级)
                         .ThenBy(e => (int)e.unit.种族)
                         .ThenBy(e => e.number))
            {
                team.Add(unit, number);
                count += number;
            }
            天数_兵种索引_数量_字典[k] = team;
            敌人总数 += count;
        }

        watch.Stop();
        Log.Info(方法.拼接("计算次数{0}", steps));
        Log.Info(方法.拼接("代码运行时间:{0}", watch.Elapsed));
    }

    /// <summary>
    /// The affordable candidates that are of the lowest level, or whose level gets fewer than half the draws of
    /// the level ranked just below it. Writes the pool to the debug log.
    /// </summary>
    public List<兵种> 生成兵种选择池(int 队伍总价值)
    {
        var pool = new List<兵种>();
        var counts = 兵种等级_数量_字典.Values.ToArray();
        foreach (var u in 队伍可出现兵种列表)
        {
            if (u.价格 > 队伍总价值) continue;
            bool take = u.等级 == 可选兵种最小等级;
            if (!take && 兵种等级_对应索引_字典.TryGetValue(u.等级, out int rank) && rank > 0)
                take = 兵种等级_数量_字典[u.等级] < counts[rank - 1] / 2;
            if (take) pool.Add(u);
        }
        var text = new System.Text.StringBuilder(方法.拼接("{0}\n", 队伍总价值));
        foreach (var u in pool) text.Append(方法.拼接("{0}:{1}级,价格:{2}\n", u.名称, u.等级, u.价格));
        Log.Info(text.ToString());
        return pool;
    }
}
