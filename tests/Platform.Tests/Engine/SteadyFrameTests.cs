using System.Collections;
using System.Numerics;

namespace Platform.Tests.Engine;

/// <summary>
/// The engine's per-frame paths in their steady state allocate nothing: widgets hidden and shown again (their
/// scripts, hit areas and tags follow), animators playing fades and scales, routines waiting a frame or some
/// seconds, labels given new values (made beforehand) and their runs read as the renderer reads them, and a
/// pointer moving over it all.
/// </summary>
public class SteadyFrameTests
{
    private sealed class Waiter : Behaviour
    {
        private static readonly WaitForSeconds Pause = new(0.05f);
        public int Loops;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Loops++;
                yield return Pause;
            }
        }
    }

    private sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int Count;
        public void OnPointerEnter(PointerEvent e) => Count++;
        public void OnPointerExit(PointerEvent e) => Count--;
    }

    [Fact]
    public void Six_hundred_busy_frames_allocate_nothing_once_warm()
    {
        var engine = TestScene.NewEngine();
        var root = TestScene.Screen(engine);
        var random = new Random(1);
        Vector2 Somewhere() => new(random.Next(20, 1060), random.Next(400, 1900));
        var pooled = new List<Widget>();
        var labels = new List<Text>();
        var values = Enumerable.Range(0, 64).Select(i => i % 2 == 0 ? "第" + i + "天" : "金币 <color=#FFD700>+" + i + "</color>").ToArray();
        for (int i = 0; i < 200; i++)
        {
            var unit = TestScene.Box(root, "单位", Somewhere(), new Vector2(60, 22));
            unit.Tag = "敌人兵种";
            unit.Layer = "敌人单位";
            unit.AddComponent(new BoxHitArea { Size = new Vector2(60, 22) });
            unit.AddComponent(new Waiter());
            pooled.Add(unit);
        }
        // Routines end with a widget that is hidden: these wait on widgets that stay.
        var waiters = new List<Waiter>();
        for (int i = 0; i < 50; i++) waiters.Add((Waiter)TestScene.Box(root, "等", Somewhere(), new Vector2(10, 10)).AddComponent(new Waiter()));
        for (int i = 0; i < 100; i++)
        {
            var w = TestScene.Box(root, "动画", Somewhere(), new Vector2(40, 40));
            var anim = new Animator { DefaultState = "闪" };
            anim.AddState(new AnimationState { Name = "闪", Duration = 0.5f, FadeFrom = 1, FadeTo = 0.2f, ScaleFrom = Vector2.One, ScaleTo = new Vector2(1.5f, 1.5f) });
            w.AddComponent(anim);
        }
        for (int i = 0; i < 200; i++)
        {
            var w = TestScene.Box(root, "字", Somewhere(), new Vector2(200, 40));
            var t = new Text { Value = values[i % values.Length] };
            w.AddComponent(t);
            w.AddComponent(new Hover());
            labels.Add(t);
        }
        int frame = 0;
        void Frame()
        {
            frame++;
            for (int i = frame % 10; i < pooled.Count; i += 10) pooled[i].SetActive(!pooled[i].ActiveSelf);
            for (int i = frame % 4; i < labels.Count; i += 4)
            {
                var t = labels[i];
                t.Value = values[(i + frame) % values.Length];
                _ = t.Runs.Count;
            }
            foreach (var w in root.ChildList)
                if (w.GetComponent<Animator>() is { IsPlaying: false } a) a.Play("闪");
            engine.Input.Move(new Vector2(frame * 37 % 1080, 400 + frame * 53 % 1500));
            engine.Tick(1 / 60f);
        }
        // Warm: every path has run many times, and the runtime has had the time to finish compiling them (the
        // first calls of freshly compiled code may set up what it needs).
        for (int i = 0; i < 600; i++) Frame();
        Thread.Sleep(500);
        for (int i = 0; i < 600; i++) Frame();

        int loops = waiters.Sum(w => w.Loops);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(waiters.Sum(w => w.Loops) - loops > 50 * 100, "the routines waited and went on");
    }
}
