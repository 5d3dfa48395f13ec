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
    private Routine? _wait;
    private Listener<UpgradeChoice>? _onChoice;
    private bool _subscribed;

    public Shield? ShieldTarget => shieldTarget;
    public bool Recharging => _wait is { IsRunning: true };

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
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
        _wait = StartRoutine(FillAfter(_actor.GetGlobalTalentVector()[TalentType.SpawnDelay]));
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
        _wait = null;
    }

    public void OnShieldChanged((int charges, int max) shield)
    {
        if (_actor == null || shield.charges > 0 || Recharging) return;
        _wait = StartRoutine(FillAfter(GameWait.Interval(_actor.GetGlobalTalentVector()[TalentType.AttackFrequency])));
    }

    public void OnChoiceSelected(UpgradeChoice choice)
    {
        if (shieldTarget == null || !ReferenceEquals(choice.Target, _actor) || choice.Con.talentType != TalentType.ProjectileCount) return;
        if (shieldTarget.Charges >= 1) shieldTarget.SetShields(shieldTarget.Charges + 1, shieldTarget.Max + 1);
    }

    private IEnumerator FillAfter(float seconds)
    {
        var clock = GameWait.Clock;
        var end = clock.Now + seconds;
        while (clock.Now < end) yield return null;
        _wait = null;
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
        _wait = null;
    }
}

/// <summary>A sweeping burst: bullets one after another, each turned a step further from the aim at the start anchor.</summary>
public sealed class AbilityPistolRotationEmitter : ABattleActorComponent
{
    public AnchorDef? startDirectionAnchor;
    public BattleActorDef? bulletDef;

    private BattleActor? _actor;
    private Engine.Core.Node? _anchor;
    private Routine? _burst;

    public bool Bursting => _burst is { IsRunning: true };

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        if (startDirectionAnchor != null) _anchor = actor.FindAnchor(startDirectionAnchor);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void Shoot()
    {
        if (_actor == null || bulletDef == null || !IsActiveAndEnabled) return;
        _burst = StartRoutine(Burst(_actor));
    }

    private IEnumerator Burst(BattleActor actor)
    {
        var here = Node.Position;
        var to = (_anchor?.Position ?? here + Vector3.UnitY) - here;
        var aim = new Vector2(to.X, to.Y);
        aim = aim.LengthSquared() > 0 ? Vector2.Normalize(aim) : Vector2.UnitY;
        var v = actor.GetGlobalTalentVector();
        var angle = v[TalentType.RotationAngle];
        var count = v[TalentType.ProjectileCount];
        var amount = count > 0 ? (int)MathF.Floor(angle / 360f * count) : 0;
        var delay = count > 0 ? v[TalentType.AttackChargeDuration] / count : 0;
        var clock = GameWait.Clock;
        // Timed from the burst's start, so the steps do not drift by a frame each.
        var start = clock.Now;
        var roots = Node.Scene.Roots;
        for (var i = 0; i < amount; i++)
        {
            var bullet = bulletDef!.InstantiateTemplateWithDefaultTalentChildren(actor, roots.Count > 0 ? roots[0] : null, true);
            var tx = bullet.Node;
            if (roots.Count > 0 && tx.Parent != roots[0]) tx.SetParent(roots[0]);
            tx.Position = Node.Position;
            var turn = angle / amount * i * (MathF.PI / 180f);
            var dir = Vector2.Transform(aim, Matrix3x2.CreateRotation(turn));
            ShotgunEmitter.RotateTowards(tx, new Vector2(tx.Position.X, tx.Position.Y) + dir);
            tx.SetActive(true);
            var end = start + delay * (i + 1);
            while (clock.Now < end) yield return null;
        }
        _burst = null;
    }

    public override void PrepareForBattleActorDeath(BattleActor actor)
    {
        StopRoutine(_burst);
        _burst = null;
    }
}
