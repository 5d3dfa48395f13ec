using Engine.Promises;
using tolvApp.app.services;

namespace tolvApp.core;

/// <summary>
/// What the connection and the actions call of the dialogs, the blocking screens, the terms flow and the games
/// service.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class ConnectionPorts : RunPorts<ConnectionPorts>
{
    /// <summary>The modal error dialog with a text and no callback.</summary>
    public Action<string> DialogError { get; set; } = null!;
    public Action ShowUpdateScreen { get; set; } = null!;
    public Action ShowBlockedScreen { get; set; } = null!;
    public Action ShowMaintenanceScreen { get; set; } = null!;
    /// <summary>Starts the new-player flow (terms, avatar creation, registration).</summary>
    public Action ShowTerms { get; set; } = null!;
    private ISocketHttpCache? _cache;

    /// <summary>The GET answer cache, made on first use.</summary>
    public ISocketHttpCache Cache
    {
        get => _cache ??= SocketHttpCache.GetCacheService();
        set => _cache = value;
    }

    /// <summary>Makes the sockets; by default real ones whose callbacks reach the main thread through the App queue.</summary>
    public IWebSocketFactory SocketFactory { get; set; } = null!;

    /// <summary>The uniform random number in [0, 1) of the reconnect delay.</summary>
    public Func<double> NextRandom { get; set; } = null!;

    /// <summary>The two-letter code of the current language, sent with every connection.</summary>
    public Func<string> LanguageCode { get; set; } = null!;
    /// <summary>The social credentials text of the login; "" without a games-service sign-in.</summary>
    public Func<IPromise<string>> ConnectPlatform { get; set; } = null!;
}
