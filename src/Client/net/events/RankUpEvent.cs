namespace tolvApp.core.serverEvent;

/// <summary>The player's rank went up. Wire name "rankUpEvent".</summary>
public sealed class RankUpEvent : IServerEvent
{
    public int newRank;

    public static event Action<RankUpEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
