/*
 * Offers a boost in exchange for a rewarded video. SetData builds the model and wires the button,
 * while Refresh decides what can be seen and pressed; SetData does not call Refresh, so the caller
 * has to do so after binding. Between RegisterListeners and UnregisterListeners, user changes and
 * ad notices run Refresh again.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.ads;

namespace tolvApp.shop.pages;

/// <summary>The tile of a boost earned by watching a rewarded video.</summary>
public sealed class ShopItemDurationRewarded : Component
{
    public Image? icon;
    public Button? button;
    public Label? header;
    public Label? description;
    public Label? duration;
    public Node? videoRewardImage;
    public Label? noAdText;

    private DurationItemModel? _reward;
    private readonly Action _refresh;
    /// <summary>
    /// Doubles as the listening flag, so UnregisterListeners must set it back to null or a later
    /// register would do nothing.
    /// </summary>
    private IDisposable? _adSubscription;

    public ShopItemDurationRewarded() => _refresh = Refresh;

    public DurationItemModel? Reward => _reward;
    public bool IsListening => _adSubscription != null;

    /// <summary>A boost without a video reward type cannot be claimed: its tile stays not available.</summary>
    public bool HasVideoReward => _reward != null && _reward.VideoRewardType != VideoReward.Type.None;

    public void SetData(Constants.DurationItem entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var model = new DurationItemModel(entry);
        _reward = model;
        if (button != null)
        {
            // SetData may run again on the same tile; without this, one click would start a video
            // for each boost bound so far.
            button.OnClick.RemoveAllListeners();
            if (HasVideoReward) button.OnClick.AddListener(() => VideoReward.PlayForDurationItemRewarded(model));
        }
        if (header != null) header.Text = model.Name;
        if (icon != null) icon.Sprite = ShopArt.Boost(model);
        if (description != null) description.Text = model.Description;
        if (duration != null) duration.Text = "+ " + Utilities.FormatTime((double)model.Duration);
    }

    public void RegisterListeners()
    {
        if (_adSubscription != null) return;
        User.Changed += _refresh;
        _adSubscription = AdHelper.Subscribe(_refresh);
    }

    public void UnregisterListeners()
    {
        if (_adSubscription == null) return;
        User.Changed -= _refresh;
        _adSubscription.Dispose();
        _adSubscription = null;
    }

    public void Refresh()
    {
        if (_reward == null) return;
        // Needs both a reward type and an ad that is ready. The video picture and the no-ad text
        // are opposites, while a running boost hides the button whatever the ad state.
        var available = HasVideoReward && _reward.IsAdAvailable;
        button?.Node.SetActive(!_reward.IsActive);
        if (button != null) button.Interactable = available;
        videoRewardImage?.SetActive(available);
        noAdText?.Node.SetActive(!available);
    }

    protected override void OnDestroy() => UnregisterListeners();
}
