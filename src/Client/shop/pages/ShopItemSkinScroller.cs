using Vark.Shared.UI;

namespace tolvApp.shop.pages;

/// <summary>The skins list.</summary>
public sealed class ShopItemSkinScroller : InfiniteScroller<ShopItemSkinScrollerData>;
