namespace tolvApp.core;

/// <summary>
/// What the log collector reads of the parts above it: the levels and filters of the user and configuration
/// models, their change event, the device identity and the upload address. The composition root implements
/// it, a placeholder first and the models' own once the core is wired.
/// </summary>
public interface ILogSources
{
    /// <summary>The game server's base address for HTTP (the log upload); null means no upload.</summary>
    string? RequestBaseUrl { get; set; }

    /// <summary>The user model's <c>logLevel</c>; null while there is no user model.</summary>
    int? UserLogLevel();
    /// <summary>The configuration's <c>maxLogLevel</c>; null while there is no constants model.</summary>
    int? ConstantsMaxLogLevel();
    /// <summary>The configuration's <c>logFilters</c>; null while there is no constants model.</summary>
    IReadOnlyList<string>? LogFilters();

    /// <summary>The models' combined change event filtered by a type mask.</summary>
    void AddModelsListener(int mask, Action handler);
    void RemoveModelsListener(int mask, Action handler);

    /// <summary>The device's platform name of the device identity.</summary>
    string PlatformName();
    /// <summary>The device token of the device identity; empty when the device has none yet.</summary>
    string DeviceToken();
}

/// <summary>The run's <see cref="ILogSources"/>; the run's client context installs it.</summary>
public static class LoggingPorts
{
    public static ILogSources Current => RunStates.Current.Find<ILogSources>() ?? throw new InvalidOperationException("no client context: ILogSources is not installed");

    internal static void Use(RunStates run, ILogSources? sources) => run.Set(sources);
}
