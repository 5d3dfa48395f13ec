using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;
using Engine.World2D;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;

namespace tolvApp.survival.display;

/// <summary>What the Survival actors' templates share: binding a component added after deploy, the chase range and the sprite's turn.</summary>
public static class SurvivalActorBodies
{
    /// <summary>How far an enemy looks for the player to chase.</summary>
    public const float ChaseRange = 1000f;

    /// <summary>Adds an actor component after the actor was bound: it joins the actor's list and is bound at once.</summary>
    public static T Bind<T>(BattleActor actor, T c) where T : ABattleActorComponent
    {
        actor.components.Add(c);
        c.SetBattleActor(actor);
        return c;
    }

    /// <summary>Turns the sprite to the way its actor last moved.</summary>
    public sealed class FaceMovement : Component
    {
        private MovementDirectionComponent? _direction;
        private Vector3 _facing;

        protected override void LateUpdate()
        {
            _direction ??= Node.Parent?.GetComponent<MovementDirectionComponent>();
            if (_direction == null) return;
            var d = _direction.LastWorldDirection;
            if (d.LengthSquared() < 1e-6f || d == _facing) return;
            // Turned only when the heading changed: a turn dirties the transforms of the body's whole visual.
            _facing = d;
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        }
    }
}
