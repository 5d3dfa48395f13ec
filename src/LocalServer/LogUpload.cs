/*
 * Takes a client's log upload, checks it step by step, hands it to the server as a LogBatch and
 * writes one summary line to the log. Handle leaves at the first check that fails: a wrong method
 * gets a bare 405, while a bad form or bad "logs" goes through Refuse, which answers 400. Only an
 * upload that passes every check reaches RecordLogBatch and gets the 200 answer.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace LocalServer;

/// <summary>
/// The client's log upload: a form POST with "platform", "version", "token" and "logs" (base64 of a JSON
/// array of lines). One log line per batch; the token is never logged or kept.
/// </summary>
internal static class LogUpload
{
    public static async Task Handle(LocalGameServer server, HttpContext http)
    {
        if (!HttpMethods.IsPost(http.Request.Method))
        {
            http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (!http.Request.HasFormContentType)
        {
            await Refuse(server, http, "not a form");
            return;
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            await Refuse(server, http, "unreadable form");
            return;
        }
        var logs = form["logs"].ToString();
        JsonArray lines;
        try
        {
            // Valid JSON that is not an array, such as an object or a bare null, becomes null in
            // the cast and is turned into a FormatException, so it is refused just like broken
            // base64.
            lines = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(logs))) as JsonArray
                    ?? throw new FormatException("not an array");
        }
        catch (Exception e) when (e is FormatException or JsonException or DecoderFallbackException)
        {
            await Refuse(server, http, "\"logs\" is not base64 of a JSON array");
            return;
        }
        var batch = new LogBatch(form["platform"].ToString(), form["version"].ToString(), form["token"].ToString().Length > 0, lines);
        server.RecordLogBatch(batch);
        // Elements that are not objects are left out of the kinds but still count as lines: two
        // objects of logType "a", one object without a logType and a number give "4 line(s) (2 a,
        // 1 ?)".
        var kinds = lines.OfType<JsonObject>()
            .GroupBy(l => l["logType"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "?")
            .Select(g => g.Count() + " " + g.Key);
        server.Log($"log upload: {lines.Count} line(s){(lines.Count > 0 ? " (" + string.Join(", ", kinds) + ")" : "")}");
        http.Response.StatusCode = StatusCodes.Status200OK;
        await http.Response.WriteAsync("OK");
    }

    /// <summary>
    /// The same reason goes to the log and to the client, so it must not contain anything the
    /// client sent.
    /// </summary>
    private static async Task Refuse(LocalGameServer server, HttpContext http, string why)
    {
        server.Log("log upload refused: " + why);
        http.Response.StatusCode = StatusCodes.Status400BadRequest;
        await http.Response.WriteAsync(why);
    }
}
