/*
 * Fills the popup from the new rank, which serves both as the bonus number and, rounded down to
 * tens, as the key of the picture.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.resources;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A new challenge rank: its bonus and the picture of its tens.</summary>
public sealed class ChallengeRankUpFeedback : AbstractFeedback<ChallengeRankUpEvent>
{
    public Label? titleText;
    public Label? bonusText;
    public Image? rankIcon;

    public override AbstractFeedback InitFromEvent(ChallengeRankUpEvent e)
    {
        Set(titleText, L("challenge.rankUp"));
        Set(bonusText, L("challenge.rankBonus", "bonus", Plain(e.newRank)));
        // Integer division drops the units: rank 37 gives 3 and then key 30, and ranks 0 to 9 use
        // key 0.
        if (rankIcon != null) rankIcon.Sprite = ResourceHolder.ChallengeRanksNamed[e.newRank / 10 * 10];
        Sound.FEEDBACK.Play();
        return this;
    }
}
