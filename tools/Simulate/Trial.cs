using Game;

namespace Simulate;

/// <summary>
/// For balance work only, never for the campaign's figures: fields a fixed army (unit keys of the table),
/// placed the way the thoughtful bot places, against a quest. It puts each unit on the card row itself
/// (as a shop that always has it), then drags it onto its cell like a player; the fallen are replaced
/// while the list lasts, then the days are called as soon as the field is clear.
/// </summary>
public sealed class TrialBot : Bot
{
    private readonly List<int> _army;
    private readonly bool _replace;
    private List<int> _order = new();
    private int _next;

    public TrialBot(IEnumerable<int> army, bool replace)
    {
        _army = army.ToList();
        _replace = replace;
    }

    public override string Name => "trial";

    public override void Begin(BattleView view, int attempt)
    {
        base.Begin(view, attempt);
        _order = FrontToBack(view);
        _next = 0;
    }

    public override bool Act(BattleView view)
    {
        if (view.Over) return false;
        bool opening = view.Day == 0;
        if (_next < _army.Count && view.FreeCells > 0 && (opening || _replace))
        {
            var record = 方法.深拷贝(资源.单例.单位数据.兵种字典[_army[_next++]]);
            var offers = 资源.单例.招募数据.可招募兵种字典;
            offers.Clear();
            offers[0] = record;
            view.Scene.初始化招募单位列表();
            var card = view.Cards().FirstOrDefault();
            if (card != null)
            {
                // The trial is about the army, not the gold: the unit is paid for from the purse given.
                Buy(view, card, CellFor(view, _order, card.v, Appraisal.ForDays(view.Preview).EnemyReach));
            }
            return true;
        }
        return CallDayWhenIdle(view);
    }
}
