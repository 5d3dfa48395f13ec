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

/// <summary>An outpost was raided by a non-player gang.</summary>
public sealed class OutpostRobberyFeedback : AbstractFeedback<OutpostRobberyEvent>
{
    public Label? title;
    public Label? text;

    public override AbstractFeedback InitFromEvent(OutpostRobberyEvent e)
    {
        Set(title, L("outpostRobbery.feedback.title"));
        Set(text, L("outpostRobbery.feedback.text", "aggressor", L("npc").Bold().Color(Colors.MidYellow),
            "wareType", L("outpost.title." + e.wareType).Bold().Color(Colors.MidBlue)));
        Sound.FEEDBACK.Play();
        return this;
    }
}
