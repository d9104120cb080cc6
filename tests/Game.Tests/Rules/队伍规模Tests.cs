/*
 * Draws every quest's teams 200 times from the shipped tables and checks the spread of enemies per
 * day. Counts from all days and rounds are pooled per quest, sorted, and read by position.
 */
using Game;
using Game.Tests.Support;
using Platform;
using Xunit.Abstractions;

namespace Game.Tests.Rules;

/// <summary>Every quest, drawn many times over the shipped tables, brings a playable number of enemies per day.</summary>
public class 队伍规模Tests
{
    private const int 次数 = 200;
    private readonly ITestOutputHelper _output;

    public 队伍规模Tests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void 每个任务每天的敌人数量在合理范围()
    {
        using var env = new 游戏测试环境();
        资源.单例.单位数据 = new 单位数据();
        var maps = new 地图数据();
        // A fixed seed makes the run repeatable. The quests share one random stream, so changing
        // their order or number of draws shifts the later results.
        GameRandom.Seed(2024);
        foreach (var rule in maps.地图事件字典.Values)
        {
            var e = new 地图事件(rule);
            var perDay = new List<int>();
            var levels = new HashSet<int>();
            for (int i = 0; i < 次数; i++)
            {
                e.开始生成敌人队伍();
                foreach (var team in e.天数_兵种索引_数量_字典.Values)
                {
                    perDay.Add(team.Values.Sum());
                    foreach (var u in team.Keys) levels.Add(u.等级);
                }
            }
            perDay.Sort();
            // Positions in the sorted list serve as percentiles: quest 0 has 2 days, so 400
            // counts, with the median at index 200 and 95% at 380.
            _output.WriteLine($"{rule.索引,2} {rule.名称}: 每天敌人 最少 {perDay[0]} 中位 {perDay[perDay.Count / 2]} 95% {perDay[perDay.Count * 95 / 100]} 最多 {perDay[^1]}，出现过 {levels.Count} 个等级");
            Assert.True(perDay[0] >= 1, $"{rule.名称} 有一天没有敌人");
            Assert.True(perDay[^1] <= 150, $"{rule.名称} 一天有 {perDay[^1]} 个敌人");
            Assert.InRange(perDay[perDay.Count / 2], 5, 70);
            Assert.True(levels.Count >= 2, $"{rule.名称} 只出现一个等级");
        }
    }
}
