namespace tolvApp.core.serverEvent;

/// <summary>The club could not be assigned an opponent for the club war. Wire name "groupWarAssignmentFailed".</summary>
public sealed class GroupWarAssignmentFailedEvent : IServerEvent
{
    public static event Action<GroupWarAssignmentFailedEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
