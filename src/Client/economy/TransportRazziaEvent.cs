namespace tolvApp.core.serverEvent;

/// <summary>A raid hit a transport of the player. Wire name "transportRazziaEvent".</summary>
public sealed class TransportRazziaEvent : IServerEvent
{
    public string wareType = "";
    public int amount;

    public void Raise() => ServerEvents.Publish(this);
}
