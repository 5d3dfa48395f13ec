using System.Collections;
using Engine.Core;
using Engine.Routines;

namespace Engine.Animation;

/// <summary>
/// A value animated over time by a frame routine: scaled or unscaled time, an easing curve, a delay, loops,
/// and a completion callback. Hosted by a component, it stops when the host is disabled or destroyed.
/// </summary>
public sealed class Tween : IEnumerator
{
    private readonly Action<float> _apply;
    private readonly float _from, _to, _duration;
    private readonly Func<float, float>? _ease;
    private readonly AnimationCurve? _curve;
    private float _elapsed;
    private Routine? _routine;
    private bool _done;

    private Tween(float from, float to, float duration, Action<float> apply, Func<float, float>? ease, AnimationCurve? curve)
    {
        _from = from;
        _to = to;
        _duration = MathF.Max(0, duration);
        _apply = apply;
        _ease = ease;
        _curve = curve;
    }

    public bool UnscaledTime { get; private set; }
    public float Delay { get; private set; }
    /// <summary>Number of extra runs (-1: forever); <see cref="PingPong"/> runs back and forth.</summary>
    public int Loops { get; private set; }
    public bool PingPong { get; private set; }
    public bool IsPlaying => !_done && (_routine?.IsRunning ?? false);
    public bool IsComplete => _done;

    public event Action? Completed;

    public static Tween Float(float from, float to, float duration, Action<float> apply, Func<float, float>? ease = null) =>
        new(from, to, duration, apply, ease, null);

    public static Tween Float(float from, float to, float duration, Action<float> apply, AnimationCurve curve) =>
        new(from, to, duration, apply, null, curve);

    public Tween SetUnscaled(bool unscaled = true) { UnscaledTime = unscaled; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, bool pingPong = false) { Loops = loops; PingPong = pingPong; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Starts it on the runtime's routines; <paramref name="host"/> ties its life to a component.</summary>
    public Tween Play(Component? host = null)
    {
        _elapsed = -Delay;
        _done = false;
        _apply(_from);
        _routine = Runtime.Current.Routines.Start(this, host);
        return this;
    }

    /// <summary>Stops where it is; with <paramref name="complete"/> jumps to the end and raises completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_done) return;
        _routine?.Stop();
        if (complete) Finish();
        else _done = true;
    }

    private float Sample(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var e = _curve != null ? _curve.Evaluate(t) : _ease != null ? _ease(t) : t;
        return _from + (_to - _from) * e;
    }

    private void Finish()
    {
        _done = true;
        var forward = !PingPong || Loops < 0 || Loops % 2 == 0;
        _apply(forward ? _to : _from);
        try { Completed?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "tween completion failed: " + e.Message); }
    }

    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }

    bool IEnumerator.MoveNext()
    {
        if (_done) return false;
        _elapsed += UnscaledTime ? Core.Time.UnscaledDeltaTime : Core.Time.DeltaTime;
        if (_elapsed < 0) return true;
        if (_duration <= 0) { Finish(); return false; }
        var run = (int)(_elapsed / _duration);
        if (Loops >= 0 && run > Loops)
        {
            Finish();
            return false;
        }
        var t = (_elapsed - run * _duration) / _duration;
        if (PingPong && run % 2 == 1) t = 1 - t;
        _apply(Sample(t));
        return true;
    }
}
