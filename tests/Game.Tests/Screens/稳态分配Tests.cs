using Game.Tests.Support;
using Platform;

namespace Game.Tests.Screens;

/// <summary>
/// A frame of the screens in their steady state allocates nothing: a new player who skipped the tutorial has
/// the tutorial battle running behind the telescope, with the settings panel open over it.
/// </summary>
public class 界面稳态分配Tests
{
    private sealed class 固定时钟 : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void The_settings_panel_over_a_running_battle_with_the_countdowns_and_the_music_going_allocates_nothing_per_frame()
    {
        using var env = new 游戏测试环境();
        var host = env.Host;
        host.LoadScene(资源路径.开始游戏);
        host.Tick();
        host.Tap("跳过引导");
        var start = host.Engine.Roots.Select(r => r.GetComponent<开始游戏>()).First(s => s != null)!;
        start.时钟 = new 固定时钟();
        host.Tap("设置按钮");
        host.Tap("每日奖励");   // the countdown now runs, but a fixed clock keeps its text unchanged
        for (int i = 0; i < 8; i++) 音效.单例.播放音效(音效路径.胜利);
        // The hints and loads of the start have come and gone, and the effects have ended (a finished effect's
        // player is taken off its holder once, as a new effect gets a player of its own).
        host.RunSeconds(3);
        Assert.Empty(音效.单例.音效播放器列表);
        Assert.True(音效.单例.音乐播放器!.IsPlaying);
        // The runtime has had the time to finish compiling the frame's code.
        Thread.Sleep(300);
        host.RunFrames(60);

        // Measured up to three times: what a frame of the game allocates, it allocates in every round, while the
        // runtime's own work (finishing a method's compilation when the machine is busy with other tests) comes once.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) host.Engine.Tick(1 / 60f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.NotNull(host.TryFind("设置面板"));
        Assert.Contains(host.Engine.Roots.SelectMany(r => r.SelfAndDescendants()), w => w.ActiveInHierarchy && w.GetComponent<战场场景>() != null);
    }
}
