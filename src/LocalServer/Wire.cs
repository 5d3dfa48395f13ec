/*
 * Translates between socket text and the server's request and answer objects, keeping no state
 * between calls. Incoming text goes through TryParseRequest, which yields either a ClientRequest
 * or a reason for refusing it. Going out, the object from Body fits ToJson, whose text fits Gzip,
 * whose bytes fit ResponseFrame. ResponseFrame only base64-encodes the bytes it gets, so the
 * caller must compress them first.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The frames on the socket. Client frame: {"request":{"requestID","method","headers","fields"},"joinRoom",
/// "leaveRoom"}. Server frame: {"response":{"requestID","statusCode","headers","response"},"events"}, where
/// "response" is base64 of the gzip-compressed UTF-8 JSON of the answer body.
/// </summary>
public static class Wire
{
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    /// <summary>Reads a client frame; false with a reason when it is not one.</summary>
    public static bool TryParseRequest(string text, out ClientRequest? request, out string error) =>
        TryParseRequest(text, out request, out error, out _);

    /// <summary>As above; <paramref name="readableId"/> is the request id when at least that could be read.</summary>
    public static bool TryParseRequest(string text, out ClientRequest? request, out string error, out int? readableId)
    {
        // Both outputs are reset first, so every refusal below leaves request null.
        request = null;
        readableId = null;
        JsonNode? root;
        try
        {
            // The text "null" parses without an exception to a null node, which the object check
            // below then refuses.
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            error = "not JSON (" + e.GetType().Name + ")";
            return false;
        }
        if (root is not JsonObject frame)
        {
            error = "not a JSON object";
            return false;
        }
        if (frame["request"] is not JsonObject r)
        {
            // A present but null "request" counts as not an object; only a missing key is reported
            // as absent.
            error = frame.ContainsKey("request") ? "\"request\" is not an object" : "no \"request\"";
            return false;
        }
        // 7 is accepted; "7" in quotes, 7.5 and 3000000000 (beyond int) are refused.
        if (r["requestID"] is not JsonValue idValue || !idValue.TryGetValue<int>(out var id))
        {
            error = "no integer \"requestID\"";
            return false;
        }
        // Set before the remaining checks, so a frame with bad headers still tells the caller
        // which request to answer.
        readableId = id;
        // A missing or non-text method is no error; it falls back to POST.
        var method = r["method"] is JsonValue m && m.TryGetValue<string>(out var ms) ? ms : "POST";
        if (!TryReadStrings(r["headers"], out var headers) || !TryReadStrings(r["fields"], out var fields))
        {
            error = "\"headers\" or \"fields\" is not an object of texts";
            return false;
        }
        request = new ClientRequest(id, method, headers, fields);
        error = "";
        return true;
    }

    /// <summary>
    /// Absent or null input gives an empty list and success. {"a":"x","b":5,"c":null} gives a=x and
    /// b=5, dropping c.
    /// </summary>
    private static bool TryReadStrings(JsonNode? node, out List<KeyValuePair<string, string>> list)
    {
        list = new List<KeyValuePair<string, string>>();
        if (node is null) return true;
        if (node is not JsonObject o) return false;
        foreach (var (k, v) in o)
        {
            switch (v)
            {
                case null:
                    continue;
                case JsonValue value when value.TryGetValue<string>(out var s):
                    list.Add(new(k, s));
                    break;
                case JsonValue value:
                    // Numbers and booleans: keep their JSON text, as a lenient peer would.
                    list.Add(new(k, value.ToJsonString()));
                    break;
                // One nested object or array refuses the whole node; the list may by then be
                // partly filled.
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>The answer body as JSON: models, events, statusCode, msg, result.</summary>
    public static JsonObject Body(Answer answer, bool withModels)
    {
        var body = new JsonObject();
        // A JSON node can have only one parent, so the answer's nodes are cloned; attaching them
        // directly would throw if they already sit in another tree.
        if (withModels && answer.Models is { Count: > 0 }) body["models"] = answer.Models.DeepClone();
        if (answer.Events is { Count: > 0 }) body["events"] = answer.Events.DeepClone();
        body["statusCode"] = answer.StatusValue;
        if (answer.Message != null) body["msg"] = answer.Message;
        // Unlike models, events and msg, "result" is always present, as {} when the answer has
        // none.
        body["result"] = answer.Result?.DeepClone() ?? new JsonObject();
        return body;
    }

    public static byte[] Gzip(string text)
    {
        using var ms = new MemoryStream();
        // The inner using must end before ToArray, because disposing the GZipStream writes the
        // final compressed data and trailer.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            gz.Write(bytes, 0, bytes.Length);
        }
        return ms.ToArray();
    }

    /// <summary>The frame of an answer; <paramref name="body"/> null leaves "response" out.</summary>
    public static string ResponseFrame(int requestId, int httpStatus, IEnumerable<KeyValuePair<string, string>> headers,
        byte[]? body, JsonArray? frameEvents)
    {
        var h = new JsonObject();
        // Assigning by key lets the last of two equally named headers win, where Add would throw.
        foreach (var (k, v) in headers) h[k] = v;
        var response = new JsonObject
        {
            ["requestID"] = requestId,
            ["statusCode"] = httpStatus,
            ["headers"] = h,
        };
        if (body != null) response["response"] = Convert.ToBase64String(body);
        var frame = new JsonObject { ["response"] = response };
        if (frameEvents is { Count: > 0 }) frame["events"] = frameEvents.DeepClone();
        return frame.ToJsonString(Compact);
    }

    /// <summary>
    /// Unlike ResponseFrame, this writes "events" even when the array is empty.
    /// </summary>
    public static string EventFrame(JsonArray events) =>
        new JsonObject { ["events"] = events.DeepClone() }.ToJsonString(Compact);

    public static string ToJson(JsonNode node) => node.ToJsonString(Compact);

    /// <summary>
    /// Reads the real clock, so moving WorldClock does not change it.
    /// </summary>
    public static long UnixMillisNow() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
