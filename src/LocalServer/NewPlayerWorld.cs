using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The world of a player who has just registered: the first-run intro is due (iteration 1), the main building
/// is a ruin, no hint is done, the daily reward can be collected and the quests have objectives to work on.
/// </summary>
public static class NewPlayerWorld
{
    public static void Apply(FixtureWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Update("user", u =>
        {
            u["iteration"] = 1;
            u["tutorial"] = new JsonArray();
            u["numUnreadQuests"] = 2;
            u["dailyReward"] = new JsonObject { ["offset"] = 0, ["index"] = 0, ["dtNext"] = DateTime.UtcNow.Date.AddDays(-1).ToString("yyyy-MM-ddTHH:mm:ssZ") };
            u["quests"] = new JsonArray(
                Quest(1, false, (6, 0, 3), (7, 0, 3)),
                Quest(2, true, (5, 0, 3)));
        });
        // The intro shows the main building as a ruin by itself; at level 1 the first unit type can be placed in the intro's battle.
        if (world.Model("town")?["buildings"]?["main"] is JsonObject)
            world.Update("town", t => t["buildings"]!["main"]!["level"] = 1);
        // The intro's first battle is fought in a non-player town.
        if (world.Model("map")?["sector"] is JsonObject)
            world.Update("map", m => m["sector"]!["sectorID"] = 1);
    }

    private static JsonObject Quest(int id, bool isNew, params (int objective, int progress, int required)[] objectives)
    {
        var list = new JsonArray();
        foreach (var (o, p, r) in objectives) list.Add(new JsonObject { ["objectiveID"] = o, ["progress"] = p, ["required"] = r });
        return new JsonObject { ["questID"] = id, ["isNew"] = isNew, ["objectives"] = list };
    }

    /// <summary>The first battle ends the intro's part of the campaign.</summary>
    public static void AfterBattle(FixtureWorld world)
    {
        if ((world.Model("user")?["iteration"]?.GetValue<int>() ?? 0) == 1) world.Update("user", u => u["iteration"] = 2);
    }
}
