using System.Globalization;

namespace tolvApp.locale;

/// <summary>One language the client speaks, with the culture that formats numbers, dates and texts for it.</summary>
public sealed class SupportedLanguage
{
    public readonly SystemLanguage SystemLanguage;
    public readonly string Name;
    private readonly CultureInfo _basicCulture;

    public SupportedLanguage(SystemLanguage systemLanguage, string name, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        SystemLanguage = systemLanguage;
        Name = name;
        Culture = culture;
        _basicCulture = culture;
    }

    public CultureInfo Culture { get; private set; }

    // The calling thread's cultures before SetCulture, put back by ResetCulture.
    private CultureInfo? _savedCulture;
    private CultureInfo? _savedUICulture;

    public string TwoLetterIsoLanguageName => Culture.TwoLetterISOLanguageName;

    /// <summary>Formats under <paramref name="culture"/> on the calling thread until <see cref="ResetCulture"/>.</summary>
    public void SetCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        _savedCulture ??= CultureInfo.CurrentCulture;
        _savedUICulture ??= CultureInfo.CurrentUICulture;
        Culture = culture;
        Apply(culture);
    }

    /// <summary>
    /// Back to this language's own culture, and the calling thread back to what it formatted with before
    /// <see cref="SetCulture"/>: a borrowed culture never changes what the frames show.
    /// </summary>
    public void ResetCulture()
    {
        Culture = _basicCulture;
        CultureInfo.CurrentCulture = _savedCulture ?? _basicCulture;
        CultureInfo.CurrentUICulture = _savedUICulture ?? _basicCulture;
        _savedCulture = _savedUICulture = null;
    }

    /// <summary>Makes the culture the calling thread's formatting and user-interface culture.</summary>
    internal static void Apply(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    public override string ToString() => Name + " (" + Culture.Name + ")";
}
