namespace tolvApp.core.serverEvent;

/// <summary>The player's club went up a level. Wire name "groupLevelUpEvent".</summary>
public sealed class GroupLevelUpEvent : IServerEvent
{
    public int newLevel;

    public void Raise() => ServerEvents.Publish(this);
}
