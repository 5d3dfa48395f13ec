using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rig;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;
using Color = Engine.Color;
using Material = Engine.UI.Material;
using ShaderKind = Engine.UI.ShaderKind;

namespace tolvApp.battle;

/// <summary>
/// The one stage layout every location uses, built in code at a given place: a flat ground in the location's
/// colour, the two spawn points with a banner in each party's colour, three spots per line-up position and
/// side (the lines close in from stage 0 to stage 2), the start, middle and end shots (and a defence shot for
/// the town) framing one target group, the shaker and the figures' container. The stage starts inactive.
/// </summary>
public static class BattleStageBuilder
{
    public const float BlendSeconds = 1f;
    public const int DefaultRows = 6;
    public static readonly float[] StageX = [1.25f, 0.9f, 0.55f];
    public const float SpawnX = 2.7f;
    public const float RowSpacing = 0.42f;
    public const float ColumnSpacing = 0.3f;

    /// <summary>The ground's colour of a location: own town, challenge, club war, non-player town, transport, outpost.</summary>
    public static Color GroundColor(ViewType location) => location switch
    {
        ViewType.Town => new Color(88, 110, 82),
        ViewType.TownChallenge => new Color(118, 92, 70),
        ViewType.TownGroupWar => new Color(96, 74, 96),
        ViewType.TownNpc => new Color(92, 104, 84),
        ViewType.TownTransport => new Color(108, 108, 96),
        ViewType.TownOutpost => new Color(120, 104, 66),
        _ => new Color(90, 90, 90),
    };

    /// <summary>A generic location's stage under <paramref name="parent"/> at <paramref name="at"/>, switched by <paramref name="cameraController"/>.</summary>
    public static GenericBattleController BuildGeneric(Node parent, Vector3 at, ViewType location, ACameraController cameraController)
    {
        var root = new Node("battleStage", parent, active: false) { LocalPosition = at };
        var stage = root.AddComponent<GenericBattleController>();
        var play = Fill(stage, location, cameraController, out _);
        stage.battleStart = new Node("battleStart", root, active: false);
        stage.battlePlay = play;
        return stage;
    }

    /// <summary>The town's stage under <paramref name="parent"/> at <paramref name="at"/> (beside the town), shown through the town's camera controller.</summary>
    public static TownBattleController BuildTown(Node parent, Vector3 at, ACameraController cameraController)
    {
        var root = new Node("battleStage", parent, active: false) { LocalPosition = at };
        var stage = root.AddComponent<TownBattleController>();
        stage.battlePlay = Fill(stage, ViewType.Town, cameraController, out var camDefense);
        stage.camDefense = camDefense;
        stage.battleStart = new Node("battleStart", root, active: false);
        stage.battleDefense = new Node("battleDefense", root, active: false);
        return stage;
    }

    /// <summary>
    /// Fills a stage component's settings and returns its replay; <paramref name="camDefense"/> is the extra
    /// shot a town stage shows its defence editor with (made inactive, like the other shots).
    /// </summary>
    public static BattlePlayController Fill(ABattleController stage, ViewType location, ACameraController cameraController, out VirtualCamera camDefense)
    {
        var root = stage.Node;
        stage.cameraController = cameraController;
        Ground(root, location);

        stage.unitsContainer = new Node("units", root);
        stage.battleSpawnPoint = new Node("battleSpawnPoint", root) { LocalPosition = new Vector3(-SpawnX, 0, 0) };
        stage.defenseSpawnPoint = new Node("defenseSpawnPoint", root) { LocalPosition = new Vector3(SpawnX, 0, 0) };
        Banner(stage.attackerProfileMaterials, stage.battleSpawnPoint, "attacker");
        Banner(stage.defenderProfileMaterials, stage.defenseSpawnPoint, "defender");

        stage.camTargetGroup = new Node("camTargetGroup", root).AddComponent<CameraTargetGroup>();
        stage.camShaker = new Node("camShaker", root).AddComponent<CameraShaker>();
        stage.camStart = Shot(stage, "camStart", new Vector3(-0.2f, 1.7f, -3.1f));
        stage.camMiddle = Shot(stage, "camMiddle", new Vector3(0.1f, 1.4f, -2.7f));
        stage.camEnd = Shot(stage, "camEnd", new Vector3(0.35f, 1.15f, -2.3f));
        camDefense = Shot(stage, "camDefense", new Vector3(1.6f, 2.2f, -1.6f));

        var playNode = new Node("battlePlay", root, active: false);
        var display = UnitDisplayBuilder.Create();
        var play = playNode.AddComponent<BattlePlayController>(p =>
        {
            p.battleController = stage;
            p.attackerDisplayTemplate = display;
            p.defenderDisplayTemplate = display;
            var rows = Rows();
            p.battlePositions = Positions(root, "battlePositions", rows, -1);
            p.defensePositions = Positions(root, "defensePositions", rows, 1);
        });
        return play;
    }

    private static int Rows()
    {
        var con = Models.con;
        var n = Math.Max(con?.battlePositions.Length ?? 0, con?.defensePositions.Length ?? 0);
        return n > 0 ? n : DefaultRows;
    }

    private static BattlePlayController.StagePositions[] Positions(Node root, string name, int rows, int side)
    {
        var container = new Node(name, root);
        var result = new BattlePlayController.StagePositions[rows];
        for (var p = 0; p < rows; p++)
        {
            var row = new BattlePlayController.StagePositions { stages = new PositionController[StageX.Length] };
            var column = p / 3;
            var z = (1 - p % 3) * RowSpacing;
            for (var s = 0; s < StageX.Length; s++)
            {
                var x = side * (StageX[s] + column * ColumnSpacing);
                row.stages[s] = new Node(name + p + "_" + s, container) { LocalPosition = new Vector3(x, 0, z) }.AddComponent<PositionController>();
            }
            result[p] = row;
        }
        return result;
    }

    private static VirtualCamera Shot(ABattleController stage, string name, Vector3 at)
    {
        var node = new Node(name, stage.Node, active: false) { LocalPosition = at };
        node.LocalRotation = Rotations.LookRotation(new Vector3(0, 0.1f, 0) - at, Vector3.UnitY);
        var cam = node.AddComponent<VirtualCamera>();
        cam.Lens = LensSettings.Default with { FieldOfView = 40, NearClipPlane = 0.05f, FarClipPlane = 100 };
        cam.Aim = new GroupFramingComposer { Damping = 0.3f, m_FrameDamping = 0.5f, m_GroupFramingSizeX = 0.85f, m_GroupFramingSizeY = 0.7f };
        var noise = new PerlinCameraNoise { Profile = NoiseSettings.Handheld, AmplitudeGain = 0, Seed = name.Length };
        cam.Noise = noise;
        stage.camShaker.targets.Add(noise);
        return cam;
    }

    private static void Ground(Node root, ViewType location)
    {
        var ground = new Node("ground", root);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(new Vector2(9, 6), 1, "battleGround");
        ground.AddComponent<MeshRenderer>().SharedMaterial = Flat("battleGround", GroundColor(location));
        var lane = new Node("lane", root) { LocalPosition = new Vector3(0, 0.001f, 0) };
        lane.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(new Vector2(9, 1.7f), 1, "battleLane");
        var c = GroundColor(location);
        lane.AddComponent<MeshRenderer>().SharedMaterial = Flat("battleLane", new Color((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f)));
    }

    /// <summary>
    /// A side's owner materials: the individual one on its banner and its figures' owner-coloured parts, the
    /// replace one on the banner's stripe. Both start neutral until the side's profile colours them.
    /// </summary>
    private static void Banner(ProfileMaterialsEntry side, Node spawn, string role)
    {
        var individual = Material.Create(ShaderKind.Lit, role + " owner individual");
        var replace = Material.Create(ShaderKind.Lit, role + " owner replace");
        side.individualMaterials = [individual];
        side.colorReplaceMaterials = [replace];
        side.SetDefault();
        var pole = new Node(role + "Banner", spawn) { LocalPosition = new Vector3(0, 0.3f, 0.95f) };
        pole.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(new Vector3(0.04f, 0.6f, 0.3f), role + "Banner");
        pole.AddComponent<MeshRenderer>().SharedMaterial = individual;
        var stripe = new Node(role + "BannerStripe", pole) { LocalPosition = new Vector3(0, 0.25f, 0) };
        stripe.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Box(new Vector3(0.05f, 0.06f, 0.31f), role + "BannerStripe");
        stripe.AddComponent<MeshRenderer>().SharedMaterial = replace;
    }

    private static Material Flat(string name, Color color)
    {
        var m = Material.Create(ShaderKind.Lit, name);
        m.Color = color;
        return m;
    }

    /// <summary>Registers the scenes of the five generic locations with the scene manager.</summary>
    public static void RegisterLocations(Engine.Scenes.SceneManager scenes)
    {
        foreach (var type in Locations)
        {
            var key = AViewLoader.ViewSceneKey(type);
            if (!scenes.IsRegistered(key)) scenes.Register(key, _ => BuildLocation(type));
        }
    }

    public static readonly ViewType[] Locations =
        [ViewType.TownChallenge, ViewType.TownGroupWar, ViewType.TownNpc, ViewType.TownTransport, ViewType.TownOutpost];

    /// <summary>A generic location's view scene: its inactive root with the view, the camera rig and the stage.</summary>
    public static GenericTownController BuildLocation(ViewType type)
    {
        var root = new Node(type.ToString(), active: false);
        var camNode = new Node("Main Camera", root) { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 1.7f, -3.1f) };
        var camera = camNode.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = new Color(128, 156, 186);
            c.FieldOfView = 40;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 100;
        });
        var brain = camNode.AddComponent<CameraBrain>(b => b.DefaultBlend = new CameraBlendDefinition(BlendStyle.EaseInOut, BlendSeconds));
        DeathOverlaySetup.Install(camNode);
        var controller = root.AddComponent<GenericTownCameraController>(c =>
        {
            c.brain = brain;
            c.renderCamera = camera;
        });
        var stage = BuildGeneric(root, Vector3.Zero, type, controller);
        return root.AddComponent<GenericTownController>(v =>
        {
            v.viewType = type;
            v.battleController = stage;
            v.cameraController = controller;
        });
    }
}
