namespace tolvApp.core.serverEvent;

/// <summary>An outpost of the player was robbed. Wire name "outpostRobbedEvent".</summary>
public sealed class OutpostRobbedEvent : IServerEvent
{
    public string wareType = "";
    public int amount;

    public void Raise() => ServerEvents.Publish(this);
}
