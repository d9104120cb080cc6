namespace Game;

/// <summary>The root of a save file.</summary>
[Serializable]
public class 游戏存档数据
{
    public 玩家 玩家;

    public 游戏存档数据()
    {
        玩家 = new 玩家();
    }
}
