using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalServer;

/// <summary>
/// Entity tags on the answers of the read-only GET actions: "etag" is a hash of the answer body, "expires"
/// is added when the server has an answer lifetime, and a request whose "if-none-match" names the current
/// tag is answered 304 without a body.
/// </summary>
public static class AnswerCaching
{
    /// <summary>Actions whose answers depend only on their fields and the world, so a client may keep them.</summary>
    public static readonly IReadOnlySet<string> CacheableActions = new HashSet<string>(StringComparer.Ordinal)
    {
        "getRanking", "getRankingHappening", "getRankingHof", "getUser", "getUserAchievements", "getSupportLink",
    };

    /// <summary>A strong, quoted tag of the body text: the same body always gets the same tag.</summary>
    public static string EntityTag(string bodyJson)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(bodyJson));
        return "\"" + Convert.ToHexStringLower(hash.AsSpan(0, 16)) + "\"";
    }

    /// <summary>Whether this answer to this request gets a tag: a usable, successful answer to a cacheable GET.</summary>
    public static bool Applies(ClientRequest request, Answer answer) =>
        request.IsGet
        && CacheableActions.Contains(request.Action)
        && answer.HttpStatus == 200
        && answer.StatusValue == (int)GameStatus.OK
        && !answer.NoBody
        && answer.RawBody == null;

    /// <summary>True when "if-none-match" ("*" or a comma-separated list of tags) names <paramref name="etag"/>.</summary>
    public static bool Matches(string? ifNoneMatch, string etag)
    {
        if (string.IsNullOrWhiteSpace(ifNoneMatch)) return false;
        foreach (var part in ifNoneMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // A weak tag still names the same body for a GET.
            var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
            if (tag == "*" || string.Equals(tag, etag, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tags the answer (a tag a script set already is kept) and returns the not-modified answer to send
    /// instead, or null when the body must be sent.
    /// </summary>
    public static Answer? Tag(ClientRequest request, Answer answer, string bodyJson, DateTimeOffset now, TimeSpan? lifetime)
    {
        if (!Applies(request, answer)) return null;
        if (!answer.Headers.TryGetValue("etag", out var etag))
        {
            etag = EntityTag(bodyJson);
            answer.Headers["etag"] = etag;
        }
        if (lifetime is { } life && !answer.Headers.ContainsKey("expires"))
            answer.Headers["expires"] = (now + life).ToString("R", CultureInfo.InvariantCulture);
        if (!Matches(request.Header("if-none-match"), etag)) return null;
        var notModified = new Answer { HttpStatus = 304, NoBody = true, FrameEvents = answer.FrameEvents };
        foreach (var (k, v) in answer.Headers) notModified.Headers[k] = v;
        return notModified;
    }
}
