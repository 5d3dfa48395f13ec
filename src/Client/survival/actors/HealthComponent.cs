using tolvApp.models.survival;
using tolvApp.survival.events;

namespace tolvApp.survival.actors;

/// <summary>
/// An actor's health as a fraction of its maximum. Damage is reduced, may be eaten whole by a shield charge, and
/// the bus hears what really changed beside what was asked; the actor dies once.
/// </summary>
public sealed class HealthComponent : ABattleActorComponent
{
    public Shield? shield;
    /// <summary>Template-wired: raised when a change took health away.</summary>
    public Action? healthLost;

    private BattleActor? _actor;
    private float _maxHealth;

    public float HealthState { get; set; } = 1;
    public float maxHealth => _maxHealth;
    public BattleActor? Actor => _actor;

    public event Action<float>? HealthStateChanged;
    public event Action? Hit;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        GlobalTalentVectorChanged(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        var old = _maxHealth;
        var m = vector[TalentType.MaxHealth];
        _maxHealth = m;
        // The first assignment only sets the scale: a new actor starts full.
        if (old != 0 && m != old && m != 0) ChangeHealthState((m - old) / m, false);
    }

    public void ChangeHealth(float healthDelta, bool isCrit)
    {
        if (_maxHealth == 0) return;
        ChangeHealthState(healthDelta / _maxHealth, isCrit);
    }

    public void ChangeHealthState(float healthStateDelta, bool isCrit)
    {
        if (HealthState <= 0) return;
        var delta = healthStateDelta;
        if (delta < 0)
        {
            Hit?.Invoke();
            var dr = _actor?.GetGlobalTalentVector()[TalentType.DamageReduction] ?? 0;
            if (dr >= 0) delta *= 1 - MathF.Min(dr, 1);
            if (delta != 0 && shield != null && shield.Charges > 0)
            {
                shield.ChangeCharges(-1);
                return;
            }
        }
        var old = HealthState;
        var now = Math.Clamp(old + delta, 0, 1);
        var applied = now - old;
        HealthState = now;
        if (applied == 0) return;
        HealthStateChanged?.Invoke(now);
        if (applied < 0) healthLost?.Invoke();
        if (_actor == null) return;
        EventRegistry.Raise(SurvivalEvents.BattleActorHealthChanged, (_actor, applied * _maxHealth, delta * _maxHealth, isCrit), _actor);
        if (now > 0) return;
        var death = _actor.Node.GetComponentInChildren<DeathComponent>(includeInactive: true);
        if (death != null) death.Die();
        else Engine.Core.Node.Destroy(_actor.Node);
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, _actor, _actor);
    }

    /// <summary>Full health again, for an actor taken back out of the pool.</summary>
    public override void OnPostDeploy() => HealthState = 1;
}
