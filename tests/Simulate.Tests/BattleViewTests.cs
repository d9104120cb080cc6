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
    /// Depth behind the front row, per row of the grid: 0, 130, 260, 390, 520. A shooter goes as deep as its
    /// reach still covers an enemy standing that far before the front row; melee stands in front; a healer
    /// goes by its skill's reach.
    /// </summary>
    [Theory]
    [InlineData(1, 90, 0)]      // swordsman (reach 180): the front row
    [InlineData(2, 90, 520)]    // archer (800) against biters (90): the back row
    [InlineData(2, 300, 390)]   // archer against shooters at 300: 390 + 300 + 20 ≤ 800
    [InlineData(4, 300, 260)]   // repeating crossbow (650) against shooters at 300
    [InlineData(3, 300, 520)]   // apprentice priest: healing reaches 900
    public void Each_unit_goes_as_deep_as_its_reach_allows(int key, int enemyReach, float depth)
    {
        var view = Open(0, 0);
        var order = Bot.FrontToBack(view);
        float front = view.CellOnField(order[0]).Y;
        int cell = Bot.CellFor(view, order, Unit(key), enemyReach);
        Assert.Equal(depth, front - view.CellOnField(cell).Y, 1f);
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
        foreach (int cell in Bot.Rows(view, order)[0].Cells)
        {
            资源.单例.招募数据.可招募兵种字典[0] = Unit(2);
            view.Scene.初始化招募单位列表();
            Assert.True(view.Place(view.Cards()[0], cell));
        }
        // The front row is taken: a swordsman would stand behind it and reach nobody.
        Assert.Equal(0, bot.Worth(view, bot.ArmySide(view), need, Unit(1)));
        Assert.True(bot.Worth(view, bot.ArmySide(view), need, Unit(2)) > 0);
    }
}
