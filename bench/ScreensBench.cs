using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// A frame of the screens in their steady state: a new player who skipped the tutorial, with the tutorial battle
/// running behind the open settings panel (its countdown running), the hint box, the advert wrapper and its
/// simulated network, the music playing. Such a frame allocates nothing (a test of the same screens checks it).
/// </summary>
[MemoryDiagnoser]
public class ScreensBench
{
    private sealed class FixedClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private GameHost _host = null!;
    private readonly FixedClock _clock = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(ResourceStore.FindDefaultRoot(), scripts: 游戏脚本.注册表);
        _host.LoadScene("开始游戏");
        _host.Tick();
        _host.Tap("跳过引导");
        var start = _host.Engine.Roots.Select(r => r.GetComponent<开始游戏>()).First(s => s != null)!;
        start.时钟 = _clock;
        _host.Tap("设置按钮");
        _host.Tap("每日奖励");   // the countdown now runs, but a fixed clock keeps its text unchanged
        for (int i = 0; i < 8; i++) 音效.单例.播放音效(音效路径.胜利);
        _host.RunSeconds(1);     // the hints and loads of the start have come and gone
    }

    /// <summary>One frame of the settings panel in front of the map page.</summary>
    [Benchmark]
    public void Frame_with_settings_over_the_map() => _host.Engine.Tick(1 / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
