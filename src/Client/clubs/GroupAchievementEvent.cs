using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>The player's club reached an achievement stage. Wire name "groupAchievementEvent".</summary>
public sealed class GroupAchievementEvent : IServerEvent
{
    public Achievement? achievement;

    public void Raise() => ServerEvents.Publish(this);
}
