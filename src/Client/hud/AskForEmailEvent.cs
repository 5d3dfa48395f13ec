namespace tolvApp.core.serverEvent;

/// <summary>The server asks the player for an email address. Wire name "askForEmailEvent".</summary>
public sealed class AskForEmailEvent : IServerEvent
{
    public void Raise() => ServerEvents.Publish(this);
}
