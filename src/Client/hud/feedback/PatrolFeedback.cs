using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>The police stopped a transport. The incident is stored on the map's transport before the popup fills.</summary>
public sealed class PatrolFeedback : ATradeAttackFeedback<TransportPatrolEvent>
{
    public override AbstractFeedback InitFromEvent(TransportPatrolEvent e) => TellIncident(this, "patrol", e.wareType, e.amount);

    /// <summary>Stores the police incident on the map's transport and tells it.</summary>
    internal static AbstractFeedback TellIncident<T>(ATradeAttackFeedback<T> popup, string incident, string wareType, int amount)
    {
        // The map model loads when the map is first opened; an incident before that is still told, by the popup alone.
        if (Models.map is not { } map) Debug.LogWarning("police incident " + incident + " on " + wareType + " before the map model is loaded: popup only");
        else if (!map.transports.TryGetValue(wareType, out var transport)) Debug.LogWarning("police incident " + incident + " on unknown transport " + wareType + ": popup only");
        else transport.SetPoliceIncident(incident);
        return popup.Tell(L("feedback.title." + incident),
            L("feedback.message." + incident, "loss", L("outpost.tradeWare." + wareType, "num", Plain(amount)).Bold().Color(Colors.LightRed)), Sound.DEFEAT);
    }
}
