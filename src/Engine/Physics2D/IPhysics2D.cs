using System.Numerics;

namespace Engine.Physics2D;

public enum BodyKind2D
{
    Static,
    Kinematic,
    Dynamic,
}

public enum ContactKind2D
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
}

/// <summary>One contact change, told to the shape it concerns (<see cref="Self"/>) about the other one.</summary>
public readonly record struct ContactEvent2D(ContactKind2D Kind, PhysicsShape2D Self, PhysicsShape2D Other);

/// <summary>Receives the contact changes of a step after the step, in a stable order.</summary>
public interface IContactSink2D
{
    void OnContact(in ContactEvent2D contact);
}

/// <summary>Told around every fixed step, with the step's length in seconds of game time.</summary>
public interface IFixedStepListener
{
    void FixedStep(float dt);
    /// <summary>After the solver, before the step's contact changes are delivered.</summary>
    void AfterStep() { }
}

/// <summary>
/// A top-down 2D physics world without gravity, y up. Time advances in fixed steps of <see cref="FixedDeltaTime"/>
/// of scaled game time; contact changes are queued during a step and delivered after it. Layers 0 … 31 collide as
/// the layer matrix says, widened per shape by its included layers.
/// </summary>
public interface IPhysics2D
{
    float FixedDeltaTime { get; }
    /// <summary>Accepted for compatibility and ignored: stepping is single-threaded.</summary>
    bool Multithreaded { get; set; }
    IContactSink2D? ContactSink { get; set; }

    /// <summary>
    /// Grows the world's body and contact lists to hold this many bodies and touching pairs at once, so a fight
    /// that reaches them does not grow them mid-step. Only on a world that has no body yet.
    /// </summary>
    void Reserve(int bodies, int contacts);

    void SetLayerCollision(int layerA, int layerB, bool collide);
    bool GetLayerCollision(int layerA, int layerB);

    PhysicsBody2D CreateBody(BodyKind2D kind, Vector2 position, float rotationDegrees, object? owner = null);
    /// <summary>Removes the body with its shapes; the shapes it touched are told they were left.</summary>
    void DestroyBody(PhysicsBody2D body);
    PhysicsShape2D AddCircle(PhysicsBody2D body, float radius, Vector2 offset, bool isTrigger, int layer, object? owner = null);
    PhysicsShape2D AddBox(PhysicsBody2D body, Vector2 size, Vector2 offset, bool isTrigger, int layer, object? owner = null);
    void RemoveShape(PhysicsShape2D shape);

    void AddStepListener(IFixedStepListener listener);
    void RemoveStepListener(IFixedStepListener listener);

    /// <summary>Adds scaled time and runs the fixed steps now due; returns how many ran.</summary>
    int Advance(float scaledDeltaTime);
    /// <summary>Delivers the contact changes queued so far (a removal's exits arrive this way at once).</summary>
    void DeliverContacts();
    /// <summary>Runs one fixed step now (listeners, solver, contacts).</summary>
    void Step();

    /// <summary>The unit vector along which <paramref name="a"/> would move to leave <paramref name="b"/> soonest.</summary>
    Vector2 SeparationNormal(PhysicsShape2D a, PhysicsShape2D b);
    /// <summary>The point of the shape's bounding box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    Vector2 ClosestPointOnBounds(PhysicsShape2D shape, Vector2 point);
}
