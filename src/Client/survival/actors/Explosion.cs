using System.Runtime.CompilerServices;
using tolvApp.models.survival;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>Reports explosions of the player's side; the run's tracker counts them.</summary>
public sealed class Explosion : ABattleActorComponent
{
    /// <summary>One run's explosion report; it lives and dies with its session.</summary>
    public sealed class RunEvent
    {
        private event Action? Raised;

        public void Subscribe(Action handler) => Raised += handler;
        public void Unsubscribe(Action handler) => Raised -= handler;
        internal void Raise() => Raised?.Invoke();
    }

    // Keyed by the Survival session, which belongs to one run.
    private static readonly ConditionalWeakTable<SurvivalSession, RunEvent> Events = new();

    /// <summary>The current run's report of player-side explosions.</summary>
    public static RunEvent PlayerExplosionSpawned => Events.GetValue(SurvivalSession.Current, static _ => new RunEvent());

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void OnEnable()
    {
        if (_actor != null && _actor.GetGlobalTalentVector()[TalentType.Faction] > 0) PlayerExplosionSpawned.Raise();
    }
}
