namespace tolvApp.core.serverEvent;

/// <summary>A duration item ran out. Wire name "durationItemExpiredEvent".</summary>
public sealed class DurationItemExpiredEvent : IServerEvent
{
    public string type = "";
    public DateTime dtEnd;

    public static event Action<DurationItemExpiredEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
