namespace tolvApp.core.serverEvent;

/// <summary>A transport of the player was blocked. Wire name "transportBlockEvent".</summary>
public sealed class TransportBlockEvent : IServerEvent
{
    public string wareType = "";

    public static event Action<TransportBlockEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
