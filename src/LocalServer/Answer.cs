using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// What the server sends back for one request: the HTTP-like status of the frame, the answer headers and
/// the body (models, events, game status, message, result). Tests script the server with these too.
/// </summary>
public sealed class Answer
{
    /// <summary>HTTP-like status of the answer frame; 200 to 399 is usable, anything else an HTTP error.</summary>
    public int HttpStatus { get; set; } = 200;
    public GameStatus Status { get; set; } = GameStatus.OK;
    /// <summary>A raw status number, for statuses outside the known set; wins over <see cref="Status"/>.</summary>
    public int? StatusNumber { get; set; }
    public string? Message { get; set; }
    /// <summary>The action's result object; an empty object when null.</summary>
    public JsonNode? Result { get; set; }
    /// <summary>Root models by batch key ("user", "town", "con", "i18n", ...).</summary>
    public JsonObject? Models { get; set; }
    /// <summary>Events inside the body, raised by the client after the action.</summary>
    public JsonArray? Events { get; set; }
    /// <summary>Events carried by the frame itself, raised as soon as the frame arrives.</summary>
    public JsonArray? FrameEvents { get; set; }

    /// <summary>Events pushed in a frame of their own right after this answer (those the server pushes after each login).</summary>
    public JsonArray? PushAfter { get; set; }
    /// <summary>Extra answer headers (lower-case names).</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.Ordinal);
    /// <summary>Bytes sent as the body instead of the encoded one (base64 is still applied).</summary>
    public byte[]? RawBody { get; set; }
    /// <summary>No body at all (for example a not-modified answer).</summary>
    public bool NoBody { get; set; }

    public static Answer Ok(JsonNode? result = null) => new() { Result = result };

    public static Answer Feedback(string message) => new() { Status = GameStatus.ERROR_FEEDBACK, Message = message };

    public int StatusValue => StatusNumber ?? (int)Status;
}
