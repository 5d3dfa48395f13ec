/*
 * Carries a happening's result, with a possibly null winner, to ServerEvents.Publish, which Raise
 * calls with this instance.
 */
using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>A happening ended. Wire name "happeningEndEvent".</summary>
public sealed class HappeningEndEvent : IServerEvent
{
    public string type = "";
    public IUserProfile? winner;
    public int winnerScore;

    public void Raise() => ServerEvents.Publish(this);
}
