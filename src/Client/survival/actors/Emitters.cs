/*
 * Creates actors from BattleActorDef templates on behalf of an owning actor, and plays a
 * projectile's sound when it is enabled. The spawning components remember their actor in
 * DoSetBattleActor and do nothing, or return null, until that has run. Shoot, SpawnPowerUp and
 * Spawn then do the work when called; where count or spread depends on talents, those are read at
 * that moment. AttackSound works from the other end: it sits on the actor's own node, settles its
 * sound type when bound, and needs that before OnEnable.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.audio;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>Fires projectiles backwards along the way its actor last moved (a trail behind a runner).</summary>
public sealed class EmitProjectileInMovementDirection : ABattleActorComponent
{
    public BattleActorDef? bulletBattleActorDef;
    public bool globalParent = true;
    public MovementDirectionComponent? movementDirectionComponent;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        actor.ReserveTalentChildren(ShotgunEmitter.ShotsInFlight);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void Shoot()
    {
        if (_actor == null || bulletBattleActorDef == null) return;
        bulletBattleActorDef.Template.Active = false;
        var v = _actor.GetGlobalTalentVector();
        var spread = v[TalentType.AttackAccuracy];
        var n = BattleActorUtils.GetFlooredPlusRoll01(v, TalentType.ProjectileCount);
        var random = run.SurvivalSession.Current.Random;
        var roots = Node.Scene.Roots;
        var parent = globalParent ? roots.Count > 0 ? roots[0] : null : _actor.Node;
        var here = Node.Position;
        // Without a movement component the direction is zero, and the aim point below falls on the
        // spawn position itself.
        var dir = movementDirectionComponent?.LastWorldDirection ?? Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var bullet = bulletBattleActorDef.InstantiateTemplateWithDefaultTalentChildren(_actor, parent, false);
            var tx = bullet.Node;
            tx.Position = here;
            ShotgunEmitter.RotateTowards(tx, new Vector2(here.X + dir.X, here.Y + dir.Y));
            // The half turn points the shot backwards, and the spread is a full width in degrees:
            // 30 gives angles from 165 to 195.
            var angle = 180 + random.Range(-spread / 2, spread / 2);
            tx.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f)) * tx.Rotation;
        }
    }
}

/// <summary>Deploys its power-up under itself for the run's power-up spawner.</summary>
public sealed class PowerUpSpawner : ABattleActorComponent
{
    public BattleActorDef? powerUpDef;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public BattleActor? SpawnPowerUp() =>
        _actor == null || powerUpDef == null ? null : powerUpDef.InstantiateTemplateWithDefaultTalentChildren(_actor, Node, false);
}

/// <summary>Spawns actors of a given kind, several spread evenly round a circle starting at +x.</summary>
public sealed class SpawnBattleActor : ABattleActorComponent
{
    /// <summary>
    /// Read differently by the two fields below. As talent parent, None and Anchor both give null;
    /// as transform parent, None means the scene's first root and Anchor means the node found for
    /// positionAnchor, which must then be set.
    /// </summary>
    public enum ParentType
    {
        BattleActorSelf = 0,
        BattleActorsParent = 1,
        None = 2,
        Anchor = 3,
    }

    public ParentType talentParentType = ParentType.BattleActorSelf;
    public ParentType transformParentType = ParentType.None;
    public AnchorDef? positionAnchor;
    public bool scaleAmount;
    public TalentType amountTalent = TalentType.ProjectileCount;
    /// <summary>The kind it spawns, when known ahead: a spawn's vectors are then combined whenever this actor's stats change.</summary>
    public BattleActorDef? usualDef;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        actor.ReserveTalentChildren(ShotgunEmitter.ShotsInFlight);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (usualDef == null || _actor == null) return;
        // Picks the same talent parent as the switch in Spawn; the two must stay alike, or the
        // vectors prepared here belong to a different parent than the spawn's.
        var talentParent = talentParentType switch
        {
            ParentType.BattleActorSelf => _actor,
            ParentType.BattleActorsParent => _actor.TalentParent,
            _ => null,
        };
        talentParent?.PrecombineChild(usualDef);
    }

    public void Spawn(BattleActorDef def)
    {
        if (_actor == null) return;
        var talentParent = talentParentType switch
        {
            ParentType.BattleActorSelf => _actor,
            ParentType.BattleActorsParent => _actor.TalentParent,
            _ => null,
        };
        Node? parent = transformParentType switch
        {
            ParentType.BattleActorSelf => _actor.Node,
            ParentType.BattleActorsParent => _actor.TalentParent?.Node,
            ParentType.None => Node.Scene.Roots.Count > 0 ? Node.Scene.Roots[0] : null,
            ParentType.Anchor => _actor.FindAnchor(positionAnchor!),
            _ => throw new ArgumentOutOfRangeException(nameof(transformParentType), transformParentType, "unknown spawn parent"),
        };
        var count = 1;
        // The fraction of the talent acts as the chance of one more spawn: at 2.3, a roll of 0.5
        // gives 2 and a roll of 0.8 gives 3. Without scaling the count stays 1.
        if (scaleAmount)
            count = (int)MathF.Floor(_actor.GetGlobalTalentVector()[amountTalent] + run.SurvivalSession.Current.Random.Value);
        if (count <= 0) return;
        var at = positionAnchor != null ? _actor.FindAnchor(positionAnchor).Position : _actor.Node.Position;
        for (var i = 0; i < count; i++)
        {
            var spawned = def.InstantiateTemplateWithDefaultTalentChildren(talentParent, parent, true);
            if (parent != null && spawned.Node.Parent != parent) spawned.Node.SetParent(parent);
            // Written after parenting, because a world position set earlier could shift with the
            // new parent.
            spawned.Node.Position = at;
            if (count != 1)
            {
                // Four spawns head to 0, 90, 180 and 270 degrees. The aim point lies 1000 units
                // out along that ray, and a single spawn keeps the rotation it came with.
                var a = 2 * MathF.PI * i / count;
                ShotgunEmitter.RotateTowards(spawned.Node, new Vector2(at.X, at.Y) + 1000 * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
            // Comes last, after parent, position and heading are written, so that code run on
            // activation finds them in place.
            spawned.Node.SetActive(true);
        }
    }
}

/// <summary>The shot or blast sound of a player-side projectile, once per activation.</summary>
public sealed class AttackSound : ABattleActorComponent
{
    private ActorType _type = ActorType.None;
    private bool _bound;

    public ActorType SoundType => _type;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _bound = true;
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        // Ignores talent changes that arrive before binding; DoSetBattleActor sets the flag first
        // and then calls here itself.
        if (!_bound) return;
        var actor = Node.GetComponent<BattleActor>();
        _type = vector[TalentType.Faction] > 0 && actor?.BattleActorDef != null ? actor.BattleActorDef.actorType : ActorType.None;
    }

    /// <summary>The sound an actor kind fires with; none for the others.</summary>
    public static Sound? SoundFor(ActorType type) => type switch
    {
        ActorType.Explosion => Sound.SURVIVAL_EXPLOSION,
        ActorType.ProjectileDefault => Sound.SURVIVAL_SHOT,
        ActorType.ProjectileDroneDefault => Sound.SURVIVAL_LASER,
        _ => null,
    };

    /// <summary>
    /// Stays silent while the type is None, which is also the case when enabling comes before
    /// binding.
    /// </summary>
    protected override void OnEnable()
    {
        if (SoundFor(_type) is { } s) SurvivalSoundController.PlayEffect(s);
    }
}
