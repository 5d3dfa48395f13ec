using tolvApp.core.serverEvent;

namespace tolvApp.core;

/// <summary>
/// Where answers and frames put their server events, and how the stored ones are raised. Until the event store
/// is wired in, events wait in a plain queue here and are raised oldest first, each in its own error guard.
/// </summary>
public static class ServerEventHook
{
    private static readonly List<IServerEvent> Queue = new();

    /// <summary>Stores events without raising them.</summary>
    public static Action<IServerEvent[]> AddEvents { get; set; } = null!;

    /// <summary>Raises every stored event, oldest first.</summary>
    public static Action Raise { get; set; } = null!;

    private static bool _raiseInstalled;

    static ServerEventHook() => Reset();

    /// <summary>From the game's launch on, the end of every action raises the stored events.</summary>
    public static void InstallRaiseOnActionFinished()
    {
        if (_raiseInstalled) return;
        _raiseInstalled = true;
        AbstractAction.ActionFinished += RaiseStored;
    }

    private static void RaiseStored() => Raise();

    internal static void Reset()
    {
        lock (Queue) Queue.Clear();
        if (_raiseInstalled) AbstractAction.ActionFinished -= RaiseStored;
        _raiseInstalled = false;
        AddEvents = DefaultAdd;
        Raise = DefaultRaise;
    }

    private static void DefaultAdd(IServerEvent[] events)
    {
        lock (Queue)
            foreach (var e in events)
                if (e != null) Queue.Add(e);
    }

    private static void DefaultRaise()
    {
        while (true)
        {
            IServerEvent next;
            lock (Queue)
            {
                if (Queue.Count == 0) return;
                next = Queue[0];
                Queue.RemoveAt(0);
            }
            try { next.Raise(); }
            catch (Exception e) { Debug.LogException("raising server event " + next.GetType().Name + " failed", e); }
        }
    }
}
