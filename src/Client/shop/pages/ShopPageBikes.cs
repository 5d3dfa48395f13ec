using tolvApp.models;
using tolvApp.shop.bikes;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The bikes tab: the bikes on sale now, two a row, those with an end time first; rebuilt on every user change.</summary>
public sealed class ShopPageBikes : AFullscreenSubpage
{
    public BikeShopScroller? scroller;
    public Engine.Core.Node? noContent;
    private readonly Action _onUserChanged;
    [Engine.Core.NotCopied] private bool _saidNoBikes;

    public ShopPageBikes() => _onUserChanged = OnUserChanged;

    public override string GetTitle() => Localization.Text("shopBikes");

    protected override void OnEnable() => User.Changed += _onUserChanged;

    protected override void OnDisable() => User.Changed -= _onUserChanged;

    public void OnUserChanged()
    {
        if (Models.con is { bikes.Count: 0 } && !_saidNoBikes)
        {
            _saidNoBikes = true;
            tolvApp.core.Debug.LogWarning("the constants hold no bikes: the bikes tab is empty");
        }
        var rows = Rows(BikeUtility.Parse(Models.user?.bike));
        noContent?.SetActive(rows.Length == 0);
        scroller?.SetData(rows);
    }

    public static BikeShopScrollerData[] Rows(BikesModel model)
    {
        // OrderBy is stable: within both groups the constants' order stays.
        var buyable = model.bikes.Where(b => b.conBike.IsBuyable()).OrderBy(b => b.conBike.dtEnd == null ? 1 : 0).ToArray();
        var rows = new BikeShopScrollerData[(buyable.Length + 1) / 2];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = new BikeShopScrollerData(buyable[2 * i], 2 * i + 1 < buyable.Length ? buyable[2 * i + 1] : null, buyable);
        return rows;
    }
}
