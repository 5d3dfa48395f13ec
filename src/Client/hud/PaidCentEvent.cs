namespace tolvApp.core.serverEvent;

/// <summary>The player's paid total changed. Wire name "paidCentEvent".</summary>
public sealed class PaidCentEvent : IServerEvent
{
    public int paidCent;
    public int previousPaidCent;

    public void Raise() => ServerEvents.Publish(this);
}
