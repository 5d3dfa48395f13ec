namespace Engine.Core;

/// <summary>Frame timing of the running <see cref="Runtime"/>. Read on the main thread.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Seconds since the last frame, not slowed by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start-up.</summary>
    public static double TimeSinceStart { get; private set; }
    /// <summary>Unscaled seconds since start-up, as advanced by frames.</summary>
    public static double UnscaledTime { get; private set; }
    /// <summary>Wall-clock seconds since the runtime started, also between frames.</summary>
    public static double RealTimeSinceStartup => Runtime.CurrentOrNull?.RealClockSeconds ?? 0;
    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a non-negative number");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
    }

    internal static void Advance(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        UnscaledTime += unscaledDt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
