using System.Collections;
using System.Numerics;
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
    // The latest loop; the kept body and the handle that steps it serve every loop that starts alone.
    private Routine? _loop;
    private Routine _bodyRun = Routine.Idle();
    private FireLoop? _body;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        _body ??= new FireLoop(this);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    // The loop's body and handle are kept, so an actor switched on again starts no new objects.
    protected override void OnEnable()
    {
        if (_actor == null) return;
        _loop = _bodyRun.IsRunning
            ? StartRoutine(new FireLoop(this).Begin(_actor))
            : _bodyRun = StartRoutine(_body!.Begin(_actor), _bodyRun);
    }

    /// <summary>The spawn delay, then a shot at each interval of the attack frequency, for as long as it runs.</summary>
    private sealed class FireLoop(AttackCooldown owner) : IEnumerator
    {
        private BattleActor _actor = null!;
        private IRunClock _clock = null!;
        private float _next;
        private bool _started;

        public FireLoop Begin(BattleActor actor)
        {
            _actor = actor;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _clock = GameWait.Clock;
                _next = _clock.Now + _actor.GetGlobalTalentVector()[TalentType.SpawnDelay];
                _started = true;
            }
            while (!(_clock.Now < _next))
            {
                owner.cooldownExpired?.Invoke();
                // Read now, so an upgrade counts from the next interval.
                _next = _clock.Now + GameWait.Interval(_actor.GetGlobalTalentVector()[TalentType.AttackFrequency]);
            }
            return true;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();
    }

    public override void PrepareForBattleActorDeath(BattleActor actor) => StopRoutine(_loop);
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
    // Made with the shooter, so its first charge mid-fight allocates nothing either.
    private Routine _charge = Routine.Idle();
    private ClockWait? _chargeWait;
    private Vector3 _chargeOffset;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        _chargeWait ??= new ClockWait(() => Fire(_chargeOffset));
    }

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
        var end = GameWait.Clock.Now + _actor.GetGlobalTalentVector()[TalentType.AttackChargeDuration];
        // One charge at a time reuses its wait; a second one at once keeps its own.
        if (_charge.IsRunning)
        {
            StartRoutine(Charge(offset, end));
            return;
        }
        _chargeOffset = offset;
        _charge = StartRoutine(_chargeWait!.Until(end), _charge);
    }

    private IEnumerator Charge(Vector3 offset, float end)
    {
        var clock = GameWait.Clock;
        while (clock.Now < end) yield return null;
        Fire(offset);
    }

    private void Fire(Vector3 offset)
    {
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
