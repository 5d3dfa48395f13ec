namespace tolvApp.core.serverEvent;

/// <summary>The player entered the Survival hall of fame. Wire name "userSurvivalHofEvent".</summary>
public sealed class UserSurvivalHofEvent : IServerEvent, IUserHofEvent
{
    public int place;
    public int coins;
    public string messageID = "";

    public int Place => place;
    public int Coins => coins;
    public string MessageID => messageID;

    public void Raise() => ServerEvents.Publish(this);
}
