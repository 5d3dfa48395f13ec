using Engine.UI;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>The player or the player's club placed in a happening: place, score and the coins won.</summary>
public abstract class AHappeningWinFeedback<T> : AHappeningFeedback<T>
{
    public Image? happeningIcon;
    public Label? amount;

    protected AbstractFeedback ShowWin(string prefix, string type, int pos, int coins, int score, string titleText)
    {
        Set(amount, N0(coins));
        return Show(titleText, Ended(prefix, type) + "\n"
                               + L("happening.winner.player", "coins", N0(coins).Bold(), "score", N0(score).Color(Colors.MidBlue), "place", N0(pos).Bold()),
            happeningIcon, type);
    }
}
