using Engine.UI;
using tolvApp.audio;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>The player or the player's club placed in a happening: place, score and the coins won.</summary>
public abstract class AHappeningWinFeedback<T> : AbstractFeedback<T>
{
    public Label? title;
    public Label? message;
    public Image? happeningIcon;
    public Label? amount;

    /// <param name="prefix">"happening" or "groupHappening": where the happening's title is found.</param>
    protected AbstractFeedback ShowWin(string prefix, string type, int pos, int coins, int score, string titleText)
    {
        Set(title, titleText);
        Set(message, (L("happening.end") + " " + L(prefix + "." + type + ".title")).Bold() + "\n"
                     + L("happening.winner.player", "coins", N0(coins).Bold(), "score", N0(score).Color(Colors.MidBlue), "place", N0(pos).Bold()));
        if (happeningIcon != null) happeningIcon.Sprite = ResourceHolder.HappeningForegroundNamed[type];
        Set(amount, N0(coins));
        Sound.FEEDBACK.Play();
        return this;
    }
}
