using Engine.Core;
using tolvApp.core;

namespace tolvApp.economy;

/// <summary>A list's rows redrawn in place, one row a datum, from pooled rows of the template.</summary>
public abstract class RowScroller<TRow, TData> : Component where TRow : Component
{
    public Node? content;
    public Func<Node, TRow>? entry;
    private readonly List<TRow> _rows = new();

    public IReadOnlyList<TRow> Rows => _rows;

    protected abstract void Show(TRow row, TData data);

    public void RefreshData(IReadOnlyList<TData> data)
    {
        if (entry == null || content == null) return;
        _rows.Clear();
        using var adder = Pool.Adder(entry, typeof(TRow).Name);
        foreach (var d in data)
        {
            var row = adder.AddTo(content);
            Show(row, d);
            _rows.Add(row);
        }
    }
}
