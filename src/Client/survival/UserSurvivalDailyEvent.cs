using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>The player placed in the daily Survival ranking. Wire name "userSurvivalDailyEvent".</summary>
public sealed class UserSurvivalDailyEvent : IServerEvent
{
    public int place;
    public List<Reward> rewards = [];

    public void Raise() => ServerEvents.Publish(this);
}
