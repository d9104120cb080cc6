using System.Diagnostics;
using System.Numerics;
using Game;
using Platform;

namespace Simulate;

/// <summary>
/// Plays battles with the game's own code in a headless engine, one frame of 1/60 s after another, as fast
/// as the machine allows. The game's state (its singletons, its random source) belongs to the campaign's
/// engine, so campaigns run side by side in one process, each on its own thread (<see cref="Runner"/>).
/// </summary>
public sealed class Campaign : IDisposable
{
    public const int FirstGold = 100;
    public const int LastQuest = 11;
    /// <summary>Beyond the quest's days, the time a battle may take before it counts as stalled.</summary>
    public const double GraceSeconds = 120;
    /// <summary>
    /// How long before the time limit a battle still running is noted as late: what is left standing then
    /// shows which fights drag on, well before any of them stalls.
    /// </summary>
    public const double LateSeconds = 60;
    /// <summary>A battle whose frames (game time with the pauses) run this many times its time limit is given up as stalled.</summary>
    public const double WaitingFactor = 4;

    /// <summary>Frames after the end of a battle for the last loot coins to land.</summary>
    public const int SettleFrames = 40;
    /// <summary>Frames a bot waits after a decision in which it did nothing.</summary>
    public const int ThinkEvery = 10;

    private readonly GameHost _host;

    /// <param name="seed">Seeds the game's random source; the same seed and bot give the same campaign.</param>
    /// <param name="dataDirectory">The player's data folder; a fresh temporary one (removed afterwards) when null.</param>
    public Campaign(int seed, string? dataDirectory = null)
    {
        Seed = seed;
        _host = new GameHost(ResourceStore.FindDefaultRoot(), dataDirectory, 游戏脚本.注册表, seed);
    }

    public int Seed { get; }

    /// <summary>How the bots play: pace, pause, speed, knowledge.</summary>
    public Hands Hands { get; init; } = Hands.Person;

    public GameHost Host => _host;

    /// <summary>Where a line about the battle's state goes every five simulated seconds, when set.</summary>
    public TextWriter? Trace { get; set; }

    /// <summary>Up to this many units left on the field, the trace describes each of them (reach, target, hit chance).</summary>
    public int TraceUnits { get; set; } = DefaultTraceUnits;

    public const int DefaultTraceUnits = 12;

    /// <summary>The settings panel's daily reward, which a player who has lost everything can still take.</summary>
    public const int DailyReward = 设置面板.每日奖励金币;

    /// <summary>Days a recovering player waits for the daily reward at most.</summary>
    public const int MostDailyRewards = 5;

    /// <summary>Battles a recovering campaign plays at most (going back and climbing again included).</summary>
    public const int MostBattles = 80;

    /// <summary>Called after every battle (progress).</summary>
    public Action<BattleResult>? OnBattle { get; set; }

    /// <summary>
    /// A new player with the tutorial's 100 gold plays quests <paramref name="from"/> to <paramref name="to"/>
    /// in order on the gold it earns; a lost quest is tried again (the map has drawn it anew) up to
    /// <paramref name="tries"/> times in all.
    /// </summary>
    /// <param name="replay">
    /// After a lost try, go back as a player who falls behind does: replay the quest before for its reward and
    /// loot, and if that is lost too the one before it, and so on; then climb back quest by quest to the one
    /// that was lost and try it again. A player left without the gold for a single unit takes the settings
    /// panel's daily reward (<see cref="DailyReward"/>, once a day, so at most <see cref="MostDailyRewards"/>
    /// times); no adverts.
    /// </param>
    public CampaignResult Play(Bot bot, int from = 0, int to = LastQuest, int tries = 3, bool replay = false)
    {
        var clock = Stopwatch.StartNew();
        var result = new CampaignResult { Kind = replay ? "recovery" : "campaign", Bot = bot.Name, Seed = Seed };
        // quest: the furthest quest not yet won; at: the quest played next (below quest while replaying).
        int quest = from, at = from, attempt = 1;
        bool first = true;
        while (quest <= to)
        {
            bool replaying = at < quest;
            int? gold = first ? FirstGold : null;
            if (replaying && 资源.单例.玩家.金币 < BattleView.CheapestUnitPrice && result.DailyRewards < MostDailyRewards)
            {
                gold = 资源.单例.玩家.金币 + DailyReward;
                result.DailyRewards++;
            }
            var battle = Fight(bot, at, replaying ? 1 : attempt, gold);
            battle.Replay = replaying;
            first = false;
            result.Battles.Add(battle);
            if (battle.Won)
            {
                if (replaying) at++;
                else
                {
                    quest = ++at;
                    attempt = 1;
                }
            }
            else if (replaying)
            {
                // Lost again: one quest further back, unless there is nothing left to go back to.
                if (at == 0 && (资源.单例.玩家.金币 >= BattleView.CheapestUnitPrice || result.DailyRewards >= MostDailyRewards)) break;
                if (result.Battles.Count >= MostBattles) break;
                at = Math.Max(0, at - 1);
            }
            else if (++attempt > tries) break;
            else if (replay && at > 0) at--;
        }
        result.Reached = quest;
        result.Finished = quest > to;
        result.FinalGold = 资源.单例.玩家.金币;
        result.WallSeconds = clock.Elapsed.TotalSeconds;
        result.SimSeconds = result.Battles.Sum(b => b.SimSeconds);
        return result;
    }

    /// <summary>Single battles of each quest, each opened with the gold given for it (as <c>--gold</c> does).</summary>
    public CampaignResult Probe(Bot bot, IReadOnlyList<(int Quest, int Gold)> battles)
    {
        var clock = Stopwatch.StartNew();
        var result = new CampaignResult { Kind = "probe", Bot = bot.Name, Seed = Seed };
        foreach (var (quest, gold) in battles) result.Battles.Add(Fight(bot, quest, 1, gold));
        result.Reached = result.Battles.Count(b => b.Won);
        result.FinalGold = 资源.单例.玩家.金币;
        result.WallSeconds = clock.Elapsed.TotalSeconds;
        result.SimSeconds = result.Battles.Sum(b => b.SimSeconds);
        return result;
    }

    /// <summary>Opens the quest's battle (its teams drawn afresh), lets the bot play it to the end and settles it.</summary>
    public BattleResult Fight(Bot bot, int quest, int attempt, int? gold = null)
    {
        var clock = Stopwatch.StartNew();
        // The window the player plays in: a wide one leaves the side panels their room.
        _host.Engine.SideWidth = Hands.Wide ? 战场侧栏.设计宽度 : 0;
        var scene = 战斗入口.开战(_host.Engine, quest, gold);
        var player = 资源.单例.玩家;
        int goldBefore = player.金币;
        _host.Tick();
        var view = new BattleView(_host, scene, Hands);
        view.SetSpeed(Hands.Speed);
        double start = view.BattleTime, wallStart = _host.Engine.Time;
        var quest0 = scene.任务;
        double limit = quest0.天数 * 战场场景.每天秒数 + GraceSeconds;
        bot.Log = Trace;
        if (Hands.ReadsTables) bot.Intel = new Intel { ReadsTables = true };
        bot.Begin(view, attempt);
        bool stalled = false, waitedOut = false;
        string? leftStanding = null, lateStanding = null;
        long nextThink = 0;
        while (!scene.已结束)
        {
            // The battle's clock stands still while it waits (paused, or under a panel): a bot that left it
            // waiting for good is stopped by the frames too. That battle did not run past its limit: it was
            // held, and is told apart from a stall.
            bool overLimit = view.BattleTime - start >= limit;
            if (overLimit || _host.Engine.Time - wallStart >= WaitingFactor * limit)
            {
                stalled = overLimit;
                waitedOut = !overLimit;
                leftStanding = Standing(view);
                view.Retreat();
                break;
            }
            if (lateStanding == null && view.BattleTime - start >= limit - LateSeconds) lateStanding = Standing(view);
            if (Trace != null && _host.Engine.FrameCount % 300 == 0) WriteTrace(view, view.BattleTime - start);
            if (_host.Engine.FrameCount >= nextThink)
            {
                long before = _host.Engine.FrameCount;
                view.Owed = 0;
                bool acted = bot.Act(view);
                // The hand is busy for the time the actions cost; the frames they ran count toward it.
                nextThink = acted
                    ? Math.Max(_host.Engine.FrameCount, before + (long)Math.Round(view.Owed / _host.FrameTime))
                    : _host.Engine.FrameCount + ThinkEvery;
                if (acted) continue;
            }
            _host.Tick();
        }
        double simSeconds = view.BattleTime - start;
        var sim = scene.模拟!;
        var stats = sim.统计;
        var result = new BattleResult
        {
            Bot = bot.Name,
            Seed = Seed,
            Quest = quest,
            Attempt = attempt,
            Won = scene.胜利 == true,
            Stalled = stalled,
            WaitedOut = waitedOut,
            GoldBefore = goldBefore,
            SpentOnUnits = bot.SpentOnUnits,
            SpentOnRefreshes = bot.SpentOnRefreshes,
            Reward = scene.胜利 == true ? quest0.奖励 : 0,
            DaysCalled = scene.当前天数,
            Days = quest0.天数,
            Enemies = quest0.全部敌人,
            EnemyValue = quest0.天数_兵种索引_数量_字典.Values.Sum(team => team.Sum(kv => (long)kv.Key.价格 * kv.Value)),
            Slain = quest0.消灭敌人,
            PeakEnemies = stats.最多敌人,
            PeakProjectiles = stats.最多子弹,
            Levels = bot.Bought.ToList(),
            Kinds = bot.BoughtKinds.ToList(),
            Taps = view.Taps,
            Drags = view.Drags,
            UnitsLost = stats.阵亡玩家单位,
            SimSeconds = simSeconds,
            SkillUses = stats.技能次数.ToArray(),
            EnemySkillUses = stats.敌方技能次数.ToArray(),
            Shots = stats.发射子弹,
            Hits = stats.命中,
            Misses = stats.未命中,
            ShieldBlocks = stats.护盾抵挡,
            StatusesGiven = stats.状态施加,
            Healed = stats.治疗量,
            ManaRestored = stats.回蓝量,
            LeftStanding = leftStanding,
            LateStanding = lateStanding,
        };
        // The last coins land, then the loot of the battle is complete.
        _host.RunFrames(SettleFrames);
        result.Loot = 资源.单例.本轮怪物战利品;
        result.GoldAfter = player.金币;
        result.WallSeconds = clock.Elapsed.TotalSeconds;
        OnBattle?.Invoke(result);
        return result;
    }

    private static string Standing(BattleView view)
    {
        static string Side(IEnumerable<战斗单位> units) =>
            string.Join(" ", units.GroupBy(u => u.b.名称).Select(g => $"{g.Key}×{g.Count()}"));
        return $"我方[{Side(view.Units(阵营.玩家))}] 敌方[{Side(view.Units(阵营.敌人))}]";
    }

    private void WriteTrace(BattleView view, double t)
    {
        var mine = view.Units(阵营.玩家).ToList();
        var foes = view.Units(阵营.敌人).ToList();
        var (all, spawned, slain) = view.Counter;
        string Group(IEnumerable<战斗单位> units) => string.Join(" ", units.GroupBy(u => u.b.名称)
            .Select(g => $"{g.Key}×{g.Count()}(血{g.Sum(u => u.b.血量)},y{g.Average(u => u.位置.Y):0})"));
        Trace!.WriteLine($"  t{t,5:0} 第{view.Day}/{view.Days}天 金{view.Gold} 敌{slain}/{spawned}/{all} 我方[{Group(mine)}] 敌方[{Group(foes)}]");
        // The last few of a battle, one by one: who each aims at, whether it reaches it, and its chance to land a hit.
        if (mine.Count + foes.Count <= TraceUnits)
            foreach (var u in mine.Concat(foes)) Trace.WriteLine("      " + Describe(u));
    }


    /// <summary>
    /// One unit as the trace tells it: place, health, defence, the passive attack's reach and value, and its
    /// target with the distance and the chance that the attack lands on it.
    /// </summary>
    public static string Describe(战斗单位 u)
    {
        var s = u.b.被动技能;
        string line = $"{u.阵营}:{u.b.名称} ({u.位置.X:0},{u.位置.Y:0}) 血{u.b.血量}/{u.b.血量上限} 防{u.防御力} " +
                      $"射程{s.技能范围} 攻{u.被动技能战力}/{s.技能间隔:0.##}s";
        if (u.b.主动技能 is { } z) line += $" 技{z.名称}({z.类型},射程{z.技能范围},蓝{u.b.蓝量}/{z.消耗蓝量})";
        var e = u.活着的敌人;
        if (e == null) return line + " 无目标";
        float d = Vector2.Distance(u.位置, e.位置);
        return line + $" → {e.b.名称} ({e.位置.X:0},{e.位置.Y:0}) 距{d:0}{(d <= s.技能范围 ? "" : " 够不着")} 命中{Math.Clamp(e.命中率(u.被动技能战力), 0, 1):0%}";
    }

    public void Dispose() => _host.Dispose();
}
