/*
 * Starts the client once per language against a local server and looks at the home view and four
 * pages opened from it. EnglishOnly first turns the text tables into patterns of English texts
 * that the chosen language words differently. The local function Look then holds the active labels
 * against these patterns and writes what it finds into the shared faults list. Nothing is asserted
 * until the last page has been seen, so one run reports the faults of all the views together.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.UI;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.shop.pages;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The shipped client started in each language shows the client's own texts in that language.</summary>
// The start-up sets the threads' culture, which is the process's.
[Collection("ProcessWide")]
public sealed class LanguageEndToEndTests
{
    public static TheoryData<string> Languages => new() { "en", "de", "es", "fr" };

    /// <summary>The English texts, as patterns, whose translation into <paramref name="language"/> reads otherwise.</summary>
    private static List<(string Key, Regex Pattern)> EnglishOnly(string language)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets");
        static Dictionary<string, string> Table(string file) =>
            JsonNode.Parse(File.ReadAllText(file))!.AsObject().ToDictionary(p => p.Key, p => (string?)p.Value ?? "");
        var english = Table(Path.Combine(folder, "i18n_en.json"));
        // TryAdd keeps the value already there, so the fixture's texts only add keys which the
        // client's own English file lacks.
        foreach (var (k, v) in (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "fixture", "models.json")))!["i18n"]!["texts"]!)
            english.TryAdd(k, (string?)v ?? "");
        var translated = Table(Path.Combine(folder, "i18n_" + language + ".json"));
        var served = Path.Combine(folder, "fixture", "i18n_" + language + ".json");
        // A language without a served file is judged by the client's table alone.
        if (File.Exists(served))
            foreach (var (k, v) in Table(served)) translated.TryAdd(k, v);
        // A word both languages share ("Shop", "Level") is no sign of English.
        static string Shape(string text) => Regex.Replace(text, "&&[A-Za-z0-9_]+&&", "&&");
        // Placeholder names are dropped before comparing: "Level &&a&&" and "Level &&b&&" both
        // become "Level &&", so such a text counts as shared and yields no pattern.
        var own = translated.Values.Select(Shape).ToHashSet();
        // A key missing from the translation is skipped, and so is a text without three letters in
        // a row, such as "OK". Regex.Escape leaves "&" and "_" alone, so placeholders survive it
        // and become ".+": "Level &&value&&" turns into "^Level\ .+$", which matches the shown
        // "Level 3".
        return english
            .Where(e => translated.TryGetValue(e.Key, out var t) && t != e.Value && !own.Contains(Shape(e.Value)) && Regex.IsMatch(e.Value, "[A-Za-z]{3}"))
            .Select(e => (e.Key, new Regex("^" + Regex.Replace(Regex.Escape(e.Value), "&&[A-Za-z0-9_]+&&", ".+") + "$")))
            .ToList();
    }

    /// <summary>
    /// Markup would keep the anchored patterns from matching: "&lt;b&gt;Shop&lt;/b&gt;" has to be
    /// compared as "Shop". A label holding only tags becomes empty and is passed over.
    /// </summary>
    private static string Plain(string text) => Regex.Replace(text, "<[^>]*>", "").Trim();

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheHomeViewAndThePagesItOpensShowTheChosenLanguage(string language)
    {
        // The server is declared before the client, so it is disposed after it and outlives the
        // client's shutdown.
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint, language: language);
        rig.StartUp();
        var english = EnglishOnly(language);
        var faults = new List<string>();

        void Look(string where)
        {
            foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
                foreach (var root in scene.Roots)
                foreach (var label in root.GetComponentsInChildren<Label>())
                {
                    if (!label.Node.ActiveInHierarchy) continue;
                    var text = Plain(label.Text);
                    if (text.Length == 0) continue;
                    // The missing key is tested first, so a label adds at most one fault per look.
                    if (text.Contains("#ERROR", StringComparison.Ordinal) || text.StartsWith('#'))
                        faults.Add(where + ": " + label.Node.Path + " shows a missing key: " + text);
                    else if (english.FirstOrDefault(e => e.Pattern.IsMatch(text)) is { Key: not null } hit)
                        faults.Add(where + ": " + label.Node.Path + " shows English \"" + text + "\" (" + hit.Key + ")");
                }
        }

        rig.Advance(1);
        rig.InRun(() => Look("home view"));
        rig.Visit<ActivityHubPage>("activity hub", new FullscreenItem<ActivityHubPage>(), () => Look("activity hub"));
        rig.Visit<QuickBuildPage>("build window", new FullscreenItem<QuickBuildPage>(), () => Look("build window"));
        rig.Visit<Quests>("quests", new FullscreenItem<Quests>(), () => Look("quests"));
        rig.Visit<PaymentOffers>("offers", new FullscreenItem<PaymentOffers>(), () => Look("offers"));
        // Distinct folds faults with the same view, path and text, as when several rows share one
        // node path.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
