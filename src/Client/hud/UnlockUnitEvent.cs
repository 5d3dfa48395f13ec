namespace tolvApp.core.serverEvent;

/// <summary>A unit type was unlocked. Wire name "unlockUnitEvent".</summary>
public sealed class UnlockUnitEvent : IServerEvent
{
    public string unitType = "";

    public void Raise() => ServerEvents.Publish(this);
}
