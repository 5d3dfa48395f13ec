namespace tolvApp.core.serverEvent;

/// <summary>A club happening started. Wire name "groupHappeningStartEvent".</summary>
public sealed class GroupHappeningStartEvent : IServerEvent
{
    public string type = "";
    public DateTime dtEnd;

    public void Raise() => ServerEvents.Publish(this);
}
