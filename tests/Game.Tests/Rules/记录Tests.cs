/*
 * Checks the plain data records: the defaults of a new 兵种 and the description text that active and
 * passive skills build from their fields. The texts are compared whole, so a changed label, line
 * order or line break fails.
 */
using Game;

namespace Game.Tests.Rules;

public class 记录Tests
{
    [Fact]
    public void 新兵种只有未招募为真()
    {
        var u = new 兵种();
        Assert.True(u.未招募);
        Assert.Equal((0, 0, 0, 0, 0, 0f, 0, 0, 0, 0), (u.索引, u.等级, u.血量, u.战力, u.防御, u.蓄魔速度, u.价格, u.血量上限, u.蓝量上限, u.蓝量));
        Assert.Equal((0, 0), ((int)u.种族, (int)u.职业));
        Assert.Null(u.主动技能);
    }

    /// <summary>
    /// Lines after the type depend on 类型. The supply case sets 回复蓝量 to 99 to prove that only 恢复蓝量
    /// is shown. Type 0 has no extra lines, so its text ends in a line break.
    /// </summary>
    public static TheoryData<主动技能, string> 主动介绍 => new()
    {
        { new() { 名称 = "穿云箭", 类型 = 主动技能类型.单体, 战力 = 75, 消耗蓝量 = 25, 技能范围 = 900 },
            "技能战力：75\n技能耗蓝：25\n技能文字：穿云箭\n技能类型：单体\n技能范围：900" },
        { new() { 名称 = "火雨", 类型 = 主动技能类型.群攻, 战力 = 45, 消耗蓝量 = 30, 群攻数量 = 4, 技能范围 = 750 },
            "技能战力：45\n技能耗蓝：30\n技能文字：火雨\n技能类型：群攻\n群攻数量：4\n技能范围：750" },
        { new() { 名称 = "圣盾", 类型 = 主动技能类型.护盾, 盾血量 = 30, 持续时间 = 12 },
            "技能战力：0\n技能耗蓝：0\n技能文字：圣盾\n技能类型：护盾\n护盾血量：30\n持续时间：12" },
        { new() { 名称 = "补给", 类型 = 主动技能类型.补给, 恢复蓝量 = 30, 回复蓝量 = 99 },
            "技能战力：0\n技能耗蓝：0\n技能文字：补给\n技能类型：补给\n恢复蓝量：30" },
        { new() { 名称 = "无", 类型 = 0 }, "技能战力：0\n技能耗蓝：0\n技能文字：无\n技能类型：0\n" },
    };

    [Theory]
    [MemberData(nameof(主动介绍))]
    public void 主动技能介绍按类型追加(主动技能 skill, string text) => Assert.Equal(text, skill.技能介绍);

    /// <summary>
    /// Strength is shown as a percentage and the interval without padding zeros: 0.25 gives 25% and
    /// 2 gives 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, "150%", "2")]
    [InlineData(0.25f, 1.5f, "25%", "1.5")]
    [InlineData(0.8f, 0.5f, "80%", "0.5")]
    public void 被动技能介绍(float strength, float interval, string shownStrength, string shownInterval)
    {
        var p = new 被动技能 { 名称 = "连射", 技能强度 = strength, 技能间隔 = interval, 技能文字 = "快速射击,威力低", 技能范围 = 650 };
        Assert.Equal($"技能强度：{shownStrength}\n技能间隔：{shownInterval}s\n技能文字：快速射击,威力低\n技能范围：650", p.技能介绍);
    }
}
