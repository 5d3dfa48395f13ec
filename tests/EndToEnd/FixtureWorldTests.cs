using LocalServer;

namespace EndToEnd;

public sealed class FixtureWorldTests
{
    private static (FixtureWorld World, List<string> Log) Load(params (string Name, string Content)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (n, c) in files) File.WriteAllText(Path.Combine(dir, n), c);
        var log = new List<string>();
        try
        {
            return (FixtureWorld.Load(dir, log.Add), log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("club.json", """{"version":2}""", "group", 2)]
    [InlineData("configuration.json", """{"version":7}""", "con", 7)]
    [InlineData("constants.json", """{"version":7}""", "con", 7)]
    [InlineData("texts.json", """{"hello":"Hi"}""", "i18n", 1)]
    [InlineData("map.json", """{"districts":[]}""", "map", 1)]
    [InlineData("world-batch.json", """{"wares":{"version":3},"groupBank":{"version":4}}""", "groupBank", 4)]
    public void FilesAreReadByTheirModelNameOrAsABatch(string file, string content, string key, int version)
    {
        var (world, _) = Load((file, content));
        Assert.Equal(version, world.Version(key));
        Assert.Contains(key, world.LoadedKeys);
    }

    [Fact]
    public void ABareTextTableIsWrappedAndLanguagesFallBackToEnglish()
    {
        var (world, _) = Load(("texts.json", """{"a":"A","b":"B"}"""), ("texts_fr.json", """{"version":3,"texts":{"a":"Ä"}}"""));
        Assert.Equal("A", (string?)world.Model("i18n", "de")!["texts"]!["a"]);
        Assert.Equal("Ä", (string?)world.Model("i18n", "fr")!["texts"]!["a"]);
        // A key the translation lacks is served in English, not dropped.
        Assert.Equal("B", (string?)world.Model("i18n", "fr")!["texts"]!["b"]);
        Assert.Equal(3, world.Version("i18n", "fr"));
    }

    [Fact]
    public void BrokenFilesAreSkippedWithALogLineAndBuiltInModelsFillTheGaps()
    {
        var (world, log) = Load(("user.json", "{ not json"), ("town.json", "[1,2]"), ("notes.json", """{"x":1}"""));
        Assert.Empty(world.LoadedKeys);
        Assert.Equal(3, log.Count(l => l.StartsWith("fixture: skipped")));
        foreach (var key in AccountRequests.FirstScreenModels) Assert.True(world.Version(key) >= 1, key);
        Assert.Equal(-1, world.Version("map"));
    }

    [Fact]
    public void TheShippedFixtureFolderLoadsWithoutASkippedFile()
    {
        var log = new List<string>();
        var world = FixtureWorld.Load(LocalGameServerOptions.DefaultFixtureDirectory, log.Add);
        Assert.DoesNotContain(log, l => l.StartsWith("fixture: skipped") || l.Contains("no integer"));
        foreach (var key in world.LoadedKeys) Assert.True(world.Version(key) >= 0, key);
    }

    [Fact]
    public void AMissingFolderYieldsTheBuiltInWorld()
    {
        var world = FixtureWorld.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid()), _ => { });
        Assert.Equal("Rider", (string?)world.Model("user")!["name"]);
    }

    [Fact]
    public void CopiesHandedOutDoNotChangeTheWorldAndUpdatesRaiseTheVersion()
    {
        var (world, _) = Load(("user.json", """{"version":5,"name":"A"}"""));
        world.Model("user")!["name"] = "changed";
        Assert.Equal("A", (string?)world.Model("user")!["name"]);
        var after = world.Update("user", u => u["name"] = "B");
        Assert.Equal((6, "B"), ((int)after["version"]!, (string?)world.Model("user")!["name"]));
    }
}
