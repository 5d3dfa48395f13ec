namespace tolvApp.core;

/// <summary>The application singleton: time, threads, the server clock and the app-level steps.</summary>
public partial class App
{
    private static long _serverTimeDeltaTicks;

    /// <summary>Server clock minus the device's UTC clock; written on the main thread, read anywhere.</summary>
    public static TimeSpan ServerTimeDelta
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _serverTimeDeltaTicks));
        set => Interlocked.Exchange(ref _serverTimeDeltaTicks, value.Ticks);
    }

    public static void SetServerTimeDelta(TimeSpan delta) => ServerTimeDelta = delta;

    /// <summary>The server's clock: the device's UTC time plus the learnt offset.</summary>
    public static DateTime ServerNow => DateTime.UtcNow + ServerTimeDelta;
}
