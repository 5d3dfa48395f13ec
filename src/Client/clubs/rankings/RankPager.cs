using tolvApp.core.actions;

namespace tolvApp.clubs.rankings;

/// <summary>
/// The paging rules of a ranking list: at most one page request at a time, the next offset is the number
/// of rows held, a short or empty page ends the list, a failed page allows a new attempt. Every reset of the
/// list starts a new generation; an answer of an earlier generation is dropped, so a request that was
/// running when the tab, kind or month changed can neither append to nor end the new list.
/// </summary>
public sealed class RankPager
{
    /// <summary>Asks for the page at an offset; calls exactly one of the two handlers, at most once.</summary>
    public delegate void Fetch(int offset, Action<GetRanking.IRankProfile[], int> onSuccess, Action onError);

    private int _generation;

    public bool Eod { get; private set; } = true;
    public bool RequestRunning { get; private set; }
    public int Generation => _generation;

    /// <summary>Whether a page of <paramref name="rows"/> rows, with this page size, is the last one.</summary>
    public static bool EndsList(int rows, int chunkSize) => rows == 0 || rows < chunkSize;

    /// <summary>A new list arrived with its first page: answers still on their way belong to the old one.</summary>
    public void Reset(int firstPageRows, int chunkSize)
    {
        _generation++;
        RequestRunning = false;
        Eod = EndsList(firstPageRows, chunkSize);
    }

    /// <summary>The list is gone (page hidden, kind switched): drop whatever is still running.</summary>
    public void Invalidate()
    {
        _generation++;
        RequestRunning = false;
        Eod = true;
    }

    /// <summary>The list's end is shown: ask for the next page unless the list has ended or a page is on its way.</summary>
    public void OnEod(int rowsHeld, Fetch fetch, Action<GetRanking.IRankProfile[]> append)
    {
        if (Eod || RequestRunning) return;
        RequestRunning = true;
        var generation = _generation;
        fetch(rowsHeld, (rows, chunkSize) =>
        {
            if (generation != _generation) return;
            Eod = EndsList(rows.Length, chunkSize);
            RequestRunning = false;
            if (rows.Length > 0) append(rows);
        }, () =>
        {
            if (generation != _generation) return;
            RequestRunning = false;
        });
    }
}
