using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>A whole battle through the pointer, with gold to spare: it is won, and its books balance.</summary>
public class 冒烟Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_strong_opening_wins_the_first_quest_and_the_gold_adds_up_to_the_reward_and_the_loot_of_every_kill()
    {
        _f.Host.Engine.Random = new SystemRandomSource(7);
        _f.开战(0, 1000);
        var quest = _f.场景.任务;
        var prices = new Dictionary<兵种, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 5; i++)
            if (_f.卡牌(i) is { } card)
            {
                prices[card.v] = card.v.价格;
                _f.拖到格子(i, i);
            }
        int spent = prices.Keys.Where(o => !o.未招募).Sum(o => prices[o]);
        Assert.True(spent > 0);
        Assert.Equal(1000 - spent, _f.玩家.金币);
        int placed = _f.玩家.队伍.Values.Count(v => v != null);

        _f.Host.RunUntil(() => _f.场景.已结束, 60 * 300);
        _f.Host.RunFrames(40);

        var stats = _f.模拟.统计;
        Assert.Equal(true, _f.场景.胜利);
        Assert.Equal(quest.全部敌人, quest.消灭敌人);
        Assert.Equal(quest.敌人总数, stats.击杀敌人);
        // Each kill's coin is a fifth of the enemy's price; all of them have landed.
        int expectedLoot = quest.天数_兵种索引_数量_字典.Values.SelectMany(d => d).Sum(kv => kv.Value * (int)MathF.Floor(kv.Key.价格 * 战场模拟.战利品比例));
        Assert.Equal(expectedLoot, 资源.单例.本轮怪物战利品);
        Assert.Equal(1000 - spent + quest.奖励 + expectedLoot, _f.玩家.金币);
        // A fallen unit's slot was emptied: what stands is what was placed less what fell.
        Assert.Equal(placed - stats.阵亡玩家单位, _f.玩家.队伍.Values.Count(v => v != null));
    }
}
