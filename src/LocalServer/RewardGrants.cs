using System.Globalization;
using System.Text.Json.Nodes;
using static LocalServer.SocialRequests;

namespace LocalServer;

/// <summary>
/// Books granted rewards into the player's models, as the game server does when it hands a reward out: coins,
/// wares up to the storage limit, units, tokens, boosters, timed, premium, skin and avatar items and decorations.
/// Item-like rewards (productions, item choices, construction time, other items) go to the inventory; club
/// rewards are the club's business and change nothing here.
/// </summary>
internal static class RewardGrants
{
    private static readonly string[] Wares = ["money", "jewel", "car", "tech", "arms"];

    /// <summary>Books every reward of the list; the models it changed, by batch key, for the answer.</summary>
    public static JsonObject Grant(FixtureWorld world, IEnumerable<JsonNode?> rewards)
    {
        var list = rewards.OfType<JsonObject>().Where(r => (r["target"]?.ToString() ?? "user") == "user").ToList();
        var models = new JsonObject();
        if (list.Count == 0) return models;
        // A model is written only when some reward books into it: a dry run on an empty one tells.
        if (list.Any(r => GrantToUser(new JsonObject(), r)))
            models["user"] = world.Update("user", u => list.ForEach(r => GrantToUser(u, r)));
        if (list.Any(r => GrantToTown(new JsonObject(), r)))
            models["town"] = world.Update("town", t => list.ForEach(r => GrantToTown(t, r)));
        return models;
    }

    private static string Str(JsonNode? n) => n?.ToString() ?? "";

    private static JsonObject Map(JsonObject parent, string key)
    {
        if (parent[key] is not JsonObject m) parent[key] = m = new JsonObject();
        return m;
    }

    private static void Add(JsonObject map, string key, int amount) => map[key] = (IntOf(map[key]) ?? 0) + amount;

    private static bool GrantToUser(JsonObject u, JsonObject r)
    {
        var type = Str(r["type"]);
        var amount = IntOf(r["amount"]) ?? 0;
        switch (Str(r["class"]))
        {
            case "coins":
            case "resource" when type == "coin":
                Add(u, "coin", amount);
                return true;
            case "other" when type == "survivalToken":
                Add(u, "survivalToken", amount);
                return true;
            case "booster":
                Add(Map(u, "boosterItems"), type, amount);
                return true;
            case "durationItem":
                var held = Map(u, "durationItems");
                var end = DateTime.TryParse(Str(held[type]), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var e) && e > DateTime.UtcNow
                    ? e : DateTime.UtcNow;
                held[type] = Iso(end.AddSeconds(Math.Max(0, amount)));
                return true;
            case "premiumItem":
                Map(u, "premiumItems")[type] = true;
                return true;
            // A new skin, avatar item or decoration is owned, not yet switched on.
            case "skinItem":
                return Own(Map(u, "skinItems"), type);
            case "avatarItem":
                return Own(Map(u, "avatarItems"), type);
            case "decoration":
                return Own(Map(u, "townDecorationInventory"), type);
            case "production" or "avatarItemChoice" or "constructionTime" or "other" when type != "elite" && type != "exp" && amount > 0:
                var items = Map(u, "inventory")["items"] as JsonArray;
                if (items == null) Map(u, "inventory")["items"] = items = [];
                var same = items.OfType<JsonObject>().FirstOrDefault(i => Str(i["class"]) == Str(r["class"]) && Str(i["type"]) == type);
                if (same != null) Add(same, "amount", amount);
                else items.Add(r.DeepClone());
                return true;
            default:
                return false;
        }
    }

    private static bool Own(JsonObject owned, string type)
    {
        if (owned.ContainsKey(type)) return false;
        owned[type] = false;
        return true;
    }

    private static bool GrantToTown(JsonObject t, JsonObject r)
    {
        var type = Str(r["type"]);
        var amount = IntOf(r["amount"]) ?? 0;
        switch (Str(r["class"]))
        {
            case "resource" when Wares.Contains(type):
                var wares = Map(t, "wares");
                var have = IntOf(wares[type]) ?? 0;
                var max = IntOf(Map(t, "maxWares")[type]) ?? int.MaxValue;
                wares[type] = Math.Max(have, (int)Math.Min((long)max, (long)have + amount));
                return true;
            case "units":
                Add(Map(t, "recruitableUnits"), "battle", amount);
                return true;
            default:
                return false;
        }
    }
}
