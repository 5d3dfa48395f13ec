using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>
/// A bullet's hit: it damages the actor it touches, and survives as many contacts as it rolled from its talents
/// (pierce, ricochet) each time it is deployed or its talents change.
/// </summary>
public abstract class ABulletHit(TalentType contactsTalent) : ABattleActorComponent, ITriggerHandler2D
{
    public TalentType damageTalent = TalentType.Damage;

    private BattleActor? _actor;

    /// <summary>Contacts the bullet still survives.</summary>
    protected int ContactsLeft { get; set; }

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
        ContactsLeft = BattleActorUtils.GetFlooredPlusRoll01(vector, contactsTalent);
        Rolled();
    }

    protected virtual void Rolled() { }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_actor == null || !IsActiveAndEnabled) return;
        var vector = _actor.GetGlobalTalentVector();
        var hit = BattleActorUtils.HitActorBelowParent(other);
        if (hit != null) BattleActorUtils.DealDamage(hit, vector, damageTalent);
        Touched(other, hit, vector);
    }

    /// <summary>After the damage: the bullet flies on, bounces or <see cref="End"/>s.</summary>
    protected abstract void Touched(Collider2D other, BattleActor? hit, TalentVector vector);

    protected void End()
    {
        // One contact ends it; others in the same step must not end it twice.
        Enabled = false;
        _actor!.DestroyOrRecycle();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}
