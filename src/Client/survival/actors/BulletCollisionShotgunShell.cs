/*
 * Handles a shotgun shell's contacts by passing on timed buffs, then spending one of the base's
 * ContactsLeft to mirror its heading, or calling End when none is left.
 */
using System.Numerics;
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.actors;

/// <summary>A shell's hit: damage and buffs to an actor, then a bounce off whatever it touched while ricochets are left.</summary>
public sealed class BulletCollisionShotgunShell() : ABulletHit(TalentType.Ricochet)
{
    public List<BuffType> appliedBuffs = [];
    public Collider2D? bulletCollider;

    public int RicochetLeft => ContactsLeft;

    protected override void Touched(Collider2D other, BattleActor? hit, TalentVector vector)
    {
        if (hit != null)
            foreach (var buff in appliedBuffs)
                hit.ApplyTimedBuff(buff, vector[TalentType.StatusEffectAmount], vector[TalentType.StatusEffectDuration], null);
        if (ContactsLeft <= 0)
        {
            End();
            return;
        }
        ContactsLeft--;
        var n = bulletCollider != null ? bulletCollider.SeparationNormal(other) : Vector2.Zero;
        var f = BattleActorUtils.GetForward(Node);
        // Mirrors the heading about the contact normal, which must have unit length: f = (1, 0)
        // with n = (-1, 0) gives (-1, 0). A zero normal leaves f unchanged, though the contact is
        // still spent.
        var reflected = f - 2 * Vector2.Dot(f, n) * n;
        Node.Rotation = BattleActorUtils.CalculateWorldForward(reflected);
    }
}
