using System.Numerics;
using Game;
using Platform;

namespace Simulate;

/// <summary>A player of battles: it looks at the screen and acts through taps and drags.</summary>
public abstract class Bot
{
    public abstract string Name { get; }

    /// <summary>Where the bot says what it does, when set.</summary>
    public TextWriter? Log { get; set; }

    protected void Say(BattleView view, string what) =>
        Log?.WriteLine($"    [{view.Host.Engine.Time:0.0}s 金{view.Gold}] {what}");

    /// <summary>Levels of the units bought in the current battle.</summary>
    public List<int> Bought { get; } = new();

    /// <summary>Keys of the units bought in the current battle.</summary>
    public List<int> BoughtKinds { get; } = new();

    /// <summary>What the bot knows of the units, kept for the whole campaign.</summary>
    public Intel Intel { get; set; } = new();

    private List<(int Day, string Name, int Level, int Count)>? _telescope;
    private Dictionary<int, Dictionary<兵种, int>>? _foes;
    private int _foesLearned = -1;
    private readonly Dictionary<string, int> _missedTaps = new();

    /// <summary>
    /// Whether it taps the telescope's lines for the numbers of the kinds it does not know (false: it reads the
    /// names only, and learns a kind's numbers from one on the field).
    /// </summary>
    public bool TapsTelescopeLines { get; init; } = true;

    /// <summary>Tries at tapping one kind of enemy in a battle before the bot gives it up.</summary>
    public const int TapsPerKind = 3;

    /// <summary>
    /// Each day's enemies as the bot takes them to be: the telescope's lines judged by what it knows (the
    /// quest's own records when it reads the tables). Empty until it has looked (<see cref="Scout"/>).
    /// </summary>
    public IReadOnlyDictionary<int, Dictionary<兵种, int>> Foes(BattleView view)
    {
        if (Intel.ReadsTables) return view.Preview;
        if (_telescope == null) return new Dictionary<int, Dictionary<兵种, int>>();
        if (_foes == null || _foesLearned != Intel.Learned)
        {
            _foes = Intel.Preview(_telescope);
            _foesLearned = Intel.Learned;
        }
        return _foes;
    }

    /// <summary>
    /// Reads the coming enemies once a battle: from the side panel when the window shows one (with the numbers
    /// it lists under each kind), else through the telescope, tapping the line of each kind whose numbers it
    /// does not know. True when it did (time went by).
    /// </summary>
    protected bool Scout(BattleView view)
    {
        if (_telescope != null || Intel.ReadsTables) return false;
        var numbers = new Dictionary<string, (int Health, int Power, int Defence)>();
        var panel = view.ReadSidePanel(numbers);
        // The telescope names the kinds; a tap on a kind's line shows its numbers under the list.
        _telescope = panel ?? view.ReadTelescope(TapsTelescopeLines ? numbers : null, name => !Intel.KnowsName(name));
        foreach (var (_, name, level, _) in _telescope)
            if (numbers.TryGetValue(name, out var n)) Intel.Sketch(name, level, n.Health, n.Power, n.Defence);
        Say(view, (panel != null ? "侧栏: " : "望远镜: ") + string.Join(" ", _telescope.Select(t => $"{t.Day}:{t.Name}({t.Level})×{t.Count}")));
        return true;
    }

    /// <summary>
    /// Taps an enemy of a kind whose details it has not read (the side panel's numbers leave out its skills
    /// and reach). True when it tapped.
    /// </summary>
    protected bool StudyFoe(BattleView view)
    {
        if (Intel.ReadsTables) return false;
        foreach (var u in view.Units(阵营.敌人))
        {
            if (Intel.HasDetails(u.b) || _missedTaps.GetValueOrDefault(u.b.名称) >= TapsPerKind || !view.OnScreen(u)) continue;
            return Study(view, view.Inspect(u), u.b.名称);
        }
        return false;
    }

    /// <summary>Taps a card of a kind it has not seen the details of. True when it tapped.</summary>
    protected bool StudyCard(BattleView view, List<可招募兵种脚本> cards)
    {
        if (Intel.ReadsTables) return false;
        foreach (var c in cards)
        {
            if (Intel.HasDetails(c.v) || _missedTaps.GetValueOrDefault(c.v.名称) >= TapsPerKind) continue;
            return Study(view, view.Inspect(c), c.v.名称);
        }
        return false;
    }

    private bool Study(BattleView view, 兵种? shown, string name)
    {
        Say(view, shown != null ? $"看了 {name} 的详情" : $"点 {name} 没有看到详情");
        if (shown != null) Intel.Learn(shown);
        else _missedTaps[name] = _missedTaps.GetValueOrDefault(name) + 1;
        return true;
    }

    /// <summary>Gold paid for units in the current battle.</summary>
    public int SpentOnUnits { get; private set; }

    /// <summary>Gold paid for refreshes in the current battle.</summary>
    public int SpentOnRefreshes { get; private set; }

    /// <summary>A new battle has been set up; <paramref name="attempt"/> counts tries of this quest from 1.</summary>
    public virtual void Begin(BattleView view, int attempt)
    {
        Bought.Clear();
        BoughtKinds.Clear();
        SpentOnUnits = SpentOnRefreshes = 0;
        _telescope = null;
        _foes = null;
        _missedTaps.Clear();
    }

    /// <summary>One decision. True when the bot did something (it is asked again at once), false when it waits.</summary>
    public abstract bool Act(BattleView view);

    /// <summary>
    /// Before buying or refreshing: a player who pauses to shop taps the pause button first. True when it
    /// tapped (that was the action).
    /// </summary>
    protected static bool PauseToShop(BattleView view)
    {
        if (!view.Hands.UsePause || view.Paused || view.Over) return false;
        view.TogglePause();
        return true;
    }

    /// <summary>Done shopping: the paused battle goes on. True when it tapped.</summary>
    protected static bool Resume(BattleView view)
    {
        if (!view.Paused || view.Over) return false;
        view.TogglePause();
        return true;
    }

    /// <summary>Calls the next day when the field is clear and every enemy of the days called so far has come (resuming first when paused).</summary>
    protected static bool CallDayWhenIdle(BattleView view)
    {
        if (Resume(view)) return true;
        var (_, spawned, _) = view.Counter;
        if (view.Day < view.Days && view.Alive(阵营.敌人) == 0 && spawned >= view.EnemiesCalled)
        {
            view.CallNextDay();
            return true;
        }
        return false;
    }

    /// <summary>Drags the card onto the cell; books the unit at its price when it stands there.</summary>
    protected bool Buy(BattleView view, 可招募兵种脚本 card, int cell)
    {
        int price = card.v.价格, level = card.v.等级, kind = card.v.索引;
        string name = card.v.名称;
        if (!view.Place(card, cell))
        {
            Say(view, $"买 {name} 到格子 {cell} 没有成功");
            return false;
        }
        Bought.Add(level);
        BoughtKinds.Add(kind);
        SpentOnUnits += price;
        Say(view, $"买 {name}({level}级 {price}金) 放在格子 {cell}");
        return true;
    }

    /// <summary>Taps the refresh button; books the refresh at the level's price when it was paid.</summary>
    protected bool Refresh(BattleView view)
    {
        int price = view.RefreshPrice;
        if (!view.Refresh()) return false;
        SpentOnRefreshes += price;
        Say(view, $"刷新 (档 {view.Tier}): " + string.Join(" ", view.Cards().Select(c => $"{c.v.名称}{c.v.价格}")));
        return true;
    }

    /// <summary>The cells from the front (nearest the enemy's side) to the back, each row from the middle outward.</summary>
    public static List<int> FrontToBack(BattleView view)
    {
        var cells = Enumerable.Range(0, view.CellCount).Select(i => (Cell: i, Pos: view.CellOnField(i))).ToList();
        return cells.OrderByDescending(c => MathF.Round(c.Pos.Y))
            .ThenBy(c => MathF.Abs(c.Pos.X))
            .ThenBy(c => c.Pos.X)
            .Select(c => c.Cell)
            .ToList();
    }

    /// <summary>
    /// Where a unit goes: short reach to the front row; a shooter (or a healer, supply cart or shield caster,
    /// by its skill's reach) into the deepest row from which it still reaches an enemy standing at
    /// <paramref name="enemyReach"/> before the front row, each row from the middle outward; when that row is
    /// full, the next one toward the front, then any free cell. -1 when every cell is taken.
    /// </summary>
    public static int CellFor(BattleView view, List<int> frontToBack, 兵种 u, int enemyReach)
    {
        var rows = Rows(view, frontToBack);
        int reach = Appraisal.IsSupport(u) ? u.主动技能!.技能范围 : u.被动技能.技能范围;
        int deepest = 0;
        if (!Appraisal.IsMelee(u) || Appraisal.IsSupport(u))
            for (int r = 0; r < rows.Count; r++)
                if (Appraisal.WithinReach(reach, rows[r].Depth + enemyReach)) deepest = r;
        for (int r = deepest; r >= 0; r--)
            foreach (var cell in rows[r].Cells)
                if (!view.Occupied(cell)) return cell;
        foreach (var cell in frontToBack)
            if (!view.Occupied(cell)) return cell;
        return -1;
    }

    /// <summary>The rows of cells from the front, each with its distance behind the front row.</summary>
    public static List<(float Depth, List<int> Cells)> Rows(BattleView view, List<int> frontToBack)
    {
        var rows = new List<(float Depth, List<int> Cells)>();
        float front = view.CellOnField(frontToBack[0]).Y;
        foreach (var c in frontToBack)
        {
            float depth = front - view.CellOnField(c).Y;
            if (rows.Count == 0 || MathF.Abs(rows[^1].Depth - depth) > 1) rows.Add((depth, new List<int>()));
            rows[^1].Cells.Add(c);
        }
        return rows;
    }
}

/// <summary>Does nothing at all: no quest may be won this way.</summary>
public sealed class IdleBot : Bot
{
    public override string Name => "idle";

    public override bool Act(BattleView view) => false;
}

/// <summary>
/// A player who does not weigh anything: while the first day is still counting down it picks the dearest
/// refresh level that costs at most a tenth of the gold it started with, buys the first card it can afford
/// and drops it on a random free cell, and refreshes when nothing on the row is affordable; then it
/// watches, and lets the days come by themselves.
/// </summary>
public sealed class NaiveBot : Bot
{
    private readonly IRandomSource _random;
    private int _tier;

    public NaiveBot(int seed) => _random = new SystemRandomSource(seed);

    public override string Name => "naive";

    public override void Begin(BattleView view, int attempt)
    {
        base.Begin(view, attempt);
        _tier = 0;
        for (int t = BattleView.TierCount - 1; t > 0; t--)
            if (BattleView.RefreshPriceOf(t) * 10 <= view.Gold)
            {
                _tier = t;
                break;
            }
    }

    public override bool Act(BattleView view)
    {
        if (view.Over) return false;
        if (view.Day > 0) return Resume(view);
        var free = Enumerable.Range(0, view.CellCount).Where(c => !view.Occupied(c)).ToList();
        if (free.Count == 0) return Resume(view);
        foreach (var card in view.Cards())
        {
            if (card.v.价格 > view.Gold) continue;
            return PauseToShop(view) || Buy(view, card, free[_random.Range(0, free.Count)]);
        }
        if (view.Tier != _tier)
        {
            view.SelectTier(_tier);
            return true;
        }
        return view.Gold >= view.RefreshPrice ? PauseToShop(view) || Refresh(view) : Resume(view);
    }
}

/// <summary>
/// A player who thinks: reads the enemy preview, sizes up every card (<see cref="Appraisal"/>) by what it
/// would add to the army from the cell it would stand on, and buys what adds the most for the gold until the
/// army is a match for the strongest wave still to come (more so on a second try) and fast enough to clear
/// it within a day. It refreshes at the level that pays best when the row holds nothing worth its price,
/// keeping the gold for it; puts sturdy short-reach units in the front row and the shooters as far back as
/// their reach allows, the healers and supply carts at the back; replaces the fallen; and calls the next
/// day as soon as the field is clear.
/// </summary>
public sealed class ThoughtfulBot : Bot
{
    /// <summary>How much stronger than the strongest wave to come the army is made on a first try.</summary>
    public float Margin { get; init; } = 3f;

    /// <summary>
    /// A quest whose reward (the map page shows it) is many times the gold at hand is worth more of it: the
    /// margin grows with the square root of that ratio, up to this factor.
    /// </summary>
    public const float MostForReward = 3f;

    /// <summary>The margin grows by this factor with every further try.</summary>
    public float RetryFactor { get; init; } = 2f;

    /// <summary>Seconds in which the army should be able to clear the strongest wave.</summary>
    public float ClearSeconds { get; init; } = 20f;

    /// <summary>A card is bought when its worth per gold is at least this share of what a refresh brings.</summary>
    public float Pickiness { get; init; } = 0.7f;

    private Appraisal _appraisal = null!;
    private int _learned;
    private int _sinceBuy;
    private float _margin;
    private List<int> _order = new();
    private float _frontY;
    private double _lastLoss = double.NegativeInfinity;
    private int _alive;

    /// <summary>
    /// How dear a free cell is, in multiples of its even share of the gold. The grid, not the gold, is what
    /// runs out first from the middle of the campaign on: a cheap unit that fills a cell costs the stronger
    /// unit the cell could have held. At 1 the bot filled 骷髅大陆's grid with level-2 units that the skeletons
    /// cut down faster than it could replace them (35 % of first tries at the median gold, against 100 %
    /// for the even-spending plans); at 8 it wins 82 %, at 15 85 % but loses more at 幻之森, at 30 48 %.
    /// Behind the skeletons' armour, which the heavy crossbow at 1200 and the dear units of level 6 and up get
    /// through, it is the gold and not the cells that runs out there: at 8 the bot bought the marksman at
    /// 7700, three crossbows' hits for six crossbows' gold, and won 骷髅大陆 in 73 % of seeds 1–40 (the skeletons
    /// then a little slower); over seeds 1–80, at 4 it won there in 83 % and finished 71 % of campaigns, at 3
    /// in 86 % and 81 % (before a fighter that cannot get through the armour could be bought as a wall; with
    /// that, 86 % and 83 %).
    /// </summary>
    public float CellWeight { get; init; } = 3f;

    public override string Name => "thoughtful";

    public override void Begin(BattleView view, int attempt)
    {
        base.Begin(view, attempt);
        _appraisal = Appraisal.ForDays(Foes(view));
        _learned = Intel.Learned;
        _sinceBuy = 0;
        _margin = Margin * MathF.Pow(RetryFactor, attempt - 1)
                  * Math.Clamp(MathF.Sqrt((float)view.Reward / Math.Max(1, view.Gold)), 1f, MostForReward);
        _order = FrontToBack(view);
        _frontY = view.CellOnField(_order[0]).Y;
        _lastLoss = double.NegativeInfinity;
        _alive = 0;
    }

    private float Depth(BattleView view, int cell) => cell < 0 ? 0 : _frontY - view.CellOnField(cell).Y;

    /// <summary>The army as it stands: every living unit from where it stands, its hits scaled by the health it has left.</summary>
    public Side ArmySide(BattleView view)
    {
        var side = new Side(0, 0);
        foreach (var u in view.Units(阵营.玩家))
        {
            var s = _appraisal.Of(Intel.Judge(u.b), Math.Max(0, _frontY - u.位置.Y));
            side = side.With(new Side(s.Damage, s.Absorb * u.b.血量 / Math.Max(1, u.b.血量上限)));
        }
        return side;
    }

    /// <summary>
    /// What the army should have: <see cref="Side.Power"/> the margin times that of the strongest of the
    /// enemies on the field and each wave still to come, and a damage rate that clears that wave in
    /// <see cref="ClearSeconds"/>; both reckoned against the army's (or, before there is one, the offers')
    /// defence and attack.
    /// </summary>
    public (float Power, float Damage) Needed(BattleView view, IReadOnlyList<兵种> reference)
    {
        int defence = reference.Count == 0 ? 0 : (int)reference.Average(u => u.防御);
        int attack = reference.Count == 0 ? 0 : (int)reference.Average(Appraisal.PassiveAttack);
        var onField = view.Units(阵营.敌人).GroupBy(u => u.b.名称).Select(g => new KeyValuePair<兵种, int>(Intel.Judge(g.First().b), g.Count())).ToList();
        float power = Appraisal.FoeSide(onField, defence, attack).Power;
        float hits = Appraisal.HitsToClear(onField, attack);
        foreach (var (day, team) in Foes(view))
        {
            if (day <= view.Day) continue;
            power = Math.Max(power, Appraisal.FoeSide(team, defence, attack).Power);
            hits = Math.Max(hits, Appraisal.HitsToClear(team, attack));
        }
        float margin = MarginNow(view);
        return (power * margin, hits / ClearSeconds * MathF.Sqrt(margin));
    }

    /// <summary>
    /// Seconds after a unit falls during which the bot, its grid under two thirds full, shops in haste
    /// (<see cref="RefreshesPerCell"/>); 0 never.
    /// </summary>
    public double HasteSeconds { get; init; } = 5;

    /// <summary>
    /// Whether an enemy of a kind not yet seen is tapped as soon as one is on the field, before the bot buys
    /// on (false: once the shopping is done, as it did before).
    /// </summary>
    public bool StudyFirst { get; init; } = true;

    public override bool Act(BattleView view)
    {
        if (view.Over) return false;
        int alive = view.Alive(阵营.玩家);
        if (alive < _alive) _lastLoss = view.BattleTime;
        _alive = alive;
        if (Scout(view) || Intel.Learned != _learned)
        {
            // What it has just read changes how it sizes up the enemies.
            _appraisal = Appraisal.ForDays(Foes(view));
            _learned = Intel.Learned;
            return true;
        }
        int free = view.FreeCells;
        var cards = view.Cards();
        // An enemy of a kind it has not seen is tapped as soon as one is on the field, before it buys on:
        // what it reads decides what the rest of the gold goes on. Shopping first, it filled 骷髅大陆's grid
        // with units that could not get through the skeletons' armour before it had looked at one.
        if (StudyFirst && StudyFoe(view)) return true;
        if (free > 0 && StudyCard(view, cards)) return true;
        var army = view.Units(阵营.玩家).Select(u => Intel.Judge(u.b)).ToList();
        var reference = army.Count > 0 ? army : cards.Select(c => Intel.Judge(c.v)).ToList();
        var side = ArmySide(view);
        var need = Needed(view, reference);
        bool wantMore = free > 0 && (side.Power < need.Power || side.Damage < need.Damage);
        if (wantMore && view.Host.Engine.FrameCount % 60 == 0)
            Say(view, $"战力 {side.Power:0.0}/{need.Power:0.0} 伤害 {side.Damage:0.0}/{need.Damage:0.0}");

        if (wantMore && Shop(view, cards, free, side, need)) return true;

        return (!StudyFirst && StudyFoe(view)) || CallDayWhenIdle(view);
    }

    /// <summary>Enemies it has not seen the details of make it this much more careful.</summary>
    public float UnknownFactor { get; init; } = 2f;

    /// <summary>
    /// The margin for this battle: higher on a retry, and higher while some of the coming enemies' details are
    /// unread (the side panel's numbers leave out what their skills do).
    /// </summary>
    private float MarginNow(BattleView view) =>
        Foes(view).Values.Any(team => team.Keys.Any(u => !Intel.HasDetails(u))) ? _margin * UnknownFactor : _margin;

    /// <summary>
    /// What a unit from the cell it would get is worth to the army: its share of the remaining shortfall in
    /// power and in damage, each weighed by how short the army is of it.
    /// </summary>
    internal float Worth(BattleView view, Side army, (float Power, float Damage) need, 兵种 u)
    {
        float depth = Depth(view, CellFor(view, _order, u, _appraisal.EnemyReach));
        var own = _appraisal.Of(u, depth);
        // A fighter that could not reach anyone from the cell it would get is no buy (supports are there for
        // the others). One that reaches them but cannot get through their armour still holds the line: the
        // hits it takes are hits the shooters behind it do not. Refused both, the bot met 骷髅大陆 with a
        // wall of supply carts and apprentice priests and won it in 78 % of seeds 1–40, in 88 % with them.
        if (!Appraisal.IsSupport(u) && !_appraisal.Reaches(u, depth)) return 0;
        // A unit far frailer than the army's typical one (under a third of its hits) falls long before the
        // others and fires for a fraction of the fight: its damage counts by the share it lives through.
        int count = view.Alive(阵营.玩家);
        if (count > 0 && army.Absorb > 0)
            own = own with { Damage = own.Damage * Math.Min(1f, 3 * own.Absorb / (army.Absorb / count)) };
        var added = army.With(own);
        float powerShort = Math.Max(0, need.Power - army.Power) / Math.Max(1e-3f, need.Power);
        float damageShort = Math.Max(0, need.Damage - army.Damage) / Math.Max(1e-3f, need.Damage);
        float total = powerShort + damageShort;
        if (total <= 0) return 0;
        return powerShort / total * (added.Power - army.Power) / Math.Max(1e-3f, need.Power)
             + damageShort / total * (added.Damage - army.Damage) / Math.Max(1e-3f, need.Damage);
    }

    /// <summary>One purchase or one refresh toward a stronger army; false when nothing worth doing is possible.</summary>
    private bool Shop(BattleView view, List<可招募兵种脚本> cards, int free, Side army, (float Power, float Damage) need)
    {
        int gold = view.Gold;
        // A free cell is worth a multiple of its share of the gold: when the cells run out before the gold
        // does, the stronger units are the better buy.
        float cellCost = CellWeight * gold / free;
        var (bestTier, bar) = BestTier(view, gold, cellCost, army, need);

        可招募兵种脚本? best = null;
        float bestScore = 0;
        foreach (var card in cards)
        {
            if (card.v.价格 > gold) continue;
            float score = Worth(view, army, need, Intel.Judge(card.v)) / (card.v.价格 + cellCost);
            if (score > bestScore)
            {
                bestScore = score;
                best = card;
            }
        }
        bool canRefresh = bestTier >= 0 && gold >= BattleView.RefreshPriceOf(bestTier);
        // Rows rolled since the last purchase: once they are as many as a cell is worth, it takes the best on offer.
        bool impatient = _sinceBuy >= MathF.Ceiling(RefreshesPerCell(view, free));
        if (best != null && (!canRefresh || impatient || bestScore >= Pickiness * bar))
        {
            if (PauseToShop(view)) return true;
            bool bought = Buy(view, best, CellFor(view, _order, best.v, _appraisal.EnemyReach));
            if (bought) _sinceBuy = 0;
            return bought;
        }
        if (!canRefresh) return false;
        if (PauseToShop(view)) return true;
        if (view.Tier != bestTier)
        {
            view.SelectTier(bestTier);
            return true;
        }
        if (!Refresh(view)) return false;
        _sinceBuy++;
        return true;
    }

    /// <summary>Refreshes a cell is worth at most: beyond this many the bot takes what it can get.</summary>
    public const int MostRefreshesPerCell = 20;

    /// <summary>
    /// Seconds of battle the bot gives itself for filling the grid: the first day's countdown and the first
    /// day, whose wave is the smallest. At a person's pace a cell then allows only a refresh or two.
    /// </summary>
    public const float GridSeconds = 40f;

    /// <summary>
    /// A person who pauses to shop has the time but not the patience for more refreshes than this per cell
    /// (a full grid is then some 180 taps). Over seeds 1-80 paused campaigns finished: 3 rows 75, 5 rows 73,
    /// 6 and 8 rows 80.
    /// </summary>
    public const int PausedRefreshesPerCell = 6;

    /// <summary>
    /// The refreshes a cell is worth at this pace: what the time left for it over the drag allows (while
    /// paused, what patience allows). While a thinned army is losing units there is no time to browse: the
    /// fallen are replaced from the row at hand, a refresh at most. Before, the bot went on rolling the
    /// cheapest row for the best level-2 unit while its grid was cut down: at 骷髅大陆 with 6,000 gold it won
    /// 30 % of first tries where the even-spending plans won 97 %; in haste 68 % (with 15,000 gold 50 % → 82 %).
    /// </summary>
    public float RefreshesPerCell(BattleView view, int free)
    {
        var pace = view.Pace;
        if (pace.TapSeconds <= 0) return MostRefreshesPerCell;
        if (view.Hands.UsePause) return PausedRefreshesPerCell;
        if (view.BattleTime - _lastLoss < HasteSeconds && view.Alive(阵营.玩家) * 3 < view.CellCount * 2) return 1;
        // At a higher speed the same battle time goes by in fewer of the hand's seconds.
        double perCell = GridSeconds / view.Speed / Math.Max(1, free) - pace.DragSeconds;
        return (float)Math.Clamp(perCell / pace.TapSeconds, 1, MostRefreshesPerCell);
    }

    /// <summary>
    /// The refresh level to shop at and the worth per gold an offer must reach there. A cell is worth as many
    /// refreshes as its share of the gold pays for (at least one, at most <see cref="MostRefreshesPerCell"/>),
    /// so the bar is what the best of that many rows of five offers would reach: the top 1/(5n) of the
    /// level's offers. The level chosen is the one whose bar, less the refreshes it costs, is highest.
    /// (-1, 0) when no level is affordable.
    /// </summary>
    private (int Tier, float Bar) BestTier(BattleView view, int gold, float cellCost, Side army, (float Power, float Damage) need)
    {
        int bestTier = -1;
        float bestRate = 0, bestBar = 0;
        var table = 资源.单例.单位数据.等级_人族兵种列表_字典;
        var worth = new Dictionary<兵种, float>(ReferenceEqualityComparer.Instance);
        var offers = new List<(float Score, float Chance, float Cost)>();
        float most = RefreshesPerCell(view, view.FreeCells);
        for (int t = 0; t < BattleView.TierCount; t++)
        {
            int price = BattleView.RefreshPriceOf(t);
            if (price > gold) continue;
            offers.Clear();
            foreach (var (level, p) in BattleView.TierOdds(t))
            {
                if (p <= 0 || !table.TryGetValue(level, out var units)) continue;
                foreach (var u in units)
                {
                    if (u.价格 > gold - price) continue;
                    if (!worth.TryGetValue(u, out float w)) worth[u] = w = Worth(view, army, need, u);
                    float cost = u.价格 + cellCost;
                    offers.Add((w / cost, p / units.Count, cost));
                }
            }
            if (offers.Count == 0) continue;
            float n = Math.Clamp(cellCost / price, 1f, most);
            float tail = 1f / (5 * n);
            offers.Sort((a, b) => b.Score.CompareTo(a.Score));
            float mass = 0, total = offers.Sum(o => o.Chance);
            float bar = offers[^1].Score, barCost = offers[^1].Cost;
            foreach (var o in offers)
            {
                mass += o.Chance / total;
                if (mass >= tail)
                {
                    bar = o.Score;
                    barCost = o.Cost;
                    break;
                }
            }
            // Reaching the bar takes about n refreshes per purchase.
            float rate = bar * barCost / (barCost + n * price);
            if (rate > bestRate)
            {
                bestRate = rate;
                bestTier = t;
                bestBar = bar;
            }
        }
        return (bestTier, bestBar);
    }
}
