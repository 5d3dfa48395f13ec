/*
 * Puts delegates a test can reassign behind the log sources of the current client context. Each
 * interface method looks its delegate up when called, so a change made after Install counts from
 * the next query. Levels and filters start as null and listeners as no-ops, while platform and
 * token still come from DeviceIdentifier.
 */
using tolvApp.app.composition;
using tolvApp.core;

namespace Client.Tests.TestSupport;

/// <summary>Log sources a test sets by hand; what it leaves alone answers as a run without models does.</summary>
internal sealed class FakeLogSources : ILogSources
{
    public string? RequestBaseUrl { get; set; }
    public Func<int?> User = () => null;
    public Func<int?> Constants = () => null;
    public Func<IReadOnlyList<string>?> Filters = () => null;
    public Action<int, Action> AddListener = (_, _) => { };
    public Action<int, Action> RemoveListener = (_, _) => { };
    public Func<string> Platform = DeviceIdentifier.GetPlatformName;
    /// <summary>
    /// Reads Current at each call, not when the fake is made, so it follows a device identifier set
    /// later.
    /// </summary>
    public Func<string> Token = () => DeviceIdentifier.Current.GetToken();

    /// <summary>A fake in place of the running run's sources.</summary>
    public static FakeLogSources Install()
    {
        var fake = new FakeLogSources();
        (ClientContext.Current ?? throw new InvalidOperationException("no client context to install the log sources in")).Logging = fake;
        return fake;
    }

    int? ILogSources.UserLogLevel() => User();
    int? ILogSources.ConstantsMaxLogLevel() => Constants();
    IReadOnlyList<string>? ILogSources.LogFilters() => Filters();
    void ILogSources.AddModelsListener(int mask, Action handler) => AddListener(mask, handler);
    void ILogSources.RemoveModelsListener(int mask, Action handler) => RemoveListener(mask, handler);
    string ILogSources.PlatformName() => Platform();
    string ILogSources.DeviceToken() => Token();
}
