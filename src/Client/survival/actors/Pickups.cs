using Engine.Core;
using Engine.Physics2D;
using tolvApp.models.survival;
using tolvApp.survival.events;

namespace tolvApp.survival.actors;

/// <summary>Leaves an energy item where its actor died; an elite's is worth twice as much.</summary>
public sealed class EnergyDropComponent : ABattleActorComponent
{
    /// <summary>Builds the item under the given parent; set in the template.</summary>
    public Func<Node?, EnergyItem>? energyItemTemplate;
    public bool isElite;

    private BattleActor? _actor;
    private Listener<BattleActor>? _listener;

    public override void DoSetBattleActor(BattleActor actor)
    {
        if (_actor != null && _listener != null && !ReferenceEquals(_actor, actor))
            EventRegistry.UnregisterListener(SurvivalEvents.BattleActorKilled, _listener, _actor);
        _actor = actor;
        _listener ??= OnBattleActorKilled;
        EventRegistry.RegisterListener(SurvivalEvents.BattleActorKilled, _listener, actor);
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void SetElite() => isElite = true;

    public void OnBattleActorKilled(BattleActor actor)
    {
        if (energyItemTemplate == null) return;
        var energy = actor.GetGlobalTalentVector()[TalentType.EnergyDrop];
        var roots = actor.Node.Scene.Roots;
        var item = energyItemTemplate(roots.Count > 0 ? roots[0] : null);
        var p = actor.Node.Position;
        item.Node.Position = new System.Numerics.Vector3(p.X, p.Y, item.Node.Position.Z);
        item.Node.Rotation = System.Numerics.Quaternion.Identity;
        item.SetEnergyValue(isElite ? 2 * energy : energy);
    }

    protected override void OnDestroy()
    {
        if (_actor != null && _listener != null && run.SurvivalSession.CurrentOrNull is { IsDisposed: false })
            EventRegistry.UnregisterListener(SurvivalEvents.BattleActorKilled, _listener, _actor);
        _actor = null;
    }
}

/// <summary>The magnet round the player: a circle of the magnetic range that starts the pickup of what enters it.</summary>
public sealed class MagneticComponent : ABattleActorComponent
{
    public CircleCollider2D? magneticCollider;

    private BattleActor? _actor;
    private float currentRange;

    public float CurrentRange => currentRange;

    public override void DoSetBattleActor(BattleActor actor)
    {
        _actor = actor;
        Apply(actor.GetGlobalTalentVector());
    }

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (_actor != null) Apply(vector);
    }

    /// <summary>Not approximately equal, by the float comparison the ranges use.</summary>
    public static bool Differs(float a, float b) =>
        MathF.Abs(b - a) >= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private void Apply(TalentVector vector)
    {
        var p = vector[TalentType.PickupsEnabled];
        var range = vector[TalentType.MagneticRange];
        if (p > 0 && Differs(range, currentRange))
        {
            currentRange = range;
            if (magneticCollider != null) magneticCollider.Radius = range;
        }
        if (magneticCollider != null) magneticCollider.Enabled = p > 0;
    }

    /// <summary>Something entered the circle (forwarded by the circle's node).</summary>
    public void OnMagnetEnter(Collider2D other)
    {
        if (_actor == null) return;
        other.Node.GetComponent<IPickupable>()?.StartPickup(_actor);
    }
}

/// <summary>Lets an actor's contact meet the pickup layers while its pickups are enabled.</summary>
public sealed class PickupsEnabledComponent : ABattleActorComponent
{
    public Collider2D? target;
    public uint pickupLayer;

    public override void DoSetBattleActor(BattleActor actor) => GlobalTalentVectorChanged(actor.GetGlobalTalentVector());

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
        if (target == null) return;
        target.IncludeLayers = vector[TalentType.PickupsEnabled] > 0 ? target.IncludeLayers | pickupLayer : target.IncludeLayers & ~pickupLayer;
    }
}

/// <summary>An item of the collect objective: any actor that touches it collects it.</summary>
public sealed class CollectionItem : ABattleActorComponent, ITriggerHandler2D
{
    private BattleActor? _actor;

    public override void DoSetBattleActor(BattleActor actor) => _actor = actor;

    public override void GlobalTalentVectorChanged(TalentVector vector)
    {
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_actor == null || !IsActiveAndEnabled) return;
        if (other.Node.GetComponentInParent<BattleActor>(includeInactive: true) == null) return;
        Enabled = false;
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        Node.Destroy(_actor.Node);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}

/// <summary>Hands the contacts of a child collider's node to a handler on the actor.</summary>
public sealed class ContactForwarder : Component, ITriggerHandler2D
{
    public Action<Collider2D>? entered;
    public Action<Collider2D>? exited;

    public void OnTriggerEnter2D(Collider2D other) => entered?.Invoke(other);

    public void OnTriggerExit2D(Collider2D other) => exited?.Invoke(other);
}
