using Platform;

namespace Game;

/// <summary>
/// The shared game state of the whole run: the save root, the rule and table objects (filled by the start
/// screen, in the order map data, unit data, recruitment, battle constants), the gold display, and the two fields of the
/// battle in progress. Holds references only; never saved.
/// </summary>
public sealed class 资源 : 普通单例<资源>
{
    /// <summary>The save root in use; set at start by the save manager.</summary>
    public 游戏存档数据? cd;
    public 地图数据 地图数据 = null!;
    public 单位数据 单位数据 = null!;
    public 招募数据 招募数据 = null!;
    public 战斗规则 战斗规则 = null!;
    /// <summary>The start screen's gold display, the target of flying loot coins.</summary>
    public Widget? 金币UI;
    /// <summary>True while a battle runs; units act only then.</summary>
    public bool 战斗开始;
    /// <summary>Loot gold gathered in the current battle.</summary>
    public int 本轮怪物战利品;

    /// <summary>The save warm-up the host started with the program, if it did (<see cref="Game.存档预热"/>).</summary>
    public 存档预热? 存档预热;

    /// <summary>
    /// Fills the rules and tables in the start-up order (map data, unit data, recruitment, battle constants) and checks that the
    /// tables give every quest and every recruit tier what it draws. A fault is a <see cref="数据错误"/>.
    /// </summary>
    public void 载入数据()
    {
        地图数据 = new 地图数据();
        单位数据 = new 单位数据();
        招募数据 = new 招募数据();
        战斗规则 = new 战斗规则();
        单位数据.检查整体(地图数据, 招募数据);
    }

    /// <summary>The current player. Reading it before a save root is set is an error.</summary>
    public 玩家 玩家 => (cd ?? throw new InvalidOperationException("还没有读取存档，没有当前玩家")).玩家;
}
