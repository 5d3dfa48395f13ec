using Engine.Core;

namespace Engine.Animation;

/// <summary>One named state: a duration, what it does at each normalised time, whether it loops and what follows it.</summary>
public sealed class AnimatorState(string name, float duration, Action<float>? sample = null, bool loop = false, string? next = null)
{
    public string Name { get; } = name;
    public float Duration { get; } = MathF.Max(0, duration);
    public Action<float>? Sample { get; } = sample;
    public bool Loop { get; } = loop;
    /// <summary>The state played when this one ends (none: stay at the end).</summary>
    public string? Next { get; } = next;
}

/// <summary>
/// Plays named states one at a time. When a state reaches its end it raises <see cref="StateEnded"/> with the
/// state's name (each lap for a looping state), then plays <see cref="AnimatorState.Next"/> if set.
/// </summary>
public sealed class SimpleAnimator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    private bool _ended;

    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;
    public string? CurrentState => _current?.Name;
    public float NormalizedTime => _current == null || _current.Duration <= 0 ? 1 : Math.Clamp(_time / _current.Duration, 0f, 1f);

    public event Action<string>? StateEnded;

    public void AddState(AnimatorState state) => _states[state.Name] = state;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts a state from its beginning; an unknown name logs an error and changes nothing.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var s))
        {
            EngineLog.Error($"animator on '{Node.Path}' has no state '{name}'");
            return;
        }
        _current = s;
        _time = 0;
        _ended = false;
        s.Sample?.Invoke(0);
    }

    public void Stop() => _current = null;

    protected internal override void Update()
    {
        var s = _current;
        if (s == null || _ended) return;
        _time += (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (s.Duration > 0 && _time < s.Duration)
        {
            s.Sample?.Invoke(_time / s.Duration);
            return;
        }
        if (s.Loop && s.Duration > 0)
        {
            _time %= s.Duration;
            s.Sample?.Invoke(_time / s.Duration);
            Raise(s.Name);
            return;
        }
        s.Sample?.Invoke(1);
        _ended = true;
        Raise(s.Name);
        if (_current == s && s.Next != null) Play(s.Next);
    }

    private void Raise(string name)
    {
        try { StateEnded?.Invoke(name); }
        catch (Exception e) { EngineLog.Exception(e, $"animation end handler of '{name}' failed: {e.Message}"); }
    }
}
