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
    /// <remarks>
    /// Ends on any data: a candidate priced below 1 is never drawn (the tables refuse such a price), every
    /// level of the candidates gets at least one draw per pass, and each draw either spends budget or drops a
    /// candidate. The working lists live on the stack, so a call allocates only the teams it stores (and, on
    /// the first call, the level tables).
    /// </remarks>
    public void 开始生成敌人队伍()
    {
        敌人总数 = 0;
        天数_兵种索引_数量_字典.Clear();
        long started = Stopwatch.GetTimestamp();
        long steps = 0;

        var candidates = 队伍可出现兵种列表;
        int count = candidates.Count;
        重建名称价格字典();
        steps += count;

        // Distinct candidate levels, ascending: rank i gets 2^(n-1-i) draws per pass.
        Span<int> levels = count <= 256 ? stackalloc int[count] : new int[count];
        int n = 0;
        foreach (var u in candidates)
        {
            int at = levels[..n].BinarySearch(u.等级);
            if (at >= 0) continue;
            at = ~at;
            levels[at..n].CopyTo(levels[(at + 1)..]);
            levels[at] = u.等级;
            n++;
        }
        levels = levels[..n];
        Span<int> draws = n <= 256 ? stackalloc int[n] : new int[n];
        for (int r = 0; r < n; r++) draws[r] = 1 << Math.Min(n - 1 - r, 30);
        写入抽取次数(levels, draws);
        steps += n;

        // Working lists: candidate positions grouped by level in candidate order, with their prices.
        Span<int> start = n <= 256 ? stackalloc int[n + 1] : new int[n + 1];
        Span<int> order = count <= 256 ? stackalloc int[count] : new int[count];
        int skipped = 0;
        for (int r = 0, w = 0; r < n; r++)
        {
            start[r] = w;
            for (int i = 0; i < count; i++)
            {
                var u = candidates[i];
                if (u.等级 != levels[r]) continue;
                if (u.价格 < 1) { skipped++; continue; }
                order[w++] = i;
            }
            start[r + 1] = w;
        }
        if (skipped > 0) Log.Warn(方法.拼接("任务 {0} 有 {1} 个价格小于 1 的候选兵种，不会被抽到", 名称, skipped));

        Span<int> names = count <= 256 ? stackalloc int[count] : new int[count];
        Span<int> prices = count <= 256 ? stackalloc int[count] : new int[count];
        Span<int> length = n <= 256 ? stackalloc int[n] : new int[n];
        // The purchase record: unit type number, a candidate holding it, head count; in order of first purchase.
        Span<int> boughtKey = count <= 256 ? stackalloc int[count] : new int[count];
        Span<int> boughtFrom = count <= 256 ? stackalloc int[count] : new int[count];
        Span<int> boughtCount = count <= 256 ? stackalloc int[count] : new int[count];
        Span<int> rank = count <= 256 ? stackalloc int[count] : new int[count];

        for (int k = 1; k <= 天数; k++)
        {
            steps++;
            int B = 方法.随机数(d.队伍生成价值最小值, d.队伍生成价值最大值);
            // Single precision throughout, rounded at every step as the casts force.
            int V = 方法.向下取整((float)((float)((float)(k * 0.2f) + 1f) * B));

            // Fresh working lists every day; the event's own tables stay untouched.
            int left = 0;
            for (int r = 0; r < n; r++)
            {
                length[r] = start[r + 1] - start[r];
                for (int w = start[r]; w < start[r + 1]; w++)
                {
                    names[w] = order[w];
                    prices[w] = candidates[order[w]].价格;
                }
                left += length[r];
            }

            int bought = 0;
            while (V > 0)
            {
                if (left == 0) break;
                steps++;
                for (int r = 0; r < n; r++)
                {
                    steps++;
                    int s0 = start[r];
                    for (int t = 0; t < draws[r]; t++)
                    {
                        steps++;
                        int len = length[r];
                        if (len == 0) break;
                        int p = 方法.随机数(0, len - 1);
                        int c = prices[s0 + p];
                        if (V >= c)
                        {
                            V -= c;
                            int from = names[s0 + p];
                            int key = candidates[from].索引;
                            int at = boughtKey[..bought].IndexOf(key);
                            if (at < 0)
                            {
                                at = bought++;
                                boughtKey[at] = key;
                                boughtFrom[at] = from;
                                boughtCount[at] = 0;
                            }
                            boughtCount[at]++;
                        }
                        else
                        {
                            names.Slice(s0 + p + 1, len - p - 1).CopyTo(names[(s0 + p)..]);
                            prices.Slice(s0 + p + 1, len - p - 1).CopyTo(prices[(s0 + p)..]);
                            length[r] = len - 1;
                            left--;
                        }
                    }
                }
            }

            // Low levels first, then by race, then fewer first; the sort is stable, so remaining ties keep the
            // order of first purchase. Each entry is keyed by the table's record of that unit type (the
            // candidate itself when the tables no longer hold it).
            for (int i = 0; i < bought; i++)
            {
                int j = i;
                while (j > 0 && 先于(i, rank[j - 1], boughtKey, boughtCount, boughtFrom)) { rank[j] = rank[j - 1]; j--; }
                rank[j] = i;
            }

            var team = new Dictionary<兵种, int>(bought);
            int total = 0;
            for (int i = 0; i < bought; i++)
            {
                int e = rank[i];
                team.Add(记录(boughtKey[e], boughtFrom[e]), boughtCount[e]);
                total += boughtCount[e];
            }
            天数_兵种索引_数量_字典[k] = team;
            敌人总数 += total;
        }

        if (Log.IsEnabled)
        {
            Log.Info(方法.拼接("计算次数{0}", steps));
            Log.Info(方法.拼接("代码运行时间:{0}", Stopwatch.GetElapsedTime(started)));
        }
    }

    /// <summary>Whether purchase a sorts before purchase b: lower level, then lower race, then fewer.</summary>
    private bool 先于(int a, int b, Span<int> keys, Span<int> counts, Span<int> from)
    {
        var ua = 记录(keys[a], from[a]);
        var ub = 记录(keys[b], from[b]);
        if (ua.等级 != ub.等级) return ua.等级 < ub.等级;
        if (ua.种族 != ub.种族) return (int)ua.种族 < (int)ub.种族;
        return counts[a] < counts[b];
    }

    private 兵种 记录(int key, int candidate) =>
        表.兵种字典.TryGetValue(key, out var record) ? record : 队伍可出现兵种列表[candidate];

    /// <summary>Level → unit type numbers and prices of that level's candidates, in candidate order; refilled in place.</summary>
    private void 重建名称价格字典()
    {
        名称字典 ??= new Dictionary<int, List<int>>();
        价格字典 ??= new Dictionary<int, List<int>>();
        foreach (var list in 名称字典.Values) list?.Clear();
        foreach (var list in 价格字典.Values) list?.Clear();
        foreach (var u in 队伍可出现兵种列表)
        {
            if (!名称字典.TryGetValue(u.等级, out var names) || names == null) 名称字典[u.等级] = names = new List<int>();
            if (!价格字典.TryGetValue(u.等级, out var prices) || prices == null) 价格字典[u.等级] = prices = new List<int>();
            names.Add(u.索引);
            prices.Add(u.价格);
        }
        // Levels no candidate has any more are dropped (only a changed candidate list leaves such entries).
        if (名称字典.Count != 价格字典.Count || 有空列表(名称字典))
        {
            去掉空列表(名称字典);
            去掉空列表(价格字典);
        }
    }

    private static bool 有空列表(Dictionary<int, List<int>> map)
    {
        foreach (var list in map.Values) if (list == null || list.Count == 0) return true;
        return false;
    }

    private static void 去掉空列表(Dictionary<int, List<int>> map)
    {
        foreach (var (level, list) in map)
            if (list == null || list.Count == 0) map.Remove(level);
    }

    /// <summary>Writes the draw counts per level; the level tables are rebuilt when they do not list exactly these levels.</summary>
    private void 写入抽取次数(ReadOnlySpan<int> levels, ReadOnlySpan<int> draws)
    {
        bool same = 兵种等级_数量_字典 != null && 兵种等级_对应索引_字典 != null
            && 兵种等级_数量_字典.Count == levels.Length && 兵种等级_对应索引_字典.Count == levels.Length;
        if (same)
            foreach (int level in levels)
                if (!兵种等级_数量_字典!.ContainsKey(level) || !兵种等级_对应索引_字典!.ContainsKey(level)) { same = false; break; }
        if (!same)
        {
            兵种等级_数量_字典 = new Dictionary<int, int>(levels.Length);
            兵种等级_对应索引_字典 = new Dictionary<int, int>(levels.Length);
            for (int r = 0; r < levels.Length; r++)
            {
                兵种等级_数量_字典.Add(levels[r], 0);
                兵种等级_对应索引_字典.Add(levels[r], r);
            }
        }
        for (int r = 0; r < levels.Length; r++)
        {
            兵种等级_数量_字典![levels[r]] = draws[r];
            兵种等级_对应索引_字典![levels[r]] = r;
        }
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
