using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using tolvApp.survival.events;

namespace tolvApp.survival.actors;

/// <summary>Energy left by a killed actor; once a magnet has it, it flies to the collector faster and faster.</summary>
public sealed class EnergyItem : Component, IPickupable
{
    public float baseFlySpeed = 2;
    public float flySpeedMod = 5;
    public Rigidbody2D? rb;

    private BattleActor? _target;
    private float _speed;

    public float EnergyValue { get; private set; }
    public bool Flying => _target != null;
    /// <summary>Taken by a collector; a second contact in the same step adds nothing.</summary>
    public bool Consumed { get; set; }

    public void SetEnergyValue(float value) => EnergyValue = value;

    public void StartPickup(BattleActor actor)
    {
        if (_target != null || Gone(actor)) return;
        _target = actor;
        _speed = baseFlySpeed;
        EventRegistry.Raise(SurvivalEvents.PickupStarted, ((IPickupable)this, actor), this);
    }

    public void FinishPickup() => Node.Destroy(Node);

    /// <summary>A collector that died, was destroyed or went back to the pool steers nothing.</summary>
    public static bool Gone(BattleActor? actor)
    {
        if (LiveActor.OrNone(actor) == null || !actor!.Node.ActiveInHierarchy) return true;
        return run.SurvivalSession.CurrentOrNull?.Pool.IsInstanceInPool(actor) ?? false;
    }

    protected override void Update()
    {
        if (_target == null || rb == null) return;
        if (Gone(_target) || _target.TryGetActorComponent<HealthComponent>(out var h) && h.HealthState <= 0)
        {
            _target = null;
            rb.Velocity = Vector2.Zero;
            return;
        }
        _speed += flySpeedMod * Time.DeltaTime;
        var p = _target.Node.Position - Node.Position;
        var d = new Vector2(p.X, p.Y);
        d = d.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(d);
        rb.Velocity = _speed * d;
    }
}
