/*
 * Builds a lasting set once and lets parties of figures come and go on it. The constructor lays
 * the ground, camera, target group, positions and overlay. Spawn then creates the figures of both
 * sides and adds them to the target group the camera looks at, and Clear takes them away again.
 * The lists run in parallel: index i stands for the same place in the figure and position lists of
 * both sides, and StageScript pairs opponents by it. FrameLeftHalf and RotateDisplays change only
 * the view, not the figures.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Rig;
using Engine.UI;
using tolvApp.battle;
using tolvApp.models;
using Camera = Engine.Rendering.Camera;
using Material = Engine.UI.Material;

namespace BattleStage;

/// <summary>
/// A battle stage for looking at the figures: a ground, a camera rig framing a target group, the death flash,
/// and two parties of <see cref="PerSide"/> figures each, with their displays and name plates.
/// </summary>
public sealed class StageRig
{
    /// <summary>
    /// TypeAt reads both arrays with the fixed number 6, so each must keep six entries. Index 7
    /// gives TypeVariants[1], "gunner", and index 12 starts again at Types[0], "assault".
    /// </summary>
    public static readonly string[] Types = ["assault", "engineer", "recon", "specops", "support", "trooper"];
    public static readonly string[] TypeVariants = ["assault2", "gunner", "sniper", "response", "support2", "trooper2"];

    public StageRig(int perSide, BattleUnitsDef.FactionType own, BattleUnitsDef.FactionType opponent)
    {
        // PerSide has to be set before Build runs, because Build creates one pair of positions for
        // each figure.
        PerSide = perSide;
        OwnDef = BattleFigures.CreateDefinition(own);
        OpponentDef = BattleFigures.CreateDefinition(opponent);
        Build();
    }

    /// <summary>
    /// Fixed once the positions are built. Spawn and StageScript loop up to it and index the lists
    /// with it.
    /// </summary>
    public int PerSide { get; }
    public BattleUnitsDef OwnDef { get; }
    public BattleUnitsDef OpponentDef { get; }
    /// <summary>
    /// The properties that start as null! are all filled by Build, inside the constructor, so a
    /// finished rig has them set.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public VirtualCamera Shot { get; private set; } = null!;
    public GroupFramingComposer Composer { get; private set; } = null!;
    public CameraTargetGroup Group { get; private set; } = null!;
    public CameraShaker Shaker { get; private set; } = null!;
    public DeathOverlayRunner Runner { get; private set; } = null!;
    public Node UnitsContainer { get; private set; } = null!;
    public Canvas Overlay { get; private set; } = null!;
    public BattlePartyOverlayController OwnPlate { get; private set; } = null!;
    public BattlePartyOverlayController OpponentPlate { get; private set; } = null!;
    public Node RightCover { get; private set; } = null!;
    public List<UnitController> Attackers { get; } = new();
    public List<UnitController> Defenders { get; } = new();
    public List<PositionController> AttackerPositions { get; } = new();
    public List<PositionController> DefenderPositions { get; } = new();
    public Node AttackerSpawn { get; private set; } = null!;
    public Node DefenderSpawn { get; private set; } = null!;
    /// <summary>
    /// One template serves both sides; SpawnOne passes it to every figure, which makes its own
    /// display from it.
    /// </summary>
    private readonly Template<UnitUiController> _display = UnitDisplayBuilder.Create();

    private void Build()
    {
        var ground = new Node("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(new Vector2(12, 12), 1, "ground");
        var groundMat = Material.Create(ShaderKind.Lit, "ground");
        groundMat.Color = new Color(92, 104, 84);
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat;
        // The road is raised by 0.001 because in the same plane as the ground the two surfaces
        // would flicker through each other.
        var road = new Node("road") { LocalPosition = new Vector3(0, 0.001f, 0) };
        road.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(new Vector2(12, 1.6f), 1, "road");
        var roadMat = Material.Create(ShaderKind.Lit, "road");
        roadMat.Color = new Color(70, 70, 74);
        road.AddComponent<MeshRenderer>().SharedMaterial = roadMat;

        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 1.5f, -2.6f) };
        Camera = camNode.AddComponent<Camera>();
        Camera.BackgroundColor = new Color(128, 156, 186);
        Camera.FieldOfView = 40;
        var brain = camNode.AddComponent<CameraBrain>();
        // A cut of zero length puts the camera on the shot at once, with no blend from its start
        // place.
        brain.DefaultBlend = new CameraBlendDefinition(BlendStyle.Cut, 0);
        Runner = DeathOverlaySetup.Install(camNode);

        var groupNode = new Node("camTargetGroup");
        Group = groupNode.AddComponent<CameraTargetGroup>();
        var shotNode = new Node("camStart") { LocalPosition = new Vector3(0, 1.5f, -2.6f) };
        // The node has no parent, so its negated position is the direction to the world's origin,
        // the middle of the stage.
        shotNode.Rotation = Rotations.LookRotation(-shotNode.LocalPosition, Vector3.UnitY);
        Shot = shotNode.AddComponent<VirtualCamera>();
        Shot.Lens = LensSettings.Default with { FieldOfView = 40, NearClipPlane = 0.05f, FarClipPlane = 100 };
        // The sizes 0.85 and 0.7 are the share of the picture the group may fill. FrameLeftHalf
        // multiplies by the same two numbers, so change them together.
        Composer = new GroupFramingComposer { Damping = 0.3f, m_FrameDamping = 0.5f, m_GroupFramingSizeX = 0.85f, m_GroupFramingSizeY = 0.7f };
        Shot.Aim = Composer;
        Shot.LookAt = groupNode;
        // The gain of 0 keeps the picture still at rest. The noise is handed to the shaker below,
        // which the shots and deaths of the figures trigger.
        var noise = new PerlinCameraNoise { Profile = NoiseSettings.Handheld, AmplitudeGain = 0, Seed = 7 };
        Shot.Noise = noise;
        Shaker = new Node("camShaker").AddComponent<CameraShaker>();
        Shaker.targets.Add(noise);

        UnitsContainer = new Node("units");
        AttackerSpawn = new Node("battleSpawnPoint") { LocalPosition = new Vector3(-2.0f, 0, 0.2f) };
        DefenderSpawn = new Node("defenseSpawnPoint") { LocalPosition = new Vector3(2.0f, 0, 0.2f) };
        // Three figures stand in a column, so the count is rounded up: 6 a side give 2 columns, 7
        // give 3. From the third column on, the columns move closer together, 0.22 instead of
        // 0.34.
        var cols = Math.Max(1, (int)MathF.Ceiling(PerSide / 3f));
        for (var i = 0; i < PerSide; i++)
        {
            // The row runs 0, 1, 2 and the column grows after every third figure. With 6 a side, i
            // = 4 gives row 1 and column 1: the attacker stands at x = -0.35 - 0.34 = -0.69 and z
            // = 0, the defender mirrored at x = 0.69.
            var row = i % 3;
            var col = i / 3;
            var spacing = cols > 2 ? 0.22f : 0.34f;
            AttackerPositions.Add(Place("attacker" + i, new Vector3(-0.35f - col * spacing, 0, (row - 1) * 0.42f), i));
            DefenderPositions.Add(Place("defender" + i, new Vector3(0.35f + col * spacing, 0, (row - 1) * 0.42f), i));
        }

        Overlay = new Node("overlay").AddComponent<Canvas>();
        Overlay.SortingOrder = 10;
        var scaler = Overlay.Node.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1;
        var plates = PartyOverlayBuilder.Create();
        OwnPlate = plates.Instantiate(Overlay.Node);
        OwnPlate.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(16, 600);
        OpponentPlate = plates.Instantiate(Overlay.Node);
        var right = OpponentPlate.GetComponent<RectTransform>()!;
        // Anchored to the right edge, the plate needs a negative x: its own width plus the 16
        // units of margin the left plate has.
        right.AnchorMin = right.AnchorMax = new Vector2(1, 0);
        right.AnchoredPosition = new Vector2(-16 - PartyOverlayBuilder.Size.X, 600);
        var cover = new Node("rightCover", Overlay.Node);
        var coverRect = cover.AddComponent<RectTransform>();
        // Anchors from the middle to the top right corner with no extra size make the cover fill
        // the right half at any window size.
        coverRect.AnchorMin = new Vector2(0.5f, 0);
        coverRect.AnchorMax = Vector2.One;
        coverRect.SizeDelta = Vector2.Zero;
        cover.AddComponent<Image>().Color = new Color(10, 12, 18, 215);
        // As the first child the cover is drawn before the plates, so it does not hide the
        // opponent's plate.
        cover.SetAsFirstSibling();
        cover.SetActive(false);
        RightCover = cover;
    }

    private static PositionController Place(string name, Vector3 at, int index)
    {
        var p = new Node(name) { LocalPosition = at }.AddComponent<PositionController>();
        // The index stored here is the one Spawn gives to the unit model, which ties a figure to
        // its place.
        p.SetData(new Constants.UnitPosition { position = index });
        return p;
    }

    /// <summary>Unit types of a side: the six templates, then their variants, then again with a number.</summary>
    public static string TypeAt(int i) => i < 6 ? Types[i] : i < 12 ? TypeVariants[i - 6] : Types[i % 6];

    /// <summary>Spawns both parties at their spawn points, with displays, and puts them in the target group.</summary>
    public void Spawn(int amount = 40)
    {
        // Clearing first lets the script call Spawn on every lap without the parties piling up.
        Clear();
        for (var i = 0; i < PerSide; i++)
        {
            // The same i picks the type, the model's position and the spot at the spawn point, so
            // Attackers[i] belongs to AttackerPositions[i].
            Attackers.Add(SpawnOne(OwnDef, new UnitModel(BattlePartyType.OWN, TypeAt(i), amount, i), AttackerSpawn, i));
            Defenders.Add(SpawnOne(OpponentDef, new UnitModel(BattlePartyType.OPPONENT, TypeAt(i), amount, i), DefenderSpawn, i));
        }
        // The feet and the display of every figure, so heads and displays stay in the picture.
        foreach (var u in Attackers) { Group.AddMember(u.Node, 1, 0.2f); Group.AddMember(u.uiContainer, 1, 0.12f); }
        foreach (var u in Defenders) { Group.AddMember(u.Node, 1, 0.2f); Group.AddMember(u.uiContainer, 1, 0.12f); }
    }

    private UnitController SpawnOne(BattleUnitsDef def, UnitModel model, Node spawn, int index)
    {
        // The definition must hold a template for every name TypeAt can return; a missing one
        // fails here.
        var u = def.GetUnitTemplate(model.type)!.Instantiate(UnitsContainer);
        u.SetData(model);
        // The figures start in three lanes: around the spawn point's z of 0.2, indexes 0, 1 and 2
        // stand at -0.1, 0.2 and 0.5, and index 3 shares the first lane again.
        u.WarpToPosition(spawn.Position + new Vector3(0, 0, (index % 3 - 1) * 0.3f));
        // Within a side each figure gets its own avoidance priority, 10 for index 0 and 15 for
        // index 5. A figure without an agent is left as it is.
        if (u.navMeshAgent != null) u.navMeshAgent.avoidancePriority = 10 + index;
        // The handlers hang on the new figure's own animation, so every spawn has to attach them
        // again. A death calls the shaker with larger values than a shot.
        u.UnitAnim.Shot += () => Shaker.Shake(0.14f, 0.25f);
        u.UnitAnim.Died += () => Shaker.Shake(0.8f, 0.4f);
        var ui = u.SetDisplayUi(_display);
        ui.SetData(model);
        ui.ShowFullInfo();
        // Turned once here, so the display already faces the camera before the first
        // RotateDisplays.
        u.RotateUiToCamera(Camera);
        return u;
    }

    /// <summary>
    /// The nodes are destroyed while the lists still hold them, and the group is emptied too, or
    /// the camera would go on framing figures that are gone. Positions, spawn points and plates
    /// stay for the next Spawn.
    /// </summary>
    public void Clear()
    {
        foreach (var u in Attackers) Node.Destroy(u.Node);
        foreach (var u in Defenders) Node.Destroy(u.Node);
        Attackers.Clear();
        Defenders.Clear();
        Group.Clear();
    }

    /// <summary>Frames the figures into the left half of the screen, as an overlay covering the right half would.</summary>
    public void FrameLeftHalf(bool on)
    {
        var w = Camera.PixelRect.Width;
        var h = Camera.PixelRect.Height;
        // The wanted area is compared with the whole picture: at 1280 x 720 that is 640 x 720 when
        // on. When off, both rectangles are equal, which brings the full framing back.
        var p = GroupFramingComposer.GetFramingParams(on ? new Rect(0, 0, w / 2, h) : new Rect(0, 0, w, h), new Rect(0, 0, w, h));
        Composer.ApplyComposerFraming(GroupFramingComposer.FramingMode.HorizontalAndVertical, p.size * new Vector2(0.85f, 0.7f), p.screenOffset);
        RightCover.SetActive(on);
    }

    public void RotateDisplays()
    {
        // Dead figures are skipped, so their displays keep the direction they had last.
        foreach (var u in Attackers) if (u.IsAlive) u.RotateUiToCamera(Camera);
        foreach (var u in Defenders) if (u.IsAlive) u.RotateUiToCamera(Camera);
    }
}
