using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.bikes;
using tolvApp.shop.pages;
using tolvApp.shop.payment;

namespace tolvApp.shop;

/// <summary>What the shop needs of the main screen: the reward overlay, the input blocker and the first-run intro.</summary>
public interface IShopHost
{
    void ShowRewardOverlay(AVarkPaymentProductModel product);
    void ShowRewardOverlay(DurationItemModel item);
    void ShowRewardOverlay(PremiumItemModel item);
    /// <summary>A skin just bought.</summary>
    void ShowRewardOverlay(Constants.SkinItem skin);
    /// <summary>A bike just bought in the showroom.</summary>
    void ShowRewardOverlay(BikeModel bike);
    /// <summary>What an inventory item gave, one content per received reward.</summary>
    void ShowRewardOverlay(ConsumeInventoryItem.Result result);
    /// <summary>The rewards of a collect, one content each.</summary>
    void ShowRewardOverlay(IReadOnlyList<Reward> rewards);
    /// <summary>Blocks all input; one <see cref="HideScreenBlocker"/> ends any number of calls.</summary>
    void ShowScreenBlocker();
    void HideScreenBlocker();
    /// <summary>Calls back with whether the intro allows the banner, at once when the intro's step is known and on every change.</summary>
    void ListenIntroReady(Action<bool> onChanged);
}
