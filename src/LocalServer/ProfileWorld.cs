using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// What other players' profiles show besides name and rank: the built-in riders' map progress, bikes and
/// achievements, and the same read from another account's own user model.
/// </summary>
internal static class ProfileWorld
{
    private sealed record Rider(int Iteration, string Bike, (int Id, int Stage)[] Achievements);

    private static readonly Dictionary<int, Rider> Riders = new()
    {
        [2001] = new(34, """{"bg":1,"list":[{"id":1,"number":7}]}""", [(1, 2)]),
        [2002] = new(58, """{"bg":2,"list":[{"id":1,"number":3}]}""", [(1, 3)]),
        [2003] = new(7, "", []),
    };

    /// <summary>The map iteration and bike text a profile shows: the account's own, else the rider's.</summary>
    public static (int Iteration, string Bike) Details(JsonObject? user, int userId)
    {
        if (user != null) return (SocialRequests.IntOf(user["iteration"]) ?? 0, user["bike"]?.ToString() ?? "");
        return Riders.TryGetValue(userId, out var r) ? (r.Iteration, r.Bike) : (0, "");
    }

    /// <summary>The achievements reached, as getUserAchievements answers them: from a user model, else the rider's.</summary>
    public static JsonArray Achievements(JsonObject? user, int userId)
    {
        var list = new JsonArray();
        if (user != null)
        {
            if (user["achievements"] is JsonObject held)
                foreach (var (_, a) in held)
                    if (a is JsonObject o) list.Add(new JsonObject { ["acvId"] = o["acvId"]?.DeepClone(), ["stage"] = o["stage"]?.DeepClone() });
            return list;
        }
        if (Riders.TryGetValue(userId, out var r))
            foreach (var (id, stage) in r.Achievements) list.Add(new JsonObject { ["acvId"] = id, ["stage"] = stage });
        return list;
    }

    /// <summary>A later account starts without an e-mail address; it adds, verifies or withdraws its own.</summary>
    public static JsonObject NoMail() => new() { ["address"] = "", ["verified"] = false, ["newsletter"] = false, ["rewarded"] = false };
}
