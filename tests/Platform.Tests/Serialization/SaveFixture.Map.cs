using Platform.Serialization;

internal static partial class SaveFixture
{
    /// <summary>The type map the game would register for these classes (wire names = class names).</summary>
    public static NrbfTypeMap Map() =>
        new NrbfTypeMap(Library)
            .Add<游戏存档数据>("游戏存档数据")
            .Add<玩家>("玩家")
            .Add<兵种>("兵种")
            .Add<主动技能>("主动技能")
            .Add<被动技能>("被动技能")
            .Add<地图事件生成规则>("地图事件生成规则")
            .Add<地图事件>("地图事件")
            .Add<兵种类型>("兵种类型")
            .Add<技能类型>("技能类型");
}
