using tolvApp.core.serverEvent;

namespace tolvApp.core;

/// <summary>
/// Where answers and frames put their server events and how the stored ones are raised: the event store,
/// behind two hooks that tests replace to watch the order.
/// </summary>
public static class ServerEventHook
{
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
        if (_raiseInstalled) AbstractAction.ActionFinished -= RaiseStored;
        _raiseInstalled = false;
        AddEvents = ServerEventStore.AddEvents;
        Raise = ServerEventStore.Raise;
    }
}
