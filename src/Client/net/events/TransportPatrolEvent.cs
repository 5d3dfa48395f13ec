namespace tolvApp.core.serverEvent;

/// <summary>A patrol stopped a transport of the player. Wire name "transportPatrolEvent".</summary>
public sealed class TransportPatrolEvent : IServerEvent
{
    public string wareType = "";
    public int amount;

    public static event Action<TransportPatrolEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
