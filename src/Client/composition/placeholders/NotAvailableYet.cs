using tolvApp.core;

namespace tolvApp.app.composition;

/// <summary>
/// Says once per run that a piece is not built yet: "&lt;what&gt; not available yet", with what it means for
/// the player when that helps.
/// </summary>
public sealed class NotAvailableYet
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    public void Say(string what, string? consequence = null, Action<string>? log = null)
    {
        bool first;
        lock (_said) first = _said.Add(what);
        // Logged outside the lock: the log collector may ask a placeholder again while it files this line.
        if (first) (log ?? Debug.LogWarning)(what + " not available yet" + (consequence == null ? "" : ": " + consequence));
    }

    /// <summary>Says it once, then gives the answer the caller gets instead of the piece's.</summary>
    public T Answer<T>(string what, T answer)
    {
        Say(what);
        return answer;
    }
}
