using tolvApp.core.actions;

namespace tolvApp.core.serverEvent;

/// <summary>A club war of the player's club ended. Wire name "groupWarEndEvent".</summary>
public sealed class GroupWarEndEvent : IServerEvent
{
    public GetGroupWarInfo.GroupWarInfo? groupWar;

    public void Raise() => ServerEvents.Publish(this);
}
