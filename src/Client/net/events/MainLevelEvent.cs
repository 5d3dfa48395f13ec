namespace tolvApp.core.serverEvent;

/// <summary>The player's main building reached a level. Wire name "mainLevelEvent".</summary>
public sealed class MainLevelEvent : IServerEvent
{
    public int level;

    public static event Action<MainLevelEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
