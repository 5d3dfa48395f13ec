using tolvApp.core.actions;

namespace tolvApp.clubs.membership;

/// <summary>
/// Further chunks of the club list: at most one request at a time, offset = rows held, a short chunk ends
/// the list. Each request carries the term and generation of the list it was asked for; an answer for a list
/// that was replaced meanwhile is dropped, so it can neither append to nor end the new one.
/// </summary>
public sealed class ClubListPager
{
    private int _generation;

    public string SearchTerm { get; private set; } = "";
    public bool Eod { get; private set; } = true;
    public bool RequestRunning { get; private set; }

    public void Reset(string term, int firstChunkRows, int chunkSize)
    {
        _generation++;
        SearchTerm = term ?? "";
        RequestRunning = false;
        Eod = firstChunkRows < chunkSize;
    }

    public void OnEod(int rowsHeld, ClubSearch.Fetch fetch, Action<SearchGroups.GroupScoreProfile[]> append)
    {
        if (Eod || RequestRunning) return;
        RequestRunning = true;
        var generation = _generation;
        fetch(SearchTerm, rowsHeld, r =>
        {
            if (generation != _generation) return;
            var rows = r.groups?.ToArray() ?? [];
            Eod = rows.Length < r.chunkSize || rows.Length == 0;
            if (rows.Length > 0) append(rows);
            RequestRunning = false;
        }, () =>
        {
            if (generation == _generation) RequestRunning = false;
        });
    }
}
