using Vark.Shared.UI;

namespace tolvApp.shop.pages;

/// <summary>A row of the bikes list: the second tile shows only when the row has a second bike.</summary>
public sealed class BikeShopScrollerEntry : InfiniteScroller<BikeShopScrollerData>.Entry
{
    public BikeShopScrollerEntryItem? item1, item2;

    public override void SetData(BikeShopScrollerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        item1?.SetData(data.itemData1, data.buyableBikes);
        if (data.itemData2 != null) item2?.SetData(data.itemData2, data.buyableBikes);
        item2?.Node.SetActive(data.itemData2 != null);
    }
}
