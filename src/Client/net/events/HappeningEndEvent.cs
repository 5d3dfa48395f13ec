/*
 * Hands a finished happening's type, winner (which may be null) and winning score to the
 * subscribers of Raised.
 */
using tolvApp.models.types;

namespace tolvApp.core.serverEvent;

/// <summary>A happening ended. Wire name "happeningEndEvent".</summary>
public sealed class HappeningEndEvent : IServerEvent
{
    public string type = "";
    public IUserProfile? winner;
    public int winnerScore;

    public static event Action<HappeningEndEvent>? Raised;

    public void Raise() => Raised?.Invoke(this);
}
