namespace tolvApp.core.serverEvent;

/// <summary>A club quest was completed. Wire name "groupQuestCompletedEvent".</summary>
public sealed class GroupQuestCompletedEvent : IServerEvent
{
    public int questID;

    public static event Action<GroupQuestCompletedEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
