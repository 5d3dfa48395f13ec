using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.map;

namespace Client.Tests.survival.world;

/// <summary>
/// A Survival rig with a world: a physics scene (advanced by the frames), an open navigation grid of 40 × 40 units,
/// the map's layer matrix and the faction actors, so tests deploy actors and give them world components.
/// </summary>
public sealed class WorldRig : IDisposable
{
    public WorldRig(int seed = 7)
    {
        Rig = new SurvivalRig(seed: seed);
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(4711));
        Root = new Node("World");
        Physics = Root.AddComponent<Physics2DScene>();
        SurvivalPhysicsLayers.Apply(Physics.World);
        Grid = NavGrid.Covering(new Vector2(-20, -20), new Vector2(20, 20), 0.25f);
        Grid.PaintAll(NavGrid.WalkableArea);
        Grid.PaintAll(SurvivalMapBuilder.LineOfSightArea);
        Root.AddComponent<NavSurface2D>(s => s.Grid = Grid);
        (Map, Player, Enemies) = Rig.BuildTree();
        Player.Node.SetParent(Root);
    }

    public SurvivalRig Rig { get; }
    public Node Root { get; }
    public Physics2DScene Physics { get; }
    public NavGrid Grid { get; }
    public BattleActor Map { get; }
    public BattleActor Player { get; }
    public BattleActor Enemies { get; }

    public void Step(int frames = 1, float dt = 1f / 60f) => Rig.Step(frames, dt);

    public BattleActor Deploy(ActorType kind, BattleActor? parent, Vector2 at)
    {
        var a = Rig.Deploy(kind, parent);
        a.Node.SetParent(Root);
        a.Node.Position = new Vector3(at, 0);
        return a;
    }

    /// <summary>A body with a circle collider on the actor's node, and its faction layer.</summary>
    public BattleActor Body(BattleActor a, float radius = 0.3f)
    {
        a.Node.AddComponent<Rigidbody2D>(r => r.FreezeRotation = true);
        a.Node.AddComponent<CircleCollider2D>(c => c.Radius = radius);
        SurvivalActorBodies.Bind(a, a.Node.AddComponent<SetLayerByFaction>());
        return a;
    }

    public T Add<T>(BattleActor a, Action<T>? configure = null) where T : ABattleActorComponent, new() =>
        SurvivalActorBodies.Bind(a, a.Node.AddComponent(configure));

    public void SetTalent(BattleActor a, TalentType t, float v) => a.AddLocalBaseTalent(new TalentVector(t, v - a.GetGlobalTalentVector()[t]), true);

    public void Dispose()
    {
        Node.DestroyImmediate(Root);
        Rig.Dispose();
    }
}
