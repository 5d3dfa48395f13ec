using tolvApp.core.serverEvent;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>The player placed in a happening: place, score and the coins won.</summary>
public sealed class HappeningWinFeedback : AHappeningWinFeedback<HappeningWinEvent>
{
    public override AbstractFeedback InitFromEvent(HappeningWinEvent e) => ShowWin("happening", e.type, e.pos, e.coins, e.score, L("happening.ended"));
}
