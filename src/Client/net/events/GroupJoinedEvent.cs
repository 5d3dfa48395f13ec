namespace tolvApp.core.serverEvent;

/// <summary>The player joined a club. Wire name "groupJoinedEvent".</summary>
public sealed class GroupJoinedEvent : IServerEvent
{
    public string name = "";

    public static event Action<GroupJoinedEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
