namespace tolvApp.core.serverEvent;

/// <summary>The player's main building reached a level. Wire name "mainLevelEvent".</summary>
public sealed class MainLevelEvent : IServerEvent
{
    public int level;

    public void Raise() => ServerEvents.Publish(this);
}
