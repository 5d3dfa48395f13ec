namespace tolvApp.locale;

/// <summary>The operating system's language, as far as the client tells languages apart.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    German,
    Spanish,
    French,
}
