using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;

namespace tolvApp.survival.run;

/// <summary>
/// Owns what one Survival run shares: the event bus, the run's configuration copy, the actor pool, the run
/// clock and the dice. The documented statics (<see cref="EventRegistry"/>, <see cref="SurvivalEvents"/>,
/// <see cref="SurvivalBattleController"/>, <see cref="BattleActorPool"/>) forward to the current session.
/// Disposing it ends the run's shared state; a new session replaces an old one that was not disposed.
/// </summary>
public sealed class SurvivalSession : IDisposable
{
    private sealed class RunState { public SurvivalSession? Current; }
    private static RunState S => RunStates.Of<RunState>();

    private readonly int? _offerSeed;
    private bool _disposed;

    public SurvivalSession(SurvivalSessionOptions? options = null)
    {
        options ??= new SurvivalSessionOptions();
        var run = S;
        run.Current?.Dispose();
        Clock = options.Clock ?? new EngineRunClock();
        Random = new SurvivalRandom(options.RandomSeed ?? Environment.TickCount);
        _offerSeed = options.OfferSeed;
        Registry = new SurvivalEventRegistry();
        Events = new SurvivalEventSet(Registry);
        Battle = new SurvivalBattleConfig();
        Pool = new ActorPool();
        BuffTimers = new BuffTimers(Clock);
        run.Current = this;
    }

    /// <summary>The running session; using the Survival statics without one is a programming error.</summary>
    public static SurvivalSession Current =>
        S.Current ?? throw new InvalidOperationException("no Survival session is running");

    public static SurvivalSession? CurrentOrNull => S.Current;

    internal static SurvivalEventRegistry CurrentRegistry => Current.Registry;
    internal static SurvivalEventSet CurrentEvents => Current.Events;

    public IRunClock Clock { get; }
    public SurvivalRandom Random { get; }
    public SurvivalEventRegistry Registry { get; }
    public SurvivalEventSet Events { get; }
    public SurvivalBattleConfig Battle { get; }
    public ActorPool Pool { get; }
    public BuffTimers BuffTimers { get; }
    /// <summary>Combined talent vectors shared by the run's actors.</summary>
    public TalentCombinations TalentCombinations { get; } = new();
    /// <summary>Buff entries that ended, for the next buff of any actor: an enemy gains and loses sight often.</summary>
    internal Stack<BattleActor.ActiveBuff> SpareBuffs { get; } = new();
    /// <summary>The run's sound controller while it is initialised; effects fired by actors go through it.</summary>
    public SurvivalSoundController? SoundController { get; internal set; }
    /// <summary>The indicator sources of this run and who listens to them.</summary>
    public display.IndicatorSources IndicatorSources { get; } = new();
    /// <summary>The bars and floating numbers drawn over this run's actors.</summary>
    public display.SurvivalWorldOverlay Overlay { get; } = new();
    public bool IsDisposed => _disposed;

    /// <summary>
    /// Sets up the run the start answer describes: the shared section copied with the day's affixes becomes the
    /// run's configuration, and the run state is built on it. A missing affix or actor kind is an error naming it;
    /// the caller's start path reports it.
    /// </summary>
    public SurvivalBattle BeginBattle(StartSurvivalBattle.Result result, Constants.Survival shared)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(shared);
        if (!shared.IsAvailable) throw new InvalidOperationException("Survival is unavailable: " + shared.Unavailable);
        var con = shared.CopyWithAffixes(result.affixes);
        Battle.Init(con);
        return new SurvivalBattle(result, con, Clock);
    }

    /// <summary>The seed for a new upgrade-offer generator: the configured one, else the system clock.</summary>
    public int NextOfferSeed() => _offerSeed ?? Environment.TickCount;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Every component unsubscribes in its clean-up; what is left is a leak worth a line.
        if (Registry.ListenerCount > 0)
        {
            Debug.LogWarning("Survival run ended with listeners still on its bus: " + Registry.DescribeListeners());
            Registry.ClearAllListeners();
        }
        BuffTimers.Dispose();
        TalentCombinations.Clear();
        Overlay.Detach();
        Pool.Dispose();
        var run = S;
        if (ReferenceEquals(run.Current, this)) run.Current = null;
    }
}
