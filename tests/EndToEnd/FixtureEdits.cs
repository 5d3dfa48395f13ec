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
}
