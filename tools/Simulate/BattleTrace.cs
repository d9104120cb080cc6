using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game;
using Platform;

namespace Simulate;

/// <summary>
/// A record of two seeded battles played by a fixed script, detailed enough that any change in what the
/// battle does shows as a difference: every second, each unit's health, mana, position and target; every
/// frame in which a kill, a fallen unit, a coin or the gold changed; and the books at the end. Two runs of
/// the same game code give the same text, so a change meant to leave the battle alone is checked by
/// comparing the trace before and after it.
/// </summary>
/// <remarks>
/// The scripts: quest 0 with the gold of a new player's first battle, the cheapest offers bought onto the
/// front cells, the days left to come by themselves; quest 9 with a full grid, the dearest offer of each row
/// bought at the top refresh level from a large purse, the days called as soon as the field is clear.
/// </remarks>
public static class BattleTrace
{
    public sealed record Script(string Name, int Quest, int Seed, int Gold, bool FullGrid);

    public static readonly Script[] Scripts =
    {
        new("quest0", 0, 3, 300, FullGrid: false),
        new("quest9-full", 9, 5, 50_000_000, FullGrid: true),
    };

    /// <summary>Writes each script's trace to <paramref name="dir"/> and prints its digest.</summary>
    public static int Write(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var s in Scripts)
        {
            string text = Record(s);
            string path = Path.Combine(dir, s.Name + ".trace.txt");
            File.WriteAllText(path, text);
            Console.WriteLine($"{s.Name}: {Digest(text)} ({text.Length:N0} 字符) {Path.GetFullPath(path)}");
        }
        return 0;
    }

    public static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>Plays the script in a fresh game and returns its trace.</summary>
    public static string Record(Script s)
    {
        using var campaign = new Campaign(s.Seed);
        var host = campaign.Host;
        var scene = 战斗入口.开战(host.Engine, s.Quest, s.Gold);
        host.Tick();
        var view = new BattleView(host, scene);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"# {s.Name} quest {s.Quest} seed {s.Seed} gold {s.Gold}\n");
        foreach (var (day, team) in scene.任务.天数_兵种索引_数量_字典)
            sb.Append(CultureInfo.InvariantCulture, $"day {day}: {string.Join(' ', team.Select(t => $"{t.Key.名称}x{t.Value}"))}\n");

        var order = Bot.FrontToBack(view);
        if (s.FullGrid)
        {
            view.SelectTier(BattleView.TierCount - 1);
            view.Refresh();
            for (int guard = 0; view.FreeCells > 0 && guard < 500; guard++)
            {
                var card = view.Cards().Where(c => c.v.价格 <= view.Gold).OrderByDescending(c => c.v.价格).FirstOrDefault();
                if (card == null)
                {
                    if (!view.Refresh()) break;
                    continue;
                }
                view.Place(card, order.First(c => !view.Occupied(c)));
            }
        }
        else
        {
            foreach (var card in view.Cards().OrderBy(c => c.v.价格).ToList())
                if (card.v.价格 <= view.Gold) view.Place(card, order.First(c => !view.Occupied(c)));
        }
        sb.Append(CultureInfo.InvariantCulture, $"placed at frame {host.Engine.FrameCount}, gold {view.Gold}\n");

        long start = host.Engine.FrameCount;
        int kills = -1, lost = -1, gold = -1, loot = -1;
        var stats = scene.模拟!.统计;
        double limit = scene.任务.天数 * 战场场景.每天秒数 + Campaign.GraceSeconds;
        while (!scene.已结束 && (host.Engine.FrameCount - start) / 60.0 < limit)
        {
            if (s.FullGrid && view.Day < view.Days && view.Alive(阵营.敌人) == 0 && view.Counter.Spawned >= view.EnemiesCalled)
                view.CallNextDay();
            else host.Tick();
            long f = host.Engine.FrameCount;
            if (stats.击杀敌人 != kills || stats.阵亡玩家单位 != lost || view.Gold != gold || 资源.单例.本轮怪物战利品 != loot)
            {
                kills = stats.击杀敌人;
                lost = stats.阵亡玩家单位;
                gold = view.Gold;
                loot = 资源.单例.本轮怪物战利品;
                sb.Append(CultureInfo.InvariantCulture, $"f{f} kills {kills} lost {lost} gold {gold} loot {loot}\n");
            }
            if ((f - start) % 60 == 0) Units(sb, view, f);
        }
        host.RunFrames(Campaign.SettleFrames);
        sb.Append(CultureInfo.InvariantCulture,
            $"end f{host.Engine.FrameCount} won {scene.胜利} day {scene.当前天数}/{scene.任务.天数} slain {scene.任务.消灭敌人}/{scene.任务.全部敌人} " +
            $"gold {view.Gold} loot {资源.单例.本轮怪物战利品} unlocked {资源.单例.玩家.已解锁地图}\n");
        sb.Append(CultureInfo.InvariantCulture,
            $"stats shots {stats.发射子弹} hits {stats.命中} misses {stats.未命中} shield {stats.护盾抵挡} statuses {stats.状态施加} " +
            $"healed {stats.治疗量} mana {stats.回蓝量} kills {stats.击杀敌人} lost {stats.阵亡玩家单位} peak {stats.最多敌人}/{stats.最多子弹} " +
            $"skills {string.Join(',', stats.技能次数)}\n");
        return sb.ToString();
    }

    private static void Units(StringBuilder sb, BattleView view, long frame)
    {
        sb.Append(CultureInfo.InvariantCulture, $"t f{frame} day {view.Day} units\n");
        foreach (var side in new[] { 阵营.玩家, 阵营.敌人 })
            foreach (var u in view.Units(side))
            {
                var e = u.活着的敌人;
                sb.Append(CultureInfo.InvariantCulture,
                    $" {u.加入序号} {side} {u.b.名称} hp {u.b.血量} mp {u.b.蓝量} at {u.位置.X:R},{u.位置.Y:R} -> {(e == null ? "-" : e.加入序号.ToString(CultureInfo.InvariantCulture))}\n");
            }
    }
}
