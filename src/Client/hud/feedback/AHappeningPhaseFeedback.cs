/*
 * Composes a start or end message from translated pieces under the caller's key prefix and hands
 * it to the inherited Show, which fills the labels, sets the picture by type and plays the sound.
 */
using Engine.UI;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A happening of the player or of the club began or ended.</summary>
public abstract class AHappeningPhaseFeedback<T> : AHappeningFeedback<T>
{
    public Image? icon;

    protected AbstractFeedback ShowStart(string prefix, string type, DateTime dtEnd, string titleText) =>
        Show(titleText, L(prefix + ".started").Bold() + "\n" + L(prefix + "." + type + ".description") + " " + L("happening.end") + " "
                        + Date(dtEnd).Bold().Color(Colors.MidBlue), icon, type);

    /// <summary>
    /// A null end leaves the date in the ranking line empty but keeps the line itself.
    /// </summary>
    protected AbstractFeedback ShowEnd(string prefix, string type, string? winner, int winnerScore, DateTime? end, string titleText) =>
        Show(titleText, Ended(prefix, type) + "\n"
                        + L("happening.winner", "winner", Name(winner).Bold().Color(Colors.MidGreen), "points", N0(winnerScore).Color(Colors.MidBlue)) + "\n"
                        + L(prefix + ".ranking", "end", (end is { } d ? Date(d) : "").Bold().Color(Colors.MidBlue)), icon, type);
}
