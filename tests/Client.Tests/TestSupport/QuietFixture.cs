using System.Text.Json.Nodes;
using LocalServer;

namespace Client.Tests.TestSupport;

/// <summary>
/// The local server's fixture world without its advertised offer. The offer's popup opens over the home view at
/// every start-up, so window tests of other screens start from this copy.
/// </summary>
public static class QuietFixture
{
    private static readonly Lazy<string> Directory_ = new(Write);

    /// <summary>A folder holding the copy (made once per test process).</summary>
    public static string Directory => Directory_.Value;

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

    private static string Write()
    {
        var source = LocalGameServerOptions.DefaultFixtureDirectory;
        var target = Path.Combine(Path.GetTempPath(), "fixture-without-offer-" + Environment.ProcessId);
        Copy(source, target);
        var models = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "models.json")))!.AsObject();
        models["payment"]?.AsObject().Remove("advOffer");
        File.WriteAllText(Path.Combine(target, "models.json"), models.ToJsonString());
        return target;
    }
}
