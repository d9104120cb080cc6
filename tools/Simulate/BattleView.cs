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

    public BattleView(GameHost host, 战场场景 scene, Hands? hands = null)
    {
        _host = host;
        Scene = scene;
        Hands = hands ?? Hands.Person;
    }

    /// <summary>The player's pace, pause habit, speed and knowledge.</summary>
    public Hands Hands { get; }

    public Pace Pace => Hands.Pace;

    /// <summary>
    /// Seconds of game time the hand has spent on the actions since the campaign last cleared it; the frame
    /// loop lets that much time go by (less the frames the actions themselves ran) before the next decision.
    /// </summary>
    public double Owed { get; set; }

    /// <summary>Taps and drags made in this battle.</summary>
    public int Taps { get; private set; }

    public int Drags { get; private set; }

    public 战场场景 Scene { get; }

    public GameHost Host => _host;

    private 战场模拟 Sim => Scene.模拟 ?? throw new InvalidOperationException("战斗还没有开始");

    // ------------------------------------------------------------------ what the screen shows

    public int Gold => 资源.单例.玩家.金币;

    public bool Over => Scene.已结束;

    /// <summary>The quest's number and name (the battle's title).</summary>
    public int Quest => Scene.任务.索引;

    public int Day => Scene.当前天数;

    /// <summary>The quest's reward, as the map page showed it before the battle.</summary>
    public int Reward => Scene.任务.奖励;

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

    /// <summary>The price of the cheapest human unit: with less gold nothing can be bought at all.</summary>
    public static int CheapestUnitPrice => 资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == 种族.人族).Min(u => u.价格);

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

    /// <summary>Whether the unit stands where the screen shows it (enemies walk in from beyond its top edge).</summary>
    public bool OnScreen(战斗单位 u) =>
        u.视图 is Component c && Scene.Widget.WorldRect.Contains(c.Widget.WorldRect.Center);

    // ------------------------------------------------------------------ what a finger does

    /// <summary>Taps the battle screen's button of that name (one frame; a tap's time on the pace).</summary>
    public void Tap(string button) => TapAt(Scene.组件<Widget>(button).WorldRect.Center);

    /// <summary>Lets this much time go by now, the hand busy (the frame loop runs on).</summary>
    public void Hold(double seconds)
    {
        int frames = (int)Math.Round(seconds / _host.FrameTime);
        if (frames <= 0) return;
        _host.RunFrames(frames);
        Owed += seconds;
    }

    /// <summary>Frames the hand waits at most for a panel to come up or go.</summary>
    public const int PanelFrames = 120;

    /// <summary>Runs frames until the condition holds (at most <see cref="PanelFrames"/>), counting them as the hand's time.</summary>
    private void WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < PanelFrames && !condition(); i++)
        {
            _host.Tick();
            Owed += _host.FrameTime;
        }
    }

    /// <summary>The player's pause is on (the pause button says 继续).</summary>
    public bool Paused => Scene.玩家暂停;

    /// <summary>The battle waits: paused by the player or under a covering panel.</summary>
    public bool Waiting => Scene.已暂停;

    public int Speed => Scene.游戏速度;

    /// <summary>Taps the pause button (pauses or resumes).</summary>
    public void TogglePause() => Tap("暂停按钮");

    /// <summary>Taps the speed button until the game runs at <paramref name="speed"/>.</summary>
    public void SetSpeed(int speed)
    {
        for (int guard = 0; Speed != speed && guard < 战场场景.最高速度; guard++) Tap("速度按钮");
    }

    /// <summary>Seconds the battle itself has run (it stands still while paused; at a higher speed it runs faster than the frames).</summary>
    public double BattleTime => Scene.战斗时间;

    private void TapAt(Vector2 p)
    {
        _host.Tap(p);
        Owed += Pace.TapSeconds;
        Taps++;
    }

    /// <summary>
    /// Opens the telescope, reads it and closes it: each day's enemies as the text shows them (name, level,
    /// count). Reading it costs the pace's telescope time. Empty when the text could not be read. With
    /// <paramref name="numbers"/>, it also taps the first line of each kind <paramref name="wanted"/> that is
    /// in view and notes the health, power and defence the line under the list then shows (a tap each).
    /// </summary>
    public List<(int Day, string Name, int Level, int Count)> ReadTelescope(
        Dictionary<string, (int Health, int Power, int Defence)>? numbers = null, Func<string, bool>? wanted = null)
    {
        var list = new List<(int, string, int, int)>();
        Tap("望远镜图标");
        // The panel stays open while it is read (it holds the battle while it covers the field); it comes
        // up with an animation, so even the quickest reader waits for its button.
        Hold(Pace.TelescopeSeconds - Pace.TapSeconds);
        WaitFor(() => _host.TryFind("望远镜确定按钮") != null);
        var text = _host.TryFind("望远镜观察文本")?.GetComponent<Text>()?.Value ?? "";
        list.AddRange(ParseEnemyList(text));
        if (numbers != null && _host.TryFind("望远镜面板")?.GetComponent<望远镜面板>() is { } scope
            && _host.TryFind("望远镜视野") is { } view && _host.TryFind("拖动说明")?.GetComponent<Text>() is { } below)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (UnitLine(lines[i]) is not { } unit || numbers.ContainsKey(unit.Name) || wanted?.Invoke(unit.Name) == false) continue;
                var at = scope.行中心(i);
                if (!view.WorldRect.Contains(at)) continue;
                TapAt(at);
                if (below.Value.StartsWith(unit.Name + "(", StringComparison.Ordinal) && NumbersIn(below.Value) is { } n)
                    numbers[unit.Name] = n;
            }
        }
        if (_host.TryFind("望远镜确定按钮") is { } ok) TapAt(ok.WorldRect.Center);
        // It closes with its animation, and the battle goes on once it is gone.
        WaitFor(() => _host.TryFind("望远镜确定按钮") == null);
        return list;
    }

    /// <summary>
    /// Reads the enemy list of the side panel a wide window shows beside the battle: each day's enemies (name,
    /// level, count) with the numbers under each kind (health, power, defence). Reading it costs the pace's
    /// telescope time, with no tap. Null when no side panel is up (a portrait window).
    /// </summary>
    public List<(int Day, string Name, int Level, int Count)>? ReadSidePanel(Dictionary<string, (int Health, int Power, int Defence)> numbers)
    {
        var text = _host.TryFind("侧栏敌情文本") is { ActiveInHierarchy: true } w ? w.GetComponent<Text>()?.Value : null;
        if (text == null) return null;
        Hold(Pace.TelescopeSeconds);
        var list = ParseEnemyList(text);
        string? last = null;
        foreach (var raw in text.Split('\n'))
        {
            if (NumbersIn(raw) is { } n && last != null) numbers[last] = n;
            else if (UnitLine(raw) is { } unit) last = unit.Name;
        }
        return list;
    }

    private static readonly System.Text.RegularExpressions.Regex NumbersLine = new(@"血量(\d+) 战力(\d+) 防御(\d+)");

    /// <summary>Health, power and defence as a line of the side panel or the telescope shows them, or null.</summary>
    private static (int Health, int Power, int Defence)? NumbersIn(string line)
    {
        var m = NumbersLine.Match(line);
        return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value)) : null;
    }

    /// <summary>The days and unit lines of the telescope's text or the side panel's list (any other line is skipped).</summary>
    private static List<(int Day, string Name, int Level, int Count)> ParseEnemyList(string text)
    {
        var list = new List<(int, string, int, int)>();
        int day = 0;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim().Trim('\u3000');
            if (line.StartsWith('第') && line.IndexOf('天') is int end and > 1 && int.TryParse(line[1..end], out int d)) { day = d; continue; }
            if (UnitLine(raw) is { } unit) list.Add((day, unit.Name, unit.Level, unit.Count));
        }
        return list;
    }

    private static (string Name, int Level, int Count)? UnitLine(string raw)
    {
        string line = raw.Trim().Trim('\u3000');
        int open = line.LastIndexOf('('), close = line.LastIndexOf("级)*", StringComparison.Ordinal);
        if (open <= 0 || close < open) return null;
        return int.TryParse(line[(open + 1)..close], out int level) && int.TryParse(line[(close + 3)..], out int count)
            ? (line[..open], level, count)
            : null;
    }

    /// <summary>
    /// Taps a unit on the field or a card and reads the detail panel, then closes it: the record it shows when
    /// the panel names the unit tapped (something in front of it may have caught the tap), else null. What
    /// the panel does not spell out, the skills' reach and rhythm, a player reads off the unit on the field.
    /// </summary>
    public 兵种? Inspect(战斗单位 unit)
    {
        if (unit.视图 is not Component c || !unit.活着) return null;
        return Inspect(c.Widget.WorldRect.Center, unit.b);
    }

    public 兵种? Inspect(可招募兵种脚本 card) => Inspect(card.组件<Widget>("单位底板").WorldRect.Center, card.v);

    private 兵种? Inspect(Vector2 at, 兵种 record)
    {
        TapAt(at);
        var panel = Scene.组件<Widget>("兵种详情面板");
        if (!panel.ActiveSelf) return null;
        // A glance at the numbers while the panel is open.
        Hold(Pace.TapSeconds);
        string shown = Scene.组件<Text>("单位信息文本").Value;
        Tap("兵种详情面板关闭按钮");
        return shown.StartsWith(record.名称 + "\n", StringComparison.Ordinal) ? record : null;
    }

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
        Owed += Pace.DragSeconds;
        Drags++;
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
