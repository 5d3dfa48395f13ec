/*
 * Shows the user's held items as pooled entries, or the noContent node when there are none. While
 * enabled, the page listens for user and town changes, and each one runs Refresh, which refills
 * the whole list.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The inventory tab: one entry per held item in the inventory's order, refreshed on every user or town change.</summary>
public sealed class ShopPageInventory : AFullscreenSubpage
{
    public Func<Node, InventoryItemEntry>? entryTemplate;
    public Node? contentContainer, noContent;

    private GOPool<InventoryItemEntry>? _pool;
    private readonly Action _refresh;

    public ShopPageInventory() => _refresh = Refresh;

    /// <summary>
    /// Empty until a Refresh has found both the container and the template, since the pool is
    /// created there.
    /// </summary>
    public IEnumerable<InventoryItemEntry> Entries => _pool ?? Enumerable.Empty<InventoryItemEntry>();

    public override string GetTitle() => Localization.Text("shopInventory");

    protected override void OnEnable()
    {
        Models.AddListener(Models.Types.user | Models.Types.town, _refresh);
        // Shows models that arrived before the page was enabled; with neither present, the first
        // change event does the filling.
        if (Models.user != null || Models.town != null) Refresh();
    }

    protected override void OnDisable() => Models.RemoveListener(_refresh);

    public void Refresh()
    {
        var items = Models.user?.inventory.items ?? [];
        var empty = items.Length == 0;
        noContent?.SetActive(empty);
        contentContainer?.SetActive(!empty);
        if (contentContainer == null || entryTemplate == null) return;
        _pool ??= new GOPool<InventoryItemEntry>(entryTemplate, "InventoryItemEntry");
        // Opened before the check for an empty inventory, so that case also runs a pass, with no
        // entry added, and disposes the adder on return.
        using var adder = _pool.Adder();
        if (empty) return;
        foreach (var item in items) adder.AddTo(contentContainer).SetData(item);
    }
}
