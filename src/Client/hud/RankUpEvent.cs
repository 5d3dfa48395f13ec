namespace tolvApp.core.serverEvent;

/// <summary>The player's rank went up. Wire name "rankUpEvent".</summary>
public sealed class RankUpEvent : IServerEvent
{
    public int newRank;

    public void Raise() => ServerEvents.Publish(this);
}
