using System.Globalization;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>The choice of a building job for a construction-time item; the choice is kept while the job is offered.</summary>
public sealed class SelectionBuilding : Component
{
    public Node? itemContainer;
    public Func<Node, SelectionBuildingEntry>? rowTemplate;

    private Town.NextEntry? _selectedItem;
    private GOPool<SelectionBuildingEntry>? _pool;

    public Town.NextEntry? Selected => _selectedItem;
    public IEnumerable<SelectionBuildingEntry> Rows => _pool ?? Enumerable.Empty<SelectionBuildingEntry>();

    public void SetData(IEnumerable<Town.NextEntry> options)
    {
        if (itemContainer == null || rowTemplate == null) return;
        _pool ??= new GOPool<SelectionBuildingEntry>(rowTemplate, "SelectionBuildingEntry");
        Town.NextEntry? first = null;
        var kept = false;
        using (var adder = _pool.Adder())
            foreach (var option in options)
            {
                first ??= option;
                if (_selectedItem != null && option.nextID == _selectedItem.nextID) { _selectedItem = option; kept = true; }
                adder.AddTo(itemContainer).SetData(this, option);
            }
        if (!kept) _selectedItem = first;
        UpdateSelected();
    }

    public void UpdateSelected()
    {
        foreach (var row in Rows) row.SetSelected(row.model != null && _selectedItem != null && row.model.nextID == _selectedItem.nextID);
    }

    public void ItemClicked(SelectionBuildingEntry row)
    {
        if (row.model == null || (_selectedItem != null && row.model.nextID == _selectedItem.nextID)) return;
        _selectedItem = row.model;
        UpdateSelected();
    }

    public string GetConsumeArgs() => _selectedItem?.nextID.ToString(CultureInfo.InvariantCulture) ?? "";
}
