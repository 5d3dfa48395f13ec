using System.Globalization;
using System.Runtime.Serialization;

namespace tolvApp.core;

/// <summary>
/// The server's answer to one request, as it arrives in a frame and as a cache entry file keeps it. The body
/// is Base64 of gzip-compressed UTF-8 JSON; header names are looked up exactly, in lower case.
/// </summary>
public sealed class WriteMessageResponse
{
    public const string ServerInHeader = "x-server-in";
    public const string ServerOutHeader = "x-server-out";

    public int requestID;
    public int statusCode;
    public Dictionary<string, string> headers = new(StringComparer.Ordinal);
    public string? response;

    // The body as the receive worker read it for the waiting action; never written to a file.
    [Newtonsoft.Json.JsonIgnore] internal PreparedBody? prepared;

    /// <summary>The "x-server-in" header; none or "" removes it.</summary>
    public string? serverIn
    {
        get => GetHeader(ServerInHeader);
        set => SetHeader(ServerInHeader, value);
    }

    /// <summary>The "x-server-out" header; none or "" removes it.</summary>
    public string? serverOut
    {
        get => GetHeader(ServerOutHeader);
        set => SetHeader(ServerOutHeader, value);
    }

    public DateTime? GetServerIn() => ParseMillis(serverIn);

    public DateTime? GetServerOut() => ParseMillis(serverOut);

    /// <summary>The body text, or "" when there is none. Damaged bodies throw.</summary>
    public string GetDecompressedResponse() =>
        string.IsNullOrEmpty(response) ? "" : Utilities.UnzipBase64(response);

    private string? GetHeader(string name) =>
        headers != null && headers.TryGetValue(name, out var v) ? v : null;

    private void SetHeader(string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            headers?.Remove(name);
            return;
        }
        // A stored answer read back with "headers": null still takes the timing headers.
        headers ??= new Dictionary<string, string>(StringComparer.Ordinal);
        headers[name] = value;
    }

    private static DateTime? ParseMillis(string? text)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var millis)) return null;
        try { return Utilities.FromUnixMillis(millis); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    [OnDeserialized]
    internal void OnDeserialized(StreamingContext context) => headers ??= new Dictionary<string, string>(StringComparer.Ordinal);
}
