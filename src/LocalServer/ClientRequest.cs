namespace LocalServer;

/// <summary>One request as the client framed it: id, method, headers and fields in their order.</summary>
public sealed class ClientRequest
{
    public ClientRequest(int requestId, string method, IReadOnlyList<KeyValuePair<string, string>> headers,
        IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        RequestId = requestId;
        Method = method;
        Headers = headers;
        Fields = fields;
    }

    public int RequestId { get; }
    public string Method { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>The wire name of the action (the field "action"), or "" when the frame had none.</summary>
    public string Action => Field("action") ?? "";

    public bool IsGet => string.Equals(Method, "GET", StringComparison.OrdinalIgnoreCase);

    public string? Field(string name)
    {
        foreach (var (k, v) in Fields)
            if (k == name) return v;
        return null;
    }

    public string? Header(string name)
    {
        foreach (var (k, v) in Headers)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }
}
