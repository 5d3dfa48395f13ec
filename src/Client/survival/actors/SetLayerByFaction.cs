/*
 * Apply runs when the actor is set and again on talent changes: it takes the side from the Faction
 * talent, brings the target registry in line with it, and writes the matching layer to the node
 * and the additional targets. Two fields remember whether and on which side the actor is
 * registered, so removal reaches the right set even after the talent has changed. Disabling or
 * destroying the component takes the actor out again.
 */
using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Puts the actor on its side's physics layer and, for grounded actors, into its side's target set.</summary>
public sealed class SetLayerByFaction : ABattleActorComponent
{
    public const int PlayerFactionActorLayer = 12;
    public const int PlayerFactionBulletLayer = 13;
    public const int EnemyFactionActorLayer = 14;
    public const int EnemyFactionBulletLayer = 15;

    public enum ActorType
    {
        GroundedActor = 0,
        Projectile = 1,
    }

    public ActorType actorType;
    public List<Node> additionalTargets = [];

    private BattleActor? _actor;
    private bool _registered;
    private bool _registeredAsPlayer;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        Apply(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (_actor != null) Apply(vector);
    }

    private void Apply(TalentVector vector)
    {
        var isPlayer = vector[TalentType.Faction] > 0;
        if (actorType == ActorType.GroundedActor && _actor != null)
        {
            // A change of side leaves the old set here and joins the new one below. With the side
            // unchanged neither block runs, so repeated talent changes do not add the actor again.
            if (_registered && _registeredAsPlayer != isPlayer)
            {
                FactionTargetRegistry.RemoveTarget(_registeredAsPlayer, _actor);
                _registered = false;
            }
            if (!_registered)
            {
                FactionTargetRegistry.AddTarget(isPlayer, _actor);
                _registered = true;
                _registeredAsPlayer = isPlayer;
            }
        }
        var layer = actorType switch
        {
            ActorType.GroundedActor => isPlayer ? PlayerFactionActorLayer : EnemyFactionActorLayer,
            ActorType.Projectile => isPlayer ? PlayerFactionBulletLayer : EnemyFactionBulletLayer,
            _ => throw new InvalidOperationException("unknown actor type " + actorType),
        };
        Node.Layer = layer;
        foreach (var n in additionalTargets) n.Layer = layer;
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (!_registered || _actor == null) return;
        // Cleared first, so an OnDestroy that follows OnDisable finds nothing left to remove. The
        // flag is cleared even when no session is current and the registry is left alone.
        _registered = false;
        if (run.SurvivalSession.CurrentOrNull != null) FactionTargetRegistry.RemoveTarget(_registeredAsPlayer, _actor);
    }
}
