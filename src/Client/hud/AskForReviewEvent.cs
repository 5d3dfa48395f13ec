namespace tolvApp.core.serverEvent;

/// <summary>The server asks the player to review the game. Wire name "askForReviewEvent".</summary>
public sealed class AskForReviewEvent : IServerEvent
{
    public void Raise() => ServerEvents.Publish(this);
}
