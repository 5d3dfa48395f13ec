namespace tolvApp.core.serverEvent;

/// <summary>The player earned coins without paying. Wire name "freeCoinEarnEvent".</summary>
public sealed class FreeCoinEarnEvent : IServerEvent
{
    public string topic = "";
    public string clazz = "";
    public string type = "";
    public string subtype = "";
    public int coin;

    public void Raise() => ServerEvents.Publish(this);
}
