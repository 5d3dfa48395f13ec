namespace tolvApp.core.serverEvent;

/// <summary>A club quest was completed. Wire name "groupQuestCompletedEvent".</summary>
public sealed class GroupQuestCompletedEvent : IServerEvent
{
    public int questID;

    public void Raise() => ServerEvents.Publish(this);
}
