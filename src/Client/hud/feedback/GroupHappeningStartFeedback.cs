/*
 * Fills the popup for a started club happening by handing the event's type and end time to the
 * base's ShowStart, under the club title.
 */
using tolvApp.core.serverEvent;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A club happening began.</summary>
public sealed class GroupHappeningStartFeedback : AHappeningPhaseFeedback<GroupHappeningStartEvent>
{
    public override AbstractFeedback InitFromEvent(GroupHappeningStartEvent e) =>
        ShowStart("groupHappening", e.type, e.dtEnd, L("activityhub.grouphappening.title"));
}
