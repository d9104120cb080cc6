using Game;

namespace Simulate;

/// <summary>
/// A plain plan instead of thought, for the tables to beat: it reads nothing, gives every free cell an even
/// share of the gold, buys the dearest card of the row that fits the plan within a cell's share, refreshes
/// at the dearest level that costs at most a quarter of a share when none does (and after a few empty rows
/// takes the cheapest card that fits), places each unit the way the thoughtful bot does, replaces the
/// fallen and calls the next day when the field is clear. The plans differ in a line or two each.
/// </summary>
public abstract class PlanBot : Bot
{
    /// <summary>Rows without a buy before it takes the cheapest card that fits.</summary>
    public const int PatientRefreshes = 8;

    protected List<int> Order = new();
    private int _refreshes;

    public override void Begin(BattleView view, int attempt)
    {
        base.Begin(view, attempt);
        Order = FrontToBack(view);
        _refreshes = 0;
    }

    /// <summary>Whether the plan takes this unit now.</summary>
    protected virtual bool Wants(BattleView view, 兵种 u) => true;

    /// <summary>The card to buy with a cell's share of the gold, or null.</summary>
    protected virtual 可招募兵种脚本? Pick(BattleView view, List<可招募兵种脚本> cards, int share) =>
        cards.Where(c => c.v.价格 <= share && Wants(view, c.v)).MaxBy(c => c.v.价格);

    /// <summary>The refresh level to roll at.</summary>
    protected virtual int TierFor(int share)
    {
        for (int t = BattleView.TierCount - 1; t > 0; t--)
            if (BattleView.RefreshPriceOf(t) * 4 <= share) return t;
        return 0;
    }

    protected virtual int CellOf(BattleView view, 兵种 u) => CellFor(view, Order, u, Intel.GuessedReach);

    public override bool Act(BattleView view)
    {
        if (view.Over) return false;
        int free = view.FreeCells, gold = view.Gold;
        if (free > 0)
        {
            var cards = view.Cards();
            // The gold spread over the cells it can fill: never less than the cheapest unit.
            int share = gold / Math.Clamp(gold / Cheapest, 1, free);
            var card = Pick(view, cards, share);
            if (card == null && _refreshes >= PatientRefreshes)
                card = cards.Where(c => c.v.价格 <= gold && Wants(view, c.v)).MinBy(c => c.v.价格);
            if (card != null && CellOf(view, card.v) is int cell and >= 0)
            {
                if (PauseToShop(view)) return true;
                if (Buy(view, card, cell))
                {
                    _refreshes = 0;
                    return true;
                }
            }
            int tier = TierFor(share);
            // Rolling on is pointless once the gold left after a roll buys nothing at all.
            if (_refreshes < 3 * PatientRefreshes && gold - BattleView.RefreshPriceOf(tier) >= Cheapest)
            {
                if (view.Tier != tier)
                {
                    view.SelectTier(tier);
                    return true;
                }
                if (PauseToShop(view)) return true;
                if (Refresh(view))
                {
                    _refreshes++;
                    return true;
                }
            }
        }
        return CallDayWhenIdle(view);
    }

    private static int Cheapest => BattleView.CheapestUnitPrice;
}

/// <summary>Buys only shooters (every unit whose basic attack reaches from behind the front), spread evenly.</summary>
public sealed class RangedBot : PlanBot
{
    public override string Name => "ranged";

    protected override bool Wants(BattleView view, 兵种 u) => !Appraisal.IsMelee(u);
}

/// <summary>Fills the grid with the cheapest card of each row, rolling at the cheapest level only when it can afford none.</summary>
public sealed class CheapBot : PlanBot
{
    public override string Name => "cheap";

    protected override 可招募兵种脚本? Pick(BattleView view, List<可招募兵种脚本> cards, int share) =>
        cards.Where(c => c.v.价格 <= view.Gold).MinBy(c => c.v.价格);

    protected override int TierFor(int share) => 0;
}

/// <summary>Buys only units of one profession, the seed choosing which (each in turn).</summary>
public sealed class ProfessionBot(int seed) : PlanBot
{
    public 职业 Profession { get; } = (职业)(((seed - 1) % 12 + 12) % 12 + 1);

    public override string Name => "profession";

    protected override bool Wants(BattleView view, 兵种 u) => u.职业 == Profession;
}

/// <summary>Always rolls at the dearest refresh level a cell's share of the gold pays for.</summary>
public sealed class TopTierBot : PlanBot
{
    public override string Name => "top-tier";

    protected override int TierFor(int share)
    {
        for (int t = BattleView.TierCount - 1; t > 0; t--)
            if (BattleView.RefreshPriceOf(t) <= share) return t;
        return 0;
    }
}

/// <summary>Fills the front row with melee and tanks, everything behind it with shooters.</summary>
public sealed class FrontLineBot : PlanBot
{
    public override string Name => "melee-front";

    private bool FrontOpen(BattleView view) => Rows(view, Order)[0].Cells.Any(c => !view.Occupied(c));

    protected override bool Wants(BattleView view, 兵种 u) =>
        FrontOpen(view) ? Appraisal.IsMelee(u) && !Appraisal.IsSupport(u) : !Appraisal.IsMelee(u);

    protected override int CellOf(BattleView view, 兵种 u) =>
        Appraisal.IsMelee(u) && !Appraisal.IsSupport(u)
            ? Rows(view, Order)[0].Cells.Where(c => !view.Occupied(c)).DefaultIfEmpty(-1).First()
            : base.CellOf(view, u);
}
