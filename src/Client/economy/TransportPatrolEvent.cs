namespace tolvApp.core.serverEvent;

/// <summary>A patrol stopped a transport of the player. Wire name "transportPatrolEvent".</summary>
public sealed class TransportPatrolEvent : IServerEvent
{
    public string wareType = "";
    public int amount;

    public void Raise() => ServerEvents.Publish(this);
}
