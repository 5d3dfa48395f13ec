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

/// <summary>The player placed in a happening: place, score and the coins won.</summary>
public sealed class HappeningWinFeedback : AbstractFeedback<HappeningWinEvent>
{
    public Label? title;
    public Label? message;
    public Image? happeningIcon;
    public Label? amount;

    public override AbstractFeedback InitFromEvent(HappeningWinEvent e) =>
        Fill(this, title, message, happeningIcon, amount, "happening", e.type, e.pos, e.coins, e.score, L("happening.ended"));

    internal static AbstractFeedback Fill(AbstractFeedback popup, Label? title, Label? message, Image? icon, Label? amount, string prefix,
        string type, int pos, int coins, int score, string titleText)
    {
        Set(title, titleText);
        Set(message, (L("happening.end") + " " + L(prefix + "." + type + ".title")).Bold() + "\n"
                     + L("happening.winner.player", "coins", N0(coins).Bold(), "score", N0(score).Color(Colors.MidBlue), "place", N0(pos).Bold()));
        if (icon != null) icon.Sprite = ResourceHolder.HappeningForegroundNamed[type];
        Set(amount, N0(coins));
        Sound.FEEDBACK.Play();
        return popup;
    }
}
