namespace tolvApp.core;

/// <summary>The HTTP answer to an opening request that the server refused.</summary>
public sealed class HandshakeResponse
{
    private static readonly IReadOnlyList<string> NoValues = [];

    public HandshakeResponse(int statusCode, IReadOnlyDictionary<string, IReadOnlyList<string>> headers)
    {
        StatusCode = statusCode;
        var copy = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in headers) copy[k] = v;
        Headers = copy;
    }

    public int StatusCode { get; }

    /// <summary>Each header with its values; names compare without case.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Headers { get; }

    public IReadOnlyList<string> GetValues(string name) => Headers.TryGetValue(name, out var v) ? v : NoValues;
}
