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

/// <summary>An outpost lost wares to a non-player gang.</summary>
public sealed class OutpostRobbedFeedback : AbstractFeedback<OutpostRobbedEvent>
{
    public Label? title;
    public Label? text;
    public Image? icon;

    public override AbstractFeedback InitFromEvent(OutpostRobbedEvent e)
    {
        Set(title, L("outpostRobbed.feedback.title"));
        var ware = L("outpost.tradeWare." + e.wareType, "num", Plain(e.amount).Bold().Color(Colors.MidGreen)).Bold().Color(Colors.MidBlue);
        Set(text, L("outpostRobbed.feedback.text", "aggressor", L("npc").Bold().Color(Colors.MidYellow), "wareType", ware));
        if (icon != null) icon.Sprite = ResourceHolder.ResourcesNamed[e.wareType];
        Sound.DEFEAT.Play();
        return this;
    }
}
