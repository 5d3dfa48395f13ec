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

/// <summary>A transport route was blocked by a non-player gang.</summary>
public sealed class TransportBlockFeedback : AbstractFeedback<TransportBlockEvent>
{
    public Label? title;
    public Label? text;

    public override AbstractFeedback InitFromEvent(TransportBlockEvent e)
    {
        Set(title, L("transportBlocked.feedback.title"));
        Set(text, L("transportBlocked.feedback.text", "aggressor", L("npc").Bold().Color(Colors.MidYellow),
            "ware", L("outpost.title." + e.wareType).Bold().Color(Colors.MidBlue)));
        Sound.DEFEAT.Play();
        return this;
    }
}
