using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The per-frame paths besides moving, in their steady state, which allocate nothing (a test of the same frame
/// checks it): pooled widgets
/// hidden and shown again (their scripts, hit areas and tags follow), animators playing fades and scales,
/// routines waiting a frame or some seconds, labels given new values (made beforehand) and their runs read
/// as the renderer reads them, and a pointer moving over it all.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBench
{
    private Engine _engine = null!;
    private readonly List<Widget> _pooled = new();
    private readonly List<Text> _labels = new();
    private readonly string[] _values = new string[64];
    private int _frame;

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

    [GlobalSetup]
    public void Setup()
    {
        _engine = BattleField.NewEngine();
        var field = new BattleField(_engine);
        for (int i = 0; i < _values.Length; i++) _values[i] = i % 2 == 0 ? "第" + i + "天" : "金币 <color=#FFD700>+" + i + "</color>";
        for (int i = 0; i < 200; i++)
        {
            var unit = field.AddUnit(true, field.RandomPoint());
            unit.AddComponent(new Waiter());
            _pooled.Add(unit);
        }
        for (int i = 0; i < 100; i++)
        {
            var w = BattleField.Child(field.Root, "动画", field.RandomPoint(), new Vector2(40, 40));
            w.AddComponent(new Image());
            var anim = new Animator { DefaultState = "闪" };
            anim.AddState(new AnimationState { Name = "闪", Duration = 0.5f, FadeFrom = 1, FadeTo = 0.2f, ScaleFrom = Vector2.One, ScaleTo = new Vector2(1.5f, 1.5f) });
            w.AddComponent(anim);
        }
        for (int i = 0; i < 200; i++)
        {
            var w = BattleField.Child(field.Root, "字", field.RandomPoint(), new Vector2(200, 40));
            var t = new Text { Value = _values[i % _values.Length] };
            w.AddComponent(t);
            w.AddComponent(new Image { Color = Color.Clear });
            w.AddComponent(new Hover());
            _labels.Add(t);
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    private void Frame()
    {
        _frame++;
        // A tenth of the pooled units go back to the pool and a tenth come out again.
        for (int i = _frame % 10; i < _pooled.Count; i += 10) _pooled[i].SetActive(!_pooled[i].ActiveSelf);
        for (int i = _frame % 4; i < _labels.Count; i += 4)
        {
            var t = _labels[i];
            t.Value = _values[(i + _frame) % _values.Length];
            _ = t.Runs.Count;
        }
        foreach (var w in _engine.Roots[0].ChildList)
            if (w.GetComponent<Animator>() is { IsPlaying: false } a) a.Play("闪");
        _engine.Input.Move(new Vector2(_frame * 37 % 1080, 400 + _frame * 53 % 1500));
        _engine.Tick(1 / 60f);
    }

    [Benchmark]
    public void Steady_frame() => Frame();
}
