using System.Globalization;
using tolvApp.core;

namespace tolvApp.locale;

/// <summary>
/// The four languages and the current one. At start-up the language setting of the command line wins, then
/// the player's stored choice, then the system's language, then English. The current language's culture
/// formats what the main thread shows; what goes to the server or to files is written invariant.
/// </summary>
public static class Locale
{
    public const string LanguageDataStoreKey = "language";

    public static readonly SupportedLanguage English = new(SystemLanguage.English, "English", CultureInfo.GetCultureInfo("en-US"));
    public static readonly SupportedLanguage German = new(SystemLanguage.German, "Deutsch", CultureInfo.GetCultureInfo("de-DE"));
    public static readonly SupportedLanguage Spanish = new(SystemLanguage.Spanish, "Español", CultureInfo.GetCultureInfo("es-ES"));
    public static readonly SupportedLanguage French = new(SystemLanguage.French, "Français", CultureInfo.GetCultureInfo("fr-FR"));

    public static readonly SupportedLanguage[] SupportedLanguages = [English, German, Spanish, French];

    // The system's language as the process found it, before a language of ours was applied.
    private static readonly CultureInfo StartupUICulture = CultureInfo.CurrentUICulture;

    public static SupportedLanguage? CurrentLanguage
    {
        get => S.Language;
        private set => S.Language = value;
    }

    // The threads' default culture is the process's: a run that set it puts it back when it ends.
    private sealed class RunState : IDisposable
    {
        public SupportedLanguage? Language;
        public bool SetDefaults;

        public void Dispose()
        {
            if (!SetDefaults) return;
            CultureInfo.DefaultThreadCurrentCulture = null;
            CultureInfo.DefaultThreadCurrentUICulture = null;
        }
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>
    /// Chooses the current language on the calling (main) thread. <paramref name="preferred"/> is the
    /// language setting of the command line or environment ("en", "de", "es", "fr"); it holds for this run
    /// and is not stored, so the choice made in the account page survives.
    /// </summary>
    public static void Init(string? preferred = null) => Init(preferred, DetectSystemLanguage());

    internal static void Init(string? preferred, SystemLanguage system)
    {
        if (!string.IsNullOrWhiteSpace(preferred))
        {
            var chosen = FindByLooseCode(preferred);
            if (chosen != null)
            {
                MakeCurrent(chosen);
                return;
            }
            Debug.LogWarning("Locale: unknown language setting '" + preferred + "', using the stored or system language");
        }
        var stored = UtilitiesPorts.Current.GetDeviceSettings().GetString(LanguageDataStoreKey, null);
        SetLanguage(string.IsNullOrEmpty(stored)
            ? GetSupportedLanguageBySystemLanguage(system)
            : GetSystemLanguageByIsoString(stored));
    }

    /// <summary>Makes the language current (its culture formats the calling thread) and stores its code.</summary>
    public static void SetLanguage(SupportedLanguage language)
    {
        ArgumentNullException.ThrowIfNull(language);
        MakeCurrent(language);
        UtilitiesPorts.Current.GetDeviceSettings().SetString(LanguageDataStoreKey, language.TwoLetterIsoLanguageName);
    }

    private static void MakeCurrent(SupportedLanguage language)
    {
        CurrentLanguage = language;
        ApplyDisplayCulture();
    }

    /// <summary>
    /// Makes the current language's culture the default of every thread and the calling thread's own. A
    /// culture set inside an async method is undone when the method first waits, so the start-up calls this
    /// again from plain code on the main thread.
    /// </summary>
    public static void ApplyDisplayCulture()
    {
        var s = S;
        if (s.Language is not { } language) return;
        s.SetDefaults = true;
        CultureInfo.DefaultThreadCurrentCulture = language.Culture;
        CultureInfo.DefaultThreadCurrentUICulture = language.Culture;
        SupportedLanguage.Apply(language.Culture);
    }

    public static SupportedLanguage GetSupportedLanguageBySystemLanguage(SystemLanguage lang)
    {
        foreach (var l in SupportedLanguages)
            if (l.SystemLanguage == lang) return l;
        return English;
    }

    /// <summary>The language whose code equals <paramref name="twoLetterIsoLanguageName"/> exactly; English when none does.</summary>
    public static SupportedLanguage GetSystemLanguageByIsoString(string twoLetterIsoLanguageName)
    {
        foreach (var l in SupportedLanguages)
            if (l.TwoLetterIsoLanguageName == twoLetterIsoLanguageName) return l;
        return English;
    }

    public static List<string> GetSupportedLanguageNames() => SupportedLanguages.Select(l => l.Name).ToList();

    public static int GetCurrentLanguageIndex() => CurrentLanguage == null ? -1 : Array.IndexOf(SupportedLanguages, CurrentLanguage);

    /// <summary>Sets the language at that table index; outside 0 to 3 is an index error.</summary>
    public static void SetLanguageByIndex(int index) => SetLanguage(SupportedLanguages[index]);

    /// <summary>The system language of a culture or locale name such as "de-DE" or "de_DE.UTF-8".</summary>
    public static SystemLanguage ToSystemLanguage(string? cultureOrLocale) => LanguageCode(cultureOrLocale) switch
    {
        "en" => SystemLanguage.English,
        "de" => SystemLanguage.German,
        "es" => SystemLanguage.Spanish,
        "fr" => SystemLanguage.French,
        _ => SystemLanguage.Unknown,
    };

    // The process culture follows LANG on this platform; an invariant one ("C", "POSIX") says nothing.
    private static SystemLanguage DetectSystemLanguage()
    {
        var name = StartupUICulture.Name;
        if (string.IsNullOrEmpty(name))
            name = Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG");
        return ToSystemLanguage(name);
    }

    private static SupportedLanguage? FindByLooseCode(string code)
    {
        var c = LanguageCode(code);
        foreach (var l in SupportedLanguages)
            if (l.TwoLetterIsoLanguageName == c) return l;
        return null;
    }

    private static string LanguageCode(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var s = name.Trim();
        var cut = s.IndexOfAny(['-', '_', '.', '@']);
        return (cut >= 0 ? s[..cut] : s).ToLowerInvariant();
    }

    /// <summary>No current language (tests).</summary>
    internal static void Reset()
    {
        var s = S;
        s.Language = null;
        // The defaults are the process's: a run that did not set them leaves another run's alone.
        if (!s.SetDefaults) return;
        s.SetDefaults = false;
        CultureInfo.DefaultThreadCurrentCulture = null;
        CultureInfo.DefaultThreadCurrentUICulture = null;
    }
}
