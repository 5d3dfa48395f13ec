using Engine.UI;
using tolvApp.audio;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A gang or the police struck the player's trade (an outpost or a transport): a title and a text.</summary>
public abstract class ATradeAttackFeedback<T> : AbstractFeedback<T>
{
    public Label? title;
    public Label? text;

    /// <summary>The non-player gang named as the aggressor.</summary>
    protected static string Npc => L("npc").Bold().Color(Colors.MidYellow);

    protected internal AbstractFeedback Tell(string titleText, string textText, Sound sound)
    {
        Set(title, titleText);
        Set(text, textText);
        sound.Play();
        return this;
    }
}
