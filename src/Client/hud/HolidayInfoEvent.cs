namespace tolvApp.core.serverEvent;

/// <summary>A holiday began. Wire name "holidayInfoEvent".</summary>
public sealed class HolidayInfoEvent : IServerEvent
{
    public string name = "";

    public void Raise() => ServerEvents.Publish(this);
}
