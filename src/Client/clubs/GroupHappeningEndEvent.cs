using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>A club happening ended. Wire name "groupHappeningEndEvent".</summary>
public sealed class GroupHappeningEndEvent : IServerEvent
{
    public string type = "";
    public IGroupProfile? winner;
    public int winnerScore;

    public void Raise() => ServerEvents.Publish(this);
}
