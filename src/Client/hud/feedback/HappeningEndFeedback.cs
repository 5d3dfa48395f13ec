using tolvApp.core.serverEvent;
using tolvApp.models;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A happening ended: its winner and when the ranking closes.</summary>
public sealed class HappeningEndFeedback : AHappeningPhaseFeedback<HappeningEndEvent>
{
    public override AbstractFeedback InitFromEvent(HappeningEndEvent e) =>
        ShowEnd("happening", e.type, e.winner?.name, e.winnerScore, Models.all?.happening?.dtEnd, L("happening.ended"));
}
