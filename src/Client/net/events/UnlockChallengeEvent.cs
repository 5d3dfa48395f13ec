namespace tolvApp.core.serverEvent;

/// <summary>A challenge was unlocked. Wire name "unlockChallengeEvent".</summary>
public sealed class UnlockChallengeEvent : IServerEvent
{
    public string changeType = "";

    public static event Action<UnlockChallengeEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
