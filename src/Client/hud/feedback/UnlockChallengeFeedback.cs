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

/// <summary>Challenges are open now; the template holds the whole content.</summary>
public sealed class UnlockChallengeFeedback : AbstractFeedback<UnlockChallengeEvent>
{
    public override AbstractFeedback InitFromEvent(UnlockChallengeEvent e)
    {
        Sound.VICTORY.Play();
        return this;
    }
}
