namespace tolvApp.core.serverEvent;

/// <summary>The player joined a club. Wire name "groupJoinedEvent".</summary>
public sealed class GroupJoinedEvent : IServerEvent
{
    public string name = "";

    public void Raise() => ServerEvents.Publish(this);
}
