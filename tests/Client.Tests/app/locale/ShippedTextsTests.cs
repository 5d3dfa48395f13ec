using System.Text.Json;
using System.Text.RegularExpressions;

namespace Client.Tests.app.locale;

/// <summary>The text tables shipped beside the client hold every key its code asks for, in every language.</summary>
public sealed partial class ShippedTextsTests
{
    private static readonly string[] Languages = ["en", "de", "es", "fr"];

    // A text asked for by a literal key: Localization.Text("k"), a local Text("k"), GetText("k"),
    // Models.i18n?.Get("k"), or a key chosen into a variable (key = "k", _key = "k").
    [GeneratedRegex("""(?:Localization\.Text|(?<![.\w])Text|GetText|i18n\??\.(?:Try)?Get)\(\s*"(?<key>[^"]+)"|\b_?key\s*=\s*"(?<key>[^"]+)"\s*;""")]
    private static partial Regex LiteralKey();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Client.slnx above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, List<string>> KeysNamedInCode()
    {
        var src = Path.Combine(RepositoryRoot(), "src", "Client");
        var keys = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in LiteralKey().Matches(File.ReadAllText(file)))
            {
                var key = m.Groups["key"].Value;
                // A prefix that an id completes ("building." + id) names no key of its own.
                if (key.EndsWith('.') || key.EndsWith('_')) continue;
                if (!keys.TryGetValue(key, out var files)) keys[key] = files = new();
                files.Add(Path.GetRelativePath(src, file));
            }
        }
        return keys;
    }

    private static Dictionary<string, string> Table(string language)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "i18n_" + language + ".json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    [Fact]
    public void EveryKeyTheCodeNamesIsInEveryShippedTableAndTheTablesAgree()
    {
        var named = KeysNamedInCode();
        Assert.Contains("errServerGeneral", named.Keys); // the scan finds what it should
        var english = Table("en");
        foreach (var language in Languages)
        {
            var table = Table(language);
            var missing = named.Where(k => !table.ContainsKey(k.Key)).Select(k => k.Key + " (" + string.Join(", ", k.Value.Distinct()) + ")").ToList();
            Assert.True(missing.Count == 0, $"i18n_{language}.json lacks: " + string.Join("; ", missing));
            Assert.Equal(english.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            Assert.DoesNotContain(table, kv => string.IsNullOrWhiteSpace(kv.Value));
        }
    }
}
