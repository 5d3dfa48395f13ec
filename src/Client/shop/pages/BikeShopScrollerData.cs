using tolvApp.shop.bikes;

namespace tolvApp.shop.pages;

/// <summary>One row of the bikes list: one or two bikes and the whole list the tab shows.</summary>
public sealed record BikeShopScrollerData(BikeModel itemData1, BikeModel? itemData2, BikeModel[] buyableBikes);
