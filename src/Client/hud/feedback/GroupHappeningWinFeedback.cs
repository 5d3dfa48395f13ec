/*
 * Fills the popup for a club's placing by handing place, coins and score from the event to the
 * base's ShowWin, under the club title.
 */
using tolvApp.core.serverEvent;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>The player's club placed in a club happening.</summary>
public sealed class GroupHappeningWinFeedback : AHappeningWinFeedback<GroupHappeningWinEvent>
{
    public override AbstractFeedback InitFromEvent(GroupHappeningWinEvent e) =>
        ShowWin("groupHappening", e.type, e.pos, e.coins, e.score, L("activityhub.grouphappening.title"));
}
