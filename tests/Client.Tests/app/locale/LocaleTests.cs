/*
 * Covers how Locale chooses the client's language, remembers it and applies its culture to the
 * thread. The constructor installs an in-memory Settings store in UtilitiesPorts.Current; tests
 * then drive Locale through Init, SetLanguage or SetLanguageByIndex and compare CurrentLanguage,
 * Stored and CultureInfo. Init with a usable preferred setting leaves the store alone, while
 * SetLanguage writes to it. The tests count on starting with no language chosen, as the index -1
 * in TheDropDownOperations shows.
 */
using System.Globalization;
using Client.Tests.app.utilities;
using Engine.Core;
using tolvApp.core;
using tolvApp.locale;

namespace Client.Tests.app.locale;

// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public class LocaleTests : UtilStatics
{
    private sealed class Settings : IDeviceSettings
    {
        public readonly Dictionary<string, string> Values = new();
        /// <summary>
        /// An absent key gives the caller's default, but a stored empty string comes back as it is,
        /// so the theory below can tell the two apart.
        /// </summary>
        public string? GetString(string key, string? defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetString(string key, string value) => Values[key] = value;
    }

    private readonly Settings _settings = new();

    /// <summary>
    /// Runs after the base constructor, so this store replaces whatever port was set before, and
    /// each test starts with an empty one.
    /// </summary>
    public LocaleTests() => UtilitiesPorts.Current.DeviceSettings = _settings;

    /// <summary>
    /// Null means that nothing was written under the key, which the rows with a null last column
    /// rely on.
    /// </summary>
    private string? Stored => _settings.Values.GetValueOrDefault(Locale.LanguageDataStoreKey);

    /// <summary>
    /// A stored code that matches nothing leads to English, not to the system language: "xx" on a
    /// French system gives "en". The preferred setting is matched more loosely: "ES" gives "es" and
    /// "fr-FR" gives "fr".
    /// </summary>
    [Theory]
    // preferred setting, stored code, system language → chosen language, code stored afterwards
    [InlineData(null, null, SystemLanguage.German, "de", "de")]            // first start on a German system
    [InlineData(null, null, SystemLanguage.Unknown, "en", "en")]
    [InlineData(null, "", SystemLanguage.Spanish, "es", "es")]
    [InlineData(null, "fr", SystemLanguage.English, "fr", "fr")]           // the stored choice beats the system
    [InlineData(null, "DE", SystemLanguage.German, "en", "en")]            // codes match exactly or not at all
    [InlineData(null, "xx", SystemLanguage.French, "en", "en")]
    [InlineData("de", "fr", SystemLanguage.Spanish, "de", "fr")]           // the setting wins for this run only
    [InlineData("ES", null, SystemLanguage.German, "es", null)]
    [InlineData("fr-FR", null, SystemLanguage.German, "fr", null)]
    [InlineData("xx", "es", SystemLanguage.German, "es", "es")]            // an unknown setting is ignored
    [InlineData("  ", null, SystemLanguage.French, "fr", "fr")]
    public void InitChoosesSettingThenStoredThenSystemThenEnglish(string? preferred, string? stored, SystemLanguage system, string expected, string? storedAfter)
    {
        // The key is spelled out here while Stored reads through LanguageDataStoreKey. If that
        // constant changed, choices already saved on devices would be lost, and rows such as "de"
        // with stored "fr" would fail.
        if (stored != null) _settings.SetString("language", stored);
        Locale.Init(preferred, system);
        Assert.Equal(expected, Locale.CurrentLanguage!.TwoLetterIsoLanguageName);
        Assert.Equal(storedAfter, Stored);
    }

    [Fact]
    public void AnUnknownSettingIsReported()
    {
        using var log = new LogCapture();
        Locale.Init("klingon", SystemLanguage.English);
        Assert.Contains(log.Lines(LogSeverity.Warning), l => l.Contains("'klingon'"));
    }

    [Theory]
    [InlineData("en", "en-US")]
    [InlineData("de", "de-DE")]
    [InlineData("es", "es-ES")]
    [InlineData("fr", "fr-FR")]
    public void TheCurrentLanguagesCultureFormatsTheMainThread(string code, string culture)
    {
        // Building a language must not switch the thread to its culture (the table would leave it on French).
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        _ = new SupportedLanguage(SystemLanguage.French, "Français", CultureInfo.GetCultureInfo("fr-FR"));
        _ = Locale.SupportedLanguages.Length;
        Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentUICulture);

        // An unknown system language alone would give English, so the de, es and fr rows pass only
        // if the setting is honoured.
        Locale.Init(code, SystemLanguage.Unknown);
        Assert.Equal(culture, CultureInfo.CurrentCulture.Name);
        Assert.Equal(culture, CultureInfo.CurrentUICulture.Name);
    }

    [Fact]
    public void WhatIsWrittenForTheServerOrFilesStaysInvariantUnderEveryLanguage()
    {
        foreach (var lang in Locale.SupportedLanguages)
        {
            Locale.SetLanguage(lang);
            // Formatted with the German culture, 1234.5 would become 1234,5 and break the JSON;
            // the number and the date must ignore the thread's culture.
            Assert.Equal("{\"price\":1234.5,\"dt\":\"2026-05-11T12:00:00Z\"}",
                JsonHelper.Serialize(new { price = 1234.5, dt = new DateTime(2026, 5, 11, 12, 0, 0, DateTimeKind.Utc) }));
            Assert.Equal(1_778_500_800_000, Utilities.ToUnixMillis(new DateTime(2026, 5, 11, 12, 0, 0, DateTimeKind.Utc)));
            Assert.Equal(lang.TwoLetterIsoLanguageName, Stored);
        }
    }

    [Fact]
    public void TheDropDownOperations()
    {
        Assert.Equal(-1, Locale.GetCurrentLanguageIndex());
        Assert.Equal(new[] { "English", "Deutsch", "Español", "Français" }, Locale.GetSupportedLanguageNames());
        Locale.SetLanguageByIndex(2);
        Assert.Equal(2, Locale.GetCurrentLanguageIndex());
        Assert.Same(Locale.Spanish, Locale.CurrentLanguage);
        Assert.Equal("es", Stored);
        // Four languages make 0 to 3 the valid indexes. A rejected index must leave the earlier
        // choice, Spanish, in place.
        Assert.Throws<IndexOutOfRangeException>(() => Locale.SetLanguageByIndex(4));
        Assert.Throws<IndexOutOfRangeException>(() => Locale.SetLanguageByIndex(-1));
        Assert.Same(Locale.Spanish, Locale.CurrentLanguage);
    }

    [Theory]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void LookupBySystemLanguage(SystemLanguage system, string code) =>
        Assert.Equal(code, Locale.GetSupportedLanguageBySystemLanguage(system).TwoLetterIsoLanguageName);

    /// <summary>
    /// The leading language part decides, with "_" or "-" before the region: "fr_CA" is French
    /// although the supported culture is fr-FR. Names without a known language give Unknown, which
    /// Init turns into English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("es-ES", SystemLanguage.Spanish)]
    [InlineData("fr_CA", SystemLanguage.French)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void SystemLocaleNamesMapToLanguages(string? name, SystemLanguage expected) =>
        Assert.Equal(expected, Locale.ToSystemLanguage(name));

    [Fact]
    public void ACultureCanBeBorrowedForOneCall()
    {
        Locale.Init("fr", SystemLanguage.Unknown);
        var fr = Locale.CurrentLanguage!;
        // Only the thread's culture changes; the language object keeps its code "fr", and
        // ResetCulture brings the thread back to fr-FR.
        fr.SetCulture(CultureInfo.GetCultureInfo("en-US"));
        Assert.Equal("1,234.50", 1234.5.ToString("N2", CultureInfo.CurrentCulture));
        fr.ResetCulture();
        Assert.Equal("fr-FR", CultureInfo.CurrentCulture.Name);
        Assert.Equal("fr", fr.TwoLetterIsoLanguageName);
    }

    [Fact]
    public void WithoutASettingsStoreTheChoiceLastsForTheRun()
    {
        UtilitiesPorts.Current.DeviceSettings = null;
        using var log = new LogCapture();
        Locale.SetLanguage(Locale.German);
        // Nothing is preferred or stored and the system says English, so German can only come from
        // the choice kept in memory. The warning must appear once over both calls, not once per
        // call.
        Locale.Init(null, SystemLanguage.English);
        Assert.Same(Locale.German, Locale.CurrentLanguage);
        Assert.Single(log.Lines(LogSeverity.Warning), l => l.Contains("no settings store"));
    }
}
