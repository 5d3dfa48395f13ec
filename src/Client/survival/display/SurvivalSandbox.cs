using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;
using Engine.UI;
using Engine.World2D;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.config;
using tolvApp.survival.map;
using tolvApp.survival.run;

namespace tolvApp.survival.display;

/// <summary>
/// A Survival world to try things in, outside any run and any menu: a placeholder map, the player steered by the
/// thumbstick or the keys, enemies chasing it on the navigation grid, the camera rig with its zoom-out, the
/// barrier, an off-screen arrow at a far power-up, and the bullet test components. Tests and the gallery open it.
/// </summary>
public sealed class SurvivalSandbox
{
    public sealed class Options
    {
        public string mapId = "desert";
        public int enemyCount = 50;
        public bool withUi = true;
        public bool withBulletTest = true;
        /// <summary>The run's sound controller needs the client's audio (a client run).</summary>
        public bool withSound = true;
        /// <summary>Shield charges the player starts with, to see the pips and the absorbed hits.</summary>
        public int playerShields = 3;
        public Vector2 playerStart = new(0, -9);
        /// <summary>Bodies and touching pairs the world is made ready for (a fight bigger than a run's).</summary>
        public int reserveBodies = SurvivalMapScene.RunBodies, reserveContacts = SurvivalMapScene.RunContacts;
    }

    public required Node root;
    public required Physics2DScene physics;
    public required SurvivalMapBuilder.BuiltMap map;
    public required SurvivalAtlas atlas;
    public required BattleActor player;
    public required List<BattleActor> enemies;
    public required WorldCamera2D camera;
    public required SurvivalCameraController cameraController;
    public BattleInputManager? inputManager;
    public ThumbstickArea? thumbstick;
    public UiIndicator? indicator;
    /// <summary>The far power-up the screen-edge arrow points at.</summary>
    public Node? powerUpMarker;
    public BulletEmitTest? bulletEmitter;
    public DamageDisplay? damageDisplay;
    public SurvivalSoundController? sound;
    public SurvivalUiIndicatorController? indicators;
    public BattleActorDefCollection defs = null!;
    /// <summary>The enemy the spawn marker let in, once grown.</summary>
    public BattleActor? spawned;

    /// <summary>The Survival section of a models file (the local server's fixture world), read as the constants read it.</summary>
    public static Constants.Survival ReadSection(string modelsJsonPath)
    {
        var json = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(modelsJsonPath));
        var section = json["con"]?["survival"] ?? throw new InvalidDataException("no Survival section in " + modelsJsonPath);
        var con = JsonHelper.DeserializeWithBinder<Constants>(new Newtonsoft.Json.Linq.JObject { ["survival"] = section }.ToString(), Binder.DEFAULT)
                  ?? throw new InvalidDataException("unreadable Survival section in " + modelsJsonPath);
        return con.survival!.CopyWithAffixes([]);
    }

    /// <summary>Builds the sandbox in the current scene; a Survival session must be running.</summary>
    public static SurvivalSandbox Build(Constants.Survival con, Options? options = null)
    {
        options ??= new Options();
        SurvivalBattleController.Init(con);
        VarkInputManager.Init();
        var graphics = Runtime.Current.Backend.Graphics;
        var atlas = SurvivalAtlas.Create(graphics);

        var root = new Node("SurvivalSandbox");
        var physics = root.AddComponent<Physics2DScene>();
        SurvivalPhysicsLayers.Apply(physics.World);
        physics.World.Multithreaded = SurvivalSettings.UsePhysicsMultithreading;
        physics.World.Reserve(options.reserveBodies, options.reserveContacts);
        Runtime.CurrentOrNull?.Routines.Reserve(options.reserveBodies);
        var surface = root.AddComponent<NavSurface2D>();
        var map = SurvivalMapBuilder.Build(root, options.mapId, atlas);
        surface.Grid = map.grid;

        var defs = SurvivalActorDefs.CreateCollection(c => new SurvivalCombatTemplates(atlas, c).Dress);
        SurvivalActorDefs.LeaveOutUnmatched(defs, con);
        SurvivalSession.Current.Overlay.Attach(atlas);
        BattleActor Deploy(ActorType kind, BattleActor? parent) =>
            defs.Get(kind).InstantiateTemplateWithDefaultTalentChildren(parent, parent?.Node ?? root, false);
        var mapActor = Deploy(ActorType.Map, null);
        var players = Deploy(ActorType.FactionPlayer, mapActor);
        var enemySide = Deploy(ActorType.FactionEnemy, mapActor);
        Deploy(ActorType.FactionPowerUp, mapActor);

        var player = Deploy(ActorType.PlayerPistol, players);
        player.Node.Position = new Vector3(options.playerStart, 0);
        SurvivalActorDefs.CheckPlayer(player);
        if (options.playerShields > 0 && player.TryGetActorComponent<Shield>(out var shield)) shield.SetShields(options.playerShields, options.playerShields);
        map.mapBarrier.Init(player);

        // Enemies start beyond the wall from the player, so they must walk round it.
        var rng = SurvivalSession.Current.Random;
        var kinds = new[] { ActorType.EnemyMelee, ActorType.EnemyMelee, ActorType.EnemyRanged, ActorType.EnemyEliteRanged };
        var enemies = new List<BattleActor>(options.enemyCount);
        var spawnArea = map.bounds.Inflate(-1.5f, -1.5f);
        for (var i = 0; i < options.enemyCount; i++)
        {
            var kind = kinds[i % kinds.Length];
            Vector2 p;
            var tries = 0;
            do
            {
                p = new Vector2(rng.Range(spawnArea.X, spawnArea.XMax), rng.Range(6f, spawnArea.YMax));
            } while (!map.grid.IsPassable(p, 1 << NavGrid.WalkableArea) && ++tries < 20);
            var e = Deploy(kind, enemySide);
            e.Node.Position = new Vector3(p, 0);
            enemies.Add(e);
        }

        // Camera rig: the rig follows the player, the camera moves along its own axis inside it.
        var (follow, camera, zoom) = SurvivalCameraRig.Build(root);
        follow.SetTarget(player.Node);
        follow.Node.Position = player.Node.Position;
        zoom.Init();
        zoom.StartZoomOut();

        var sandbox = new SurvivalSandbox
        {
            root = root,
            physics = physics,
            map = map,
            atlas = atlas,
            player = player,
            enemies = enemies,
            camera = camera,
            cameraController = zoom,
            defs = defs,
        };
        sandbox.damageDisplay = root.AddComponent<DamageDisplay>();
        if (options.withSound)
        {
            sandbox.sound = new SurvivalSoundController();
            sandbox.sound.Init(player);
        }

        // A power-up far off, for the screen-edge arrow.
        var pu = new Node("PowerUp", root) { Position = new Vector3(map.bounds.XMax - 2, map.bounds.Y + 2, 0) };
        pu.AddComponent<SpriteRenderer2D>(s =>
        {
            s.Texture = atlas.Texture;
            s.Source = atlas[SurvivalAtlas.Sprite.PowerUp];
            s.Size = new Vector2(0.9f);
            s.Color = SurvivalAtlas.PowerUpColor;
        });
        sandbox.powerUpMarker = pu;
        pu.SetActive(false);

        // A spawn marker grows beside the player's start and lets one more enemy in when grown.
        var markerNode = new Node("SpawnIndicator", root, active: false) { Position = new Vector3(options.playerStart + new Vector2(4, 2), 0) };
        var particle = new Node("Particle", markerNode);
        particle.AddComponent<SpriteRenderer2D>(r =>
        {
            r.Texture = atlas.Texture;
            r.Source = atlas[SurvivalAtlas.Sprite.SpawnMarker];
            r.Size = new Vector2(1.2f);
            r.SortingOrder = -10;
        });
        var marker = markerNode.AddComponent<SpawnIndicator>(m => m.particles = [particle]);
        marker.IndicatorFinished += () =>
        {
            var e = Deploy(ActorType.EnemyMelee, enemySide);
            e.Node.Position = markerNode.Position;
            sandbox.spawned = e;
        };
        marker.Show();

        if (options.withBulletTest) BuildBulletTest(sandbox, map.bounds);
        if (options.withUi) BuildUi(sandbox);
        // The marker announces itself once the HUD's controller listens.
        var source = pu.AddComponent<UiIndicatorSource>(u => u.indicatorTemplate = c => BuildIndicator(c, SurvivalAtlas.PowerUpColor));
        pu.SetActive(true);
        if (sandbox.indicators != null && sandbox.indicators.TryGetIndicator(source, out var arrow)) sandbox.indicator = arrow;
        return sandbox;
    }

    /// <summary>Ends what the sandbox started on the run's bus; the caller then destroys its root.</summary>
    public void Cleanup()
    {
        sound?.Cleanup();
        indicators?.Cleanup();
    }

    private static void BuildBulletTest(SurvivalSandbox s, Rect bounds)
    {
        var atlas = s.atlas;
        var bullet = new Template<BulletMoveTest>("TestBullet", n =>
        {
            n.AddComponent<SpriteRenderer2D>(r =>
            {
                r.Texture = atlas.Texture;
                r.Source = atlas[SurvivalAtlas.Sprite.Projectile];
                r.Size = new Vector2(0.35f);
                r.Color = SurvivalAtlas.PlayerColor;
            });
            return n.AddComponent<BulletMoveTest>();
        });
        var testRoot = new Node("BulletTest", s.root);
        _ = new Node("Target", testRoot) { Position = new Vector3(bounds.X + 12, bounds.Y + 3, 0) };
        var emitter = new Node("Emitter", testRoot) { Position = new Vector3(bounds.X + 3, bounds.Y + 3, 0) };
        s.bulletEmitter = emitter.AddComponent<BulletEmitTest>(b => b.bullet = bullet);
    }

    private static void BuildUi(SurvivalSandbox s)
    {
        var (canvasNode, stick, manager) = BuildInputCanvas(s.root, s.atlas);
        s.thumbstick = stick;
        s.inputManager = manager;

        // The screen-edge arrows: one per enabled indicator source.
        var full = new Node("Fullscreen", canvasNode).AddComponent<RectTransform>(r => r.Stretch());
        var holder = new Node("Indicators", canvasNode).AddComponent<RectTransform>(r => r.Stretch(36));
        s.indicators = canvasNode.AddComponent<SurvivalUiIndicatorController>(c =>
        {
            c.gameCamera = s.camera;
            c.indicatorContainer = holder;
            c.fullscreenContainer = full;
        });
        s.indicators.Init();
    }

    /// <summary>The run's canvas with the thumbstick area over the lower two-thirds and the input manager reading it and the keys.</summary>
    public static (Node Canvas, ThumbstickArea Stick, BattleInputManager Manager) BuildInputCanvas(Node parent, SurvivalAtlas atlas)
    {
        var canvasNode = new Node("SurvivalCanvas", parent);
        canvasNode.AddComponent<Canvas>(c => c.SortingOrder = 10);
        canvasNode.AddComponent<CanvasScaler>(c =>
        {
            c.ReferenceResolution = new Vector2(1280, 720);
            c.ScaleMode = CanvasScaleMode.Expand;
        });

        // The stick area: the lower two-thirds of the screen.
        var area = new Node("ThumbstickArea", canvasNode).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1, 2f / 3f);
            r.OffsetMin = r.OffsetMax = Vector2.Zero;
        });
        area.Node.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        var sprite = new Engine.UI.Sprite(atlas.Texture, atlas[SurvivalAtlas.Sprite.Ring]);
        var knobSprite = new Engine.UI.Sprite(atlas.Texture, atlas[SurvivalAtlas.Sprite.Disc]);
        var ring = new Node("Ring", area.Node).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(170, 170);
            r.AnchoredPosition = new Vector2(0, -60);
        });
        ring.Node.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = new Color(255, 255, 255, 150);
            i.RaycastTarget = false;
        });
        var knob = new Node("Knob", area.Node).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(70, 70);
            r.AnchoredPosition = new Vector2(0, -60);
        });
        knob.Node.AddComponent<Image>(i =>
        {
            i.Sprite = knobSprite;
            i.Color = new Color(255, 255, 255, 200);
            i.RaycastTarget = false;
        });
        var stick = area.Node.AddComponent<ThumbstickArea>(t =>
        {
            t.background = ring;
            t.stick = knob;
            t.stickRadius = 60;
        });
        var manager = canvasNode.AddComponent<BattleInputManager>(m => m.thumbstickArea = stick);
        stick.Init();
        return (canvasNode, stick, manager);
    }

    internal static UiIndicator BuildIndicator(Node container, Color color)
    {
        var arrow = new Node("Indicator", container).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(56, 56));
        arrow.Node.AddComponent<CanvasGroup>();
        var animator = arrow.Node.AddComponent<IndicatorAnimator>();
        var rot = new Node("Rotation", arrow.Node).AddComponent<RectTransform>(r => r.Stretch());
        rot.Node.AddComponent<IndicatorArrowGraphic>(g =>
        {
            g.Color = color;
            g.RaycastTarget = false;
        });
        return arrow.Node.AddComponent<UiIndicator>(u =>
        {
            u.rtx = arrow;
            u.animator = animator;
            u.rotationContainer = rot;
        });
    }
}
