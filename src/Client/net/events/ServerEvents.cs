namespace tolvApp.core.serverEvent;

/// <summary>The server-event bus of the current run, for the event classes and their listeners.</summary>
public static class ServerEvents
{
    // The run's bus; the client context puts its own here for its lifetime.
    private static ServerEventBus? _bus;

    public static ServerEventBus Bus => _bus ?? throw new InvalidOperationException("no client context: server events have no bus");

    public static IDisposable Subscribe<T>(Action<T> handler) where T : class, IServerEvent => Bus.Subscribe(handler);

    public static void Publish<T>(T e) where T : class, IServerEvent => Bus.Publish(e);

    internal static void Use(ServerEventBus? bus) => _bus = bus;
}
