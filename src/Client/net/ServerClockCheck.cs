namespace tolvApp.core;

/// <summary>
/// The server clock's offset from one answer's timing headers, or none when they are not a plausible time:
/// outside the years 2000 to 2200, the server's work taking more than a day, or an offset of
/// more than a year. Such values would overflow the game's clock on every frame.
/// </summary>
internal static class ServerClockCheck
{
    public static readonly DateTime Earliest = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime Latest = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly TimeSpan MaxOffset = TimeSpan.FromDays(365);
    private static readonly TimeSpan MaxServerWork = TimeSpan.FromDays(1);

    public static TimeSpan? Offset(DateTime clientOut, DateTime clientIn, DateTime serverIn, DateTime serverOut)
    {
        if (serverIn < Earliest || serverIn > Latest || serverOut < Earliest || serverOut > Latest) return null;
        var work = serverOut - serverIn;
        if (work.Duration() > MaxServerWork) return null;
        var network = clientIn - clientOut - work;
        var offset = serverOut.AddMilliseconds(network.TotalMilliseconds * 0.5) - clientIn;
        return offset.Duration() > MaxOffset ? null : offset;
    }
}
