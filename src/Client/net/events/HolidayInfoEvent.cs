namespace tolvApp.core.serverEvent;

/// <summary>A holiday began. Wire name "holidayInfoEvent".</summary>
public sealed class HolidayInfoEvent : IServerEvent
{
    public string name = "";

    public static event Action<HolidayInfoEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
