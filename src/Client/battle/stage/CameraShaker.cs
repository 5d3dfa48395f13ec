using Engine.Animation;
using Engine.Core;
using Engine.Rig;

namespace tolvApp.battle;

/// <summary>Short camera shakes: each shake's damped amplitude is summed into the gain of every target noise.</summary>
public sealed class CameraShaker : Component
{
    public struct NoiseEntry
    {
        public double start;
        public float amplitude;
        public float duration;
        public AnimationCurve damper;
    }

    public AnimationCurve defaultCurve = new(new Keyframe(0, 1), new Keyframe(0.9f, 0.33f, -2, -2), new Keyframe(1, 0, -5.65f, -5.65f));
    public List<PerlinCameraNoise> targets = new();
    private readonly List<NoiseEntry> _activeNoiseEntries = new();
    private bool _running;

    public int ActiveShakes => _activeNoiseEntries.Count;

    public void Shake(float amplitude, float duration, AnimationCurve? damper = null)
    {
        _activeNoiseEntries.Add(new NoiseEntry { start = Time.TimeSinceStart, amplitude = amplitude, duration = duration, damper = damper ?? defaultCurve });
        if (_activeNoiseEntries.Count == 1 && Node.ActiveInHierarchy) _running = true;
    }

    // The per-frame step runs as part of the update, so starting it again allocates nothing.
    protected override void Update()
    {
        if (_running) _running = Step();
    }

    /// <summary>One frame of the shakes; false once none is left (the gains are then 0).</summary>
    internal bool Step()
    {
        if (_activeNoiseEntries.Count == 0)
        {
            SetGains(0);
            _activeNoiseEntries.Clear();
            return false;
        }
        var now = Time.TimeSinceStart;
        var sum = 0f;
        for (var i = _activeNoiseEntries.Count - 1; i >= 0; i--)
        {
            var e = _activeNoiseEntries[i];
            var elapsed = (float)(now - e.start);
            sum += e.damper.Evaluate(e.duration > 0 ? elapsed / e.duration : 1) * e.amplitude;
            if (elapsed >= e.duration) _activeNoiseEntries.RemoveAt(i);
        }
        SetGains(sum);
        return true;
    }

    private void SetGains(float gain)
    {
        for (var i = 0; i < targets.Count; i++) targets[i].AmplitudeGain = gain;
    }

    protected override void OnDisable()
    {
        if (_activeNoiseEntries.Count == 0) return;
        SetGains(0);
        _activeNoiseEntries.Clear();
        _running = false;
    }
}
