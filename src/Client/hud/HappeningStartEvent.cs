namespace tolvApp.core.serverEvent;

/// <summary>A happening started. Wire name "happeningStartEvent".</summary>
public sealed class HappeningStartEvent : IServerEvent
{
    public string type = "";
    public DateTime dtEnd;

    public void Raise() => ServerEvents.Publish(this);
}
