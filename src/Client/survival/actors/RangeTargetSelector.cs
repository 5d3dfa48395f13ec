using System.Numerics;
using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>Picks the nearest enemy in attack range, reusing its answer for a few frames on the enemy side.</summary>
public sealed class RangeTargetSelector : ABattleActorComponent
{
    public const int PlayerMaxCacheAge = 0;
    public const int EnemyMaxCacheAge = 5;

    public bool trackVisually;

    private BattleActor? owner;
    private bool isPlayerFaction;
    private float attackRadius;
    private int maxCacheAge = EnemyMaxCacheAge;
    private BattleActor? _cachedTarget;
    private int _cachedFrame = int.MinValue;

    /// <summary>How many searches ran; a cached answer is not one.</summary>
    public int SearchCount { get; private set; }

    public override void DoSetBattleActor(BattleActor actor)
    {
        if (!ReferenceEquals(actor, owner) && trackVisually)
            actor.Node.GetComponent<BattleActorsVisualsController>()?.RegisterTargetTracker(this);
        owner = actor;
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        isPlayerFaction = vector[TalentType.Faction] > 0;
        maxCacheAge = isPlayerFaction ? PlayerMaxCacheAge : EnemyMaxCacheAge;
        attackRadius = vector[TalentType.AttackRange];
    }

    /// <summary>The target while enabled; none while disabled.</summary>
    public BattleActor? TargetActor => Enabled ? GetTargetActor() : null;

    /// <summary>The nearest enemy within range, or none; a remembered target that died since counts as none.</summary>
    public BattleActor? GetTargetActor()
    {
        var f = (int)Time.FrameCount;
        if ((long)_cachedFrame + maxCacheAge >= f) return LiveActor.OrNone(_cachedTarget);
        SearchCount++;
        var here = Node.Position;
        BattleActor? best = null;
        var bestD = float.PositiveInfinity;
        foreach (var a in FactionTargetRegistry.GetTargetsForFaction(isPlayerFaction))
        {
            if (LiveActor.OrNone(a) == null) continue;
            var p = a.Node.Position;
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(here.X, here.Y));
            if (d < bestD)
            {
                bestD = d;
                best = a;
            }
        }
        if (best != null && bestD > attackRadius * attackRadius) best = null;
        _cachedTarget = best;
        _cachedFrame = f;
        return best;
    }
}
