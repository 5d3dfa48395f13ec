using System.Globalization;

namespace tolvApp.core;

/// <summary>
/// Counts a warning that one piece of server input would otherwise repeat thousands of times. Inside a
/// <see cref="Scope"/> the first warning of each kind is logged and the others counted; the end of the scope
/// logs one line "... and N more". Outside a scope every warning is logged. One scope per thread.
/// </summary>
public static class RepeatedWarnings
{
    [ThreadStatic] private static Dictionary<string, (string First, int More)>? _counts;

    /// <summary>Opens a scope on this thread; nested scopes join the outer one.</summary>
    public static IDisposable Scope()
    {
        if (_counts != null) return Nothing.Instance;
        _counts = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        return new Closer();
    }

    /// <summary>Logs <paramref name="message"/> unless a warning of this kind was logged in this scope already.</summary>
    public static void Warn(string kind, string message)
    {
        var counts = _counts;
        if (counts == null)
        {
            Debug.LogWarning(message);
            return;
        }
        if (counts.TryGetValue(kind, out var seen))
        {
            counts[kind] = (seen.First, seen.More + 1);
            return;
        }
        counts[kind] = (message, 0);
        Debug.LogWarning(message);
    }

    private sealed class Closer : IDisposable
    {
        public void Dispose()
        {
            var counts = _counts;
            _counts = null;
            if (counts == null) return;
            foreach (var (_, (first, more)) in counts)
                if (more > 0) Debug.LogWarning(first + " ... and " + more.ToString("N0", CultureInfo.InvariantCulture) + " more");
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }
}
