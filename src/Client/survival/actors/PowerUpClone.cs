/*
 * CreateClones reads the position and talents of the power-up and starts one routine on the
 * picker, which waits, spawns a clone and repeats. Those values are passed in as arguments, so the
 * routine never goes back to the power-up. Each clone then runs an expiry routine of its own that
 * destroys its node.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.config;

namespace tolvApp.survival.actors;

/// <summary>
/// The clone power-up: copies of whoever picked it up appear one after another where the power-up lay, each
/// with the clone buff and for its own time to live. The copies run on the picker, so they outlive the power-up.
/// </summary>
public sealed class PowerUpClone : ABattleActorComponent
{
    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void CreateClones(BattleActor target)
    {
        if (_actor == null || LiveActor.OrNone(target) == null) return;
        var at = _actor.Node.Position;
        var v = _actor.GetGlobalTalentVector();
        var amount = v[TalentType.StatusEffectAmount];
        var interval = v[TalentType.AttackChargeDuration];
        var projectiles = v[TalentType.ProjectileCount];
        // The fraction is dropped: 2.5 logs the error below and still gives 2 clones.
        var count = (int)MathF.Floor(projectiles);
        if (projectiles > count)
            Debug.LogError("PowerUpClone tried to spawn clones with uneven count, TalentType.ProjectileCount = " +
                           projectiles.ToString(CultureInfo.InvariantCulture) + " and count = " + count.ToString(CultureInfo.InvariantCulture));
        if (count <= 0) return;
        target.StartRoutine(Spawn(target, at, amount, interval, count));
    }

    private static IEnumerator Spawn(BattleActor target, Vector3 at, float amount, float interval, int count)
    {
        var clock = GameWait.Clock;
        for (var i = 0; i < count; i++)
        {
            // The wait comes before every clone, the first included: an interval of 0.5 and a
            // count of 3 give clones at about 0.5, 1 and 1.5 after the start.
            var end = clock.Now + interval;
            while (clock.Now < end) yield return null;
            // The picker may have died or been switched off during the wait; that cancels the
            // remaining clones as well.
            if (LiveActor.OrNone(target) == null || !target.Node.ActiveInHierarchy) yield break;
            var buff = SurvivalBattleController.Con.GetBuff(BuffType.Clone);
            var clone = target.InstantiateClone(target.TalentParent, target.Node.Parent);
            clone.SetIsClone(true);
            var bar = clone.Node.GetComponentInChildren<display.HealthBar>(includeInactive: true);
            if (bar != null) bar.Enabled = false;
            foreach (var switcher in clone.Node.GetComponentsInChildren<PlayerCloneMaterialSwitcher>(includeInactive: true))
                switcher.ApplyCloneMaterial();
            clone.Node.Position = at;
            // The buff's talents are written straight into the clone's local talents, scaled by
            // the amount read at pickup.
            clone.AddLocalBaseTalent(buff.GetBaseTalents() * amount, false);
            clone.AddLocalTalentMultiplier(buff.GetMultiplierTalents() * amount, true);
            clone.StartRoutine(Expire(clone));
        }
    }

    private static IEnumerator Expire(BattleActor clone)
    {
        var clock = GameWait.Clock;
        // Read once, so a later change of TimeToLive does not move the end. The buff's talents are
        // added before this routine is started, so they are already in place here.
        var end = clock.Now + clone.GetGlobalTalentVector()[TalentType.TimeToLive];
        while (clock.Now < end) yield return null;
        Engine.Core.Node.Destroy(clone.Node);
    }
}
