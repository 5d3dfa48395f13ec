using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.World2D;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.map;
using tolvApp.ui;

namespace tolvApp.survival.run;

/// <summary>
/// Starts a daily run from the server's start answer: checks that the day's data can make a run, opens the run's
/// session, and puts the control and map scenes into the view history. Data that cannot make a run gets one log
/// line and the general error dialog, and the player stays where they were.
/// </summary>
public static class SurvivalDailyRun
{
    /// <summary>The run going on, while its scenes are in the history.</summary>
    public sealed class Running
    {
        public required SurvivalSession Session { get; init; }
        public required SurvivalBattle Battle { get; init; }
        public required SurvivalHistoryItem<SurvivalBattle, SurvivalDailyMapView> ControlItem { get; init; }
        public required SurvivalMapViewHistoryItem<SurvivalDailyMapView> MapItem { get; init; }
        public SurvivalDailyControlView? Control => ControlItem.LoadedViewOrNull() as SurvivalDailyControlView;
    }

    private static SurvivalDailyControlView? LoadedViewOrNull(this SurvivalHistoryItem<SurvivalBattle, SurvivalDailyMapView> item)
    {
        try
        {
            return item.LoadedView as SurvivalDailyControlView;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Registers the control scene and the daily map scenes under their view types.</summary>
    public static void RegisterScenes(SceneManager scenes, SurvivalDailyUiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var control = AViewLoader.ViewSceneKey(ViewType.SurvivalControl);
        if (!scenes.IsRegistered(control)) scenes.Register(control, _ => BuildControlScene(ui));
        foreach (var type in new[] { ViewType.SurvivalMapDesert, ViewType.SurvivalMapDesertSmall })
        {
            var key = AViewLoader.ViewSceneKey(type);
            if (!scenes.IsRegistered(key)) scenes.Register(key, _ => BuildMapScene(type));
        }
    }

    private static SurvivalAtlas Atlas() => SurvivalAtlas.Create(Runtime.Current.Backend.Graphics);

    public static SurvivalDailyMapView BuildMapScene(ViewType type)
    {
        var root = new Node(type.ToString(), active: false);
        return SurvivalMapScene.Build(root, SurvivalMapScene.MapIdOf(type), Atlas());
    }

    public static SurvivalDailyControlView BuildControlScene(SurvivalDailyUiFactory ui)
    {
        var atlas = Atlas();
        var root = new Node(ViewType.SurvivalControl.ToString(), active: false);
        var (follow, _, zoom) = SurvivalCameraRig.Build(root);
        SurvivalSandbox.BuildInputCanvas(root, atlas);
        SurvivalWorldOverlay.AttachTo(root, atlas);
        var setup = root.AddComponent<SurvivalSetupController>(s =>
        {
            s.followPlayer = follow;
            s.cameraController = zoom;
        });
        var marker = SpawnMarker(atlas);
        var spawnerNode = new Node("Spawners", root);
        var powerUps = spawnerNode.AddComponent<SurvivalPowerUpSpawner>();
        var enemies = spawnerNode.AddComponent<SurvivalEnemySpawner>(s => s.spawnIndicator = marker);
        var targets = spawnerNode.AddComponent<SurvivalObjectiveDestroySpawner>();
        var items = spawnerNode.AddComponent<SurvivalObjectiveCollectionItemSpawner>();
        var spawners = spawnerNode.AddComponent<SurvivalDailySpawnersController>(s =>
        {
            s.powerUpSpawner = powerUps;
            s.enemySpawner = enemies;
            s.objectiveDestroySpawner = targets;
            s.objectiveCollectionSpawner = items;
        });
        return root.AddComponent<SurvivalDailyControlView>(v =>
        {
            v.setupController = setup;
            v.spawnersController = spawners;
            v.survivalUi = ui;
        });
    }

    /// <summary>The marker that announces an enemy where it is about to appear.</summary>
    // Built on the template's switched-off node, so each part is filled in after adding: no closure per marker.
    public static Template<SpawnIndicator> SpawnMarker(SurvivalAtlas atlas) => new("SpawnIndicator", n =>
    {
        var particle = new Node("Particle", n);
        var r = particle.AddComponent<SpriteRenderer2D>();
        r.Texture = atlas.Texture;
        r.Source = atlas[SurvivalAtlas.Sprite.SpawnMarker];
        r.Size = new Vector2(1.2f);
        r.SortingOrder = -10;
        var marker = n.AddComponent<SpawnIndicator>();
        marker.particles = [particle];
        return marker;
    });

    /// <summary>Why the answer cannot make a run, or null when it can. Checked before anything of the run exists.</summary>
    public static string? Check(StartSurvivalBattle.Result result, Constants.Survival? shared)
    {
        if (result == null) return "no start answer";
        if (shared is not { IsAvailable: true }) return "Survival is unavailable" + (shared?.Unavailable is { } why ? ": " + why : "");
        if (!shared.maps.TryGetValue(result.mapID ?? "", out var map) || map == null)
            return "unknown map id " + ServerText.ForLog(result.mapID ?? "");
        if (!SurvivalMapScene.IsMapView(map.viewType)) return "map " + ServerText.ForLog(map.mapId) + " has no daily map view (" + map.viewType + ")";
        if (shared.waves is not { Length: > 0 }) return "the configuration has no waves";
        foreach (var w in shared.waves)
        {
            if (w.enemyQuality is not { Length: > 0 } || w.enemySelectionType is not { Length: > 0 } || w.spawnType is not { Length: > 0 } || w.spawnDirection is not { Length: > 0 })
                return "a wave has an empty enemyQuality, enemySelectionType, spawnType or spawnDirection list";
        }
        if (map.eliteEnemies is not { Length: > 0 }) return "No elite enemies found!";
        if (map.normalEnemies is not { Length: > 0 }) return "No normal enemies found!";
        var defs = SurvivalActorDefs.CreateCollection();
        // Every kind the run will place: its enemies and player, its power-up sources and their power-ups, and
        // what its objective needs.
        var kinds = map.normalEnemies.Concat(map.eliteEnemies).Append(result.playerType).Concat(map.powerUps ?? []).ToList();
        foreach (var source in map.powerUps ?? [])
            if (SurvivalActorDefs.PowerUpOf(source) is { } powerUp) kinds.Add(powerUp);
        if (result.objectiveType == ObjectiveType.Destroy) kinds.AddRange([ActorType.DestroyTarget, ActorType.Explosion]);
        if (result.objectiveType == ObjectiveType.Collect) kinds.Add(ActorType.CollectionItem);
        foreach (var kind in kinds)
        {
            if (defs.Find(kind) == null) return "actor kind " + kind + " has no definition";
            if (!shared.actors.TryGetValue(kind.ToString(), out var entry) || entry == null) return "actor kind " + kind + " has no configuration entry";
        }
        return null;
    }

    /// <summary>Starts the run the answer describes, or reports why it cannot and leaves everything as it was.</summary>
    public static Running? Start(StartSurvivalBattle.Result result, SurvivalSessionOptions? options = null)
    {
        var shared = Models.con?.survival;
        var problem = Check(result, shared);
        SurvivalSession? session = null;
        SurvivalBattle battle;
        try
        {
            if (problem != null) throw new InvalidDataException(problem);
            session = new SurvivalSession(options);
            battle = session.BeginBattle(result, shared!);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            session?.Dispose();
            Debug.LogError("Survival run cannot start: " + e.Message);
            Dialog.Error(Localization.Text("errServerGeneral"));
            return null;
        }
        var mapItem = new SurvivalMapViewHistoryItem<SurvivalDailyMapView>((ViewType)battle.Map.viewType);
        var controlItem = new SurvivalHistoryItem<SurvivalBattle, SurvivalDailyMapView>(ViewType.SurvivalControl, mapItem, battle);
        // The run's shared state goes once its map scene has left the history.
        ((IHistoryItem)mapItem).RemovedFromHistory += session.Dispose;
        ViewUtility.ApplyState(new ViewUtilityState(controlItem, mapItem), TransitionFlags.None);
        return new Running { Session = session, Battle = battle, ControlItem = controlItem, MapItem = mapItem };
    }

    /// <summary>The pause menu's quit, once confirmed: the run ends as given up and is reported.</summary>
    public static void Resign() => EventRegistry.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Resigned);

    /// <summary>
    /// Leaves the run for a new one behind the loading screen held with <paramref name="key"/>. From the pause
    /// menu the run is dropped unreported first; from the end card it has ended already. The screen comes down
    /// when the new run is on, or when its start request fails (the player is then on the page before the run).
    /// </summary>
    public static void Restart(object key, ActionButton button, bool fromPauseMenu, SurvivalSessionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (fromPauseMenu) EventRegistry.Raise(SurvivalEvents.BattleEnded, SurvivalEndState.Restart);
        LoadingScreen.Show(key, true);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
        ViewUtility.Back();
        new StartSurvivalBattle(button).Run(result =>
        {
            try
            {
                Start(result, options);
            }
            finally
            {
                LoadingScreen.Hide(key);
            }
        }, _ => LoadingScreen.Hide(key));
    }

    /// <summary>The end card's quit: the card is closed, the run resumes for its clean-up, and the player goes back.</summary>
    public static void Quit()
    {
        EventRegistry.Raise(SurvivalEvents.BattleEndCardClosed);
        EventRegistry.Raise(SurvivalEvents.BattlePaused, false);
        ViewUtility.Back();
    }
}
