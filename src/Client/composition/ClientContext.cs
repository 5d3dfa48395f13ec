using Engine.Core;
using Engine.Storage;
using tolvApp.app.scene;
using tolvApp.app.services;
using tolvApp.app.ui;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.social.account;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// One run of the client: the server-event bus and the ports through which each part reaches the parts it
/// does not know, all fresh for the run. While it lives, the static facades forward to it; disposing it ends
/// the run, so nothing one run (or one test) set up is seen by the next. Made by <see cref="ClientComposition"/>.
/// </summary>
public sealed class ClientContext : IDisposable
{
    private readonly List<IDisposable> _owned = [];
    private bool _disposed;

    internal ClientContext()
    {
        States = RunStates.Begin();
        _logging = new ModelLogSources();
        Install(States, this);
    }

    /// <summary>This run's stamp, unique in the process.</summary>
    public int Run => States.Stamp;

    /// <summary>What the run keeps, the ports and the facades' state among it.</summary>
    public RunStates States { get; }

    /// <summary>The caller's run (see <see cref="RunStates.Current"/>); null outside any.</summary>
    public static ClientContext? Current => RunStates.Current.Find<ClientContext>();

    public ServerEventBus Events { get; } = new();
    public GameClock Clock { get; } = new();
    public ConnectionLifecycle Socket { get; } = new();
    public ModelStore ModelStore { get; } = new();
    /// <summary>The hook through which sprites of atlases get their atlas.</summary>
    public AssetUtility.SpriteAtlasManager Atlases { get; } = new();
    public InputMap Input { get; } = new(() => Runtime.Current.Backend.Input, InputMap.Desktop);
    public AppQueue MainThread { get; } = new();
    /// <summary>Cache files written off the main thread; the run's end waits for them.</summary>
    public BackgroundFileWrites FileWrites { get; } = new();

    /// <summary>The log's sources; replacing them while the run is current installs the new ones.</summary>
    public ILogSources Logging
    {
        get => _logging;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // The upload address may have been set before the sources were replaced.
            value.RequestBaseUrl ??= _logging.RequestBaseUrl;
            _logging = value;
            if (!States.Ended) LoggingPorts.Use(States, value);
        }
    }

    private ILogSources _logging;
    public AppPorts App { get; } = new();
    public UtilitiesPorts Utilities { get; } = new();
    public ModelPorts Models { get; } = new();
    public ConnectionPorts Connection { get; } = new();
    public ServerEventPorts ServerEvents { get; } = new();
    public ServicePorts Services { get; } = new();
    public AudioPorts Audio { get; } = new();
    public ShellPorts Shell { get; } = new();
    public UiPorts Ui { get; } = new();
    public GameScenePorts GameScene { get; } = new();
    public HudPorts Hud { get; } = new();
    public AccountPorts Account { get; } = new();
    public tolvApp.social.profile.ProfilePorts Profile { get; } = new();
    public tolvApp.battle.BattlePorts Battles { get; } = new();
    public tolvApp.economy.EconomyPorts Economy { get; } = new();
    public tolvApp.clubs.wars.GroupWarPorts Wars { get; } = new();

    /// <summary>Ends <paramref name="subscription"/> with the run.</summary>
    public void Own(IDisposable subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        lock (_owned) _owned.Add(subscription);
    }

    private static void Install(RunStates run, ClientContext? c)
    {
        run.Set(c);
        tolvApp.core.Clock.Use(run, c?.Clock, c?.MainThread);
        tolvApp.core.serverEvent.ServerEvents.Use(run, c?.Events);
        InputMap.Use(run, c?.Input);
        WebSocketConnection.Use(run, c?.Socket);
        ModelStore.Use(run, c?.ModelStore);
        AssetUtility.SpriteAtlasManager.Use(run, c?.Atlases);
        LoggingPorts.Use(run, c?.Logging);
        AppPorts.Use(run, c?.App);
        UtilitiesPorts.Use(run, c?.Utilities);
        ModelPorts.Use(run, c?.Models);
        ConnectionPorts.Use(run, c?.Connection);
        ServerEventPorts.Use(run, c?.ServerEvents);
        ServicePorts.Use(run, c?.Services);
        AudioPorts.Use(run, c?.Audio);
        ShellPorts.Use(run, c?.Shell);
        UiPorts.Use(run, c?.Ui);
        GameScenePorts.Use(run, c?.GameScene);
        HudPorts.Use(run, c?.Hud);
        AccountPorts.Use(run, c?.Account);
        tolvApp.social.profile.ProfilePorts.Use(run, c?.Profile);
        tolvApp.battle.BattlePorts.Use(run, c?.Battles);
        tolvApp.economy.EconomyPorts.Use(run, c?.Economy);
        tolvApp.clubs.wars.GroupWarPorts.Use(run, c?.Wars);
    }

    /// <summary>Ends the run: its subscriptions, then the state the facades hold for it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        IDisposable[] owned;
        lock (_owned)
        {
            owned = _owned.ToArray();
            _owned.Clear();
        }
        foreach (var s in owned) s.Dispose();
        FileWrites.Dispose();
        MainThread.Close();
        Socket.End();
        EndRunState();
        Install(States, null);
        States.End();
    }

    /// <summary>
    /// Fails when a port that may not be empty was left without an implementation or placeholder, so a piece
    /// nobody provided stops the run at its start instead of failing later where it is first used.
    /// </summary>
    internal void Verify()
    {
        var nullability = new System.Reflection.NullabilityInfoContext();
        var missing = new List<string>();
        foreach (var ports in new object[] { App, Utilities, Models, Connection, ServerEvents, Services, Audio, Shell, Ui, GameScene, Hud, Account, Profile, Battles })
        {
            var type = ports.GetType();
            foreach (var p in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (p.CanWrite && nullability.Create(p).WriteState == System.Reflection.NullabilityState.NotNull && p.GetValue(ports) == null)
                    missing.Add(type.Name + "." + p.Name);
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (nullability.Create(f).WriteState == System.Reflection.NullabilityState.NotNull && f.GetValue(ports) == null)
                    missing.Add(type.Name + "." + f.Name);
        }
        if (missing.Count > 0)
            throw new InvalidOperationException("ports without an implementation: " + string.Join(", ", missing));
    }

    /// <summary>Starts from a clean slate, whatever code outside a run left in the facades.</summary>
    internal void Begin()
    {
        EndRunState();
    }

    // What the facades keep for a run, dropped at its end.
    private static void EndRunState()
    {
        // The process's preferences: what a run without a folder of its own set there is read afresh next time.
        if (!ClientData.HasOwnFolder) Preferences.ReplaceShared(null);
        Engine.UI.UIDefaults.Reset();
    }
}
