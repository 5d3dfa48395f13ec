namespace tolvApp.core.serverEvent;

/// <summary>The player was dismissed from a club. Wire name "dismissedFromGroupEvent".</summary>
public sealed class DismissedFromGroupEvent : IServerEvent
{
    public string name = "";

    public void Raise() => ServerEvents.Publish(this);
}
