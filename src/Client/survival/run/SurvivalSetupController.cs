using Engine.Core;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.map;

namespace tolvApp.survival.run;

/// <summary>Puts a run's actors in place: input, the three factions under the map actor, the player at its spawn, the camera on it.</summary>
public sealed class SurvivalSetupController : Component
{
    public readonly record struct ActorData(BattleActor player, BattleActor playerFaction, BattleActor enemyFaction, BattleActor powerUpFaction);

    public FollowPlayer? followPlayer;
    public SurvivalCameraController? cameraController;
    public SurvivalSoundController? soundController;
    public BattleActorDefCollection battleActorDefCollection = null!;

    private bool _listening;

    public ActorData Actors { get; private set; }

    public ActorData Init(ActorType playerType, Node playerSpawn, BattleActor? mapActor)
    {
        VarkInputManager.Init();
        if (mapActor == null) throw new InvalidOperationException("mapActor must be set.");
        cameraController?.Init();
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = true;
        BattleActor Deploy(ActorType kind, BattleActor parent) =>
            battleActorDefCollection.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent.Node, false);
        var playerFaction = Deploy(ActorType.FactionPlayer, mapActor);
        var enemyFaction = Deploy(ActorType.FactionEnemy, mapActor);
        var powerUpFaction = Deploy(ActorType.FactionPowerUp, mapActor);
        var player = battleActorDefCollection.Get(playerType).InstantiateTemplateWithDefaultTalentChildren(playerFaction, mapActor.Node, false);
        player.Node.Position = playerSpawn.Position;
        soundController?.Init(player);
        followPlayer?.SetTarget(player.Node);
        if (followPlayer != null) followPlayer.Node.Position = player.Node.Position;
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
        Actors = new ActorData(player, playerFaction, enemyFaction, powerUpFaction);
        return Actors;
    }

    // After the whole scene is active, so the camera's own routine can run.
    protected override void Start()
    {
        if (cameraController is { Node.ActiveInHierarchy: true }) cameraController.StartZoomOut();
    }

    public void Cleanup()
    {
        soundController?.Cleanup();
        if (_listening && SurvivalSession.CurrentOrNull is { IsDisposed: false }) EventRegistry.UnregisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = false;
    }

    private void OnBattleEnded(SurvivalEndState state)
    {
    }
}
