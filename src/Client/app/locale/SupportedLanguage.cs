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

    public string TwoLetterIsoLanguageName => Culture.TwoLetterISOLanguageName;

    /// <summary>Formats under <paramref name="culture"/> on the calling thread until <see cref="ResetCulture"/>.</summary>
    public void SetCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        Culture = culture;
        Apply(culture);
    }

    public void ResetCulture()
    {
        Culture = _basicCulture;
        Apply(_basicCulture);
    }

    /// <summary>Makes the culture the calling thread's formatting and user-interface culture.</summary>
    internal static void Apply(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    public override string ToString() => Name + " (" + Culture.Name + ")";
}
