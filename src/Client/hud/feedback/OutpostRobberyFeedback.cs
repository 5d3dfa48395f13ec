/*
 * Tells the player that a non-player gang raided an outpost, using the base's Tell; the outpost's
 * name is looked up by ware type and set in bold blue before it fills the message.
 */
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>An outpost was raided by a non-player gang.</summary>
public sealed class OutpostRobberyFeedback : ATradeAttackFeedback<OutpostRobberyEvent>
{
    public override AbstractFeedback InitFromEvent(OutpostRobberyEvent e) =>
        Tell(L("outpostRobbery.feedback.title"), L("outpostRobbery.feedback.text", "aggressor", Npc,
            "wareType", L("outpost.title." + e.wareType).Bold().Color(Colors.MidBlue)), Sound.FEEDBACK);
}
