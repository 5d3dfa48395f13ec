using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>The rewards of a club quest were claimed. Wire name "groupQuestClaimRewardEvent".</summary>
public sealed class GroupQuestClaimRewardEvent : IServerEvent
{
    public List<Reward> rewards = [];
    public int questID;

    public void Raise() => ServerEvents.Publish(this);
}
