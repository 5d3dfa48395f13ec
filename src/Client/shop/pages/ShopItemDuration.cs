/*
 * Sells a timed boost and counts down its remaining time. Init binds the item and fills the fixed
 * texts; after that both UpdateState and the clock tick go through OnSecondTick, which looks up
 * the boost's end time in the user model. Live updates run between RegisterListeners and
 * UnregisterListeners, and destroying the tile also unregisters.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The tile of a boost with a coin price, with the time left while it runs.</summary>
public sealed class ShopItemDuration : Component
{
    public Label? title;
    public Image? icon;
    public Label? endDuration;
    public Label? description;
    public Label? price;
    public Button? buyButton;

    private DurationItemModel? _item;
    private readonly Action _updateState;
    private readonly Action<DateTime> _onSecondTick;
    private bool _listening;
    /// <summary>
    /// The second count last written to the label. Real counts stop at 0, so -1 matches none of
    /// them and forces the next write.
    /// </summary>
    private long _shownSeconds = -1;

    public ShopItemDuration()
    {
        _updateState = UpdateState;
        _onSecondTick = OnSecondTick;
    }

    public DurationItemModel? Item => _item;
    public bool IsListening => _listening;

    protected override void Awake() => buyButton?.OnClick.AddListener(OnClick);

    public void Init(DurationItemModel item)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
        if (icon != null) icon.Sprite = ShopArt.Boost(item);
        if (title != null) title.Text = item.Name;
        if (description != null) description.Text = item.Description;
        if (price != null) price.Text = item.Price.ToString(CultureInfo.InvariantCulture);
        UpdateState();
    }

    public void UpdateState()
    {
        if (_item == null) return;
        _shownSeconds = -1;
        OnSecondTick(App.ServerNow);
    }

    public void RegisterListeners()
    {
        // The flag keeps a repeated call from subscribing twice, which a single unregister would
        // not fully undo.
        if (_listening) return;
        _listening = true;
        Models.AddListener(Models.Types.user | Models.Types.payment, _updateState);
        App.Tick += _onSecondTick;
    }

    public void UnregisterListeners()
    {
        if (!_listening) return;
        _listening = false;
        Models.RemoveListener(_updateState);
        App.Tick -= _onSecondTick;
    }

    public void OnSecondTick(DateTime serverNow)
    {
        if (_item == null || endDuration == null) return;
        // Comparing with true also covers a missing user, where the lookup yields null and the
        // label is hidden.
        if (Models.user?.durationItems.TryGetValue(_item.Type, out var end) == true)
        {
            var left = end - serverNow;
            // Rounds up and stops at zero: 59.2 seconds left count as 60, an end already past as
            // 0.
            var seconds = (long)Math.Max(0, Math.Ceiling(left.TotalSeconds));
            endDuration.Node.SetActive(true);
            if (seconds == _shownSeconds) return;
            _shownSeconds = seconds;
            endDuration.Text = Utilities.FormatTime(left);
        }
        else
        {
            endDuration.Node.SetActive(false);
        }
    }

    public void OnClick()
    {
        if (_item == null) return;
        Sound.BUTTON.Play();
        // The local keeps the reward overlay on the clicked item even if Init binds another before
        // the purchase completes.
        var item = _item;
        Dialog.ConfirmBuy(item.Price, 0, new BuyDurationItem(new ActionButton(buyButton), item.Type),
            _ => ShopRun.Current?.Host.ShowRewardOverlay(item));
    }

    protected override void OnDestroy() => UnregisterListeners();
}
