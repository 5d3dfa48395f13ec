/*
 * Turns analytics calls into log entries: SetAnalyticsCollectionEnabled flips one shared flag, and
 * the other three methods read it on each call to choose between logging their values and logging
 * a collected=false marker.
 */
namespace tolvApp.app.services.desktop;

/// <summary>Records analytics calls. While collection is off only the names are kept, as nothing would be collected.</summary>
public sealed class DesktopAnalyticsService : IAnalyticsService
{
    private readonly ServiceLog _log = new("analytics");
    /// <summary>
    /// Starts true, so calls made before the first SetAnalyticsCollectionEnabled are logged with
    /// their values.
    /// </summary>
    private bool _collecting = true;

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        _log.Write("setAnalyticsCollectionEnabled", ("enabled", enabled));
    }

    public void SetUserId(string id)
    {
        // The id is the value here, so with collection off it is left out entirely.
        if (_collecting) _log.Write("setUserId", ("id", id));
        else _log.Write("setUserId", ("collected", false));
    }

    public void SetUserProperty(string name, string value)
    {
        if (_collecting) _log.Write("setUserProperty", ("name", name), ("value", value));
        else _log.Write("setUserProperty", ("name", name), ("collected", false));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (_collecting) _log.Write("logEvent", ("name", name), ("parameters", parameters));
        else _log.Write("logEvent", ("name", name), ("collected", false));
    }
}
