using Engine.Physics2D;

namespace tolvApp.survival.actors;

/// <summary>An actor component that runs in the physics step of its scene while it is enabled.</summary>
public abstract class APhysicsStepComponent : ABattleActorComponent, IFixedUpdate2D
{
    private Physics2DScene? _physics;

    protected override void OnEnable()
    {
        _physics = Physics2DScene.Find(Node);
        _physics?.AddFixedUpdate(this);
    }

    protected override void OnDisable()
    {
        _physics?.RemoveFixedUpdate(this);
        _physics = null;
    }

    public void FixedUpdate2D(float dt) => PhysicsStep(dt);

    protected abstract void PhysicsStep(float dt);

    /// <summary>The rigid body of the actor's object, looked for on every step until there is one.</summary>
    protected Rigidbody2D? FindBody(BattleActor? actor, string abilityName)
    {
        var rb = actor?.Node.GetComponent<Rigidbody2D>();
        if (rb == null)
            tolvApp.core.Debug.LogError("Can't add ability " + abilityName + " to a parent that does not have a rigidbody", this);
        return rb;
    }

    /// <summary>Movement speed slowed by the slow-down factor, never sped up by a negative one.</summary>
    public static float SlowedSpeed(models.survival.TalentVector tv) =>
        tv[models.survival.TalentType.MovementSpeed] * Math.Clamp(1 - tv[models.survival.TalentType.SlowDownFactor], 0, 1);
}
