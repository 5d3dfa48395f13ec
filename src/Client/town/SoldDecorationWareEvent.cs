using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>Another player bought wares of the player's decoration. Wire name "soldDecorationWareEvent".</summary>
public sealed class SoldDecorationWareEvent : IServerEvent
{
    public IUserProfile? buyer;
    public string wareType = "";

    public void Raise() => ServerEvents.Publish(this);
}
