namespace tolvApp.core.serverEvent;

/// <summary>A robbery of an outpost of the player is under way. Wire name "outpostRobberyEvent".</summary>
public sealed class OutpostRobberyEvent : IServerEvent
{
    public string wareType = "";
    public DateTime dtEnd;

    public void Raise() => ServerEvents.Publish(this);
}
