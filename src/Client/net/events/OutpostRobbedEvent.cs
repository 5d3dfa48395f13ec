namespace tolvApp.core.serverEvent;

/// <summary>An outpost of the player was robbed. Wire name "outpostRobbedEvent".</summary>
public sealed class OutpostRobbedEvent : IServerEvent
{
    public string wareType = "";
    public int amount;

    public static event Action<OutpostRobbedEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
