using Engine.UI;
using tolvApp.audio;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>
/// A happening began or ended, the player's (texts under "happening.") or the club's ("groupHappening."): a title,
/// the message and the happening's picture.
/// </summary>
public abstract class AHappeningFeedback<T> : AbstractFeedback<T>
{
    public Label? title;
    public Label? message;
    public Image? icon;

    protected AbstractFeedback ShowStart(string prefix, string type, DateTime dtEnd, string titleText) =>
        Show(type, titleText, L(prefix + ".started").Bold() + "\n" + L(prefix + "." + type + ".description") + " " + L("happening.end") + " "
                              + Date(dtEnd).Bold().Color(Colors.MidBlue));

    protected AbstractFeedback ShowEnd(string prefix, string type, string? winner, int winnerScore, DateTime? end, string titleText) =>
        Show(type, titleText, (L("happening.end") + " " + L(prefix + "." + type + ".title")).Bold() + "\n"
                              + L("happening.winner", "winner", Name(winner).Bold().Color(Colors.MidGreen), "points", N0(winnerScore).Color(Colors.MidBlue)) + "\n"
                              + L(prefix + ".ranking", "end", (end is { } d ? Date(d) : "").Bold().Color(Colors.MidBlue)));

    private AbstractFeedback Show(string type, string titleText, string messageText)
    {
        Set(title, titleText);
        Set(message, messageText);
        if (icon != null) icon.Sprite = ResourceHolder.HappeningForegroundNamed[type];
        Sound.FEEDBACK.Play();
        return this;
    }
}
