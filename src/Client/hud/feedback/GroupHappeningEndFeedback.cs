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

/// <summary>A club happening ended: the winning club and when the ranking closes.</summary>
public sealed class GroupHappeningEndFeedback : AbstractFeedback<GroupHappeningEndEvent>
{
    public Label? title;
    public Label? message;
    public Image? icon;

    public override AbstractFeedback InitFromEvent(GroupHappeningEndEvent e) =>
        HappeningEndFeedback.Fill(this, title, message, icon, "groupHappening", e.type, e.winner?.name, e.winnerScore,
            Models.all?.groupHappening?.dtEnd, L("activityhub.grouphappening.title"));
}
