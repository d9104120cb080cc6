using System.Numerics;

namespace Platform;

public enum AnimationEnd { None, Hide, Destroy }

/// <summary>One named state of an <see cref="Animator"/>: an optional fade and an optional scale over a time, then an end action.</summary>
public sealed class AnimationState
{
    public required string Name { get; init; }
    public float Duration { get; init; }
    public float? FadeFrom { get; init; }
    public float? FadeTo { get; init; }
    public Vector2? ScaleFrom { get; init; }
    public Vector2? ScaleTo { get; init; }
    public AnimationEnd End { get; init; }
}

/// <summary>
/// Plays named states on its widget. Fades act on the widget's <see cref="OpacityGroup"/> (added when missing);
/// scales on its local scale. At the end of a state the widget may be hidden or destroyed.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = new();
    private AnimationState? _playing;
    private float _elapsed;

    public IReadOnlyDictionary<string, AnimationState> States => _states;

    /// <summary>Name of the state played at start, if any.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state being played, or null when idle.</summary>
    public string? CurrentState => _playing?.Name;

    public bool IsPlaying => _playing != null;

    /// <summary>Raised with the state's name when a state reaches its end.</summary>
    public event Action<string>? StateEnded;

    public void AddState(AnimationState state) => _states[state.Name] = state;

    protected override void Start()
    {
        if (DefaultState != null && _playing == null) Play(DefaultState);
    }

    /// <summary>Starts the named state from its beginning; an unknown name is an error.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
            throw new ArgumentException($"控件 \"{Widget.Name}\" 的动画没有状态 \"{state}\"", nameof(state));
        _playing = s;
        _elapsed = 0;
        Apply(0f);
        if (s.Duration <= 0) Finish();
    }

    protected override void Update()
    {
        if (_playing == null) return;
        _elapsed += DeltaTime;
        if (_elapsed >= _playing.Duration) Finish();
        else Apply(_elapsed / _playing.Duration);
    }

    private void Apply(float t)
    {
        var s = _playing!;
        if (s.FadeTo is float to)
        {
            var group = Widget.GetComponent<OpacityGroup>() ?? Widget.AddComponent<OpacityGroup>();
            if (t == 0f) _fadeStart = s.FadeFrom ?? group.Alpha;
            group.Alpha = Lerp(_fadeStart, to, t);
        }
        if (s.ScaleTo is Vector2 sto)
        {
            if (t == 0f) _scaleStart = s.ScaleFrom ?? Widget.LocalScale;
            Widget.LocalScale = Vector2.Lerp(_scaleStart, sto, t);
        }
    }

    private float _fadeStart = 1f;
    private Vector2 _scaleStart = Vector2.One;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void Finish()
    {
        var s = _playing!;
        Apply(1f);
        _playing = null;
        StateEnded?.Invoke(s.Name);
        switch (s.End)
        {
            case AnimationEnd.Hide: Widget.SetActive(false); break;
            case AnimationEnd.Destroy: Widget.Destroy(); break;
        }
    }
}
