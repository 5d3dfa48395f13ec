using Engine.UI;
using tolvApp.audio;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>
/// A popup about a happening, the player's (texts under "happening.") or the club's ("groupHappening."): a title,
/// the message and the happening's picture.
/// </summary>
public abstract class AHappeningFeedback<T> : AbstractFeedback<T>
{
    public Label? title;
    public Label? message;

    /// <summary>"Happening ended" and the happening's title, bold: the first line of an ended happening's message.</summary>
    protected static string Ended(string prefix, string type) => (L("happening.end") + " " + L(prefix + "." + type + ".title")).Bold();

    protected AbstractFeedback Show(string titleText, string messageText, Image? picture, string type)
    {
        Set(title, titleText);
        Set(message, messageText);
        if (picture != null) picture.Sprite = ResourceHolder.HappeningForegroundNamed[type];
        Sound.FEEDBACK.Play();
        return this;
    }
}
