using System.Text.Json.Nodes;
using LocalServer;

namespace Client.Tests.TestSupport;

/// <summary>
/// The local server's fixture world without its advertised offer and with the town's and the own profile's tips already read. The
/// offer's popup and the tips open over the home view at every start-up, so window tests of other screens
/// start from this copy.
/// </summary>
public static class QuietFixture
{
    private static readonly string[] TownHints = ["training", "churchReady", "energy", "profile", "avatar"];
    private static readonly Lazy<string> Directory_ = new(() => Write("fixture-without-offer-", hintsRead: true));
    private static readonly Lazy<string> WithTownHints_ = new(() => Write("fixture-without-offer-hints-", hintsRead: false));
    private static readonly Lazy<string> WithOffer_ = new(() => Write("fixture-tips-read-", hintsRead: true, removeOffer: false));

    /// <summary>A folder holding the copy (made once per test process).</summary>
    public static string Directory => Directory_.Value;

    /// <summary>The same copy with the town's tips still to read.</summary>
    public static string WithTownHints => WithTownHints_.Value;

    /// <summary>The fixture with its advertised offer but the town's tips read.</summary>
    public static string WithOffer => WithOffer_.Value;

    /// <summary>Copies the fixture folder <paramref name="source"/> with its sub-folders to <paramref name="target"/>.</summary>
    public static void Copy(string source, string target)
    {
        foreach (var file in System.IO.Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }

    private static string Write(string prefix, bool hintsRead, bool removeOffer = true)
    {
        var source = LocalGameServerOptions.DefaultFixtureDirectory;
        var target = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId);
        Copy(source, target);
        var models = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "models.json")))!.AsObject();
        if (removeOffer) models["payment"]?.AsObject().Remove("advOffer");
        if (hintsRead && models["user"]?["tutorial"] is JsonArray read)
            foreach (var hint in TownHints) read.Add(hint);
        File.WriteAllText(Path.Combine(target, "models.json"), models.ToJsonString());
        return target;
    }
}
