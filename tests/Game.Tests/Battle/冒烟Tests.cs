using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

public class 冒烟Tests : IDisposable
{
    private readonly 战斗夹具 _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_battle_runs_to_its_end()
    {
        GameRandom.Seed(7);
        _f.开战(0, 1000);
        for (int i = 0; i < 5; i++)
        {
            var card = _f.卡牌(i);
            if (card != null) _f.拖到格子(i, i);
        }
        Console.WriteLine($"金币 {_f.玩家.金币} 队伍 {_f.玩家.队伍.Values.Count(v => v != null)}");
        _f.Host.RunUntil(() => _f.场景.已结束, 60 * 300);
        Console.WriteLine($"胜利 {_f.场景.胜利} 金币 {_f.玩家.金币} 帧 {_f.Host.Engine.FrameCount}");
    }
}
