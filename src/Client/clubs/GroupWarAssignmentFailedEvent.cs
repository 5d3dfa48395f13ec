namespace tolvApp.core.serverEvent;

/// <summary>The club could not be assigned an opponent for the club war. Wire name "groupWarAssignmentFailed".</summary>
public sealed class GroupWarAssignmentFailedEvent : IServerEvent
{
    public void Raise() => ServerEvents.Publish(this);
}
