namespace tolvApp.core.serverEvent;

/// <summary>The player's club entered the hall of fame. Wire name "groupHofEvent".</summary>
public sealed class GroupHofEvent : IServerEvent
{
    public int place;
    public int coins;
    public string messageID = "";

    public void Raise() => ServerEvents.Publish(this);
}
