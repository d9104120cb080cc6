namespace Game;

/// <summary>
/// Everything that differs between the player's side and the enemy's side of a battle. The two unit classes
/// share one implementation; what sets them apart is held here as data, never as a second copy of the code.
/// </summary>
public sealed class 阵营
{
    public static readonly 阵营 玩家 = new(0, "玩家", "玩家兵种", "敌人兵种", "敌人单位", "玩家单位", 资源路径.玩家单位池, 会移动: false);
    public static readonly 阵营 敌人 = new(1, "敌人", "敌人兵种", "玩家兵种", "玩家单位", "敌人单位", 资源路径.敌人单位池, 会移动: true);

    private 阵营(int 编号, string 名称, string 自身tag, string 敌人tag, string 敌人ly, string 自身图层, string 对象池名称, bool 会移动)
    {
        this.编号 = 编号;
        this.名称 = 名称;
        this.自身tag = 自身tag;
        this.敌人tag = 敌人tag;
        this.敌人ly = 敌人ly;
        this.自身图层 = 自身图层;
        this.对象池名称 = 对象池名称;
        this.会移动 = 会移动;
    }

    /// <summary>0 for the player's side, 1 for the enemy's: an index into per-side arrays.</summary>
    public int 编号 { get; }

    public string 名称 { get; }

    /// <summary>Tag a living unit of this side carries.</summary>
    public string 自身tag { get; }

    /// <summary>Tag the opposing side's units carry; targets are looked for by it.</summary>
    public string 敌人tag { get; }

    /// <summary>Layer of the opposing side's units, the one projectile hit tests look at.</summary>
    public string 敌人ly { get; }

    /// <summary>Layer of this side's units.</summary>
    public string 自身图层 { get; }

    /// <summary>Pool the unit objects of this side come from and go back to.</summary>
    public string 对象池名称 { get; }

    /// <summary>Enemies walk toward their target, and down the field when they have none; player units stand.</summary>
    public bool 会移动 { get; }

    public 阵营 对方 => 编号 == 0 ? 敌人 : 玩家;

    /// <summary>Tag of a slain unit, which no search by side finds.</summary>
    public const string 阵亡tag = "挂了";

    public override string ToString() => 名称;
}
