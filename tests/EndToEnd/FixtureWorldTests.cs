/*
 * Checks how FixtureWorld turns a folder of JSON files into versioned models: which key a file
 * fills, what broken or missing input leads to, how languages fall back, and how updates and time
 * shifts alter the models. Most tests pass names and contents to Load, which writes them to a
 * temporary folder, loads the world and deletes the folder again. Two tests call FixtureWorld.Load
 * themselves, for the shipped folder and for one that does not exist.
 */
using LocalServer;

namespace EndToEnd;

public sealed class FixtureWorldTests
{
    private static (FixtureWorld World, List<string> Log) Load(params (string Name, string Content)[] files)
    {
        // A new GUID for each call keeps tests that run side by side out of each other's folders.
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
            // Runs before the caller sees the world, so whatever a test reads later cannot come
            // from the disk.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The version is the one in the file, or 1 where it has none, as with the texts and the map.
    /// Configuration and constants both land under "con", and in the batch each member is a model
    /// with its own version.
    /// </summary>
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
        // No German file was given, so the English table answers; it was written bare and comes
        // back under "texts".
        Assert.Equal("A", (string?)world.Model("i18n", "de")!["texts"]!["a"]);
        Assert.Equal("Ä", (string?)world.Model("i18n", "fr")!["texts"]!["a"]);
        // A key the translation lacks is served in English, not dropped.
        Assert.Equal("B", (string?)world.Model("i18n", "fr")!["texts"]!["b"]);
        Assert.Equal(3, world.Version("i18n", "fr"));
    }

    [Fact]
    public void BrokenFilesAreSkippedWithALogLineAndBuiltInModelsFillTheGaps()
    {
        // Three ways to be skipped: not JSON at all, JSON that is an array and not an object, and
        // a file name that is no model's.
        var (world, log) = Load(("user.json", "{ not json"), ("town.json", "[1,2]"), ("notes.json", """{"x":1}"""));
        Assert.Empty(world.LoadedKeys);
        Assert.Equal(3, log.Count(l => l.StartsWith("fixture: skipped")));
        // Built-in models have a version of at least 1 yet are absent from LoadedKeys. A key with
        // neither file nor built-in model answers -1.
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
        // Model hands out a copy, so this edit is lost; only Update reaches the world, and it
        // raises the version from 5 to 6.
        world.Model("user")!["name"] = "changed";
        Assert.Equal("A", (string?)world.Model("user")!["name"]);
        var after = world.Update("user", u => u["name"] = "B");
        Assert.Equal((6, "B"), ((int)after["version"]!, (string?)world.Model("user")!["name"]));
    }

    /// <summary>
    /// The shift is 1 day, 1 hour, 30 minutes and 15 seconds, so 23:59:59 on 31 December becomes
    /// 01:30:14 on 2 January. Fractions of a second are dropped.
    /// </summary>
    [Theory]
    [InlineData("2027-01-01T12:00:00Z", "2027-01-02T13:30:15Z")]
    [InlineData("2027-12-31T23:59:59Z", "2028-01-02T01:30:14Z")]
    [InlineData("2028-02-28T23:00:00Z", "2028-03-01T00:30:15Z")]
    // Other forms of a full UTC time are read too and written in the fixture's form.
    [InlineData("2027-01-01T12:00:00.500Z", "2027-01-02T13:30:15Z")]
    // Not times: left as they are.
    [InlineData("2027-02-30T12:00:00Z", "2027-02-30T12:00:00Z")]
    [InlineData("2027-01-01T25:00:00Z", "2027-01-01T25:00:00Z")]
    [InlineData("2027-01-01 12:00:00Z", "2027-01-01 12:00:00Z")]
    [InlineData("2027-01-01T12:00:00", "2027-01-01T12:00:00")]
    [InlineData("2O27-01-01T12:00:00Z", "2O27-01-01T12:00:00Z")]
    [InlineData("ride out at noon, Z", "ride out at noon, Z")]
    public void ShiftingMovesEveryTimeOfTheModelsAndLeavesOtherTexts(string written, string shifted)
    {
        // The same text stands as a member, inside an object in an array and as a bare array
        // element, so all three depths are checked; the number must stay as it is.
        var (world, _) = Load(("town.json", $$"""{"version":1,"end":"{{written}}","jobs":[{"at":"{{written}}","n":3}],"times":["{{written}}"]}"""));
        world.ShiftTimes(new TimeSpan(1, 1, 30, 15));
        var town = world.Model("town")!;
        Assert.Equal(
            (shifted, shifted, shifted, 3),
            ((string?)town["end"], (string?)town["jobs"]![0]!["at"], (string?)town["times"]![0], (int)town["jobs"]![0]!["n"]!));
    }

    [Fact]
    public void ShiftingMovesADayByWholeDaysAndKeepsTheMembersInOrder()
    {
        var (world, _) = Load(("map.json", """{"version":1,"day":"2027-01-01T00:00:00Z","a":"2027-01-01T12:00:00Z","b":1}"""));
        // Thirteen hours move the midnight value by one whole day, while noon moves by exactly 13
        // hours to 01:00 the next day.
        world.ShiftTimes(new TimeSpan(0, 13, 0, 0));
        // Comparing the whole text also pins the order of the members.
        Assert.Equal("""{"version":1,"day":"2027-01-02T00:00:00Z","a":"2027-01-02T01:00:00Z","b":1}""", world.Model("map")!.ToJsonString());
    }

    [Fact]
    public void ABatchFileServesEachOfItsModels()
    {
        var (world, _) = Load(("models.json", """{"user":{"version":2,"name":"A"},"town":{"version":3,"jobs":[1]}}"""));
        Assert.Equal(("""{"version":2,"name":"A"}""", """{"version":3,"jobs":[1]}"""),
            (world.Model("user")!.ToJsonString(), world.Model("town")!.ToJsonString()));
    }
}
