namespace tolvApp.core.serverEvent;

/// <summary>The club bank paid money to the player. Wire name "groupBankPayMoneyEvent".</summary>
public sealed class GroupBankPayMoneyEvent : IServerEvent
{
    public int money;

    public void Raise() => ServerEvents.Publish(this);
}
