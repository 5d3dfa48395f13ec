using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A police raid on a transport; stored on the map's transport before the popup fills.</summary>
public sealed class RazziaFeedback : AbstractFeedback<TransportRazziaEvent>
{
    public Label? title;
    public Label? text;

    public override AbstractFeedback InitFromEvent(TransportRazziaEvent e) => PatrolFeedback.Fill(this, title, text, "razzia", e.wareType, e.amount);
}
