namespace tolvApp.core.serverEvent;

/// <summary>The player's club placed in a club happening. Wire name "groupHappeningWinEvent".</summary>
public sealed class GroupHappeningWinEvent : IServerEvent
{
    public string type = "";
    public int pos;
    public int coins;
    public int score;

    public void Raise() => ServerEvents.Publish(this);
}
