namespace tolvApp.core.serverEvent;

/// <summary>A challenge was unlocked. Wire name "unlockChallengeEvent".</summary>
public sealed class UnlockChallengeEvent : IServerEvent
{
    public string changeType = "";

    public void Raise() => ServerEvents.Publish(this);
}
