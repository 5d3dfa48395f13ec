using System.Globalization;
using tolvApp.core;
using tolvApp.locale;

namespace Client.Tests.app.utilities;

/// <summary>
/// A run of its own for a test of the core helpers, pools and locale, with no current language, and the
/// thread's cultures restored when the test ends.
/// </summary>
public abstract class UtilStatics : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();

    protected UtilStatics() => Reset();

    public static void Reset() => Locale.Reset();

    /// <summary>Runs <paramref name="body"/> with <paramref name="culture"/> as the thread's cultures.</summary>
    protected static void InCulture(string culture, Action body)
    {
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try { body(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved; }
    }

    public virtual void Dispose()
    {
        Reset();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        _run.Dispose();
    }
}
