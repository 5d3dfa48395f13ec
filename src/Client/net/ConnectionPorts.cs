using Engine.Promises;
using tolvApp.app.services;

namespace tolvApp.core;

/// <summary>
/// What the connection and the actions call of the dialogs, the blocking screens, the terms flow and the games
/// service. The stand-ins log what they would have shown; the start-up wires the real ones.
/// </summary>
public sealed class ConnectionPorts
{
    private static ConnectionPorts? _current;

    /// <summary>The current run's connection ports; the client context puts a fresh set here for its lifetime.</summary>
    public static ConnectionPorts Current => _current ??= new ConnectionPorts();

    internal static void Use(ConnectionPorts? ports) => _current = ports;

    /// <summary>The modal error dialog with a text and no callback.</summary>
    public Action<string> DialogError { get; set; } = null!;
    public Action ShowUpdateScreen { get; set; } = null!;
    public Action ShowBlockedScreen { get; set; } = null!;
    public Action ShowMaintenanceScreen { get; set; } = null!;
    /// <summary>Starts the new-player flow (terms, avatar creation, registration).</summary>
    public Action ShowTerms { get; set; } = null!;
    /// <summary>The social credentials text of the login; "" without a games-service sign-in.</summary>
    public Func<IPromise<string>> ConnectPlatform { get; set; } = null!;

    public ConnectionPorts() => Reset();

    private void Reset()
    {
        DialogError = text => Debug.LogWarning("error dialog not available yet, not shown: " + text);
        ShowUpdateScreen = () => OnApp("update screen", a => a.ShowUpdateScreen());
        ShowBlockedScreen = () => OnApp("user-blocked screen", a => a.ShowBlockedScreen());
        ShowMaintenanceScreen = () => OnApp("maintenance screen", a => a.ShowMaintenanceScreen());
        ShowTerms = App.ShowTerms;
        ConnectPlatform = PlayPlatformHelper.ConnectPlatform;
    }

    private void OnApp(string what, Action<App> show)
    {
        var app = App.InstanceOrNull;
        if (app == null) Debug.LogError("no App to show the " + what);
        else show(app);
    }
}
