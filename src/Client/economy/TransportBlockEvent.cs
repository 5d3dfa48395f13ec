namespace tolvApp.core.serverEvent;

/// <summary>A transport of the player was blocked. Wire name "transportBlockEvent".</summary>
public sealed class TransportBlockEvent : IServerEvent
{
    public string wareType = "";

    public void Raise() => ServerEvents.Publish(this);
}
