using Engine.UI;
using tolvApp.audio;

namespace tolvApp.hud;

/// <summary>A plain message popup: a title and a text.</summary>
public sealed class MessageFeedback : AbstractFeedback
{
    public Label? title;
    public Label? text;

    public AbstractFeedback SetData(string titleText, string message, Sound? sound)
    {
        if (title != null) title.Text = titleText;
        if (text != null) text.Text = message;
        sound?.Play();
        return this;
    }
}
