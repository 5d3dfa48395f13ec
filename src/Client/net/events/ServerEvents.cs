namespace tolvApp.core.serverEvent;

/// <summary>The server-event bus of the current run, for the event classes and their listeners.</summary>
public static class ServerEvents
{
    // The run's bus; the client context puts its own in the run's states for its lifetime.
    public static ServerEventBus Bus => RunStates.Current.Find<ServerEventBus>() ?? throw new InvalidOperationException("no client context: server events have no bus");

    public static IDisposable Subscribe<T>(Action<T> handler) where T : class, IServerEvent => Bus.Subscribe(handler);

    public static void Publish<T>(T e) where T : class, IServerEvent => Bus.Publish(e);

    internal static void Use(RunStates run, ServerEventBus? bus) => run.Set(bus);
}
