using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The renewal of daily quests: each of the player's daily quests whose end has passed starts again from no
/// progress, new, and ends at the next midnight of the world's clock. Nothing else changes.
/// </summary>
public static class DailyQuests
{
    public static void Register(RequestHandlers h)
    {
        ArgumentNullException.ThrowIfNull(h);
        h.Add("refreshDailyQuests", Refresh);
    }

    private static Answer Refresh(RequestContext ctx)
    {
        var now = ctx.Server.Clock.Now;
        var config = ctx.World.Model("con")?["quests"] as JsonObject;
        bool Due(JsonObject q)
        {
            var id = SocialRequests.IntOf(q["questID"])?.ToString(CultureInfo.InvariantCulture) ?? "";
            return config?[id]?["isDaily"] is JsonValue v && v.TryGetValue<bool>(out var daily) && daily && Ended(q["dtEnd"], now);
        }
        // Nothing to renew: no new user model, so the client does not ask again at once.
        if (ctx.World.Model("user")?["quests"] is not JsonArray held || !held.OfType<JsonObject>().Any(Due)) return Answer.Ok();
        var user = ctx.World.Update("user", u =>
        {
            var renewed = 0;
            foreach (var q in (u["quests"] as JsonArray ?? []).OfType<JsonObject>().Where(Due))
            {
                foreach (var o in (q["objectives"] as JsonArray ?? []).OfType<JsonObject>()) o["progress"] = 0;
                q["isNew"] = true;
                q["dtEnd"] = now.Date.AddDays(1).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
                renewed++;
            }
            u["numUnreadQuests"] = (SocialRequests.IntOf(u["numUnreadQuests"]) ?? 0) + renewed;
        });
        return new Answer { Models = new JsonObject { ["user"] = user } };
    }

    private static bool Ended(JsonNode? end, DateTime now) =>
        end is JsonValue v && v.TryGetValue<string>(out var text)
        && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
        && t < now;
}
