using Engine.Core;
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>A bullet's hit: it damages the actor it touches and flies on while pierce is left, else it ends.</summary>
public sealed class BulletCollision : ABattleActorComponent, ITriggerHandler2D
{
    public TalentType damageTalent = TalentType.Damage;
    public Node? piercingEffect;

    private BattleActor? _actor;
    private int _pierce;

    public int PierceLeft => _pierce;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        Roll(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector) => Roll(vector);

    // A reused bullet rolls afresh.
    public override void OnPostDeploy()
    {
        Enabled = true;
        if (_actor != null) Roll(_actor.GetGlobalTalentVector());
    }

    private void Roll(TalentVector vector)
    {
        _pierce = BattleActorUtils.GetFlooredPlusRoll01(vector, TalentType.Pierce);
        piercingEffect?.SetActive(_pierce > 0);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_actor == null || !IsActiveAndEnabled) return;
        var vector = _actor.GetGlobalTalentVector();
        var hit = BattleActorUtils.HitActorBelowParent(other);
        if (hit != null)
        {
            BattleActorUtils.DealDamage(hit, vector, damageTalent);
            if (_pierce > 0)
            {
                _pierce--;
                return;
            }
        }
        End();
    }

    private void End()
    {
        // One contact ends it; others in the same step must not end it twice.
        Enabled = false;
        _actor!.DestroyOrRecycle();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}
