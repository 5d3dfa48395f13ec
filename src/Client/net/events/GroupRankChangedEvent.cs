namespace tolvApp.core.serverEvent;

/// <summary>The player's rank in the club changed. Wire name "groupRankChangedEvent".</summary>
public sealed class GroupRankChangedEvent : IServerEvent
{
    public string changeType = "";

    public static event Action<GroupRankChangedEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
