/*
 * Tells the player which wares, and how many, a non-player gang took from an outpost, using the
 * base's Tell for title, text and sound.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>An outpost lost wares to a non-player gang.</summary>
public sealed class OutpostRobbedFeedback : ATradeAttackFeedback<OutpostRobbedEvent>
{
    public Image? icon;

    public override AbstractFeedback InitFromEvent(OutpostRobbedEvent e)
    {
        if (icon != null) icon.Sprite = ResourceHolder.ResourcesNamed[e.wareType];
        // Built from the inside out: the green amount fills the ware text, which is made blue and
        // then fills the message.
        var ware = L("outpost.tradeWare." + e.wareType, "num", Plain(e.amount).Bold().Color(Colors.MidGreen)).Bold().Color(Colors.MidBlue);
        return Tell(L("outpostRobbed.feedback.title"), L("outpostRobbed.feedback.text", "aggressor", Npc, "wareType", ware), Sound.DEFEAT);
    }
}
