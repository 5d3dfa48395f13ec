using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// The world the server serves: root models by batch key, read from the JSON files of a folder. A file is
/// one model named by its file name ("user.json", "club.json", "constants.json", "texts_de.json", ...) or a
/// whole batch (an object whose members are batch keys). Models the folder lacks fall back to small
/// built-in ones, so a login always has something to show. All model access goes through this class.
/// </summary>
public sealed class FixtureWorld
{
    /// <summary>The batch keys in batch order.</summary>
    public static readonly string[] BatchKeys =
        ["i18n", "con", "all", "user", "town", "map", "group", "wares", "payment", "groupBank", "groupQuest"];

    /// <summary>The one-letter key of each batch key in the client's state report.</summary>
    public static readonly IReadOnlyDictionary<string, string> StateKeys = new Dictionary<string, string>
    {
        ["i18n"] = "i", ["con"] = "c", ["all"] = "a", ["user"] = "u", ["town"] = "t", ["map"] = "m",
        ["group"] = "g", ["wares"] = "w", ["payment"] = "p", ["groupBank"] = "b", ["groupQuest"] = "q",
    };

    /// <summary>
    /// The moment the shipped fixture's times are written around: its running jobs, offers and war are in
    /// progress then. The server moves every time by its own start minus this moment (<see cref="ShiftTimes"/>).
    /// </summary>
    public static readonly DateTime FixtureNow = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static readonly string[] Languages = ["en", "de", "es", "fr"];
    public const string DefaultLanguage = "en";

    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["user"] = "user", ["town"] = "town", ["map"] = "map", ["all"] = "all", ["world"] = "all",
        ["wares"] = "wares", ["payment"] = "payment",
        ["group"] = "group", ["club"] = "group",
        ["groupBank"] = "groupBank", ["clubBank"] = "groupBank", ["group_bank"] = "groupBank", ["club_bank"] = "groupBank",
        ["groupQuest"] = "groupQuest", ["clubQuest"] = "groupQuest", ["group_quest"] = "groupQuest", ["club_quest"] = "groupQuest",
        ["con"] = "con", ["constants"] = "con", ["configuration"] = "con", ["config"] = "con",
        ["i18n"] = "i18n", ["texts"] = "i18n", ["localization"] = "i18n",
    };

    private readonly object _gate = new();
    private readonly Dictionary<string, JsonObject> _models = new(StringComparer.Ordinal);
    // Texts per language; the entry under DefaultLanguage also stands in for a language without its own.
    private readonly Dictionary<string, JsonObject> _texts = new(StringComparer.Ordinal);
    // An account's own copies (its user and its club), over the shared models of the world it was made from.
    private readonly Dictionary<string, JsonObject>? _own;

    private FixtureWorld() { }

    private FixtureWorld(FixtureWorld shared, Dictionary<string, JsonObject> own)
    {
        _gate = shared._gate;
        _models = shared._models;
        _texts = shared._texts;
        _own = own;
        LoadedKeys = shared.LoadedKeys;
    }

    /// <summary>
    /// The world as another account sees it: these models are its own, everything else is shared with this
    /// world. Changes to the own models stay with the account.
    /// </summary>
    public FixtureWorld WithOwnModels(IReadOnlyDictionary<string, JsonObject> own)
    {
        var copies = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var (k, m) in own) copies[k] = (JsonObject)m.DeepClone();
        return new FixtureWorld(this, copies);
    }

    /// <summary>The models that came from files (the others are built in).</summary>
    public IReadOnlyCollection<string> LoadedKeys { get; private set; } = [];

    /// <summary>Reads every *.json of the folder (a missing folder yields the built-in world).</summary>
    public static FixtureWorld Load(string? directory, Action<string> log)
    {
        var world = new FixtureWorld();
        var loaded = new SortedSet<string>(StringComparer.Ordinal);
        if (directory != null && Directory.Exists(directory))
        {
            foreach (var file in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    world.LoadFile(file, loaded, log);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    log("fixture: skipped " + Path.GetFileName(file) + ": " + e.Message);
                }
            }
        }
        world.LoadedKeys = loaded;
        var builtIn = world.AddBuiltIns();
        world.CompleteTranslations();
        log("fixture: " + (loaded.Count == 0 ? "no models" : string.Join(", ", loaded)) + " from "
            + (directory ?? "(no folder)") + (builtIn.Count > 0 ? "; built in: " + string.Join(", ", builtIn) : ""));
        return world;
    }

    private void LoadFile(string file, ISet<string> loaded, Action<string> log)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var (name, lang) = SplitLanguage(stem);
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) as JsonObject ?? throw new InvalidOperationException("the file is not a JSON object");

        if (Aliases.TryGetValue(name, out var key))
        {
            Put(key, lang, root, Path.GetFileName(file), log);
            loaded.Add(key);
            return;
        }
        // A whole batch in one file.
        var any = false;
        foreach (var k in BatchKeys)
        {
            if (root[k] is not JsonObject model) continue;
            // Taken out of the file's tree rather than copied: the tree is dropped after this.
            root.Remove(k);
            Put(k, lang, model, Path.GetFileName(file), log);
            loaded.Add(k);
            any = true;
        }
        if (!any) log("fixture: skipped " + Path.GetFileName(file) + ": neither a known model name nor a model batch");
    }

    private static (string Name, string? Lang) SplitLanguage(string stem)
    {
        var cut = stem.LastIndexOfAny(['_', '.', '-']);
        if (cut > 0 && cut == stem.Length - 3)
        {
            var lang = stem[(cut + 1)..].ToLowerInvariant();
            if (Languages.Contains(lang)) return (stem[..cut], lang);
        }
        return (stem, null);
    }

    private void Put(string key, string? lang, JsonObject model, string source, Action<string> log)
    {
        if (key == "i18n" && model["texts"] is not JsonObject)
        {
            // A bare text table: wrap it the way the server sends the model.
            model = new JsonObject { ["texts"] = model, ["version"] = 1 };
        }
        if (model["version"] is not JsonValue v || !v.TryGetValue<int>(out _))
        {
            log("fixture: " + source + " has no integer \"version\"; using 1");
            model["version"] = 1;
        }
        if (key == "i18n") _texts[lang ?? DefaultLanguage] = model;
        else _models[key] = model;
    }

    private List<string> AddBuiltIns()
    {
        var added = new List<string>();
        if (!_models.ContainsKey("user"))
        {
            _models["user"] = BuiltInUser();
            added.Add("user");
        }
        if (!_models.ContainsKey("town"))
        {
            _models["town"] = new JsonObject { ["version"] = 1 };
            added.Add("town");
        }
        if (!_models.ContainsKey("con"))
        {
            _models["con"] = new JsonObject { ["version"] = 1 };
            added.Add("con");
        }
        if (!_texts.ContainsKey(DefaultLanguage))
        {
            _texts[DefaultLanguage] = new JsonObject { ["texts"] = new JsonObject(), ["version"] = 1 };
            added.Add("i18n");
        }
        return added;
    }

    // A language's table holds what it translates; a key it lacks is served in the default language rather than
    // missing, so a client in any language gets every key the default table has.
    private void CompleteTranslations()
    {
        if (_texts.GetValueOrDefault(DefaultLanguage)?["texts"] is not JsonObject fallback) return;
        foreach (var (lang, model) in _texts)
        {
            if (lang == DefaultLanguage || model["texts"] is not JsonObject own) continue;
            foreach (var (key, text) in fallback)
                if (!own.ContainsKey(key)) own[key] = text?.DeepClone();
        }
    }

    private static JsonObject BuiltInUser() => new()
    {
        ["version"] = 1,
        ["name"] = "Rider",
        ["userID"] = 1,
        ["rank"] = 0,
        ["iteration"] = 0,
        ["rankPoints"] = 0,
        ["coin"] = 100,
        ["mustAcceptTerms"] = false,
        ["mail"] = new JsonObject { ["address"] = "", ["verified"] = false, ["newsletter"] = false, ["rewarded"] = false },
        ["settings"] = new JsonObject
        {
            ["buildingLevel"] = true, ["pushMessages"] = true, ["friendlist"] = true, ["questTracking"] = true,
        },
        ["tutorial"] = new JsonArray(),
        ["logLevel"] = 2,
    };

    /// <summary>
    /// Moves every time of the models (not the texts) by <paramref name="by"/>, so the world's picture of
    /// <see cref="FixtureNow"/> stands at the server's own start. A "day" is a calendar day and moves by whole days.
    /// </summary>
    public void ShiftTimes(TimeSpan by)
    {
        if (by == TimeSpan.Zero) return;
        var days = TimeSpan.FromDays(Math.Floor((FixtureNow + by).Date.Subtract(FixtureNow.Date).TotalDays));
        lock (_gate)
            foreach (var model in _models.Values) Shift(model, by, days);
    }

    private static void Shift(JsonNode? node, TimeSpan by, TimeSpan days)
    {
        switch (node)
        {
            case JsonObject o:
                // By index: setting a member's value keeps its place and does not disturb the walk.
                for (var i = 0; i < o.Count; i++)
                {
                    var (key, child) = o.GetAt(i);
                    if (child is JsonValue v && ShiftedTime(v, key == "day" ? days : by) is { } moved) o.SetAt(i, moved);
                    else Shift(child, by, days);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && ShiftedTime(v, by) is { } moved) a[i] = moved;
                    else Shift(a[i], by, days);
                }
                break;
        }
    }

    // Only full UTC times ("2027-01-01T12:00:00Z") are times; other texts stay as they are.
    private static string? ShiftedTime(JsonValue v, TimeSpan by)
    {
        if (!v.TryGetValue<string>(out var s) || s.Length < 20 || s[10] != 'T' || !s.EndsWith('Z')) return null;
        if (WrittenTime(s) is { } written) return Moved(written, by);
        if (!DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)) return null;
        return Moved(t, by);
    }

    private static string? Moved(DateTime t, TimeSpan by)
    {
        var moved = t.Ticks + by.Ticks;
        if (moved < DateTime.MinValue.Ticks || moved > DateTime.MaxValue.Ticks) return null;
        return new DateTime(moved, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
    }

    // The form the fixture writes its times in, read without the general parser, which is slow on its first
    // use; anything else (fractions, a date that does not exist) is left to the general parser.
    private static DateTime? WrittenTime(string s)
    {
        if (s.Length != 20 || s[4] != '-' || s[7] != '-' || s[13] != ':' || s[16] != ':') return null;
        int year = Digits(s, 0, 4), month = Digits(s, 5, 2), day = Digits(s, 8, 2);
        int hour = Digits(s, 11, 2), minute = Digits(s, 14, 2), second = Digits(s, 17, 2);
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59) return null;
        return new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
    }

    // The number written in the digits at s[at..at+count], or -1 when one of them is not a digit.
    private static int Digits(string s, int at, int count)
    {
        var n = 0;
        for (var i = at; i < at + count; i++)
        {
            if (!char.IsAsciiDigit(s[i])) return -1;
            n = n * 10 + (s[i] - '0');
        }
        return n;
    }

    public static string NormaliseLanguage(string? lang)
    {
        var l = (lang ?? "").Trim().ToLowerInvariant();
        return Languages.Contains(l) ? l : DefaultLanguage;
    }

    public bool Has(string key) => key == "i18n" || Get(key) != null;

    /// <summary>A copy of the model under its batch key, or null when the world has none.</summary>
    public JsonObject? Model(string key, string? lang = null)
    {
        lock (_gate) return (JsonObject?)Get(key, lang)?.DeepClone();
    }

    public int Version(string key, string? lang = null)
    {
        lock (_gate)
            return Get(key, lang)?["version"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : -1;
    }

    /// <summary>Changes a model in place and raises its version by one.</summary>
    public JsonObject Update(string key, Action<JsonObject> change, string? lang = null)
    {
        lock (_gate)
        {
            var model = Get(key, lang);
            if (model == null)
            {
                model = new JsonObject { ["version"] = 0 };
                if (_own != null && key is "user" or "group") _own[key] = model;
                else if (key == "i18n") _texts[NormaliseLanguage(lang)] = model;
                else _models[key] = model;
            }
            change(model);
            var version = model["version"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
            model["version"] = version + 1;
            return (JsonObject)model.DeepClone();
        }
    }

    /// <summary>Copies of the given models, keyed by batch key, in batch order.</summary>
    public JsonObject Batch(IEnumerable<string> keys, string? lang = null)
    {
        var wanted = keys.ToHashSet(StringComparer.Ordinal);
        var batch = new JsonObject();
        foreach (var key in BatchKeys)
            if (wanted.Contains(key) && Model(key, lang) is { } m) batch[key] = m;
        return batch;
    }

    private JsonObject? Get(string key, string? lang = null)
    {
        if (key == "i18n")
            return _texts.GetValueOrDefault(NormaliseLanguage(lang)) ?? _texts.GetValueOrDefault(DefaultLanguage);
        if (_own != null && _own.TryGetValue(key, out var own)) return own;
        return _models.GetValueOrDefault(key);
    }
}
