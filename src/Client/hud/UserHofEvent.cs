namespace tolvApp.core.serverEvent;

/// <summary>The player entered the hall of fame. Wire name "userHofEvent".</summary>
public sealed class UserHofEvent : IServerEvent, IUserHofEvent
{
    public int place;
    public int coins;
    public string messageID = "";

    public int Place => place;
    public int Coins => coins;
    public string MessageID => messageID;

    public void Raise() => ServerEvents.Publish(this);
}
