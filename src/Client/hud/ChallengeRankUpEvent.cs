namespace tolvApp.core.serverEvent;

/// <summary>The player's challenge rank went up. Wire name "challengeRankUpEvent".</summary>
public sealed class ChallengeRankUpEvent : IServerEvent
{
    public int newRank;

    public void Raise() => ServerEvents.Publish(this);
}
