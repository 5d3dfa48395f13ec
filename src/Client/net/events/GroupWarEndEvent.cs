using tolvApp.core.actions;

namespace tolvApp.core.serverEvent;

/// <summary>A club war of the player's club ended. Wire name "groupWarEndEvent".</summary>
public sealed class GroupWarEndEvent : IServerEvent
{
    public GetGroupWarInfo.GroupWarInfo? groupWar;

    public static event Action<GroupWarEndEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
