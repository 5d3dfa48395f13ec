using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>A boost of the constants as the shop's tiles and the reward overlay show it.</summary>
public sealed class DurationItemModel
{
    private readonly Constants.DurationItem _itemData;

    public DurationItemModel(Constants.DurationItem itemData) => _itemData = itemData ?? throw new ArgumentNullException(nameof(itemData));

    public string Type => _itemData.type;
    public object? Icon => _itemData.icon;
    public string Name => Localization.Text("shop_items_duration_title_" + _itemData.type);

    /// <summary>The description; a priced boost adds its running time on a second line.</summary>
    public string Description
    {
        get
        {
            var text = Localization.Text("shop_items_duration_description_" + _itemData.name);
            return _itemData.coin > 0 ? text + Environment.NewLine + _itemData.GetDurationText() : text;
        }
    }

    public int Price => _itemData.coin;
    public int Duration => _itemData.duration;
    public bool IsActive => Models.user?.durationItems.ContainsKey(_itemData.type) ?? false;
    public bool IsAdAvailable => VideoReward.IsAvailable(VideoRewardType);

    public VideoReward.Type VideoRewardType => _itemData.type switch
    {
        Constants.DurationItem.TypeRankBoost => VideoReward.Type.RankBoost,
        Constants.DurationItem.TypeSalesBoost => VideoReward.Type.SalesBoost,
        _ => VideoReward.Type.None,
    };
}
