namespace tolvApp.core.serverEvent;

/// <summary>The player placed in a happening. Wire name "happeningWinEvent".</summary>
public sealed class HappeningWinEvent : IServerEvent
{
    public string type = "";
    public int pos;
    public int coins;
    public int score;

    public void Raise() => ServerEvents.Publish(this);
}
