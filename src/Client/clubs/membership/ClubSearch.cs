using System.Globalization;
using tolvApp.core.actions;

namespace tolvApp.clubs.membership;

/// <summary>
/// The first-chunk searches of the club search page: one at a time; a term asked for while one runs is kept
/// (the latest wins) and searched when the running one ends, so what the player typed last is what is shown.
/// </summary>
public sealed class ClubSearch
{
    public const int MinSearchTermLength = 3;

    /// <summary>Asks for a chunk; calls exactly one of the two handlers, at most once.</summary>
    public delegate void Fetch(string term, int offset, Action<SearchGroups.Result> onSuccess, Action onError);

    private readonly Fetch _fetch;
    private readonly Action<SearchGroups.Result, string> _show;
    private string? _lastSearchTerm;
    private SearchGroups.Result? _result;
    private bool _isSearchRequestRunning;
    private string? _runningTerm;
    private string? _pendingTerm;

    /// <param name="fetch">Sends the search.</param>
    /// <param name="show">Shows an answer (from the top) for its term: rows, or the no-data hint when it has none.</param>
    public ClubSearch(Fetch fetch, Action<SearchGroups.Result, string> show)
    {
        _fetch = fetch;
        _show = show;
    }

    public string? LastSearchTerm => _lastSearchTerm;
    public bool IsSearchRequestRunning => _isSearchRequestRunning;
    public string? PendingTerm => _pendingTerm;

    /// <summary>The term of an input text: trimmed, or empty (all clubs) when it is too short or too long.</summary>
    public static string TermOf(string? input, int maxLength)
    {
        var text = (input ?? "").Trim();
        var n = new StringInfo(text).LengthInTextElements;
        return n < MinSearchTermLength || n > maxLength ? "" : text;
    }

    public void Search(string term)
    {
        term ??= "";
        if (_isSearchRequestRunning)
        {
            // The running term needs no second search; any other waits for it.
            _pendingTerm = term == _runningTerm ? null : term;
            return;
        }
        if (term == _lastSearchTerm && _result != null)
        {
            _show(_result, term);
            return;
        }
        _isSearchRequestRunning = true;
        _runningTerm = term;
        _fetch(term, 0, r => Answered(term, r), Failed);
    }

    private void Answered(string term, SearchGroups.Result result)
    {
        _lastSearchTerm = term;
        _result = result;
        _show(result, term);
        Ended();
    }

    private void Failed() => Ended();

    private void Ended()
    {
        _isSearchRequestRunning = false;
        _runningTerm = null;
        if (_pendingTerm is not { } next) return;
        _pendingTerm = null;
        Search(next);
    }
}
