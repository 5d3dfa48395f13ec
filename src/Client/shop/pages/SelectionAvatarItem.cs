using System.Globalization;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>The choice of up to three avatar items for an item-choice reward; the choice is kept while the item is offered.</summary>
public sealed class SelectionAvatarItem : Component
{
    public Node? itemContainer;
    public Func<Node, SelectionAvatarItemEntry>? rowTemplate;

    private Constants.AvatarItem? _selectedItem;
    private GOPool<SelectionAvatarItemEntry>? _itemPool;

    public Constants.AvatarItem? Selected => _selectedItem;
    public IEnumerable<SelectionAvatarItemEntry> Rows => _itemPool ?? Enumerable.Empty<SelectionAvatarItemEntry>();

    public void SetData(IEnumerable<Constants.AvatarItem> options)
    {
        if (itemContainer == null || rowTemplate == null) return;
        _itemPool ??= new GOPool<SelectionAvatarItemEntry>(rowTemplate, "SelectionAvatarItemEntry");
        Constants.AvatarItem? first = null;
        var kept = false;
        using (var adder = _itemPool.Adder())
            foreach (var option in options)
            {
                first ??= option;
                if (_selectedItem != null && option.id == _selectedItem.id) { _selectedItem = option; kept = true; }
                adder.AddTo(itemContainer).SetData(this, option);
            }
        if (!kept) _selectedItem = first;
        UpdateSelected();
    }

    public void UpdateSelected()
    {
        foreach (var row in Rows) row.SetSelected(row.model != null && _selectedItem != null && row.model.id == _selectedItem.id);
    }

    public void ItemClicked(SelectionAvatarItemEntry row)
    {
        if (row.model == null || (_selectedItem != null && row.model.id == _selectedItem.id)) return;
        _selectedItem = row.model;
        UpdateSelected();
    }

    public string GetConsumeArgs() => _selectedItem?.id.ToString(CultureInfo.InvariantCulture) ?? "";
}
