/*
 * Keeps a scaled and an unscaled clock, both moved forward by one Advance call per frame.
 */
namespace Engine.Core;

/// <summary>The frame timing of one runtime; <see cref="Time"/> reads the current runtime's.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // Zero is allowed and freezes scaled time while unscaled time runs on.
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a non-negative number");
            _timeScale = value;
        }
    }

    internal void Advance(float unscaledDt)
    {
        // A negative or NaN step counts as zero, so neither clock runs backwards, yet the frame is
        // still counted.
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        // With a step of 0.02 and a scale of 0.5, scaled time gains 0.01.
        DeltaTime = unscaledDt * _timeScale;
        UnscaledTime += unscaledDt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
