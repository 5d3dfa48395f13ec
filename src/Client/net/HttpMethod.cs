namespace tolvApp.core;

/// <summary>The method of a request; the two instances are compared by identity.</summary>
public sealed class HttpMethod
{
    public static readonly HttpMethod Get = new("GET");
    public static readonly HttpMethod Post = new("POST");

    private readonly string _text;

    private HttpMethod(string text) => _text = text;

    /// <summary>The method text written into the request frame.</summary>
    public override string ToString() => _text;
}
