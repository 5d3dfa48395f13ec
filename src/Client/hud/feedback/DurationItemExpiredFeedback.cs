/*
 * Tells the player which timed item ended and when, using the event's type both in the title's
 * translation key and as the key of the icon. The shop button applies the shop's bonus page and
 * then moves the feedback queue on.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.resources;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A duration item ran out; its button opens the shop's bonus tab.</summary>
public sealed class DurationItemExpiredFeedback : AbstractFeedback<DurationItemExpiredEvent>
{
    public Label? titleText;
    public Label? textText;
    public Image? itemIcon;
    public Button? shopButton;

    protected override void Awake() => shopButton?.OnClick.AddListener(() =>
    {
        Sound.BUTTON.Play();
        ViewUtility.ApplyState(tolvApp.shop.pages.Shop.ItemFor(tolvApp.shop.pages.Shop.SubPageType.Bonus), TransitionFlags.None);
        Feedback.Next();
    });

    public override AbstractFeedback InitFromEvent(DurationItemExpiredEvent e)
    {
        Set(titleText, L("durationItemExpired.header", "type", L("shop_items_duration_title_" + e.type).Bold()));
        // The end time is converted to the local time zone before it is put into words.
        Set(textText, L("durationItemExpired.message", "dtEnd", tolvApp.core.Utilities.GetNaturalTime(e.dtEnd.ToLocalTime(), false)));
        if (itemIcon != null) itemIcon.Sprite = ResourceHolder.DurationIconsNamed[e.type];
        Sound.FEEDBACK.Play();
        return this;
    }
}
