using System.Collections;
using Engine.Core;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>The death sequence: the actor's parts stop, its animator plays "Die", and the object goes after a delay.</summary>
public sealed class DeathComponent : ABattleActorComponent
{
    public static readonly int DieParameter = ActorAnimator.StringToHash("Die");

    public BattleActorsVisualsController? visualsController;
    public float deathDelay = 0.5f;
    public List<Component> additionalDisabledBehaviours = [];

    private BattleActor? _actor;
    private bool _dying;

    public bool IsDying => _dying;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void Die()
    {
        if (_dying || _actor == null) return;
        _dying = true;
        _actor.PrepareDeathAnimation();
        visualsController?.SetAnimatorTrigger(DieParameter);
        // Hosted by the actor, which stays enabled while its parts are switched off.
        _actor.StartRoutine(DestroyLater(_actor.Node, deathDelay));
    }

    public override void PrepareForBattleActorDeath(BattleActor actor)
    {
        foreach (var b in additionalDisabledBehaviours)
            if (b.IsAlive) b.Enabled = false;
    }

    private static IEnumerator DestroyLater(Node node, float delay)
    {
        var clock = run.SurvivalSession.Current.Clock;
        var end = clock.Now + delay;
        while (clock.Now < end) yield return null;
        Node.Destroy(node);
    }
}
