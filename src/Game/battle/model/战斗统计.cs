namespace Game;

/// <summary>Counts of what happened in a battle, for the settlement of balance runs and for tests.</summary>
public sealed class 战斗统计
{
    /// <summary>Uses of each active skill type (index: the type's value, 1 to 9).</summary>
    public readonly int[] 技能次数 = new int[10];
    /// <summary>The enemies' share of <see cref="技能次数"/>.</summary>
    public readonly int[] 敌方技能次数 = new int[10];
    public int 发射子弹;
    public int 命中;
    public int 未命中;
    public int 护盾抵挡;
    public int 状态施加;
    public int 治疗量;
    public int 回蓝量;
    public int 击杀敌人;
    public int 阵亡玩家单位;
    public int 最多子弹;
    public int 最多敌人;

    public void 清空()
    {
        Array.Clear(技能次数);
        Array.Clear(敌方技能次数);
        发射子弹 = 命中 = 未命中 = 护盾抵挡 = 状态施加 = 治疗量 = 回蓝量 = 击杀敌人 = 阵亡玩家单位 = 最多子弹 = 最多敌人 = 0;
    }
}
