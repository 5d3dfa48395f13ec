/*
 * Places a destroy target at a drawn distance round the player and replaces it whenever it is
 * killed. Init starts the chain only for the Destroy objective; after that OnTargetKilled keeps it
 * going by dropping the old listeners, setting off an explosion and calling SpawnTarget again.
 * _listenedTarget remembers whose events are registered, so that they can be taken off again.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.map;

/// <summary>
/// Keeps one destroy target on the map while the day's objective is to destroy: a destroyed target bursts into
/// a player-side explosion and the next one stands at once. Places and turns come from the day's generator.
/// </summary>
public sealed class SurvivalObjectiveDestroySpawner : ADailySpawner
{
    /// <summary>The destroy spawner's generator runs this far from the day seed, apart from the others.</summary>
    public const int SeedOffset = 40;

    private BattleActor? _enemyFaction;
    private BattleActor? _currentTarget;
    private BattleActor? _listenedTarget;

    public BattleActor? CurrentTarget => LiveActor.OrNone(_currentTarget);
    /// <summary>Targets placed so far in this run.</summary>
    public int TargetsPlaced { get; private set; }

    public void Init(BattleActor enemyFaction, BattleActor player, ObjectiveType objectiveType, SurvivalDailyMapView loadedMap, int seed)
    {
        if (objectiveType != ObjectiveType.Destroy) return;
        _enemyFaction = enemyFaction;
        // Begin comes before SpawnTarget, which gives up without a player, map or generator. The
        // sum may wrap round for a seed near the top of the int range, hence unchecked.
        Begin(player, loadedMap, unchecked(seed + SeedOffset));
        TargetsPlaced = 0;
        SpawnTarget();
    }

    public void Cleanup() => StopListening();

    private void SpawnTarget()
    {
        // With no living player nothing is placed, and since only a kill leads to the next target,
        // the chain ends there.
        if (LiveActor.OrNone(_player) is not { } player || _enemyFaction == null || _loadedMap == null || _random == null) return;
        var target = battleActorDefCollection.Get(ActorType.DestroyTarget)
            .InstantiateTemplateWithDefaultTalentChildren(_enemyFaction, _enemyFaction.Node.Parent, true);
        _currentTarget = target;
        // Both registrations are tied to this one target, and StopListening has to name the same
        // one to remove them.
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, OnTargetKilled, target);
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorHealthChanged, OnTargetHealthChanged, target);
        _listenedTarget = target;
        // Three draws per target in a fixed order: angle, distance, turn.
        var angle = (float)_random.NextDouble();
        var radiusValue = (float)_random.NextDouble();
        var stats = SurvivalBattleController.Con.baseStats;
        // With limits of 4 and 10 a draw of 0.5 gives a radius of 7.
        var radius = stats.objectiveDestroySpawnRadiusMin + Math.Clamp(radiusValue, 0, 1) * (stats.objectiveDestroySpawnRadiusMax - stats.objectiveDestroySpawnRadiusMin);
        target.Node.Position = _loadedMap.GetValidPosition(player.Node.Position, radius, (0, 360), angle, false, 0);
        var turn = (float)(_random.NextDouble() * 360);
        target.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * (MathF.PI / 180f));
        TargetsPlaced++;
        target.Node.SetActive(true);
    }

    private void StopListening()
    {
        if (_listenedTarget == null) return;
        // The registry is touched only while a session is live; the reference is cleared either
        // way, so a second call does nothing.
        if (SurvivalSession.CurrentOrNull is { IsDisposed: false })
        {
            EventRegistry.UnregisterListener(SurvivalEvents.BattleActorKilled, OnTargetKilled, _listenedTarget);
            EventRegistry.UnregisterListener(SurvivalEvents.BattleActorHealthChanged, OnTargetHealthChanged, _listenedTarget);
        }
        _listenedTarget = null;
    }

    /// <summary>
    /// The sign is turned: an applied change of -12 is raised as 12 damage.
    /// </summary>
    private void OnTargetHealthChanged((BattleActor actor, float applied, float requested, bool crit) change) =>
        EventRegistry.Raise(SurvivalEvents.DestroyTargetDamageApplied, -change.applied);

    private void OnTargetKilled(BattleActor target)
    {
        // Must run before SpawnTarget, which overwrites _listenedTarget and would leave the old
        // registrations in place.
        StopListening();
        var blast = battleActorDefCollection.Get(ActorType.Explosion).InstantiateTemplateWithDefaultTalentChildren(target, target.Node.Parent, true);
        blast.AddLocalBaseTalent(new TalentVector(TalentType.Faction, 1), true);
        blast.Node.Position = target.Node.Position;
        blast.Node.SetActive(true);
        SpawnTarget();
    }
}
