/*
 * Checks the text table: filling placeholders, reporting bad input, and choosing between cached,
 * shipped and server texts. Table() serves the tests that call an instance directly; the others go
 * through the static entry points, which depend on the installed table and on the language that
 * ModelPorts.Current supplies. Files are written below FileSerializer.storagePath, so the order of
 * saves and reads within a test matters.
 */
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.model;

public class LocalizationTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    private static Localization Table() => new(new Dictionary<string, string>
    {
        ["two"] = "a=&&a&& b=&&b&&",
        ["twice"] = "&&a&&+&&a&&",
        ["chain"] = "&&a&&",
    }, 3);

    /// <summary>
    /// Pairs are filled one after another over the whole text, so in "chain" the value
    /// "&amp;&amp;b&amp;&amp;" put in for a is itself filled with 7 by the next pair. Names the
    /// text lacks are ignored, and placeholders without a pair stay as they are. An odd count, a
    /// null value or a name that is no string spoils the whole text and gives "#ERROR#" plus the
    /// key.
    /// </summary>
    public static TheoryData<string, object?[], string> Fills => new()
    {
        { "two", ["a", 1, "b", 2], "a=1 b=2" },
        { "two", ["a", 1], "a=1 b=&&b&&" },
        { "two", [], "a=&&a&& b=&&b&&" },
        { "twice", ["a", "x"], "x+x" },
        { "chain", ["a", "&&b&&", "b", 7], "7" },
        { "two", ["c", 1], "a=&&a&& b=&&b&&" },
        { "two", ["a", 1, "b"], "#ERROR#two" },
        { "two", ["a", null], "#ERROR#two" },
        { "two", [5, 1], "#ERROR#two" },
        { "missing", ["a", 1], "#missing" },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void PlaceholdersAreFilledFromNamePairs(string key, object?[] args, string expected)
    {
        Assert.Equal(expected, Table().Get(key, args));
    }

    [Fact]
    public void MalformedArgumentsAreLoggedAndMissingKeysShow()
    {
        var t = Table();
        t.Get("two", "a", 1, "b");
        // The log line carries the arguments as JSON, so the faulty call can be traced from it.
        Assert.Contains("Get(two) w/ invalid args = [\"a\",1,\"b\"]", _s.Lines(Engine.Core.LogSeverity.Error));
        // Without arguments a missing key gives this longer form; with arguments it gives "#" plus
        // the key, as in the last row of Fills.
        Assert.Equal("#ERROR-Key(nope)", t.Get("nope"));
        Assert.Equal("a=&&a&& b=&&b&&", t.Get("two"));
        Assert.Null(t.TryGet("nope"));
        Assert.Null(t.TryGet("nope", "a", 1));
        // TryGet returns null for a missing key only; malformed arguments on a known key still
        // give the error text.
        Assert.Equal("#ERROR#two", t.TryGet("two", "a"));
    }

    [Fact]
    public void StartUpFallsBackFromCacheToShippedToEmpty()
    {
        // Nothing has been saved yet, so this is the shipped table, recognisable by version 0.
        var shipped = Localization.TryReadFromFile();
        Assert.Equal(0, shipped.version);
        Assert.Equal("Error", shipped.Get("error"));

        // The language is asked for on each read, so swapping the function is enough to switch
        // tables.
        ModelPorts.Current.LanguageCode = () => "de";
        Assert.Equal("Fehler", Localization.TryReadFromFile().Get("error"));

        // Saved while the language is "de", so the next read finds this file and prefers it to the
        // shipped "Fehler".
        new Localization(new Dictionary<string, string> { ["error"] = "Serverfehler" }, 9).SaveToFile();
        var cached = Localization.TryReadFromFile();
        Assert.Equal((9, "Serverfehler"), (cached.version, cached.Get("error")));

        // With neither a cached nor a shipped table for the language, the result is an empty table
        // and not null, so lookups still answer with an error text.
        ModelPorts.Current.LanguageCode = () => "xx";
        var empty = Localization.TryReadFromFile();
        Assert.Equal(0, empty.version);
        Assert.Empty(empty.texts);
        Assert.Equal("#ERROR-Key(error)", empty.Get("error"));
    }

    [Fact]
    public void CacheFileIsNamedPerLanguageAndVersionAndOnlyOneIsKept()
    {
        Assert.Equal("i18n_en-" + tolvApp.app.ClientOptions.AppVersion + "-live.data", Localization.FileName);
        new Localization(new Dictionary<string, string> { ["k"] = "en" }, 2).SaveToFile();
        ModelPorts.Current.LanguageCode = () => "de";
        new Localization(new Dictionary<string, string> { ["k"] = "de" }, 3).SaveToFile();
        // Saving the German table has removed the English file; the pattern would match either.
        Assert.Equal([Localization.FileName], Directory.GetFiles(FileSerializer.storagePath, "i18n*.data").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    [InlineData("fr")]
    public void ShippedTablesCoverWhatStartUpShows(string language)
    {
        var english = Localization.ReadShipped("en");
        var table = Localization.ReadShipped(language);
        // Keys are sorted first, because dictionary order carries no meaning; a key missing from
        // or added to one language fails.
        Assert.Equal(english.Keys.Order(), table.Keys.Order());
        foreach (var key in new[] { "error", "ok", "yes", "no", "connection.dead", "errServerGeneral", "quit_hint", "quit_message", "terms.description" })
            Assert.False(string.IsNullOrWhiteSpace(table[key]), key);
        // The placeholders of every text survive translation.
        foreach (var (key, text) in english)
            foreach (var name in new[] { "tac", "pp", "coc", "when", "missing", "building", "level", "resourcename", "num" })
                Assert.Equal(text.Contains("&&" + name + "&&"), table[key].Contains("&&" + name + "&&"));
    }

    [Fact]
    public void ShippedDefaultIsReplacedByAnyServerTable()
    {
        // Puts the shipped table in place as the current one, with version 0.
        ModelCacheWriter.ReadCachedModels();
        Assert.Equal(0, Models.i18n!.version);
        // The new table has the same version 0 and no texts, and still has to replace the shipped
        // one.
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>(), 0));
        Assert.Empty(Models.i18n.texts);
    }

    // What the start-up, connection, blocking and quit screens and the error dialog show.
    private static readonly string[] ScreenKeys =
    [
        "connection.none", "connection.slow", "connection.dead", "error", "ok", "errServerGeneral",
        "update.title", "update.required", "update.button", "maintenance.title", "maintenance.text",
        "blocked.title", "blocked", "blocked.button", "quit_hint", "quit_message", "yes", "no",
    ];

    public static TheoryData<string> Languages => new() { "en", "de", "es", "fr" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheScreensBeforeAndAroundTheConnectionShowShippedTextsWhateverTheServerSent(string language)
    {
        ModelPorts.Current.LanguageCode = () => language;
        var shipped = Localization.ReadShipped(language);
        // Checked first, so a missing key is reported with its language instead of surfacing as a
        // KeyNotFoundException from shipped[k] below.
        Assert.All(ScreenKeys, k => Assert.True(shipped.ContainsKey(k), language + " ships no text for " + k));

        // No table yet, then a server table that lacks them all.
        Assert.Null(Models.i18n);
        Assert.All(ScreenKeys, k => Assert.Equal(shipped[k], tolvApp.ui.PageKit.Localized(k)));
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["other"] = "x" }, 7));
        Assert.All(ScreenKeys, k => Assert.Equal(shipped[k], tolvApp.ui.PageKit.Localized(k)));
        // What the server sends wins.
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["connection.none"] = "Offline" }, 8));
        Assert.Equal("Offline", tolvApp.ui.PageKit.Localized("connection.none"));
    }

    [Fact]
    public void ATextWithPlaceholdersTheServerTableLacksComesFromTheShippedTable()
    {
        ModelPorts.Current.LanguageCode = () => "en";
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["other"] = "x" }, 7));
        var shipped = Localization.ReadShipped("en")["reward.image.group"];
        // The expected text is filled by hand from the shipped one, so the test does not depend on
        // its wording.
        Assert.Equal(shipped.Replace("&&layer&&", "Sparks", StringComparison.Ordinal).Replace("&&item&&", "Shower", StringComparison.Ordinal),
            Localization.Text("reward.image.group", "layer", "Sparks", "item", "Shower"));
        // A key that neither table knows comes back as "#" plus the key.
        Assert.Equal("#nowhere.at.all", Localization.Text("nowhere.at.all", "a", "b"));
    }
}
