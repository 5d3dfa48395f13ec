using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using tolvApp.models.survival;
using tolvApp.survival.run;

namespace tolvApp.survival.actors;

internal static class GameWait
{
    public static IRunClock Clock => SurvivalSession.Current.Clock;

    /// <summary>Seconds between attacks at a frequency in attacks per minute; 0 or less waits for ever.</summary>
    public static float Interval(float attacksPerMinute) => attacksPerMinute > 0 ? 60f / attacksPerMinute : float.PositiveInfinity;
}

/// <summary>Automatic fire: after the spawn delay, <see cref="cooldownExpired"/> at the actor's attack frequency.</summary>
public sealed class AttackCooldown : ABattleActorComponent
{
    public Action? cooldownExpired;

    private BattleActor? _actor;
    private Routine? _loop;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void OnEnable()
    {
        if (_actor == null) return;
        _loop = StartRoutine(Loop(_actor));
    }

    private IEnumerator Loop(BattleActor actor)
    {
        var clock = GameWait.Clock;
        var start = clock.Now + actor.GetGlobalTalentVector()[TalentType.SpawnDelay];
        while (clock.Now < start) yield return null;
        while (true)
        {
            cooldownExpired?.Invoke();
            // Read now, so an upgrade counts from the next interval.
            var next = clock.Now + GameWait.Interval(actor.GetGlobalTalentVector()[TalentType.AttackFrequency]);
            while (clock.Now < next) yield return null;
        }
    }

    public override void PrepareForBattleActorDeath(BattleActor actor)
    {
        StopRoutine(_loop);
        _loop = null;
    }
}

/// <summary>A cooldown another component starts; it ends once with <see cref="cooldownExpired"/>.</summary>
public sealed class ManualAttackCooldown : ABattleActorComponent
{
    public Action? cooldownExpired;

    private float _attackFrequency;
    private bool _bound;
    private Routine? _wait;

    public float AttackFrequency => _attackFrequency;
    public bool Running => _wait is { IsRunning: true };

    public override void DoSetBattleActor(BattleActor actor)
    {
        _bound = true;
        _attackFrequency = actor.GetGlobalTalentVector()[TalentType.AttackFrequency];
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (_bound) _attackFrequency = vector[TalentType.AttackFrequency];
    }

    public void StartCooldown() => _wait = StartRoutine(Wait(GameWait.Clock.Now + GameWait.Interval(_attackFrequency)));

    private IEnumerator Wait(float end)
    {
        var clock = GameWait.Clock;
        while (clock.Now < end) yield return null;
        cooldownExpired?.Invoke();
    }

    public override void PrepareForBattleActorDeath(BattleActor actor) => StopRoutine(_wait);
}

/// <summary>One delay read from a talent, on enabling and on every <see cref="StartTimer"/>.</summary>
public sealed class DelayInvoke : ABattleActorComponent
{
    public TalentType delayTalentType = TalentType.SpawnDelay;
    public bool startDelayOnEnable = true;
    public Action? cooldownExpired;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void OnEnable()
    {
        if (startDelayOnEnable && _actor != null) StartTimer();
    }

    public void StartTimer()
    {
        if (_actor == null) return;
        StartRoutine(Wait(GameWait.Clock.Now + _actor.GetGlobalTalentVector()[delayTalentType]));
    }

    private IEnumerator Wait(float end)
    {
        var clock = GameWait.Clock;
        while (clock.Now < end) yield return null;
        cooldownExpired?.Invoke();
    }
}

/// <summary>Aims at the selector's target, charges, and shoots at where the target was relative to the shooter.</summary>
public sealed class ChargedShot : ABattleActorComponent
{
    public RangeTargetSelector? targetSelector;
    public Action? beginCharge;
    public Action<Vector3>? shootAtPosition;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void DoChargedShot()
    {
        if (_actor == null || targetSelector == null || !targetSelector.Enabled) return;
        var target = LiveActor.OrNone(targetSelector.GetTargetActor());
        if (target == null) return;
        var offset = target.Node.Position - targetSelector.Node.Position;
        targetSelector.Enabled = false;
        beginCharge?.Invoke();
        StartRoutine(Charge(offset, GameWait.Clock.Now + _actor.GetGlobalTalentVector()[TalentType.AttackChargeDuration]));
    }

    private IEnumerator Charge(Vector3 offset, float end)
    {
        var clock = GameWait.Clock;
        while (clock.Now < end) yield return null;
        var selector = targetSelector!;
        shootAtPosition?.Invoke(selector.Node.Position + offset);
        selector.Enabled = true;
    }
}

/// <summary>Gives a timed buff, with the strength and length of this actor's status effect, to itself or a talent ancestor.</summary>
public sealed class BattleActorTargetedTempBuff : ABattleActorComponent
{
    public models.types.Survival.BuffType buffSourceType;
    public BattleActorTemplate? visualizerTemplate;

    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void ApplyToSelf() => Apply(_actor);
    public void ApplyToParent() => Apply(_actor?.TalentParent);
    public void ApplyToParentParent() => Apply(_actor?.TalentParent?.TalentParent);

    public void Apply(BattleActor? target)
    {
        if (_actor == null || LiveActor.OrNone(target) == null) return;
        var v = _actor.GetGlobalTalentVector();
        target!.ApplyTimedBuff(buffSourceType, v[TalentType.StatusEffectAmount], v[TalentType.StatusEffectDuration], visualizerTemplate);
    }
}
