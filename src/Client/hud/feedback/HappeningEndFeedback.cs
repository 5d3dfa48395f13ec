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

/// <summary>A happening ended: its winner and when the ranking closes.</summary>
public sealed class HappeningEndFeedback : AbstractFeedback<HappeningEndEvent>
{
    public Label? title;
    public Label? message;
    public Image? icon;

    public override AbstractFeedback InitFromEvent(HappeningEndEvent e) =>
        Fill(this, title, message, icon, "happening", e.type, e.winner?.name, e.winnerScore, Models.all?.happening?.dtEnd, L("happening.ended"));

    internal static AbstractFeedback Fill(AbstractFeedback popup, Label? title, Label? message, Image? icon, string prefix, string type,
        string? winner, int winnerScore, DateTime? end, string titleText)
    {
        Set(title, titleText);
        Set(message, (L("happening.end") + " " + L(prefix + "." + type + ".title")).Bold() + "\n"
                     + L("happening.winner", "winner", Name(winner).Bold().Color(Colors.MidGreen), "points", N0(winnerScore).Color(Colors.MidBlue)) + "\n"
                     + L(prefix + ".ranking", "end", (end is { } d ? Date(d) : "").Bold().Color(Colors.MidBlue)));
        if (icon != null) icon.Sprite = ResourceHolder.HappeningForegroundNamed[type];
        Sound.FEEDBACK.Play();
        return popup;
    }
}
