/*
 * Shows one holiday's picture with a countdown that is rewritten on each App.Tick while the page
 * is enabled. SetData has to come before the page is enabled, because OnEnable picks the picture
 * from the stored holiday. When the holiday is missing or no longer visible, the tick unsubscribes
 * and leaves the page.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.social.avatar;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>The page about a running holiday: its picture, the time left, and a way to the avatar shop.</summary>
public sealed class HolidayInfoFeedback : FullscreenWindow
{
    public Button? closeButton;
    public Button? toShopButton;
    public Label? timerText;
    public Label? descriptionText;
    public Node? xMasContent, newYearContent, patrickContent, easterContent, prideContent, july4ThContent, halloweenContent;
    private User.Holiday? _holiday;
    private bool _subscribed;

    public User.Holiday? Holiday => _holiday;

    public void SetData(User.Holiday holiday) => _holiday = holiday;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(() => ViewUtility.Back());
        toShopButton?.OnClick.AddListener(() =>
        {
            // The page takes itself out of the history first, so going back from the avatar shop
            // does not return here.
            if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
            ViewUtility.ApplyState(new FullscreenItem<AvatarBuilderPage>(), TransitionFlags.None);
        });
    }

    protected override void OnEnable()
    {
        App.Tick += OnTick;
        _subscribed = true;
        var type = _holiday?.Type;
        // The position in this array must equal the number of the holiday type: type 2 shows
        // patrickContent and hides the other six.
        Node?[] contents = [xMasContent, newYearContent, patrickContent, easterContent, prideContent, july4ThContent, halloweenContent];
        if (type == null) Debug.LogError("HolidayInfoFeedback: no content for holiday " + LogText(_holiday?.name));
        else for (var i = 0; i < contents.Length; i++) contents[i]?.SetActive(i == (int)type.Value);
        // Fills the texts at once instead of leaving them empty until the next tick.
        OnTick(App.ServerNow);
    }

    protected override void OnDisable()
    {
        // OnTick calls this method itself before going back, so a later disable must find nothing
        // left to undo.
        if (!_subscribed) return;
        App.Tick -= OnTick;
        _subscribed = false;
    }

    private void OnTick(DateTime _)
    {
        var h = _holiday;
        if (h == null || !h.IsVisible)
        {
            OnDisable();
            ViewUtility.Back();
            return;
        }
        // An active holiday counts down its remaining time; one that is over but still visible
        // counts down its fade-out.
        Set(timerText, L("holiday.info.timer", "time", h.IsActive ? h.RemainingTime : h.RemainingFadeOutTime));
        Set(descriptionText, L(h.IsActive ? "holiday.info.description" : "holiday.info.finished"));
    }

    private static string LogText(string? s) => ServerText.ForLog(s);
}
