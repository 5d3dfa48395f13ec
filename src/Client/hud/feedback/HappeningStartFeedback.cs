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

/// <summary>A happening began.</summary>
public sealed class HappeningStartFeedback : AbstractFeedback<HappeningStartEvent>
{
    public Label? title;
    public Label? message;
    public Image? icon;

    public override AbstractFeedback InitFromEvent(HappeningStartEvent e) => Fill(this, title, message, icon, "happening", e.type, e.dtEnd, L("happening.started"));

    internal static AbstractFeedback Fill(AbstractFeedback popup, Label? title, Label? message, Image? icon, string prefix, string type, DateTime dtEnd, string titleText)
    {
        Set(title, titleText);
        Set(message, L(prefix + ".started").Bold() + "\n" + L(prefix + "." + type + ".description") + " " + L("happening.end") + " "
                     + Date(dtEnd).Bold().Color(Colors.MidBlue));
        if (icon != null) icon.Sprite = ResourceHolder.HappeningForegroundNamed[type];
        Sound.FEEDBACK.Play();
        return popup;
    }
}
