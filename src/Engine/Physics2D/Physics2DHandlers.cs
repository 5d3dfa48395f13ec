namespace Engine.Physics2D;

/// <summary>A component told when a collider enters or leaves a trigger of its node, or its node's collider enters a trigger.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>A component told when a solid collider of its node starts touching another solid one.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collider2D other);
}

/// <summary>A component run before every fixed physics step.</summary>
public interface IFixedUpdate2D
{
    void FixedUpdate2D(float dt);
}
