namespace LocalServer;

/// <summary>
/// The server's idea of now: the wall clock plus an offset a test can move forward. Schedules that run on
/// the world (happenings, later others) read it instead of the wall clock.
/// </summary>
public sealed class WorldClock
{
    private long _offsetTicks;

    public DateTime Now => DateTime.UtcNow + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    /// <summary>Moves the world's time forward (or back) by <paramref name="by"/>.</summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}
