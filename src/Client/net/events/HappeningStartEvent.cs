/*
 * Hands a started happening's type and end time to the subscribers of Raised, if there are any.
 */
namespace tolvApp.core.serverEvent;

/// <summary>A happening started. Wire name "happeningStartEvent".</summary>
public sealed class HappeningStartEvent : IServerEvent
{
    public string type = "";
    public DateTime dtEnd;

    public static event Action<HappeningStartEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
