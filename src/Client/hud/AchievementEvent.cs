using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>The player reached an achievement stage. Wire name "achievementEvent".</summary>
public sealed class AchievementEvent : IServerEvent
{
    public Achievement? achievement;

    public void Raise() => ServerEvents.Publish(this);
}
