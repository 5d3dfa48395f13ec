using tolvApp.audio;
using tolvApp.core.serverEvent;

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
