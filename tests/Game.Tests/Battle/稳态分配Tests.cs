using System.Numerics;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Battle;

/// <summary>
/// The per-frame paths of a battle allocate nothing once they are in their steady state: the simulation's
/// step alone, and the battle screen's whole frame (step, what the step reports carried out, the views).
/// Units are made unkillable, so that the battle stays in one state; every kind of skill is in play.
/// </summary>
/// <remarks>
/// Until then, a step allocates now and then: the first time a unit carries a status of a kind, and when the
/// projectiles in flight reach a number never reached before (the lists and pools grow). These battles are
/// seeded, and measured once they have been at it long enough to have had all of that: should a change of the
/// battle make one of them reach a new high later, the warm-up before the measure has to grow with it.
/// </remarks>
public class 稳态分配Tests
{
    /// <summary>Unkillable, never out of mana; an enemy walks into the reach given and shoots every second and a half.</summary>
    private static void 不死(兵种 b, int reach, bool enemy = false)
    {
        b.血量 = b.血量上限 = 1_000_000;
        b.蓝量 = b.蓝量上限 = 1_000_000;
        if (b.蓄魔速度 <= 0) b.蓄魔速度 = 5;
        b.被动技能.技能范围 = reach;
        if (enemy) b.被动技能.技能间隔 = 1.5f;
    }

    /// <summary>Bytes allocated on this thread by <paramref name="frames"/> calls of <paramref name="frame"/>.</summary>
    private static long 分配(int frames, Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_thousand_steps_of_a_busy_battle_allocate_nothing()
    {
        using var env = new 游戏测试环境();
        资源.单例.载入数据();
        var table = 资源.单例.单位数据;
        var sim = new 战场模拟(new 战斗随机源(new SystemRandomSource(1)));
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族).ToList();
        for (int i = 0; i < 30; i++)
        {
            // Every human unit and so every kind of skill, healers, shields and supply carts among them.
            var b = 方法.深拷贝(humans[i % humans.Count]);
            不死(b, 2000);
            var u = new 战斗单位(阵营.玩家);
            u.初始化(b, i);
            u.位置 = new Vector2(-425 + i % 6 * 170, -100 - i / 6 * 130);
            sim.加入(u);
        }
        var foes = table.兵种字典.Values.Where(u => u.种族 != 种族.人族).ToList();
        var rng = new Random(3);
        for (int i = 0; i < 400; i++)
        {
            var b = 方法.深拷贝(foes[rng.Next(foes.Count)]);
            不死(b, i % 2 == 0 ? 600 : 150, enemy: true);
            var u = new 战斗单位(阵营.敌人);
            u.初始化(b, 0);
            u.位置 = new Vector2(rng.Next(-480, 480), rng.Next(0, 720));
            sim.加入(u);
        }
        void Step()
        {
            sim.步进(1f / 60f);
            sim.清空事件();
        }
        for (int i = 0; i < 6000; i++) Step();
        // The runtime has had the time to finish compiling the step (the first calls of fresh code may set up what it needs).
        Thread.Sleep(300);
        for (int i = 0; i < 60; i++) Step();
        Assert.True(sim.子弹数 > 50, $"只有 {sim.子弹数} 颗子弹在飞");
        Assert.Equal(0, 分配(1000, Step));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thousand_frames_of_the_battle_screen_allocate_nothing_once_its_pools_have_grown(bool 侧栏)
    {
        using var f = new 战斗夹具();
        音效.单例.初始化();
        f.Host.Engine.Random = new SystemRandomSource(2);
        f.开战(9, 100_000_000);
        var table = 资源.单例.单位数据;
        var humans = table.兵种字典.Values.Where(u => u.种族 == 种族.人族).ToList();
        for (int i = 0; i < 30; i++)
        {
            var b = 方法.深拷贝(humans[i % humans.Count]);
            不死(b, 2000);
            f.玩家.队伍[i] = b;
            f.场景.放置兵种(i);
        }
        var foes = table.兵种字典.Values.Where(u => u.种族 != 种族.人族).ToList();
        var field = f.场景.组件<Widget>("战场");
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var b = 方法.深拷贝(foes[rng.Next(foes.Count)]);
            不死(b, i % 2 == 0 ? 600 : 150, enemy: true);
            var w = 管理对象池.单例.取出对象(资源路径.敌人单位池);
            var unit = w.GetComponent<战场敌人单位>()!;
            unit.初始化脚本(b);
            w.SetParent(field, keepWorld: false);
            w.AnchoredPosition = new Vector2(rng.Next(-480, 480), rng.Next(-40, 720));
            w.SetActive(true);
            f.场景.加入战斗(unit);
        }
        f.场景.流程!.停止出兵();
        if (侧栏)
        {
            // A wide window: the side panels up, the pointer resting on a unit of ours in the fight.
            f.Host.Engine.SideWidth = 1380;
            f.Host.Engine.Input.Move(f.格子(8).WorldRect.Center);
        }
        // Each sound effect gets a fresh player (about a hundred bytes, at most two starts of a clip a frame):
        // heard or not, the rest of the frame is what is measured here.
        音效.单例.音效音量 = 0;
        // Long enough for the battle, with the shooters' rhythms of the tables, to have reached its highs.
        f.Host.RunFrames(4800);
        Thread.Sleep(300);
        f.Host.RunFrames(60);
        Assert.True(f.模拟.子弹数 > 50, $"只有 {f.模拟.子弹数} 颗子弹在飞");
        Assert.Equal(0, 分配(1000, () => f.Host.Tick()));

    }
}
