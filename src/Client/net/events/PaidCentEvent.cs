namespace tolvApp.core.serverEvent;

/// <summary>The player's paid total changed. Wire name "paidCentEvent".</summary>
public sealed class PaidCentEvent : IServerEvent
{
    public int paidCent;
    public int previousPaidCent;

    public static event Action<PaidCentEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
