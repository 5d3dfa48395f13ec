using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

/// <summary>Where spawns go, which way an actor faces, and the combat dice (drawn from the session's generator).</summary>
public static class BattleActorUtils
{
    /// <summary>False for f ≤ 0, true for f ≥ 1, else true with probability f.</summary>
    public static bool Roll01(float f)
    {
        if (f <= 0) return false;
        if (f >= 1) return true;
        return f > SurvivalSession.Current.Random.Value;
    }

    /// <summary>The whole part of the talent, plus one with the probability of its fraction (2.3: 2, or 3 three times in ten).</summary>
    public static int GetFlooredPlusRoll01(TalentVector vector, TalentType talent)
    {
        var v = vector[talent];
        var n = MathF.Floor(v);
        var r = v - n;
        return (int)n + (r > 0 && (r >= 1 || r > SurvivalSession.Current.Random.Value) ? 1 : 0);
    }

    /// <summary>The hit's damage from the hitter's effective vector, and whether it was a critical one.</summary>
    public static (float damage, bool isCrit) GetOutgoingDamage(TalentVector globalTalentVector, TalentType damageTalent)
    {
        ArgumentNullException.ThrowIfNull(globalTalentVector);
        var crit = Roll01(globalTalentVector[TalentType.CritChance]);
        var d = globalTalentVector[damageTalent];
        return crit ? (d * (1 + globalTalentVector[TalentType.CritDamage]), true) : (d, false);
    }

    /// <summary>The first actor on the collider's parent object or below it; none for a collider without a parent.</summary>
    public static BattleActor? HitActorBelowParent(Engine.Physics2D.Collider2D other) =>
        other.Node.Parent is { } p ? LiveActor.OrNone(p.GetComponentInChildren<BattleActor>(includeInactive: true)) : null;

    /// <summary>The actor on the collider's object or its ancestors.</summary>
    public static BattleActor? HitActorAbove(Engine.Physics2D.Collider2D other) =>
        LiveActor.OrNone(other.Node.GetComponentInParent<BattleActor>(includeInactive: true));

    /// <summary>Applies a rolled hit to the target's health, if it has any.</summary>
    public static void DealDamage(BattleActor target, TalentVector hitter, TalentType damageTalent)
    {
        if (!target.TryGetActorComponent<HealthComponent>(out var health) || health.maxHealth == 0) return;
        var (damage, crit) = GetOutgoingDamage(hitter, damageTalent);
        health.ChangeHealthState(-damage / health.maxHealth, crit);
    }

    /// <summary>Where a spawned object hangs and where it starts, by the two choices of the spawning component.</summary>
    public static (Node? parent, Vector3 position) GetSpawnParentAndWorldPosition(BattleActor actor,
        ShotgunEmitter.ParentType transformParentType, ShotgunEmitter.ParentType transformPositionType, AnchorDef? transformTargetAnchorDef)
    {
        ArgumentNullException.ThrowIfNull(actor);
        Node? anchor = null;
        Node? parent = transformParentType switch
        {
            ShotgunEmitter.ParentType.Global => actor.Node.Scene.Roots.Count > 0 ? actor.Node.Scene.Roots[0] : null,
            ShotgunEmitter.ParentType.Self => actor.Node,
            ShotgunEmitter.ParentType.Parent => actor.Node.Parent,
            ShotgunEmitter.ParentType.Anchor => anchor = actor.FindAnchor(transformTargetAnchorDef!),
            _ => throw new ArgumentOutOfRangeException(nameof(transformParentType), transformParentType, "unknown spawn parent"),
        };
        var position = transformPositionType switch
        {
            ShotgunEmitter.ParentType.Global => Vector3.Zero,
            ShotgunEmitter.ParentType.Self => actor.Node.Position,
            ShotgunEmitter.ParentType.Parent => actor.Node.Parent?.Position ?? Vector3.Zero,
            ShotgunEmitter.ParentType.Anchor => (anchor ?? actor.FindAnchor(transformTargetAnchorDef!)).Position,
            _ => throw new ArgumentOutOfRangeException(nameof(transformPositionType), transformPositionType, "unknown spawn position"),
        };
        return (parent, position);
    }

    /// <summary>Actors face along their negated local up axis.</summary>
    public static Vector2 GetForward(BattleActor actor) => GetForward(actor.Node);

    public static Vector2 GetForward(Node transform)
    {
        var up = Vector3.Transform(Vector3.UnitY, transform.Rotation);
        return new Vector2(-up.X, -up.Y);
    }

    /// <summary>The rotation about z that turns the negated up axis along <paramref name="direction"/>.</summary>
    public static Quaternion CalculateWorldForward(Vector2 direction)
    {
        var degrees = MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI) + 90f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }
}
