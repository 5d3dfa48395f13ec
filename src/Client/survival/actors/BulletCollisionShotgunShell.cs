using System.Numerics;
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>A shell's hit: damage and buffs to an actor, then a bounce off whatever it touched while ricochets are left.</summary>
public sealed class BulletCollisionShotgunShell : ABattleActorComponent, ITriggerHandler2D
{
    public TalentType damageTalent = TalentType.Damage;
    public List<BuffType> appliedBuffs = [];
    public Collider2D? bulletCollider;

    private BattleActor? _actor;
    private int _ricochet;

    public int RicochetLeft => _ricochet;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        Roll(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector) => Roll(vector);

    public override void OnPostDeploy()
    {
        Enabled = true;
        if (_actor != null) Roll(_actor.GetGlobalTalentVector());
    }

    private void Roll(TalentVector vector) => _ricochet = BattleActorUtils.GetFlooredPlusRoll01(vector, TalentType.Ricochet);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_actor == null || !IsActiveAndEnabled) return;
        var vector = _actor.GetGlobalTalentVector();
        var hit = BattleActorUtils.HitActorBelowParent(other);
        if (hit != null)
        {
            BattleActorUtils.DealDamage(hit, vector, damageTalent);
            foreach (var buff in appliedBuffs)
                hit.ApplyTimedBuff(buff, vector[TalentType.StatusEffectAmount], vector[TalentType.StatusEffectDuration], null);
        }
        if (_ricochet <= 0)
        {
            Enabled = false;
            _actor.DestroyOrRecycle();
            return;
        }
        _ricochet--;
        var n = bulletCollider != null ? bulletCollider.SeparationNormal(other) : Vector2.Zero;
        var f = BattleActorUtils.GetForward(Node);
        var reflected = f - 2 * Vector2.Dot(f, n) * n;
        Node.Rotation = BattleActorUtils.CalculateWorldForward(reflected);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}
