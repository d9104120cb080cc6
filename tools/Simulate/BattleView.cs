using System.Numerics;
using Game;
using Platform;

namespace Simulate;

/// <summary>
/// A battle as a player meets it: what the screen shows (the offers on the cards, the gold, the refresh
/// price, the day, the counter, the enemy preview of the telescope, the units on the field and on the cells)
/// and what a finger can do (tap a button, drag a card onto a cell). Every action goes through the pointer
/// input and the frame loop, so time passes while the bot acts, as it does for a player.
/// </summary>
public sealed class BattleView
{
    /// <summary>Frames a drag takes between press and release: a quick but ordinary drag.</summary>
    public const int DragSteps = 3;

    private readonly GameHost _host;

    public BattleView(GameHost host, 战场场景 scene)
    {
        _host = host;
        Scene = scene;
    }

    public 战场场景 Scene { get; }

    public GameHost Host => _host;

    private 战场模拟 Sim => Scene.模拟 ?? throw new InvalidOperationException("战斗还没有开始");

    // ------------------------------------------------------------------ what the screen shows

    public int Gold => 资源.单例.玩家.金币;

    public bool Over => Scene.已结束;

    /// <summary>The quest's number and name (the battle's title).</summary>
    public int Quest => Scene.任务.索引;

    public int Day => Scene.当前天数;

    public int Days => Scene.任务.天数;

    /// <summary>The counter: all, spawned and slain enemies.</summary>
    public (int All, int Spawned, int Slain) Counter => (Scene.任务.全部敌人, Scene.任务.刷出敌人, Scene.任务.消灭敌人);

    /// <summary>The enemies of days called so far, as the counter and the telescope tell them.</summary>
    public int EnemiesCalled
    {
        get
        {
            int n = 0;
            foreach (var (day, team) in Scene.任务.天数_兵种索引_数量_字典)
                if (day <= Day)
                    foreach (var c in team.Values) n += c;
            return n;
        }
    }

    /// <summary>The telescope: each day's enemy team.</summary>
    public IReadOnlyDictionary<int, Dictionary<兵种, int>> Preview => Scene.任务.天数_兵种索引_数量_字典;

    public int Tier => Scene.招募等级;

    public int RefreshPrice => 资源.单例.招募数据.刷新规则字典[Tier].消耗;

    public static int RefreshPriceOf(int tier) => 资源.单例.招募数据.刷新规则字典[tier].消耗;

    /// <summary>The level odds of a refresh tier (what a player learns from refreshing).</summary>
    public static IReadOnlyDictionary<int, float> TierOdds(int tier) => 资源.单例.招募数据.刷新规则字典[tier].等级_概率_字典;

    public const int TierCount = 5;

    /// <summary>The cards in the row, left to right: each with the record it offers.</summary>
    public List<可招募兵种脚本> Cards()
    {
        var list = new List<可招募兵种脚本>();
        foreach (var child in Scene.组件<Widget>("刷新可放置单位容器").Children)
        {
            if (child.IsDestroyPending || !child.ActiveSelf) continue;
            var card = child.GetComponent<可招募兵种脚本>();
            if (card != null) list.Add(card);
        }
        list.Sort((a, b) => a.k.CompareTo(b.k));
        return list;
    }

    public int CellCount => Scene.战场格子字典.Count;

    /// <summary>Whether a unit stands on the cell.</summary>
    public bool Occupied(int cell) => 资源.单例.玩家.队伍.TryGetValue(cell, out var u) && u != null;

    public int FreeCells
    {
        get
        {
            int n = 0;
            for (int i = 0; i < CellCount; i++)
                if (!Occupied(i)) n++;
            return n;
        }
    }

    /// <summary>Where a cell lies on the field (the place its unit starts from).</summary>
    public Vector2 CellOnField(int cell) => Scene.世界到场上(Scene.战场格子字典[cell].g.WorldPosition);

    /// <summary>Living units of one side on the field.</summary>
    public int Alive(阵营 side) => Sim.存活数(side);

    /// <summary>The living units of one side with their place and record.</summary>
    public IEnumerable<战斗单位> Units(阵营 side)
    {
        var sim = Sim;
        for (int i = 0, n = sim.名单长度; i < n; i++)
        {
            var u = sim.在场单位(i);
            if (u != null && u.阵营 == side) yield return u;
        }
    }

    // ------------------------------------------------------------------ what a finger does

    /// <summary>Taps the battle screen's button of that name (one frame).</summary>
    public void Tap(string button) => _host.Tap(Scene.组件<Widget>(button));

    /// <summary>Steps the refresh level with the two arrow buttons until it is <paramref name="tier"/>.</summary>
    public void SelectTier(int tier)
    {
        tier = Math.Clamp(tier, 0, TierCount - 1);
        for (int guard = 0; Tier != tier && guard < 2 * TierCount && !Over; guard++)
            Tap(Tier < tier ? "下一个刷新类型按钮" : "上一个刷新类型按钮");
    }

    /// <summary>Pays for a new row of offers at the selected level. False when it was refused (the row stays).</summary>
    public bool Refresh()
    {
        var offers = 资源.单例.招募数据.可招募兵种字典;
        var before = offers.Values.ToList();
        Tap("刷新放置单位按钮");
        return offers.Count != before.Count || offers.Values.Where((v, i) => !ReferenceEquals(v, before[i])).Any();
    }

    public void CallNextDay() => Tap("加速按钮");

    /// <summary>Drags the card onto the cell. True when the unit now stands there.</summary>
    public bool Place(可招募兵种脚本 card, int cell)
    {
        var from = card.组件<Widget>("单位底板").WorldRect.Center;
        var to = Scene.战场格子字典[cell].g.WorldRect.Center;
        var record = card.v;
        _host.Drag(from, to, DragSteps);
        return Occupied(cell) && !record.未招募;
    }

    /// <summary>Gives up the battle: the retreat button and its confirmation (a defeat).</summary>
    public void Retreat()
    {
        if (Over) return;
        Tap("撤退按钮");
        if (!Over) Tap("确认撤退按钮");
    }
}
