/*
 * Builds a survival session with a daily map in it, so that tests can drive spawners and trackers
 * against real actors. The constructor works in dependency order: session, user prefix, root node,
 * map, map actor, factions, and last the player, who hangs under the player faction. Step and
 * StepUntil advance the session's frames, and Dispose takes the scene down before the session.
 */
using System.Numerics;
using Client.Tests.survival;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.run;

namespace Client.Tests.survival.map;

/// <summary>A seeded session with a built daily map scene, its factions and a player standing at the spawn point.</summary>
public sealed class DailyMapRig : IDisposable
{
    public DailyMapRig(Constants.Survival? con = null, string mapId = "desert", int seed = 7)
    {
        Rig = new SurvivalRig(con, seed);
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(4711));
        Root = new Node("MapScene");
        Map = SurvivalMapScene.Build(Root, mapId, SurvivalAtlas.Create(Rig.Client.Runtime.Backend.Graphics));
        var mapActor = Map.InitMapActor();
        // Hangs the new actor's node under its parent's node, so a faction has to be deployed
        // before the actors that belong to it.
        BattleActor Deploy(ActorType kind, BattleActor parent) =>
            Map.battleActorDefCollection.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent.Node, false);
        PlayerFaction = Deploy(ActorType.FactionPlayer, mapActor);
        EnemyFaction = Deploy(ActorType.FactionEnemy, mapActor);
        PowerUpFaction = Deploy(ActorType.FactionPowerUp, mapActor);
        Player = Deploy(ActorType.PlayerPistol, PlayerFaction);
        Player.Node.Position = Map.PlayerSpawn.Position;
    }

    public SurvivalRig Rig { get; }
    public Node Root { get; }
    public SurvivalDailyMapView Map { get; }
    public BattleActor PlayerFaction { get; }
    public BattleActor EnemyFaction { get; }
    public BattleActor PowerUpFaction { get; }
    public BattleActor Player { get; }
    public Constants.Survival Con => Rig.Con;
    public Vector3 PlayerPosition => Player.Node.Position;

    public void Step(int frames = 1, float dt = 1f / 60f) => Rig.Step(frames, dt);

    /// <summary>Steps until the condition holds, failing with the message after a generous number of frames.</summary>
    public void StepUntil(Func<bool> done, string whatDidNotHappen, int maxFrames = 60 * 120)
    {
        // The condition is checked before each frame, so one that already holds steps nothing. The
        // default limit is 7200 frames, which is 120 s of play.
        for (var i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), whatDidNotHappen);
    }

    public void Dispose()
    {
        // The scene goes first, while the session it was built on still exists.
        Node.DestroyImmediate(Root);
        Rig.Dispose();
    }
}
