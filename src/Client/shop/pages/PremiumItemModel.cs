using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>A premium item of the constants as the shop's tiles and the reward overlay show it.</summary>
public sealed class PremiumItemModel
{
    private readonly Constants.PremiumItem _itemData;

    public PremiumItemModel(Constants.PremiumItem itemData) => _itemData = itemData ?? throw new ArgumentNullException(nameof(itemData));

    public string Type => _itemData.type;
    public object? Icon => _itemData.icon;
    public string Name => Localization.Text("shop_items_premium_title_" + _itemData.type);
    public string Description => Localization.Text("shop_items_premium_description_" + _itemData.type);
    public int Price => _itemData.coin;
    public bool IsActive => Models.user?.premiumItems.ContainsKey(_itemData.type) ?? false;
}
