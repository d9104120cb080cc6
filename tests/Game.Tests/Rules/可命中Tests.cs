using Game.Tests.Support;

namespace Game.Tests.Rules;

/// <summary>
/// A battle in which nothing can ever land a hit would never end. For every quest, the human units of the level
/// the economy plans for it (resources/csv/README.md) must be able to hit every enemy the quest can send.
/// </summary>
public class 可命中Tests : IDisposable
{
    private readonly 游戏测试环境 _env = new();
    public void Dispose() => _env.Dispose();

    // The lowest human level a player is expected to field in each quest.
    private static readonly int[] 计划等级 = { 1, 1, 2, 3, 4, 4, 5, 6, 6, 7, 7, 7 };

    private static int 最强攻击(兵种 u)
    {
        int attack = (int)MathF.Floor(u.被动技能.技能强度 * u.战力);
        if (u.主动技能 is { 类型: 主动技能类型.单体 or 主动技能类型.群攻 } z) attack = Math.Max(attack, z.战力);
        return attack;
    }

    [Fact]
    public void Every_quests_enemies_can_be_hit_by_the_humans_planned_for_it()
    {
        var table = new 单位数据();
        资源.单例.单位数据 = table;
        var map = new 地图数据();
        var problems = new List<string>();
        foreach (var (index, rule) in map.地图事件字典)
        {
            int level = 计划等级[index];
            int attack = table.等级_人族兵种列表_字典[level].Max(最强攻击);
            foreach (int race in rule.种族范围列表)
            foreach (var enemy in table.种族_兵种列表_字典[(种族)race])
            {
                // The hit chance (attack − defence) × 0.005 + 0.4 must stay above zero.
                if ((attack - enemy.防御) * 0.005f + 0.4f <= 0)
                    problems.Add($"任务 {index} {rule.名称}: {enemy.名称} 防御 {enemy.防御}，{level} 级人族最高攻击 {attack}");
            }
        }
        Assert.Empty(problems);
    }
}
