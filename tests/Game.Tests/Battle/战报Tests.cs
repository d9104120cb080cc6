/*
 * Feeds hand-made battle events to a 战报 and checks the damage, kills, losses and defeat details it
 * keeps. The helpers put units on the field and build events around them, so no fight has to run;
 * each event goes in through 记录 together with its day. 排名 flattens the ranking to text such as
 * 甲:3/1, name:damage/kills, so one comparison covers order, names and both figures.
 */
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>The battle's report read from events: who is credited with what, and how the best are ranked.</summary>
public class 战报Tests : IDisposable
{
    private readonly 模拟夹具 _f = new();
    public void Dispose() => _f.Dispose();

    private 战斗单位 兵(string name) => _f.玩家(记录.兵(name), 0, -500);

    private 战斗单位 敌(string name = "狼") => _f.敌人(记录.兵(name), 0, 500);

    private static 战斗事件 命中(战斗单位? shooter, 战斗单位 target, int lost = 1) => new(战斗事件类型.命中, shooter, target, lost);

    private static 战斗事件 阵亡(战斗单位? killer, 战斗单位 victim) => new(战斗事件类型.阵亡, killer, victim);

    private static string 排名(战报 r, int n = 5) =>
        string.Join(" ", r.输出最多(n).Select(s => $"{s.名称}:{s.伤害}/{s.击杀}"));

    [Fact]
    public void Only_the_players_hits_on_enemies_are_damage_and_a_kill_goes_to_the_unit_that_dealt_it()
    {
        var a = 兵("甲");
        var b = 兵("乙");
        var wolf = 敌();
        var boar = 敌("野猪");
        var r = new 战报();
        foreach (var e in new[]
        {
            命中(a, wolf), 命中(a, wolf, 2), 命中(b, boar),
            命中(wolf, a), 命中(null, boar),                          // an enemy's hit and a hit from nowhere are nobody's damage
            new 战斗事件(战斗事件类型.护盾抵挡, a, wolf, 1),            // a shield's charge is no health
            new 战斗事件(战斗事件类型.命中, b, boar, 0),
            阵亡(a, wolf), 阵亡(null, boar), 阵亡(wolf, b),
        })
            r.记录(e, 1);
        Assert.Equal("甲:3/1 乙:1/0", 排名(r));
        // The boar's fall has no killer, so nobody is credited, yet it is one of the 2 enemies
        // counted; 乙's fall is the 1 loss.
        Assert.Equal((2, 1), (r.消灭敌人, r.损失单位));
        Assert.Null(r.越线敌人);
    }

    [Fact]
    public void The_best_are_ranked_by_damage_then_kills_then_who_joined_first_and_cut_to_the_places_there_are()
    {
        var units = "子丑寅卯辰巳午".Select(c => 兵(c.ToString())).ToArray();
        var wolf = 敌();
        var r = new 战报();
        // (damage, kills) of each, in the order they joined.
        var shares = new[] { (2, 0), (5, 1), (2, 1), (7, 0), (2, 0), (1, 3), (5, 1) };
        for (int i = 0; i < units.Length; i++)
        {
            for (int h = 0; h < shares[i].Item1; h++) r.记录(命中(units[i], wolf), 1);
            for (int k = 0; k < shares[i].Item2; k++) r.记录(阵亡(units[i], 敌()), 1);
        }
        // 寅 leads the units with 2 damage by its kill, 子 beats 辰 by joining first, and 辰 and 巳
        // fall outside the five places.
        Assert.Equal("卯:7/0 丑:5/1 午:5/1 寅:2/1 子:2/0", 排名(r));
        Assert.Equal("卯:7/0 丑:5/1", 排名(r, 2));
        Assert.Equal(7, r.全部战绩.Count);
    }

    [Fact]
    public void A_unit_object_in_a_second_life_is_another_unit()
    {
        // Units come from a pool: the object that fell comes back as a new unit.
        var u = 兵("弓手");
        var wolf = 敌();
        var r = new 战报();
        r.记录(命中(u, wolf), 1);
        r.记录(阵亡(wolf, u), 1);
        // The same object takes a new name and joins again; a report keyed on the object alone
        // would merge both lives into one line of 3 damage.
        u.初始化(记录.兵("牧师"));
        _f.模拟.加入(u);
        r.记录(命中(u, wolf), 1);
        r.记录(命中(u, wolf), 1);
        Assert.Equal("牧师:2/0 弓手:1/0", 排名(r));
    }

    [Fact]
    public void A_defeat_names_the_enemy_that_crossed_and_the_day_and_a_reset_forgets_everything()
    {
        var a = 兵("甲");
        var boar = 敌("野猪");
        var r = new 战报();
        r.记录(命中(a, boar), 2);
        r.记录(阵亡(boar, a), 2);
        // The enemy that crossed travels in the event's first unit slot, where a hit carries its
        // shooter.
        r.记录(new 战斗事件(战斗事件类型.失败, boar), 3);
        Assert.Equal(("野猪", 3), (r.越线敌人, r.越线天数));
        int version = r.版本;
        r.重置();
        // A reset has to change the version too, so that a reader comparing versions notices the
        // emptied report.
        Assert.NotEqual(version, r.版本);
        Assert.Equal((0, 0, 0, (string?)null), (r.消灭敌人, r.损失单位, r.全部战绩.Count, r.越线敌人));
        Assert.Equal("", 排名(r));
    }
}
