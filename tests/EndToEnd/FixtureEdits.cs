using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>Edits of the fixture world's models that keep the start-up's own popups and requests out of tests of other things.</summary>
internal static class FixtureEdits
{
    // The hints the town completes after the start-up, each with a request and a popup.
    private static readonly string[] TownHints = ["training", "churchReady", "energy"];

    /// <summary>Marks the town's hints read.</summary>
    public static void ReadTownHints(JsonObject models)
    {
        var read = models["user"]!["tutorial"]!.AsArray();
        foreach (var hint in TownHints) read.Add(hint);
    }

    /// <summary>The fixture's models without the recruitment under way, so every unit of the town is ready to fight.</summary>
    public static string WithoutRecruitment(string json)
    {
        var models = JsonNode.Parse(json)!.AsObject();
        var next = models["town"]!["next"]!.AsObject();
        foreach (var (key, job) in next.ToList())
            if (job?["class"]?.GetValue<int>() == 1) next.Remove(key);
        return models.ToJsonString();
    }
}
