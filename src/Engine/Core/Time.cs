namespace Engine.Core;

/// <summary>Frame timing of the runtime whose frame is running, else of the current <see cref="Runtime"/>. Read on the main thread.</summary>
public static class Time
{
    // Between runtimes (and before the first) the facade reads and writes a spare clock nobody advances.
    private static readonly FrameTime Idle = new();

    // Inside a frame, the frame's own runtime: read for every component every frame, so no look-up of the flow.
    private static FrameTime Current => (Runtime.Framing ?? Runtime.CurrentOrNull)?.FrameTime ?? Idle;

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
