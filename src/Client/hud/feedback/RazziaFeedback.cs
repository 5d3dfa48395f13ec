using tolvApp.core.serverEvent;

namespace tolvApp.hud;

/// <summary>A police raid on a transport; stored on the map's transport before the popup fills.</summary>
public sealed class RazziaFeedback : ATradeAttackFeedback<TransportRazziaEvent>
{
    public override AbstractFeedback InitFromEvent(TransportRazziaEvent e) => PatrolFeedback.TellIncident(this, "razzia", e.wareType, e.amount);
}
