/*
 * Shows a hall-of-fame place for events of either ranking, which it reads through their common
 * interface.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A hall-of-fame place of the player, from either ranking.</summary>
public sealed class UserHofFeedback : AbstractFeedback<IUserHofEvent>
{
    public Label? title;
    public Label? message;
    public Label? amount;
    public Node? rewardContainer;

    public override AbstractFeedback InitFromEvent(IUserHofEvent e)
    {
        Set(title, L("ranking.hof"));
        // The message takes plain digits and the amount label grouped ones: in English, 1500 and
        // 1,500.
        Set(message, L(e.MessageID, "coins", Plain(e.Coins), "place", Plain(e.Place)));
        Set(amount, N0(e.Coins));
        // The reward box is hidden when the place brings no coins.
        rewardContainer?.SetActive(e.Coins != 0);
        Sound.VICTORY.Play();
        return this;
    }
}
