using System.Runtime;

namespace tolvApp.app;

/// <summary>
/// Holds the garbage collector off while the client starts: nearly all the start-up allocates is kept (scenes,
/// models, art, compiled code's data), so a collection then frees little and pauses every thread, the main one
/// with them, for longer the busier the machine is.
/// </summary>
internal static class CollectionHold
{
    // All threads allocate 40-60 MB up to the home view; past this the collector simply runs again.
    private const long Budget = 160L * 1024 * 1024;

    /// <summary>Starts the hold; false when the runtime would not give one (nothing changes then).</summary>
    public static bool Begin()
    {
        try
        {
            return GC.TryStartNoGCRegion(Budget);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Ends the hold if it still stands (it ends by itself once the budget is spent).</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Ended by itself in between.
        }
    }
}
