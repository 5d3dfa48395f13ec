namespace tolvApp.core.serverEvent;

/// <summary>The player's rank in the club changed. Wire name "groupRankChangedEvent".</summary>
public sealed class GroupRankChangedEvent : IServerEvent
{
    public string changeType = "";

    public void Raise() => ServerEvents.Publish(this);
}
