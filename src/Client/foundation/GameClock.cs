using Engine.Promises;

namespace tolvApp.core;

/// <summary>
/// The run's clocks: the device's UTC time, the server's time (the device's plus the learnt offset), the
/// app's promise timer and the one-second tick aligned to the server's seconds. The app steps it each frame.
/// </summary>
public sealed class GameClock
{
    private long _serverTimeDeltaTicks;
    private double _nextTick;

    /// <summary>The device's UTC clock; tests replace it to drive the tick.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The timer for timed and conditional waits, advanced by the unscaled frame time.</summary>
    public PromiseTimer PromiseTimer { get; } = new();

    /// <summary>
    /// The one-second server-time tick, raised on the main thread. Field-like events add and remove by a
    /// compare-and-swap loop, so subscribing is safe from any thread.
    /// </summary>
    public event Action<DateTime>? Tick;

    /// <summary>Server clock minus the device's UTC clock; written on the main thread, read anywhere.</summary>
    public TimeSpan ServerTimeDelta
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _serverTimeDeltaTicks));
        set => Interlocked.Exchange(ref _serverTimeDeltaTicks, value.Ticks);
    }

    public DateTime ServerNow => UtcNow() + ServerTimeDelta;

    /// <summary>When the next tick is due, in unscaled seconds since the start.</summary>
    public double NextTick => _nextTick;

    /// <summary>Raises the tick when it is due at <paramref name="unscaledTime"/> (unscaled seconds since the start).</summary>
    public void RunTick(double unscaledTime)
    {
        if (unscaledTime < _nextTick) return;
        var now = ServerNow;
        _nextTick = unscaledTime + TickWaitMs(now.Millisecond) / 1000.0;
        var handlers = Tick;
        if (handlers == null) return;
        // Enumerated in place: a copy of the list every second would be garbage.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            // One broken countdown must not stop the others.
            try { d(now); }
            catch (Exception e) { Debug.LogException("tick listener failed", e); }
        }
    }

    /// <summary>
    /// Milliseconds to the next tick for the millisecond part of the server time: 950 to 1050, moving at most
    /// 50 ms towards the second boundary, and onto it once within 50 ms.
    /// </summary>
    public static int TickWaitMs(int ms) => ms switch
    {
        < 50 => 1000 - ms,
        <= 500 => 950,
        <= 950 => 1050,
        _ => 2000 - ms,
    };
}
