/*
 * Fills a popup with a title, a message and a club's emblem; callers use SetData directly, as no
 * server event is bound to it.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.models.types;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A club message popup: the club's emblem, a title and a text.</summary>
public sealed class GroupMessageFeedback : AbstractFeedback
{
    public SimpleGroupImage? groupImage;
    public Label? title;
    public Label? text;

    /// <summary>
    /// A null group hides the emblem and logs a warning, but title, text and sound still come
    /// through; a null sound stays silent.
    /// </summary>
    public AbstractFeedback SetData(string titleText, string message, IGroupProfile? group, Sound? sound)
    {
        if (group != null)
        {
            Show(groupImage, true);
            if (group.image is { } data) groupImage?.SetData(data);
        }
        else
        {
            Show(groupImage, false);
            tolvApp.core.Debug.LogWarning("Using GroupMessageFeedback without valid group");
        }
        Set(title, titleText);
        Set(text, message);
        sound?.Play();
        return this;
    }
}
