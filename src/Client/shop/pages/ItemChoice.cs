using System.Globalization;
using Engine.Core;
using tolvApp.core;

namespace tolvApp.shop.pages;

/// <summary>
/// The choice an inventory item asks for before it is used, one row an option; the choice is kept while its
/// option is offered again, else the first option is chosen.
/// </summary>
public abstract class ItemChoice<TRow, TModel> : Component where TRow : Component where TModel : class
{
    public Node? itemContainer;
    public Func<Node, TRow>? rowTemplate;

    private TModel? _selectedItem;
    private GOPool<TRow>? _pool;

    public TModel? Selected => _selectedItem;
    public IEnumerable<TRow> Rows => _pool ?? Enumerable.Empty<TRow>();

    /// <summary>What the server knows the option by.</summary>
    protected abstract int IdOf(TModel option);

    protected abstract TModel? OptionOf(TRow row);

    protected abstract void Show(TRow row, TModel option);

    protected abstract void Mark(TRow row, bool selected);

    public void SetData(IEnumerable<TModel> options)
    {
        if (itemContainer == null || rowTemplate == null) return;
        _pool ??= new GOPool<TRow>(rowTemplate, typeof(TRow).Name);
        TModel? first = null;
        var kept = false;
        using (var adder = _pool.Adder())
            foreach (var option in options)
            {
                first ??= option;
                if (IsSelected(option)) { _selectedItem = option; kept = true; }
                Show(adder.AddTo(itemContainer), option);
            }
        if (!kept) _selectedItem = first;
        UpdateSelected();
    }

    private bool IsSelected(TModel? option) => option != null && _selectedItem != null && IdOf(option) == IdOf(_selectedItem);

    public void UpdateSelected()
    {
        foreach (var row in Rows) Mark(row, IsSelected(OptionOf(row)));
    }

    public void ItemClicked(TRow row)
    {
        var option = OptionOf(row);
        if (option == null || IsSelected(option)) return;
        _selectedItem = option;
        UpdateSelected();
    }

    public string GetConsumeArgs() => _selectedItem is { } s ? IdOf(s).ToString(CultureInfo.InvariantCulture) : "";
}
