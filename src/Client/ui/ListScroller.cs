using Vark.Shared.UI;

namespace tolvApp.ui;

/// <summary>
/// A recycling list that takes its rows before it has measured its viewport: rows given before it starts wait
/// for its first layout, so a page can fill the list as soon as it is built.
/// </summary>
public abstract class ListScroller<T>(bool startAtFirst) : InfiniteScroller<T>
{
    private T[]? _pending;
    private bool _started;

    /// <summary>Raised each time the list lays out and its rows reach the last data element; can repeat.</summary>
    public event Action? EndOfData;

    /// <summary>A copy of the rows given last, shown or waiting.</summary>
    public T[] Rows => _pending ?? Data.ToArray();

    protected override void OnEod() => EndOfData?.Invoke();

    protected override void Start()
    {
        base.Start();
        _started = true;
        if (_pending == null) return;
        var rows = _pending;
        _pending = null;
        SetData(rows, startAtFirst);
    }

    /// <summary>Gives the list its rows: from the top, or keeping its position, as the list was made.</summary>
    public void Give(T[] rows)
    {
        if (_started) SetData(rows, startAtFirst);
        else _pending = rows;
    }
}
