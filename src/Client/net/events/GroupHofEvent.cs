namespace tolvApp.core.serverEvent;

/// <summary>The player's club entered the hall of fame. Wire name "groupHofEvent".</summary>
public sealed class GroupHofEvent : IServerEvent
{
    public int place;
    public int coins;
    public string messageID = "";

    public static event Action<GroupHofEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
