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

/// <summary>
/// Gives deployed actors their world side until their templates carry it: a body and collider, the faction layer,
/// movement, target selection and a sprite from the atlas in the faction colour.
/// </summary>
public static class SurvivalActorBodies
{
    public const float PlayerRadius = 0.35f;
    public const float EnemyRadius = 0.3f;
    /// <summary>How far an enemy looks for the player to chase (the enemy kinds carry no range of their own yet).</summary>
    public const float ChaseRange = 1000f;

    /// <summary>Adds an actor component after the actor was bound: it joins the actor's list and is bound at once.</summary>
    public static T Bind<T>(BattleActor actor, T c) where T : ABattleActorComponent
    {
        actor.components.Add(c);
        c.SetBattleActor(actor);
        return c;
    }

    private static SpriteRenderer2D Sprite(Node node, SurvivalAtlas atlas, SurvivalAtlas.Sprite sprite, float size, Color color, int order = 0) =>
        node.AddComponent<SpriteRenderer2D>(s =>
        {
            s.Texture = atlas.Texture;
            s.Source = atlas[sprite];
            s.Size = new Vector2(size);
            s.Color = color;
            s.SortingOrder = order;
        });

    public static void DressPlayer(BattleActor player, SurvivalAtlas atlas)
    {
        var n = player.Node;
        n.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        n.AddComponent<CircleCollider2D>(c => c.Radius = PlayerRadius);
        Bind(player, n.AddComponent<SetLayerByFaction>(s => s.actorType = SetLayerByFaction.ActorType.GroundedActor));
        Bind(player, n.AddComponent<MoveSelfByInput>());
        Bind(player, n.AddComponent<RangeTargetSelector>());
        n.AddComponent<MovementDirectionComponent>();
        var visual = new Node("Visual", n);
        Sprite(visual, atlas, SurvivalAtlas.Sprite.Player, 0.9f, SurvivalAtlas.PlayerColor);
        visual.AddComponent<FaceMovement>();
    }

    public static void DressEnemy(BattleActor enemy, SurvivalAtlas atlas)
    {
        var n = enemy.Node;
        var kind = enemy.BattleActorDef?.actorType ?? ActorType.EnemyMelee;
        var elite = kind == ActorType.EnemyEliteRanged;
        var radius = elite ? EnemyRadius * 1.4f : EnemyRadius;
        enemy.AddLocalBaseTalent(new TalentVector(TalentType.AttackRange, ChaseRange), true);
        n.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        n.AddComponent<CircleCollider2D>(c => c.Radius = radius);
        Bind(enemy, n.AddComponent<SetLayerByFaction>(s => s.actorType = SetLayerByFaction.ActorType.GroundedActor));
        var selector = Bind(enemy, n.AddComponent<RangeTargetSelector>());
        var agent = n.AddComponent<NavAgent2D>();
        Bind(enemy, n.AddComponent<MoveTowardsTarget>(m =>
        {
            m.targetSelector = selector;
            m.agent = agent;
        }));
        n.AddComponent<MovementDirectionComponent>();
        var visual = new Node("Visual", n);
        var sprite = kind switch
        {
            ActorType.EnemyMelee => SurvivalAtlas.Sprite.EnemyMelee,
            ActorType.EnemyRanged => SurvivalAtlas.Sprite.EnemyRanged,
            _ => SurvivalAtlas.Sprite.Elite,
        };
        Sprite(visual, atlas, sprite, radius * 2.6f, SurvivalAtlas.EnemyColor);
        visual.AddComponent<FaceMovement>();
    }

    /// <summary>Turns the sprite to the way its actor last moved.</summary>
    public sealed class FaceMovement : Component
    {
        private MovementDirectionComponent? _direction;

        protected override void LateUpdate()
        {
            _direction ??= Node.Parent?.GetComponent<MovementDirectionComponent>();
            if (_direction == null) return;
            var d = _direction.LastWorldDirection;
            if (d.LengthSquared() < 1e-6f) return;
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        }
    }
}
