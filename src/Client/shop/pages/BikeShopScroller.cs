using Vark.Shared.UI;

namespace tolvApp.shop.pages;

/// <summary>The bikes list, two bikes a row.</summary>
public sealed class BikeShopScroller : InfiniteScroller<BikeShopScrollerData>;
