using Game.Tests.Support;
using Platform;
using Platform.Serialization;

namespace Game.Tests.Battle;

/// <summary>Whole battles as a player fights them: offers bought and dragged onto the grid, run to the settlement.</summary>
public class 整场战斗Tests
{
    /// <summary>
    /// Buys what the gold allows, cheapest offers first, onto the front cells (rows top to bottom, each from
    /// the middle outward), then calls the next day at once; returns a trace of the battle.
    /// </summary>
    private static int 已花;

    private static string 打(战斗夹具 f, int quest, int gold, int seed, bool scan = false)
    {
        GameRandom.Seed(seed);
        f.开战(quest, gold);
        f.模拟.逐个搜索 = scan;
        int[] cells = { 2, 3, 1, 4, 0, 5, 8, 9, 7, 10, 6, 11 };
        int next = 0;
        foreach (var key in 资源.单例.招募数据.可招募兵种字典.OrderBy(o => o.Value.价格).Select(o => o.Key).ToList())
        {
            var offer = 资源.单例.招募数据.可招募兵种字典[key];
            if (offer.价格 > f.玩家.金币 || next >= cells.Length) continue;
            f.拖到格子(key, cells[next++]);
        }
        已花 = gold - f.玩家.金币;
        f.Host.Tap("加速按钮");
        var trace = new System.Text.StringBuilder();
        int kills = -1;
        f.Host.RunUntil(() =>
        {
            if (f.模拟.统计.击杀敌人 != kills)
            {
                kills = f.模拟.统计.击杀敌人;
                trace.Append(f.Host.Engine.FrameCount).Append(':').Append(kills).Append(' ');
            }
            return f.场景.已结束;
        }, 60 * 300);
        f.Host.RunFrames(40);
        trace.Append("| ").Append(f.场景.胜利).Append(' ').Append(f.玩家.金币).Append(' ').Append(f.模拟.统计.发射子弹);
        return trace.ToString();
    }

    [Fact]
    public void Quest_0_is_won_from_the_tutorials_100_gold_and_the_result_is_saved()
    {
        using var f = new 战斗夹具();
        打(f, 0, 100, seed: 3);
        Assert.Equal(true, f.场景.胜利);
        Assert.True(已花 >= 80, $"只花了 {已花}");
        Assert.Equal(100 - 已花 + f.场景.任务.奖励 + 资源.单例.本轮怪物战利品, f.玩家.金币);
        Assert.Equal(1, f.玩家.已解锁地图);
        Assert.Equal(-1, f.玩家.当前接受任务索引);
        Assert.Equal(12, f.玩家.地图事件字典.Count);
        using var file = File.OpenRead(存档.单例.正式存档路径);
        var saved = (游戏存档数据)NrbfSerializer.Deserialize(file, 存档类型.映射);
        Assert.Equal(f.玩家.金币, saved.玩家.金币);
        Assert.Equal(1, saved.玩家.已解锁地图);
    }

    [Fact]
    public void A_seeded_battle_with_the_same_input_plays_out_the_same_twice_and_with_the_plain_scan()
    {
        string a, b, c;
        using (var f = new 战斗夹具()) a = 打(f, 1, 400, seed: 11);
        using (var f = new 战斗夹具()) b = 打(f, 1, 400, seed: 11);
        using (var f = new 战斗夹具()) c = 打(f, 1, 400, seed: 11, scan: true);
        Assert.Equal(a, b);
        Assert.Equal(a, c);
    }
}
