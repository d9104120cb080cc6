using Game;

namespace Simulate.Tests;

/// <summary>
/// What the bots do goes through the pointer and the game's own rules, and where they put a unit decides
/// whether it can fight: a fault here would have the bots play a different game from the player's.
/// </summary>
public sealed class BattleViewTests : IDisposable
{
    private readonly Campaign _campaign = new(3);

    public void Dispose() => _campaign.Dispose();

    private BattleView Open(int quest, int gold)
    {
        var scene = 战斗入口.开战(_campaign.Host.Engine, quest, gold);
        _campaign.Host.Tick();
        return new BattleView(_campaign.Host, scene);
    }

    private static 兵种 Unit(int key) => 方法.深拷贝(资源.单例.单位数据.兵种字典[key]);

    [Fact]
    public void A_card_dragged_onto_a_cell_is_paid_and_stands_there_and_without_the_gold_it_is_refused()
    {
        var view = Open(0, 30);
        var card = view.Cards().OrderBy(c => c.v.价格).First();
        int price = card.v.价格;
        Assert.True(view.Place(card, 3));
        Assert.True(view.Occupied(3));
        Assert.Equal(30 - price, view.Gold);
        Assert.Equal(1, view.Alive(阵营.玩家));
        var dear = view.Cards().First(c => c.v.价格 > view.Gold);
        Assert.False(view.Place(dear, 4));
        Assert.False(view.Occupied(4));
        Assert.Equal(30 - price, view.Gold);
        Assert.Contains(dear, view.Cards());
    }

    [Fact]
    public void A_refresh_is_paid_at_the_selected_level_and_refused_without_the_gold()
    {
        var view = Open(0, 40);
        view.SelectTier(1);
        Assert.Equal(1, view.Tier);
        Assert.Equal(30, view.RefreshPrice);
        var before = view.Cards().Select(c => c.v).ToList();
        Assert.True(view.Refresh());
        Assert.Equal(10, view.Gold);
        Assert.DoesNotContain(view.Cards(), c => before.Contains(c.v));
        Assert.False(view.Refresh());
        Assert.Equal(10, view.Gold);
    }

    /// <summary>
    /// A shooter goes into the deepest row from which its reach (a healer's: its skill's) still covers an
    /// enemy standing that far before the front row, with the 20 of slack the bots keep; melee stands in
    /// front. Checked against the grid and the unit's reach as the tables give them.
    /// </summary>
    [Theory]
    [InlineData(1, 90)]      // swordsman against biters
    [InlineData(2, 90)]      // archer against biters
    [InlineData(2, 300)]     // archer against shooters
    [InlineData(4, 300)]     // repeating crossbow against shooters
    [InlineData(3, 300)]     // apprentice priest: by the healing's reach
    [InlineData(5, 300)]     // shield guard: a tank stands in front
    public void Each_unit_goes_as_deep_as_its_reach_allows(int key, int enemyReach)
    {
        var view = Open(0, 0);
        var order = Bot.FrontToBack(view);
        var rows = Bot.Rows(view, order);
        var unit = Unit(key);
        int cell = Bot.CellFor(view, order, unit, enemyReach);
        int row = rows.FindIndex(r => r.Cells.Contains(cell));
        int reach = Appraisal.IsSupport(unit) ? unit.主动技能!.技能范围 : unit.被动技能.技能范围;
        if (Appraisal.IsMelee(unit) && !Appraisal.IsSupport(unit))
        {
            Assert.Equal(0, row);
            return;
        }
        Assert.True(rows[row].Depth + enemyReach + 20 <= reach, $"row {row} is out of reach");
        if (row + 1 < rows.Count) Assert.True(rows[row + 1].Depth + enemyReach + 20 > reach, $"row {row + 1} was still within reach");
    }

    [Fact]
    public void A_shooter_whose_row_is_full_stands_one_row_nearer_the_front()
    {
        var view = Open(0, 10_000);
        var order = Bot.FrontToBack(view);
        var rows = Bot.Rows(view, order);
        foreach (int cell in rows[^1].Cells)
        {
            资源.单例.招募数据.可招募兵种字典[0] = Unit(2);
            view.Scene.初始化招募单位列表();
            Assert.True(view.Place(view.Cards()[0], cell));
        }
        int next = Bot.CellFor(view, order, Unit(2), 90);
        Assert.Contains(next, rows[^2].Cells);
    }

    [Fact]
    public void A_fighter_that_could_not_reach_anyone_from_its_cell_is_no_buy()
    {
        var view = Open(0, 10_000);
        var order = Bot.FrontToBack(view);
        var bot = new ThoughtfulBot();
        bot.Begin(view, 1);
        var need = (Power: 1000f, Damage: 1000f);
        Assert.True(bot.Worth(view, new Side(0, 0), need, Unit(1)) > 0);
        // Every row from which the swordsman would still reach the quest's enemies is taken.
        int foeReach = Appraisal.ForDays(view.Preview).EnemyReach, reach = Unit(1).被动技能.技能范围;
        foreach (var row in Bot.Rows(view, order).Where(r => r.Depth + foeReach + 20 <= reach))
            foreach (int cell in row.Cells)
            {
                资源.单例.招募数据.可招募兵种字典[0] = Unit(2);
                view.Scene.初始化招募单位列表();
                Assert.True(view.Place(view.Cards()[0], cell));
            }
        // A swordsman would stand behind them and reach nobody.
        Assert.Equal(0, bot.Worth(view, bot.ArmySide(view), need, Unit(1)));
        Assert.True(bot.Worth(view, bot.ArmySide(view), need, Unit(2)) > 0);
    }

    [Fact]
    public void A_fighter_that_reaches_the_foes_but_not_through_their_armour_still_holds_the_line()
    {
        // At 骷髅大陆, reading every record: the apprentice swordsman lands no hit on any skeleton.
        var view = Open(6, 21_400);
        var bot = new ThoughtfulBot { Intel = new Intel { ReadsTables = true } };
        bot.Begin(view, 1);
        var swordsman = Unit(1);
        var skeletons = 资源.单例.单位数据.兵种字典.Values.Where(u => u.种族 == 种族.骷髅).ToList();
        Assert.All(skeletons, k => Assert.Equal(0f, Appraisal.HitChance(Appraisal.PassiveAttack(swordsman), k.防御)));
        var appraisal = new Appraisal(skeletons.Select(k => new KeyValuePair<兵种, int>(k, 1)));
        Assert.Equal(0f, appraisal.DamageRate(swordsman));
        Assert.True(appraisal.Reaches(swordsman));
        // Before an army of shooters it takes hits they would take: it is worth a cell.
        var shooters = new Side(Damage: 5f, Absorb: 100f);
        Assert.True(bot.Worth(view, shooters, (Power: 1000f, Damage: 1000f), swordsman) > 0);
    }
}
