/*
 * Checks the line Campaign.Describe writes for one unit: its reach, its target's place and
 * distance, and the hit chance, or that it has no target. Unit builds a fighter from bare numbers
 * and Aim points it at another, with no battle running.
 */
using System.Numerics;
using Game;

namespace Simulate.Tests;

/// <summary>
/// The trace is what a long battle is diagnosed from: a wrong reach or hit chance there would send the
/// balance work after the wrong cause.
/// </summary>
public class TraceTests
{
    private static 战斗单位 Unit(阵营 side, string name, int power, int defence, int reach, float x, float y)
    {
        var u = new 战斗单位(side);
        u.初始化(new 兵种
        {
            名称 = name, 血量 = 20, 血量上限 = 20, 战力 = power, 防御 = defence,
            被动技能 = new 被动技能 { 名称 = "击", 技能强度 = 1, 技能间隔 = 0.5f, 技能范围 = reach },
        });
        u.位置 = new Vector2(x, y);
        return u;
    }

    private static void Aim(战斗单位 u, 战斗单位 target)
    {
        u.敌人 = target;
        u.敌人生命 = target.生命;
        u.敌人位置 = target.位置;
    }

    [Fact]
    public void A_melee_unit_facing_a_shooter_beyond_its_reach_is_told_out_of_reach_and_the_shooter_within_reach()
    {
        var shield = Unit(阵营.玩家, "盾卫", 74, 30, 160, 0, -100);
        var spitter = Unit(阵营.敌人, "暴躁羊驼", 63, 6, 300, 0, 200);
        Aim(shield, spitter);
        Aim(spitter, shield);

        string a = Campaign.Describe(shield), b = Campaign.Describe(spitter);

        // (74 − 6) × 0.005 + 0.4 = 74%; (63 − 30) × 0.005 + 0.4 = 56.5%.
        Assert.Contains("射程160", a);
        // From y −100 to y 200 is 300, beyond the shield's reach of 160 but just within the
        // spitter's 300, so equality counts as reachable.
        Assert.Contains("→ 暴躁羊驼 (0,200) 距300 够不着 命中74%", a);
        // Only the first digit is matched, which leaves open how 56.5 is rounded.
        Assert.Contains("→ 盾卫 (0,-100) 距300 命中5", b);
        Assert.DoesNotContain("够不着", b);
    }

    [Fact]
    public void A_unit_without_a_living_target_is_told_so()
    {
        // Aim is not called, so no target is set.
        var archer = Unit(阵营.玩家, "猎弓手", 60, 5, 800, 0, 0);
        Assert.EndsWith("无目标", Campaign.Describe(archer));
    }
}
