/*
 * Tells the player that a non-player gang blocked a transport route, using the base's Tell; the
 * ware type selects the outpost title, which is set in bold blue before it fills the message.
 */
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A transport route was blocked by a non-player gang.</summary>
public sealed class TransportBlockFeedback : ATradeAttackFeedback<TransportBlockEvent>
{
    public override AbstractFeedback InitFromEvent(TransportBlockEvent e) =>
        Tell(L("transportBlocked.feedback.title"), L("transportBlocked.feedback.text", "aggressor", Npc,
            "ware", L("outpost.title." + e.wareType).Bold().Color(Colors.MidBlue)), Sound.DEFEAT);
}
