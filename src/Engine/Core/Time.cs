namespace Engine.Core;

/// <summary>Frame timing of the runtime whose frame is running, else of the current <see cref="Runtime"/>. Read on the main thread.</summary>
public static class Time
{
    // Between runtimes (and before the first) the facade reads and writes a spare clock nobody advances.
    private static readonly FrameTime Idle = new();

    // Read for every component every frame. With one runtime alive it is the answer wherever the caller comes
    // from, and a static read costs less than the thread's own slot; with more, the runtime whose frame runs on
    // this thread, else the caller's.
    private static FrameTime Current => (Runtime.Only ?? Runtime.Framing ?? Runtime.CurrentOrNull)?.FrameTime ?? Idle;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime => Current.DeltaTime;
    /// <summary>Seconds since the last frame, not slowed by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start-up.</summary>
    public static double TimeSinceStart => Current.TimeSinceStart;
    /// <summary>Unscaled seconds since start-up, as advanced by frames.</summary>
    public static double UnscaledTime => Current.UnscaledTime;
    /// <summary>Wall-clock seconds since the runtime started, also between frames.</summary>
    public static double RealTimeSinceStartup => Runtime.CurrentOrNull?.RealClockSeconds ?? 0;
    public static long FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }
}
