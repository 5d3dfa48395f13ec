using System.Collections;
using System.Numerics;
using Engine.Routines;
using tolvApp.models.survival;
using tolvApp.survival.display;
using tolvApp.survival.events;

namespace tolvApp.survival.actors;

/// <summary>Every volley of the parent's shotgun also fires this ability's own emitter at the same target.</summary>
public sealed class AbilityShotgunBackshot : ABattleActorComponent
{
    public ShotgunEmitter? emitter;

    private ShotgunEmitter? _parentEmitter;

    public ShotgunEmitter? ParentEmitter => _parentEmitter;

    public override void DoSetBattleActor(BattleActor actor)
    {
        if (_parentEmitter != null) _parentEmitter.ProjectilesShot -= Shoot;
        _parentEmitter = null;
        if (actor.TalentParent == null || !actor.TalentParent.TryGetActorComponent<ShotgunEmitter>(out var parent))
            throw new InvalidOperationException("Parent of AbilityShotgunBackshot must have a ShotgunEmitter component.");
        _parentEmitter = parent;
        parent.ProjectilesShot += Shoot;
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void Shoot()
    {
        if (!IsActiveAndEnabled || emitter == null || _parentEmitter?.LastTarget is not { } target) return;
        emitter.Shoot(target);
    }

    protected override void OnDestroy()
    {
        if (_parentEmitter != null) _parentEmitter.ProjectilesShot -= Shoot;
        _parentEmitter = null;
    }
}

/// <summary>
/// A recharging shield for its talent parent: filled after the spawn delay, and again a while after the last
/// charge is gone; an upgrade of its charges adds one at once to a shield that still holds one.
/// </summary>
public sealed class AbilityShield : ABattleActorComponent
{
    private BattleActor? _actor;
    private Shield? shieldTarget;
    // The refill's wait and the handle that steps it are kept and armed again for each refill: a shield emptied
    // every few seconds starts no new objects. _wait is the latest refill; _waiting is false where it was let go
    // (switched off, ended, the actor dying).
    private Routine? _wait;
    private Routine _fillRun = Routine.Idle();
    private ClockWait? _fill;
    private bool _waiting;
    private Listener<UpgradeChoice>? _onChoice;
    private bool _subscribed;

    public Shield? ShieldTarget => shieldTarget;
    public bool Recharging => _waiting && _wait is { IsRunning: true };

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        _fill ??= new ClockWait(Filled);
        var parent = actor.TalentParent;
        shieldTarget = null;
        if (parent == null || !parent.TryGetActorComponent<Shield>(out var shield))
            throw new InvalidOperationException((parent?.Node.Path ?? actor.Node.Path) + " doesnt have shield component");
        shieldTarget = shield;
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    protected override void OnEnable()
    {
        if (_actor == null || shieldTarget == null) return;
        FillAfter(_actor.GetGlobalTalentVector()[TalentType.SpawnDelay]);
        shieldTarget.ShieldChanged += OnShieldChanged;
        _onChoice ??= OnChoiceSelected;
        EventRegistry.RegisterListener(SurvivalEvents.ChoiceSelected, _onChoice);
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (shieldTarget != null) shieldTarget.ShieldChanged -= OnShieldChanged;
        if (_onChoice != null && run.SurvivalSession.CurrentOrNull is { IsDisposed: false })
            EventRegistry.UnregisterListener(SurvivalEvents.ChoiceSelected, _onChoice);
        _waiting = false;
    }

    public void OnShieldChanged((int charges, int max) shield)
    {
        if (_actor == null || shield.charges > 0 || Recharging) return;
        FillAfter(GameWait.Interval(_actor.GetGlobalTalentVector()[TalentType.AttackFrequency]));
    }

    public void OnChoiceSelected(UpgradeChoice choice)
    {
        if (shieldTarget == null || !ReferenceEquals(choice.Target, _actor) || choice.Con.talentType != TalentType.ProjectileCount) return;
        if (shieldTarget.Charges >= 1) shieldTarget.SetShields(shieldTarget.Charges + 1, shieldTarget.Max + 1);
    }

    private void FillAfter(float seconds)
    {
        var end = GameWait.Clock.Now + seconds;
        _waiting = true;
        // While the kept wait still steps (a refill started from the end of the last one), a new one is made.
        _wait = _fillRun.IsRunning
            ? StartRoutine(new ClockWait(Filled).Until(end))
            : _fillRun = StartRoutine(_fill!.Until(end), _fillRun);
    }

    private void Filled()
    {
        _waiting = false;
        Fill();
    }

    private void Fill()
    {
        if (_actor == null || shieldTarget == null) return;
        var p = _actor.GetGlobalTalentVector()[TalentType.ProjectileCount];
        var whole = (int)MathF.Floor(p);
        var charges = whole + (run.SurvivalSession.Current.Random.Value < p - whole ? 1 : 0);
        shieldTarget.SetShields(charges, (int)MathF.Ceiling(p));
    }

    public override void PrepareForBattleActorDeath(BattleActor actor)
    {
        StopRoutine(_wait);
        _waiting = false;
    }
}

/// <summary>A sweeping burst: bullets one after another, each turned a step further from the aim at the start anchor.</summary>
public sealed class AbilityPistolRotationEmitter : ABattleActorComponent
{
    public AnchorDef? startDirectionAnchor;
    public BattleActorDef? bulletDef;

    private BattleActor? _actor;
    private Engine.Core.Node? _anchor;
    // The latest burst; the kept body and the handle that steps it serve every burst that starts alone.
    private Routine? _burst;
    private Routine _burstRun = Routine.Idle();
    private Burst? _body;

    public bool Bursting => _burst is { IsRunning: true };

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        if (startDirectionAnchor != null) _anchor = actor.FindAnchor(startDirectionAnchor);
        actor.ReserveTalentChildren(ShotgunEmitter.ShotsInFlight);
        _body ??= new Burst(this);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void Shoot()
    {
        if (_actor == null || bulletDef == null || !IsActiveAndEnabled) return;
        // A burst fired while the last still sweeps runs beside it on a body of its own.
        _burst = _burstRun.IsRunning
            ? StartRoutine(new Burst(this).Begin(_actor))
            : _burstRun = StartRoutine(_body!.Begin(_actor), _burstRun);
    }

    private void Fire(BattleActor actor, Vector2 aim, float angle, int amount, int i, System.Collections.Generic.IReadOnlyList<Engine.Core.Node> roots)
    {
        var bullet = bulletDef!.InstantiateTemplateWithDefaultTalentChildren(actor, roots.Count > 0 ? roots[0] : null, true);
        var tx = bullet.Node;
        if (roots.Count > 0 && tx.Parent != roots[0]) tx.SetParent(roots[0]);
        tx.Position = Node.Position;
        var turn = angle / amount * i * (MathF.PI / 180f);
        var dir = Vector2.Transform(aim, Matrix3x2.CreateRotation(turn));
        ShotgunEmitter.RotateTowards(tx, new Vector2(tx.Position.X, tx.Position.Y) + dir);
        tx.SetActive(true);
    }

    /// <summary>One burst: a bullet at once, then one each time its share of the charge duration has passed, timed from the start.</summary>
    private sealed class Burst(AbilityPistolRotationEmitter owner) : IEnumerator
    {
        private BattleActor _actor = null!;
        private System.Collections.Generic.IReadOnlyList<Engine.Core.Node> _roots = null!;
        private run.IRunClock _clock = null!;
        private Vector2 _aim;
        private float _angle, _delay, _start, _end;
        private int _amount, _next;
        private bool _started, _waiting;

        public Burst Begin(BattleActor actor)
        {
            _actor = actor;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                var here = owner.Node.Position;
                var to = (owner._anchor?.Position ?? here + Vector3.UnitY) - here;
                var aim = new Vector2(to.X, to.Y);
                _aim = aim.LengthSquared() > 0 ? Vector2.Normalize(aim) : Vector2.UnitY;
                var v = _actor.GetGlobalTalentVector();
                _angle = v[TalentType.RotationAngle];
                var count = v[TalentType.ProjectileCount];
                _amount = count > 0 ? (int)MathF.Floor(_angle / 360f * count) : 0;
                _delay = count > 0 ? v[TalentType.AttackChargeDuration] / count : 0;
                _clock = GameWait.Clock;
                // Timed from the burst's start, so the steps do not drift by a frame each.
                _start = _clock.Now;
                _roots = owner.Node.Scene.Roots;
                _next = 0;
                _waiting = false;
            }
            while (true)
            {
                if (_waiting)
                {
                    if (_clock.Now < _end) return true;
                    _waiting = false;
                    _next++;
                }
                if (_next >= _amount)
                {
                    _actor = null!;
                    return false;
                }
                owner.Fire(_actor, _aim, _angle, _amount, _next, _roots);
                _end = _start + _delay * (_next + 1);
                _waiting = true;
            }
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();
    }

    public override void PrepareForBattleActorDeath(BattleActor actor) => StopRoutine(_burst);
}
