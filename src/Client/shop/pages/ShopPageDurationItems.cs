/*
 * Turns the boosts held in the constants into tiles and keeps those tiles listening only while the
 * page is enabled. OnEnable and OnDisable subscribe to the constants and switch the tiles'
 * listeners through Register and Unregister. Rebuild, run by Constants.Changed, replaces both tile
 * lists and carries the listening state over to the new tiles.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The boosts tab: priced boosts and, for players who get ads, boosts earned by video; rebuilt when the constants' version changes.</summary>
public sealed class ShopPageDurationItems : AFullscreenSubpage
{
    public Node? itemContainer;
    /// <summary>Makes a priced tile under the container (the page's template).</summary>
    public Func<Node, ShopItemDuration>? shopItemTemplate;
    /// <summary>Makes a video tile under the container.</summary>
    public Func<Node, ShopItemDurationRewarded>? rewardedItemTemplate;

    private List<ShopItemDuration> _shopItems = new();
    private List<ShopItemDurationRewarded> _rewardedAdsItems = new();
    /// <summary>
    /// Version of the constants last taken by Rebuild; a change event that brings the same version
    /// leaves the tiles alone.
    /// </summary>
    private int _constVersion;
    private bool _listening;
    private readonly Action _onConstants;

    public ShopPageDurationItems() => _onConstants = Rebuild;

    public IReadOnlyList<ShopItemDuration> ShopItems => _shopItems;
    public IReadOnlyList<ShopItemDurationRewarded> RewardedAdsItems => _rewardedAdsItems;
    public int RebuildCount { get; private set; }

    public override string GetTitle() => Localization.Text("shopDurationItems");

    protected override void OnEnable()
    {
        Constants.Changed += _onConstants;
        Register();
    }

    protected override void OnDisable()
    {
        Constants.Changed -= _onConstants;
        Unregister();
    }

    private void Register()
    {
        _listening = true;
        foreach (var t in _rewardedAdsItems) t.RegisterListeners();
        foreach (var t in _shopItems) t.RegisterListeners();
    }

    private void Unregister()
    {
        _listening = false;
        foreach (var t in _rewardedAdsItems) t.UnregisterListeners();
        foreach (var t in _shopItems) t.UnregisterListeners();
    }

    private void Rebuild()
    {
        var con = Models.con;
        if (con == null || con.version == _constVersion) return;
        _constVersion = con.version;
        // Unregister clears _listening, so the earlier state is kept here for the end of the
        // rebuild. The old tiles must drop their listeners while the lists still hold them.
        var wasListening = _listening;
        if (wasListening) Unregister();
        _shopItems = new List<ShopItemDuration>();
        _rewardedAdsItems = new List<ShopItemDurationRewarded>();
        if (itemContainer == null) return;
        // Counting down keeps the indexes still to be visited valid while children disappear.
        for (var i = itemContainer.ChildCount - 1; i >= 0; i--) Node.DestroyImmediate(itemContainer.GetChild(i));
        RebuildCount++;
        var ads = Models.user?.ads ?? false;
        foreach (var entry in con.durationItems.Values.OrderBy(e => e.sort))
        {
            if (!entry.HasSort) Debug.LogWarning("boost " + ServerText.ForLog(entry.type) + " has no sort: listed as 0");
            // The price picks the kind of tile: coin 0 makes a video tile, and only for a user
            // with ads, while coin 50 makes a priced tile. A missing template skips its kind.
            if (entry.coin <= 0)
            {
                if (!ads || rewardedItemTemplate == null) continue;
                var tile = rewardedItemTemplate(itemContainer);
                tile.SetData(entry);
                if (!tile.HasVideoReward) Debug.LogWarning("free boost " + ServerText.ForLog(entry.type) + " has no video reward: shown as not available");
                _rewardedAdsItems.Add(tile);
            }
            else if (shopItemTemplate != null)
            {
                var tile = shopItemTemplate(itemContainer);
                tile.Init(new DurationItemModel(entry));
                _shopItems.Add(tile);
            }
        }
        if (wasListening) Register();
    }
}
