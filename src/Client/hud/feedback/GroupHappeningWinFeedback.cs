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

/// <summary>The player's club placed in a club happening.</summary>
public sealed class GroupHappeningWinFeedback : AbstractFeedback<GroupHappeningWinEvent>
{
    public Label? title;
    public Label? message;
    public Image? happeningIcon;
    public Label? amount;

    public override AbstractFeedback InitFromEvent(GroupHappeningWinEvent e) =>
        HappeningWinFeedback.Fill(this, title, message, happeningIcon, amount, "groupHappening", e.type, e.pos, e.coins, e.score,
            L("activityhub.grouphappening.title"));
}
