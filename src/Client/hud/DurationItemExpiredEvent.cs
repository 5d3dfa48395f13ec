namespace tolvApp.core.serverEvent;

/// <summary>A duration item ran out. Wire name "durationItemExpiredEvent".</summary>
public sealed class DurationItemExpiredEvent : IServerEvent
{
    public string type = "";
    public DateTime dtEnd;

    public void Raise() => ServerEvents.Publish(this);
}
