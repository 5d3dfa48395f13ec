using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.map;
using tolvApp.ui;

namespace tolvApp.survival.run;

/// <summary>
/// The daily maps as scene builders: the ground, bounds, barrier, obstacles and navigation grid of the map, its
/// physics, its actor definitions and the map actor, all under one root carrying the map view.
/// </summary>
public static class SurvivalMapScene
{
    /// <summary>The map id each map view type draws.</summary>
    public static string MapIdOf(ViewType type) => type switch
    {
        ViewType.SurvivalMapDesert => "desert",
        ViewType.SurvivalMapDesertSmall => "desertSmall",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a daily map view"),
    };

    public static bool IsMapView(int viewType) => viewType is (int)ViewType.SurvivalMapDesert or (int)ViewType.SurvivalMapDesertSmall;

    /// <summary>
    /// What a run's world holds at most at once, reserved when it is made: the enemies the configuration lets live
    /// (120 in the shipped one) with their shots, the player's bullets, the pickups and the map's walls.
    /// </summary>
    public const int RunBodies = 2048, RunContacts = 4096;

    /// <summary>Builds the map under a new root named after the view type, left as the caller made it (active or not).</summary>
    public static SurvivalDailyMapView Build(Node root, string mapId, SurvivalAtlas atlas)
    {
        var physics = root.AddComponent<Physics2DScene>();
        SurvivalPhysicsLayers.Apply(physics.World);
        physics.World.Multithreaded = SurvivalSettings.UsePhysicsMultithreading;
        physics.World.Reserve(RunBodies, RunContacts);
        // Each actor runs a loop or two (its fire, its wait); what the world holds, the routines can.
        Runtime.CurrentOrNull?.Routines.Reserve(RunBodies);
        var surface = root.AddComponent<NavSurface2D>();
        var built = SurvivalMapBuilder.Build(root, mapId, atlas);
        surface.Grid = built.grid;
        var defs = SurvivalActorDefs.CreateCollection(c => new SurvivalCombatTemplates(atlas, c).Dress);
        var mapActor = defs.Get(ActorType.Map).InstantiateTemplateWithDefaultTalentChildren(null, root, false);
        var spawn = new Node("PlayerSpawn", root) { Position = new System.Numerics.Vector3(0, -built.bounds.Height / 4, 0) };
        var view = root.AddComponent<SurvivalDailyMapView>(v =>
        {
            v.bounds = built.spawnBounds;
            v.battleActorDefCollection = defs;
            v.mapActor = mapActor;
            v.playerSpawn = spawn;
            v.barrier = built.mapBarrier;
            v.grid = built.grid;
        });
        return view;
    }
}
