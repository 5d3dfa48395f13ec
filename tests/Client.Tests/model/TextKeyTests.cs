/*
 * Checks the game's text tables against what asks for them. The first theory merges a language's
 * shipped and served tables, gathers the keys named by the configuration fixture and by literals
 * in the client's sources, and reports the ones the merged table lacks; it then installs that
 * table and builds reward captions from it. The second theory compares each non-English table with
 * the English one of the same origin, looking for copied texts and differing placeholders. Both
 * collect their findings in a list and assert once at the end, so a single run shows the whole
 * set. Fixtures are read from the assets folder beside the test binaries.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.core;

namespace Client.Tests.model;

/// <summary>
/// Every text key the configuration and the code name is in each language's texts: the shipped table and the
/// table the server sends in that language.
/// </summary>
public sealed class TextKeyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so each language starts with
    /// its own support object.
    /// </summary>
    private readonly ModelTestSupport _s = new();
    public void Dispose()
    {
        // The first theory leaves its own table in static state. It is dropped here, ahead of the
        // support object, so that later tests do not read one language's texts by accident.
        Localization.ResetShippedForTests();
        _s.Dispose();
    }

    /// <summary>
    /// Resolved from the test's output folder, so a table is found only if the build copies it
    /// there.
    /// </summary>
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Fails loudly rather than returning null: a missing file, malformed JSON or a root that is
    /// not an object throws, and the theory row fails with it.
    /// </summary>
    private static JsonObject Read(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    /// <summary>What a client in <paramref name="language"/> can look up: its shipped table and the server's table for it.</summary>
    private static Dictionary<string, string> TextsOf(string language)
    {
        // The shipped table is the base. A null entry becomes an empty string, so its key still
        // counts as present in the lookup.
        var texts = Read(Path.Combine(Assets, "i18n_" + language + ".json")).ToDictionary(p => p.Key, p => (string?)p.Value ?? "");
        // The served English texts sit inside models.json under i18n.texts, while the other
        // languages have a fixture file of their own, hence the two ways to read them.
        var served = language == "en"
            ? (JsonObject)Read(Path.Combine(Assets, "fixture", "models.json"))["i18n"]!["texts"]!
            : Read(Path.Combine(Assets, "fixture", "i18n_" + language + ".json"));
        // Served entries are laid over the shipped ones, so where both tables hold a key the
        // served text wins, and keys found in only one of them are kept.
        foreach (var (k, v) in served) texts[k] = (string?)v ?? "";
        return texts;
    }

    /// <summary>
    /// Parses the file anew on each access, so callers should hold the result in a local when they
    /// need it more than once.
    /// </summary>
    private static JsonObject Con => (JsonObject)Read(Path.Combine(Assets, "fixture", "models.json"))["con"]!;

    /// <summary>The keys the configuration names, each with where it comes from.</summary>
    private static IEnumerable<(string Key, string From)> ConfigurationKeys()
    {
        // Read once and shared by the loops below; the property would otherwise parse models.json
        // for each section.
        var con = Con;
        // Yields the property names of a section, which are the type ids the keys are built from.
        // A section missing from the configuration throws here instead of quietly contributing no
        // keys.
        IEnumerable<string> Names(string section) => ((JsonObject)con[section]!).Select(p => p.Key);
        foreach (var t in Names("units")) yield return ("units_" + t + "_name", "unit " + t);
        foreach (var t in Names("buildings")) yield return ("building." + t + ".name", "building " + t);
        // The key is built from the outpost's wareType and not from its id, so outposts of the
        // same ware ask for the same key. The id goes only into the origin shown in the failure
        // message.
        foreach (var (t, o) in (JsonObject)con["outposts"]!) yield return ("outpost.title." + (string)o!["wareType"]!, "outpost " + t);
        foreach (var t in Names("durationItems"))
        {
            yield return ("shop_items_duration_title_" + t, "boost " + t);
            yield return ("shop_items_duration_description_" + t, "boost " + t);
        }
        foreach (var t in Names("premiumItems"))
        {
            yield return ("shop_items_premium_title_" + t, "premium item " + t);
            yield return ("shop_items_premium_description_" + t, "premium item " + t);
        }
        foreach (var t in Names("boosterItems")) yield return ("booster_" + t + "_title", "booster " + t);
        // A level-up card: the actor the choice is listed under, then the ability or the talent it raises.
        foreach (var (actor, entry) in (JsonObject)con["survival"]!["actors"]!)
            foreach (var choice in entry?["possibleChoices"]?.AsArray() ?? [])
            {
                // A missing actorType counts as "None", and then the talent names the choice. For
                // example, actor PlayerPistol with no actorType and talentType MagneticRange gives
                // survival.choice.title.PlayerPistol.MagneticRange; with any other actorType the
                // talent is not looked at.
                var ability = (string?)choice!["actorType"] ?? "None";
                var name = actor + "." + (ability != "None" ? ability : (string)choice["talentType"]!);
                yield return ("survival.choice.title." + name, "level-up choice " + name);
                yield return ("survival.choice.description." + name, "level-up choice " + name);
            }
    }

    /// <summary>
    /// Group 1 is the key. The closing comma or bracket must follow the literal directly, so
    /// Get("chat") and Get("chat", x) match, while Get("rank_" + n) does not: its literal is only
    /// part of a key and would be reported as missing. A new lookup method has to be added to this
    /// pattern before its keys are checked.
    /// </summary>
    private static readonly Regex Literal = new(
        @"(?:Localization\.(?:Text|TryText)|PageKit\.Localized|i18n[!?]*\.(?:Get|TryGet))\(\s*""([^""]+)""\s*[,)]");

    /// <summary>The keys the code names as whole literals.</summary>
    private static IEnumerable<(string Key, string From)> CodeKeys()
    {
        // Five steps up lead from the output folder, such as
        // tests/Client.Tests/bin/Debug/framework, to the repository root. A different output depth
        // breaks this path.
        var src = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Client"));
        // Names the resolved path in the failure. As this is an iterator, the check runs when the
        // keys are enumerated, not when the method is called.
        Assert.True(Directory.Exists(src), "the client's sources are not at " + src);
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj can hold generated C# files, which are not sources to be
            // checked. The separators on both sides keep names that merely contain "obj" in the
            // scan.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in Literal.Matches(File.ReadAllText(file)))
                yield return (m.Groups[1].Value, Path.GetRelativePath(src, file));
        }
    }

    /// <summary>Every reward the configuration gives, as the client reads it, and those the code makes.</summary>
    private static IEnumerable<Reward> ConfigurationRewards()
    {
        // Walks the whole tree depth first, so rewards are found wherever a section nests them,
        // without a list of sections to maintain.
        static IEnumerable<JsonObject> Walk(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                // An object is taken for a reward when class, type and amount are all plain
                // values; one that is absent, null or an object rules it out. The walk still goes
                // on into a reward's own children.
                if (o["class"] is JsonValue && o["type"] is JsonValue && o["amount"] is JsonValue) yield return o;
                foreach (var (_, v) in o) foreach (var r in Walk(v)) yield return r;
            }
            else if (node is JsonArray a)
                foreach (var v in a) foreach (var r in Walk(v)) yield return r;
        }
        // The challenge page shows its rank points as a reward of its own.
        return Walk(Con).Select(o => JsonHelper.Deserialize<Reward>(o.ToJsonString())!).Append(Reward.Exp(10));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    [InlineData("fr")]
    public void EveryKeyTheConfigurationAndTheCodeNameIsInTheLanguagesTexts(string language)
    {
        var texts = TextsOf(language);
        // Each key is paired with its origin before duplicates are removed, so a key used in two
        // files is listed once for each file, and a key used twice in one file only once.
        var missing = ConfigurationKeys().Concat(CodeKeys())
            .Where(k => !texts.ContainsKey(k.Key))
            .Select(k => k.Key + " (" + k.From + ")")
            .Distinct()
            .ToList();

        // Reward captions are put together from several keys; they are read as the player sees them.
        ModelTestSupport.LoadFixture();
        // Language and table are set after the fixture is loaded and before a caption is built, so
        // the captions come from the table under test.
        ModelPorts.Current.LanguageCode = () => language;
        Localization.ResetShippedForTests();
        Localization.MaybeUpdate(new Localization(texts, 1000));
        foreach (var reward in ConfigurationRewards())
        {
            // A caption is not looked up by one key, so ContainsKey cannot check it. A '#' in the
            // finished text is taken as the sign of a key that was not found.
            var caption = reward.GetCaption();
            if (caption.Contains('#')) missing.Add("reward " + reward.clazz + "/" + reward.type + ": " + caption);
        }
        Assert.True(missing.Count == 0, language + " lacks:\n" + string.Join("\n", missing.Distinct()));
    }

    /// <summary>
    /// Entries that read the same as in English in that language: names of the game's people, places, ranks and
    /// modes, words the language uses as they are, and short marks.
    /// </summary>
    private static readonly Dictionary<string, string[]> SameAsEnglish = new()
    {
        ["de"] =
        [
            // names: modes, ranks, gangs, places, events
            "activityhub.survival.title", "survival.overview.title", "survival.feedback.daily.title",
            "group.rank.5", "group.rank.6", "rank_0", "rank_3", "rank_4", "npc.lobos", "npc.barzinis", "npc.hustlers", "npc.maras", "npc.sirens", "npc.vorys", "map.region.3",
            "happening.sprint.title", "holiday.halloween.title", "holiday.pride.title", "hud.club",
            // German words spelt as in English
            "acv_1_title", "avatar.tab.extras", "avatar.tab.shirt", "avatar.tab.tattoo", "battlePosition",
            "building.defense.name", "building.garage.name", "garage.open", "building.powerPlant.name",
            "buildingMenu.bikeBuilder", "profile.bikes", "buildingMenu.group", "groupWar.map.group", "group.info",
            "group", "ranking.tab.group", "buildingMenu.info", "survival.tab.info", "chat", "details",
            "groupWar.overview.details", "group.bank", "group.emblem.foreground", "group.name",
            "group.training.title", "hud.training", "hud.crew", "hud.shop", "partner.greetings", "premium",
            "setting_volume", "settings.support", "shopDurationItems", "shopSpecialUnits",
            "shop_items_premium_title_vip", "shop_items_skins_title_gold", "survival.overview.start",
            "survival.choice.title.PlayerPistol.MagneticRange", "survival.choice.title.PlayerShotgun.MagneticRange",
            "townDecoration_3_name", "townDecoration_4_name",
            // marks
            "ok", "survival.tokens",
        ],
        ["es"] =
        [
            "rank_0", "npc.lobos", "npc.barzinis", "npc.hustlers", "npc.maras", "npc.sirens", "npc.vorys", "happening.sprint.title", "holiday.halloween.title", "hud.club",
            "avatar.checkout.total", "group.bank.period.total", "avatar.tab.extras", "buildingMenu.group",
            "groupWar.map.group", "group.info", "buildingMenu.info", "survival.tab.info", "chat", "error", "no",
            "groupWar.sector.title", "map.details.title.sector", "premium", "setting_volume",
            "shop_items_premium_title_vip", "townDecoration_6_name",
            "partner.production.hourly", "survival.tokens",
        ],
        ["fr"] =
        [
            "rank_0", "npc.lobos", "npc.barzinis", "npc.hustlers", "npc.maras", "npc.sirens", "npc.vorys", "npc.police",
            "happening.sprint.title", "holiday.halloween.title", "hud.club", "map.region.0",
            "map.region.11",
            "activityhub.pvp.title", "duel", "acv.points.pl", "acv.points.sg", "acvScore", "groupWar.record.points",
            "training.points.total", "avatar.checkout.total", "group.bank.period.total", "avatar.tab.extras",
            "battlePosition", "booster", "building.defense.name", "building.garage.name", "garage.open",
            "building.production", "moneyInfo.production", "quests.reward.production", "building.protection",
            "partner.protection", "buildingMenu.group", "groupWar.map.group", "group.info", "group",
            "ranking.tab.group", "buildingMenu.info", "chat", "email.title", "guide", "maintenance.title",
            "moneyInfo.source", "npc", "outpost.list.title", "partner.dealer.name", "partner.mission.details",
            "premium", "profile.message", "ranking.score", "setting_volume", "shopDurationItems", "shopSpecialUnits",
            "shop_items_premium_title_vip", "shop_items_skins_title_chrome", "townDecoration_4_name",
            "ok", "partner.production.hourly", "survival.tokens",
        ],
    };

    /// <summary>
    /// Captures the name between double ampersands: "&amp;&amp;count&amp;&amp; left" gives count. A
    /// name cannot itself contain an ampersand, so two placeholders in one text are not run
    /// together.
    /// </summary>
    private static readonly Regex Placeholder = new("&&([^&]+)&&");

    /// <summary>
    /// A set, so repeats of a placeholder and its place in the sentence do not matter. Ordinal
    /// sorting keeps the failure message the same on each machine.
    /// </summary>
    private static SortedSet<string> Placeholders(string text) =>
        new(Placeholder.Matches(text).Select(m => m.Groups[1].Value), StringComparer.Ordinal);

    /// <summary>
    /// Each table a player of <paramref name="language"/> reads, shipped and served, is translated: no entry is an
    /// English copy unless it reads the same in that language, and every entry fills the placeholders its English
    /// text fills.
    /// </summary>
    [Theory]
    [InlineData("de")]
    [InlineData("es")]
    [InlineData("fr")]
    public void EveryEntryIsTranslatedAndKeepsItsEnglishPlaceholders(string language)
    {
        // Shipped is compared with shipped and served with served. Merging them first, as the
        // other theory does, would hide a bad shipped entry behind a served one.
        var tables = new (string Name, JsonObject English, JsonObject Own)[]
        {
            ("i18n_" + language + ".json", Read(Path.Combine(Assets, "i18n_en.json")),
                Read(Path.Combine(Assets, "i18n_" + language + ".json"))),
            ("fixture/i18n_" + language + ".json",
                (JsonObject)Read(Path.Combine(Assets, "fixture", "models.json"))["i18n"]!["texts"]!,
                Read(Path.Combine(Assets, "fixture", "i18n_" + language + ".json"))),
        };
        // A language without a list in SameAsEnglish throws here, so a new row in the theory needs
        // an entry there, even an empty one.
        var same = new HashSet<string>(SameAsEnglish[language], StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var (name, english, own) in tables)
            foreach (var (key, node) in own)
            {
                // Entries with no English counterpart, or a null one, have nothing to be compared
                // with and are passed over.
                if (english[key] is not JsonValue e) continue;
                string text = (string?)node ?? "", source = (string)e!;
                // A text of placeholders and marks only has nothing to translate.
                var words = Placeholder.Replace(source, "").Any(char.IsLetter);
                // The comparison is exact, so a copy that differs in case or spacing is not
                // reported. A source such as "&&a&&/&&b&&" has no letters left once its
                // placeholders are removed and may be identical without being listed.
                if (text == source && words && !same.Contains(key)) faults.Add(name + " " + key + " is English: " + text);
                // English "&&a&& of &&b&&" accepts a translation that puts b before a, but not one
                // that drops b or misspells its name. A null translation reads as empty text and
                // so lacks whatever the English text fills.
                var want = Placeholders(source);
                var have = Placeholders(text);
                if (!want.SetEquals(have))
                    faults.Add(name + " " + key + " fills {" + string.Join(",", have) + "}, English fills {" + string.Join(",", want) + "}");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
