using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using Engine.Text;
using LocalServer;
using tolvApp.app.composition;
using tolvApp.app.scene;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>
/// Puts the client on a running engine: points the connection at its server (a local one started in-process
/// when no endpoint is set), wires the subsystems, registers the scenes and loads the first scene, whose
/// initialiser loads the start scene and so starts the start-up.
/// </summary>
public static class ClientHost
{
    public const string HomeReachedLine = "home view shown";

    public static string AssetsDirectory => AppInfo.AssetsDirectory;

    public static ClientContext Start(Runtime runtime, ClientOptions options) => Start(runtime, options, StartLocalServerIfNeeded(options));

    /// <param name="localServer">The local server started for a run without an endpoint setting (see <see cref="StartLocalServerIfNeeded"/>).</param>
    /// <returns>The run's context; disposing it ends the run.</returns>
    public static ClientContext Start(Runtime runtime, ClientOptions options, Task<LocalGameServer>? localServer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        using var started = StartupTrace.Time("client started");
        TraceFrames(runtime);
        ClientContext context;
        using (StartupTrace.Time("composed")) context = ClientComposition.Compose();
        runtime.TargetFrameRate = 60;
        StartupPace.Start(runtime);
        RemoveStaleTemporaryFiles();
        WarmUp();
        using (StartupTrace.Time("fonts loaded")) LoadFonts(runtime);
        if (options is { WindowWidth: 1280, WindowHeight: 720 }) PrepareFirstScreensText(runtime);
        using (StartupTrace.Time("endpoint chosen")) ChooseEndpoint(runtime, options, localServer);
        // The built-in server shares the store key the options carry (see WithStoreKey), or made one itself; a
        // set key is for a server started elsewhere.
        var storeKey = options.StoreKey ?? (localServer != null ? Started(localServer).Options.StoreKey : null);
        var shop = localServer != null
            ? new tolvApp.shop.ShopSettings { StoreKey = storeKey, EndpointIsLocal = true }
            : tolvApp.shop.ShopSettings.ForEndpoint(Request.SocketUri, storeKey);
        StartScenes(runtime, context, options.Language, shop);
        HoldViewsWhileConnecting(runtime);
        if (options.ExitAfterSeconds is { } s) runtime.Routines.Start(QuitAfter(runtime, s));
        EndCollectionHoldOnHome(runtime);
        if (options.ExitOnHome) QuitOnFirstHomeFrame(runtime);
        if (options.AllocationLog) _ = new FrameAllocationLog(runtime, Console.Out);
        return context;
    }

    /// <summary>
    /// Starts resolving the first answer's JSON contracts and a throwaway painting of the art on worker
    /// threads; best called before the window opens, so both run while it does. Once per process.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warm, 1) != 0) return;
        _ = JsonWarmUp.Start();
        _ = ArtWarmUp.Start();
    }

    // Compiled code and resolved contracts are the process's: warming once serves every run.
    private static int _warm;

    private static void TraceFrames(Runtime runtime)
    {
        if (!StartupTrace.On) return;
        var frame = 0;
        Action? ended = null;
        ended = () =>
        {
            StartupTrace.Mark("frame " + frame++ + " ended");
            if (IsHomeShown(runtime)) runtime.FrameEnded -= ended;
        };
        runtime.FrameEnded += ended;
    }

    /// <summary>Wires the subsystems, registers the scenes and loads the first scene, which starts the start-up.</summary>
    /// <param name="shop">The shop's settings; none gives a store that knows no app (no signing key).</param>
    public static Init StartScenes(Runtime runtime, ClientContext context, string? language, tolvApp.shop.ShopSettings? shop = null)
    {
        using (StartupTrace.Time("wired")) ClientComposition.WireShipped(context, runtime, shop);
        Bootstrap.PreferredLanguage = language;
        StartSceneBuilder.Register(runtime, context);
        return new Node("Init").AddComponent<Init>();
    }

    /// <summary>Deletes what writes interrupted by a kill left in the data folder, before anything writes there.</summary>
    public static void RemoveStaleTemporaryFiles()
    {
        var removed = AtomicFile.RemoveStaleTemporaryFiles(ClientData.Folder, TimeSpan.FromMinutes(1));
        if (removed.Count > 0)
            EngineLog.Info("removed " + removed.Count + " temporary file(s) left by interrupted writes: "
                + string.Join(", ", removed.Take(10).Select(Path.GetFileName)) + (removed.Count > 10 ? ", ..." : ""));
    }

    private static void LoadFonts(Runtime runtime)
    {
        var fonts = Path.Combine(AssetsDirectory, "fonts");
        try
        {
            FontSet.Default = FontSet.LoadFamily(runtime.Backend.Graphics, fonts, "DejaVuSans");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("fonts could not be read from " + fonts + ": " + e.Message);
        }
    }

    // The text sizes the loading screen, then the home view first draw in a window of the default size: a dozen
    // glyph atlases, which otherwise are all built in the home view's first frame.
    private static readonly float[] FirstScreensRegular = [32, 40, 28, 60, 22, 18, 20, 16, 15, 24, 26];
    private static readonly float[] FirstScreensBold = [32, 24, 22];

    private static void PrepareFirstScreensText(Runtime runtime)
    {
        var graphics = runtime.Backend.Graphics;
        graphics.PrepareFont(FontSet.Default.Regular, FirstScreensRegular);
        graphics.PrepareFont(FontSet.Default.Bold, FirstScreensBold);
    }

    /// <summary>
    /// The options of a run that starts the built-in server, with the store key the server and the desktop store
    /// share: a new one unless one is set. With it the start-up need not wait for the server to learn the key.
    /// </summary>
    public static ClientOptions WithStoreKey(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Endpoint == null && options.StoreKey == null ? options with { StoreKey = tolvApp.shop.payment.StoreReceiptSigner.NewKey() } : options;
    }

    /// <summary>
    /// Starts the in-process local server when no endpoint is set, on a free loopback port and off the main
    /// thread, so it comes up while the window opens. Null when an endpoint is set.
    /// </summary>
    public static Task<LocalGameServer>? StartLocalServerIfNeeded(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Endpoint != null ? null : StartLocalServer(Task.FromResult(options));
    }

    /// <summary>Starts the local server with the options once they are ready (see <see cref="WithStoreKey"/>).</summary>
    public static Task<LocalGameServer> StartLocalServer(Task<ClientOptions> ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        return Task.Run(async () =>
        {
            var options = await ready;
            using var up = StartupTrace.Time("local server up");
            var server = await LocalGameServer.StartAsync(new LocalGameServerOptions
            {
                Port = 0,
                Log = line => EngineLog.Info("[LocalServer] " + line),
                StoreKey = options.StoreKey ?? tolvApp.shop.payment.StoreReceiptSigner.NewKey(),
                GroupWars = options.ClubWars,
                CampaignDone = options.CampaignDone,
                SurvivalOffers = options.SurvivalOffers,
            });
            // Not waited for: the run's own connection may start while it is still on its way. On a worker of
            // its own, since its first steps run cold code before they wait, and the run waits for this server.
            _ = Task.Run(() => ConnectionWarmUp.RunAsync(server.HttpBase));
            return server;
        });
    }

    /// <summary>Stops a local server that was started for a run that did not get going.</summary>
    public static void StopLocalServer(Task<LocalGameServer>? localServer)
    {
        if (localServer == null) return;
        try
        {
            Task.Run(async () => await (await localServer).StopAsync()).Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            EngineLog.Error("local server did not stop cleanly: " + e.InnerException?.Message);
        }
    }

    /// <summary>Points the connection at the endpoint setting, or at the local server when there is none.</summary>
    public static void ChooseEndpoint(Runtime runtime, ClientOptions options, Task<LocalGameServer>? localServer)
    {
        if (options.Endpoint is { } endpoint)
        {
            Request.SetEndpoint(endpoint);
        }
        else
        {
            ArgumentNullException.ThrowIfNull(localServer);
            runtime.Quitting += () =>
            {
                WebSocketConnection.CloseForQuit(TimeSpan.FromSeconds(2));
                StopLocalServer(localServer);
            };
            // Taken when the first socket opens, so the wiring and the start scene are built while the server
            // comes up. A server that did not start is said once; the connection then keeps failing and retrying.
            var told = false;
            Request.SetEndpointWhenRead(() =>
            {
                using var _ = StartupTrace.Time("local server waited for");
                try
                {
                    var server = Started(localServer);
                    EngineLog.Info("Using endpoint: " + server.Endpoint);
                    return server.Endpoint.ToString();
                }
                catch (Exception e) when (!told)
                {
                    told = true;
                    EngineLog.Error("the built-in local server did not start: " + e.Message);
                    throw;
                }
            });
            return;
        }
        EngineLog.Info("Using endpoint: " + Request.SocketUri);
    }

    // Waited for off the main thread: its start-up must not wait for a frame that is not running yet.
    private static LocalGameServer Started(Task<LocalGameServer> localServer) =>
        localServer.IsCompletedSuccessfully ? localServer.Result : Task.Run(() => localServer).GetAwaiter().GetResult();

    /// <summary>The longest the views' builds wait for the first socket to open.</summary>
    public static readonly TimeSpan ViewHoldLimit = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// While the first socket is opening, the queued view scenes wait: its opening is handled on the main
    /// thread, and a view built in that frame (the town takes about 90 ms) would hold back the login request,
    /// whose round trip is the longer path of the start-up. The views are built while the answer is on its
    /// way instead. Released when the socket opened or failed, or after <see cref="ViewHoldLimit"/>.
    /// </summary>
    public static void HoldViewsWhileConnecting(Runtime runtime) => HoldViewsWhileConnecting(runtime, ViewHoldLimit);

    internal static void HoldViewsWhileConnecting(Runtime runtime, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var since = 0L;
        var frames = 0;
        Action? check = null;
        check = () =>
        {
            var connecting = RunStates.Current.Find<ConnectionLifecycle>()?.CurrentSocket is { State: SocketState.Connecting };
            if (since == 0)
            {
                if (connecting)
                {
                    since = Stopwatch.GetTimestamp();
                    runtime.Scenes.HoldBuilds = true;
                    return;
                }
                // The start-up opens it in its first frames; a run that does not, is not held.
                if (++frames < 30) return;
            }
            else if (connecting && Stopwatch.GetElapsedTime(since) < limit)
            {
                return;
            }
            runtime.Scenes.HoldBuilds = false;
            runtime.FrameEnded -= check;
            StartupTrace.Mark("views released");
        };
        runtime.FrameEnded += check;
    }

    /// <summary>Ends the collector's start-up hold (see <see cref="CollectionHold"/>) after the first home-view frame, or after ten seconds without one.</summary>
    private static void EndCollectionHoldOnHome(Runtime runtime)
    {
        var frames = 0;
        Action? check = null;
        check = () =>
        {
            if (++frames < 600 && !IsHomeShown(runtime)) return;
            runtime.FrameEnded -= check;
            CollectionHold.End();
        };
        runtime.FrameEnded += check;
    }

    /// <summary>Prints one line with the time since the process started and quits after the first frame that drew the home view.</summary>
    private static void QuitOnFirstHomeFrame(Runtime runtime)
    {
        Action? check = null;
        check = () =>
        {
            if (!IsHomeShown(runtime)) return;
            runtime.FrameEnded -= check;
            var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine(HomeReachedLine + " " + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after process start");
            runtime.Quit();
        };
        runtime.FrameEnded += check;
    }

    /// <summary>The home view is up: the town's stage, or the placeholder where no town is wired.</summary>
    public static bool IsHomeShown(Runtime runtime)
    {
        if (GameController.instance is not { } game) return false;
        if (game.homePlaceholder is { } home && home.Node.ActiveInHierarchy) return true;
        foreach (var scene in runtime.Scenes.LoadedScenes)
            if (scene.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }) return true;
        return false;
    }

    private static System.Collections.IEnumerator QuitAfter(Runtime runtime, double seconds)
    {
        yield return new Engine.Routines.WaitForSecondsRealtime((float)seconds);
        runtime.Quit();
    }
}
