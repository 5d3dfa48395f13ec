using tolvApp.core.serverEvent;
using tolvApp.models;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A club happening ended: the winning club and when the ranking closes.</summary>
public sealed class GroupHappeningEndFeedback : AHappeningPhaseFeedback<GroupHappeningEndEvent>
{
    public override AbstractFeedback InitFromEvent(GroupHappeningEndEvent e) =>
        ShowEnd("groupHappening", e.type, e.winner?.name, e.winnerScore, Models.all?.groupHappening?.dtEnd, L("activityhub.grouphappening.title"));
}
