using System.Text;
using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.models;

/// <summary>
/// The table of localized texts. Placeholders are written "&amp;&amp;name&amp;&amp;" and filled from
/// alternating name/value arguments. A missing key never throws: the gap shows on screen.
/// </summary>
public sealed class Localization : ChangeEventSource<Localization>
{
    /// <summary>The server environment name that is part of the cache file names.</summary>
    public const string Environment = "live";

    public static readonly string SERIALIZATION_FILE = "i18n_{0}-" + AppInfo.Version + "-" + Environment + ".data";
    public const string ALL_SERIALIZATION_FILES = "i18n*.data";

    /// <summary>Where the shipped default tables live (i18n_en.json and so on).</summary>
    private static string ShippedTextsDirectory() => AppInfo.AssetsDirectory;

    public readonly Dictionary<string, string> texts;

    [JsonConstructor]
    public Localization(Dictionary<string, string>? texts, int? version)
    {
        this.texts = texts ?? new Dictionary<string, string>(StringComparer.Ordinal);
        this.version = version ?? -1;
    }

    public override Models.Types type => Models.Types.i18n;

    public static string FileName => string.Format(SERIALIZATION_FILE, ModelPorts.Current.LanguageCode());

    public string Get(string key) => texts.TryGetValue(key, out var t) ? t : "#ERROR-Key(" + key + ")";

    public string Get(string key, params object?[]? args) => TryGet(key, args) ?? "#" + key;

    public string? TryGet(string key) => texts.GetValueOrDefault(key);

    public string? TryGet(string key, params object?[]? args) =>
        texts.TryGetValue(key, out var text) ? Fill(key, text, args) : null;

    private static string Fill(string key, string text, object?[]? args)
    {
        if (args == null || args.Length == 0) return text;
        if (args.Length % 2 != 0) return Malformed(key, args);
        var sb = new StringBuilder(text);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not string name || args[i + 1] is not { } value) return Malformed(key, args);
            sb.Replace("&&" + name + "&&", value.ToString());
        }
        return sb.ToString();
    }

    private static string Malformed(string key, object?[] args)
    {
        string json;
        try { json = JsonHelper.Serialize(args); }
        catch (Exception) { json = "[?]"; }
        Debug.LogError("Get(" + key + ") w/ invalid args = " + json);
        return "#ERROR#" + key;
    }

    /// <summary>The table for start-up: the cache file of this language and app version, else the shipped default, else empty.</summary>
    public static Localization TryReadFromFile()
    {
        var cached = new FileSerializer<Localization>().Load(FileName);
        if (cached != null) return cached;
        return new Localization(ReadShipped(ModelPorts.Current.LanguageCode()), 0);
    }

    internal static Dictionary<string, string> ReadShipped(string language)
    {
        var path = Path.Combine(ShippedTextsDirectory(), "i18n_" + language + ".json");
        try
        {
            if (File.Exists(path))
                return JsonHelper.Deserialize<Dictionary<string, string>>(File.ReadAllText(path, Encoding.UTF8))
                       ?? new Dictionary<string, string>(StringComparer.Ordinal);
            Debug.LogWarning("Localization: no shipped texts at " + path);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public void SaveToFile() => new FileSerializer<Localization>().SaveOne(FileName, ALL_SERIALIZATION_FILES, this);

    /// <summary>
    /// A text of the current table, else of the shipped default table (the server's table may lack it, or none
    /// is held yet); the fallback shows the key.
    /// </summary>
    internal static string Text(string key) => Models.i18n?.TryGet(key) ?? Shipped(key) ?? "#ERROR-Key(" + key + ")";

    // The shipped tables are files of the install, the same for every run; one reference, so runs side by side
    // swap it whole.
    private static ShippedTable? _shipped;

    private sealed record ShippedTable(string Language, Dictionary<string, string> Texts);

    /// <summary>The shipped default text of the current language, read once per language.</summary>
    internal static string? Shipped(string key)
    {
        var language = ModelPorts.Current.LanguageCode();
        var shipped = Volatile.Read(ref _shipped);
        if (shipped == null || shipped.Language != language)
            Volatile.Write(ref _shipped, shipped = new ShippedTable(language, ReadShipped(language)));
        return shipped.Texts.GetValueOrDefault(key);
    }

    internal static void ResetShippedForTests() => _shipped = null;

    /// <summary>How far below an unknown rank the nearest named one is looked for.</summary>
    private const int RankSearch = 64;

    /// <summary>
    /// The rank's name. A rank the tables do not name (a newer server's) shows the nearest named rank below it,
    /// else its number, never a missing-key marker.
    /// </summary>
    internal static string RankName(int rank)
    {
        for (var r = rank; r >= 0 && rank - r <= RankSearch; r--)
        {
            var key = "rank_" + r.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if ((Models.i18n?.TryGet(key) ?? Shipped(key)) is { } name) return name;
        }
        return rank.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
    }

    internal static string Text(string key, params object?[] args) => TryText(key, args) ?? "#" + key;

    internal static string? TryText(string key, params object?[] args) =>
        Models.i18n?.TryGet(key, args) ?? (Shipped(key) is { } text ? Fill(key, text, args) : null);
}
