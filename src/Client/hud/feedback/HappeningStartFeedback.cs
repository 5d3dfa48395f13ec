/*
 * Fills the popup for a started happening by handing the event's type and end time to the base's
 * ShowStart.
 */
using tolvApp.core.serverEvent;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A happening began.</summary>
public sealed class HappeningStartFeedback : AHappeningPhaseFeedback<HappeningStartEvent>
{
    public override AbstractFeedback InitFromEvent(HappeningStartEvent e) => ShowStart("happening", e.type, e.dtEnd, L("happening.started"));
}
