using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>One row of the skins list: the skin, whether it is owned and whether it is switched on.</summary>
public sealed record ShopItemSkinScrollerData(Constants.SkinItem con, bool wasBought, bool isActive);
