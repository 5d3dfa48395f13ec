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

/// <summary>A club happening began.</summary>
public sealed class GroupHappeningStartFeedback : AbstractFeedback<GroupHappeningStartEvent>
{
    public Label? title;
    public Label? message;
    public Image? icon;

    public override AbstractFeedback InitFromEvent(GroupHappeningStartEvent e) =>
        HappeningStartFeedback.Fill(this, title, message, icon, "groupHappening", e.type, e.dtEnd, L("activityhub.grouphappening.title"));
}
