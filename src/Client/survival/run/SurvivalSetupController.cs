using Engine.Core;
using tolvApp.audio;
using tolvApp.core;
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
        _prewarmed = false; // a new run has a new pool
        SoundController.StopMusic();
        cameraController?.Init();
        StartRunMusic();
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

    /// <summary>
    /// Shots ready in the pool before the fight, enough for every enemy a run lets live and the player's bursts:
    /// building one mid-fight is what a frame notices.
    /// </summary>
    public static readonly IReadOnlyList<(ActorType kind, int count)> Prewarmed = Array.AsReadOnly([(ActorType.ProjectileDefault, 256), (ActorType.ProjectileShotgunShell, 64)]);

    private bool _prewarmed;

    // After the whole scene is active, so the camera's own routine can run and the shots' bodies can be made.
    protected override void Start()
    {
        if (cameraController is { Node.ActiveInHierarchy: true }) cameraController.StartZoomOut();
        PrewarmShots();
    }

    /// <summary>Fills the pool with <see cref="Prewarmed"/> once the actors are set up and the map is on; once a run.</summary>
    public void PrewarmShots()
    {
        if (_prewarmed || Actors.enemyFaction is not { IsAlive: true } enemies || !enemies.Node.ActiveInHierarchy) return;
        _prewarmed = true;
        foreach (var (kind, count) in Prewarmed)
            battleActorDefCollection?.Find(kind)?.PrewarmPool(enemies, enemies.Node.Parent, count);
    }

    public void Cleanup()
    {
        _musicEnded?.Invoke();
        _musicEnded = null;
        soundController?.Cleanup();
        if (_listening && SurvivalSession.CurrentOrNull is { IsDisposed: false }) EventRegistry.UnregisterListener(SurvivalEvents.BattleEnded, OnBattleEnded);
        _listening = false;
    }

    /// <summary>The track this run plays, once its second of silence is over; none before.</summary>
    public MusicTrack? RunMusic { get; private set; }

    // A second of silence, then one of the three run tracks; a run that ended or left first stays silent.
    private void StartRunMusic()
    {
        RunMusic = null;
        var session = SurvivalSession.Current;
        var pick = session.Random.Range(1, 4);
        var ended = false;
        _musicEnded = () => ended = true;
        App.PromiseTimer.WaitFor(1).Then(() =>
        {
            if (ended || session.IsDisposed) return;
            RunMusic = pick switch { 1 => MusicTrack.SURVIVAL1, 2 => MusicTrack.SURVIVAL2, _ => MusicTrack.SURVIVAL3 };
            SoundController.PlayMusic(RunMusic);
        });
    }

    private Action? _musicEnded;

    private void OnBattleEnded(SurvivalEndState state)
    {
        _musicEnded?.Invoke();
        SoundController.PlayMusic(MusicTrack.DEFAULT);
    }
}
