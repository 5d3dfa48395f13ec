namespace tolvApp.core.serverEvent;

/// <summary>
/// The queue of server events read from answers and frames. Events wait here until the end of an action or
/// the frame that carried them, then are raised oldest first. Main thread only.
/// </summary>
public static class ServerEventStore
{
    private static Queue<IServerEvent> Queue => ServerEvents.Bus.Pending;

    /// <summary>Events waiting for the next raise.</summary>
    public static int Count => Queue.Count;

    /// <summary>Appends the events in array order without raising them.</summary>
    public static void AddEvents(IServerEvent[]? events) => AddRange(events);

    public static void AddRange(IEnumerable<IServerEvent?>? events)
    {
        if (events == null) return;
        foreach (var e in events) Add(e);
    }

    public static void Add(IServerEvent? e)
    {
        // A null entry in an events list has nothing to raise.
        if (e == null)
        {
            RepeatedWarnings.Warn("null event", "server event list holds null: entry skipped");
            return;
        }
        Queue.Enqueue(e);
    }

    /// <summary>
    /// Raises everything queued, oldest first, including events the handlers queue meanwhile. A failing event
    /// is logged and dropped; the rest still run. When anything was queued, the popup queue is asked to show.
    /// </summary>
    public static void Raise()
    {
        var queued = Queue.Count;
        while (Queue.TryDequeue(out var e))
        {
            try { e.Raise(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        if (queued == 0) return;
        try { ServerEventPorts.Current.ShowFeedback(); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}
