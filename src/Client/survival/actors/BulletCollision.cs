using Engine.Core;
using Engine.Physics2D;
using tolvApp.models.survival;

namespace tolvApp.survival.actors;

/// <summary>A bullet's hit: it damages the actor it touches and flies on while pierce is left, else it ends.</summary>
public sealed class BulletCollision() : ABulletHit(TalentType.Pierce)
{
    public Node? piercingEffect;

    public int PierceLeft => ContactsLeft;

    protected override void Rolled() => piercingEffect?.SetActive(ContactsLeft > 0);

    protected override void Touched(Collider2D other, BattleActor? hit, TalentVector vector)
    {
        if (hit != null && ContactsLeft > 0)
        {
            ContactsLeft--;
            return;
        }
        End();
    }
}
