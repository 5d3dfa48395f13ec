/*
 * Assembles the whole town scene as a node tree under an inactive root. Build first makes a Kit of
 * shared materials, primitive meshes and a running seed, then passes it through the helpers for
 * ground, props, walkways, citizens, traffic, sky and ghosts. The order matters: sidewalks must
 * exist before the lot doors link to them, and the doors before the citizen system gathers its way
 * points. Since helpers draw seeds from one counter, moving a call changes the random choices
 * after it. Building shells come later, when TownStage calls the buildShell callback, and
 * TrafficCar drives the cars that the traffic templates create.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.Geometry;
using Engine.Navigation;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.Rig;
using Engine.UI;
using tolvApp.ui;
using Mesh = Engine.Rendering.Mesh;

namespace tolvApp.town;

/// <summary>
/// Builds the town's 3D stage in code: ground with roads and water, twelve lots that take a shell per
/// building type of the town model (built or in ruins), props, the walkway graph with its spawners and
/// despawners, citizens assembled from body parts, ghosts, seagulls, clouds, traffic, a police car, the
/// edge fog and the camera rig. Every value the scene decides is a named constant here.
/// </summary>
public static class TownStageBuilder
{
    // ---- camera ---------------------------------------------------------------------------------------
    public const float CloseFieldOfView = 40f;
    public const float FarFieldOfView = 45f;
    /// <summary>
    /// Offset from the follow target: about 14 units away and 39 degrees above the horizontal.
    /// </summary>
    public static readonly Vector3 CloseOffset = new(0, 9, -11);
    /// <summary>
    /// About 47 units away and 50 degrees above the horizontal, so zooming out also steepens the
    /// view.
    /// </summary>
    public static readonly Vector3 FarOffset = new(0, 36, -30);
    public const float ZoomDamping = 7f;
    public const float RubberbandCloseMargin = 0.1f;
    public const float RubberbandFarMargin = 0.1f;
    public const float RubberbandSpringbackDamping = 5f;
    public const float PinchSensitivity = 1.2f;
    /// <summary>Zoom per scroll unit; a wheel notch is 40 units.</summary>
    public const float ScrollSensitivity = 0.0025f;
    public const float BoundsRubberbandWidth = 4f;
    public const float BoundsSpringbackDamping = 5f;
    public static readonly Vector3 RotationRateX = new(0, 0.45f, 0);
    public static readonly Vector3 RotationRateY = new(0.12f, 0, 0);
    public const float RollDamping = 2.5f;
    public const float RollSpeedThreshold = 3f;
    public const float BlendSeconds = 1f;
    public static readonly Color Sky = new(40, 46, 64);

    // ---- citizens -------------------------------------------------------------------------------------
    public const int MaxCitizens = 24;
    public static readonly Vector2 SpawnDelaySecondsMinMax = new(1.5f, 4f);
    public const float CitizenSpeed = 1.3f;

    // ---- ambience -------------------------------------------------------------------------------------
    public const float FogFalloff = 0.07f;
    public const float FogSizeX = 30f;
    public const float FogSizeY = 30f;
    public const float WaterScrollSpeed = 0.05f;
    public const float CloudScrollSpeed = 0.01f;
    /// <summary>Above the default view, below the far one: clouds drift past as the view zooms out.</summary>
    public const float CloudHeight = 26f;
    /// <summary>
    /// Also sizes the pool of cars: a drive of 78 units at speed 6 takes 13 s, and 13 / 3 rounds up
    /// to 5 ready copies of each car.
    /// </summary>
    public const float TrafficMinSeconds = 3f;
    public const float TrafficMaxSeconds = 7f;
    /// <summary>
    /// Sets the car's lifetime too, as the distance divided by this speed; a slower car lives
    /// longer and needs more ready copies.
    /// </summary>
    public const float CarSpeed = 6f;
    public const float GhostMinSeconds = 6f;
    public const float GhostMaxSeconds = 12f;
    /// <summary>
    /// Divided by GhostMinSeconds this gives the ready copies: 75 / 6 = 12.5, rounded up to 13.
    /// </summary>
    public const float GhostLifetime = 75f;
    public const float SeagullSpeed = 3f;
    public const float SeagullRadius = 8f;
    public const float PoliceSpeed = 4f;

    // ---- layout ---------------------------------------------------------------------------------------
    public const float GroundWidth = 70f;
    /// <summary>
    /// The vertical roads are 4 shorter than this, and half of it, 30, is where WaterNear begins;
    /// change them together or a gap opens at the shore.
    /// </summary>
    public const float GroundDepth = 60f;
    public const float RoadWidth = 3f;
    /// <summary>
    /// Centre lines as z values. Lamps, sidewalks and the tree test follow this list, but the lots,
    /// the traffic lanes and the police loop have coordinates of their own.
    /// </summary>
    public static readonly float[] HorizontalRoads = [-14f, 0f, 14f];
    /// <summary>
    /// Centre lines as x values. BuildWalkways looks up its sidewalk points by these values, so a
    /// road whose x is missing from its xs list gets no crossing.
    /// </summary>
    public static readonly float[] VerticalRoads = [-15f, 0f, 15f];
    public const float WaterNear = 30f;
    public const float WaterFar = 46f;
    /// <summary>
    /// Pairs of x and z, with z in the Y component. The sign of z decides which side the door
    /// faces, so z must not be 0. The number of entries limits how many building types can get a
    /// shell.
    /// </summary>
    public static readonly Vector2[] LotPositions =
    [
        new(-7.5f, 7f), new(7.5f, 7f), new(-7.5f, -7f), new(7.5f, -7f),
        new(-22.5f, 7f), new(22.5f, 7f), new(-22.5f, -7f), new(22.5f, -7f),
        new(-7.5f, 21f), new(7.5f, 21f), new(-22.5f, 21f), new(22.5f, 21f),
    ];
    /// <summary>
    /// Side of the square lot. Walls are 1 narrower, and the door way point lies 0.6 outside the
    /// edge.
    /// </summary>
    public const float LotSize = 7f;
    /// <summary>The free ground south of the town where its battle stage stands; no tree grows there.</summary>
    public static readonly Vector3 BattleStagePlace = new(7.5f, 0.03f, -22f);
    /// <summary>
    /// Half extents around BattleStagePlace: trees stay out of x 2 to 13 and z -26 to -18.
    /// </summary>
    public static readonly Vector2 BattleStageHalfSize = new(5.5f, 4f);

    public const int IgnoreDuringVisitLayer = 8;
    public const int IgnoreDuringVisitAndIntroLayer = 9;

    /// <summary>The render layers the town view hides during visits and the intro.</summary>
    public static void DefineLayers()
    {
        // Defines a layer just when its name is still unknown, so building the stage again doesn't
        // define it twice.
        if (LayerMask.NameToLayer(TownCameraController.IgnoreDuringVisitLayer) < 0) LayerMask.Define(IgnoreDuringVisitLayer, TownCameraController.IgnoreDuringVisitLayer);
        if (LayerMask.NameToLayer(TownCameraController.IgnoreDuringVisitAndIntroLayer) < 0) LayerMask.Define(IgnoreDuringVisitAndIntroLayer, TownCameraController.IgnoreDuringVisitAndIntroLayer);
    }

    /// <summary>Bounds polygons in plane space (x, -z) at full close and full far zoom, for 4:3 and 16:9.</summary>
    public static CameraBoundsDef Bounds() => new()
    {
        smallAspectRatio = 4f / 3f,
        bigAspectRatio = 16f / 9f,
        maxExtrapolatedAspectRatio = 2.4f,
        boundsSmallAspectClose = Box(24, 24),
        boundsSmallAspectFar = Box(9, 7),
        boundsBigAspectClose = Box(21, 24),
        boundsBigAspectFar = Box(6, 7),
    };

    /// <summary>
    /// Takes half extents, so Box(9, 7) is 18 wide and 14 high. The corners run around the edge in
    /// order, which keeps the polygon from crossing itself.
    /// </summary>
    private static Vector2[] Box(float hx, float hy) => [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];

    /// <summary>
    /// Chosen by hash modulo length, so adding or removing an entry recolours existing building
    /// types.
    /// </summary>
    private static readonly Color[] BuildingColors =
    [
        new(196, 120, 86), new(120, 150, 190), new(170, 170, 120), new(150, 110, 160), new(110, 160, 130),
        new(200, 170, 110), new(160, 120, 110), new(120, 130, 150), new(190, 140, 150), new(140, 170, 180),
    ];

    /// <summary>
    /// What the pieces of one stage share. The buildShell callback holds on to it, so shells added
    /// later use the same materials and tinted meshes.
    /// </summary>
    private sealed class Kit
    {
        public required Material Lit, Unlit, Glass, Water, Cloud, Ghost, Citizen;
        public required Mesh Cube, Cylinder, Cone, Sphere;
        public int Seed;
        /// <summary>
        /// Returns the current value and then advances: a seed of 100 hands out 100, 101, 102 in
        /// the order of the calls.
        /// </summary>
        public int NextSeed() => Seed++;
        public readonly Dictionary<(Mesh, Color), Mesh> Tinted = new();
    }

    /// <summary>Builds the stage under a new inactive root; <paramref name="seed"/> fixes every random choice.</summary>
    public static TownStageView Build(int? seed = null)
    {
        DefineLayers();
        // Stays inactive while it is assembled, so the stage's components start once the caller
        // switches on the finished tree.
        var root = new Node("Town", active: false);
        var view = root.AddComponent<TownStageView>();
        // Without a given seed the tick count is used, so the random choices vary from run to run.
        var kit = MakeKit(seed ?? Environment.TickCount);

        var world = new Node("World", root);
        var statics = new Node("Static", world);
        // TownStage calls Combine itself once the shells are placed and switched, so combining on
        // start is turned off.
        var combiner = statics.AddComponent<MeshCombiner>(c => c.combineOnStart = false);
        BuildGround(statics, world, kit);
        BuildProps(statics, kit);
        var fog = new Node("Fog", root).AddComponent<SetVoidValues>();
        fog.FogFalloff = FogFalloff;
        fog.FogSizeX = FogSizeX;
        fog.FogSizeY = FogSizeY;

        var (camera, controller) = BuildCamera(root, world);
        var stage = root.AddComponent<TownStage>();
        view.stage = stage;
        stage.meshCombiner = combiner;
        stage.cameraController = controller;

        var walkways = new Node("Walkways", world);
        // Returns the sidewalk points alone, without doors, so a door can't be linked to another
        // door below.
        var sidewalk = BuildWalkways(walkways, kit);
        foreach (var p in LotPositions)
        {
            var lotNode = new Node("Lot", statics) { LocalPosition = new Vector3(p.X, 0, p.Y) };
            // Puts the door point outside the edge facing the nearer road on the side of z = 0. A
            // lot at z = 7 gets 7 - (3.5 + 0.6) = 2.9, one at z = -7 gets -2.9.
            var doorAt = new Vector3(p.X, 0, p.Y - MathF.Sign(p.Y) * (LotSize / 2 + 0.6f));
            var door = WayPoint(walkways, "Door", doorAt, CitizenWaypointFlag.Spawner | CitizenWaypointFlag.Despawner, kit);
            // Holds the place of a building type until TownStage assigns the lot and writes the
            // real type here.
            door.requiredBuilding = "(empty lot)";
            // World positions can be compared with doorAt because the parent nodes sit at the
            // origin. For the lot at (-7.5, 7) the nearest point is (-7.5, 2.2), 0.7 from the
            // door.
            var nearest = sidewalk.OrderBy(w => Vector3.DistanceSquared(w.Node.Position, doorAt)).First();
            Link(door, nearest);
            // The lot starts without type and shells; TownStage.EnsureLot fills them in through
            // buildShell.
            var lot = new BuildingLot { node = lotNode, position = lotNode.LocalPosition, door = door };
            stage.lots.Add(lot);
        }
        stage.buildShell = (lot, type) => BuildShell(lot, type, kit);

        var citizens = new Node("Citizens", world);
        var container = new Node("Container", citizens);
        var system = citizens.AddComponent<CitizenSystemController>(c =>
        {
            c.citizenContainer = container;
            c.maxCitizens = MaxCitizens;
            c.spawnDelaySecondsMinMax = SpawnDelaySecondsMinMax;
            // Inactive nodes have to be included because the root is still switched off. This runs
            // after the loop over the lots, so the door points are found too.
            c.waypoints = walkways.GetComponentsInChildren<CitizenWayPoint>(includeInactive: true).ToArray();
            c.random = new SceneRandom(kit.NextSeed());
            c.citizenTemplates = [CitizenTemplate(kit, "Citizen A"), CitizenTemplate(kit, "Citizen B")];
        });
        stage.citizenSystem = system;

        BuildTraffic(world, kit);
        BuildSky(world, kit);
        BuildGhosts(world, kit);
        _ = camera;
        return view;
    }

    private static Kit MakeKit(int seed)
    {
        var g = Runtime.Current.Backend.Graphics;
        var lit = Material.Create(ShaderKind.Lit, "lit");
        var water = Material.Create(ShaderKind.TextureScroll, "water");
        water.MainTextureHandle = Stripes(g);
        water.Color = new Color(120, 170, 230);
        var cloud = Material.Create(ShaderKind.Unlit, "cloud");
        cloud.MainTextureHandle = Clouds(g, seed);
        // A later queue than the ghosts, whose material uses the base transparent queue.
        cloud.RenderQueue = RenderPipeline.TransparentQueue + 100;
        var ghost = Material.Create(ShaderKind.Unlit, "ghost");
        ghost.Color = new Color(200, 230, 255, 150);
        ghost.RenderQueue = RenderPipeline.TransparentQueue;
        var glass = Material.Create(ShaderKind.Unlit, "window");
        return new Kit
        {
            Lit = lit, Unlit = Material.Create(ShaderKind.Unlit, "unlit"), Glass = glass, Water = water, Cloud = cloud, Ghost = ghost,
            Citizen = Material.Create(ShaderKind.Lit, "citizen"),
            Cube = MeshGenerator.Box(Vector3.One, "cube"), Cylinder = MeshGenerator.Cylinder(0.5f, 1, 10, "cylinder"),
            Cone = MeshGenerator.Cone(0.5f, 1, 10, "cone"), Sphere = MeshGenerator.Sphere(0.5f, 6, 10, "sphere"),
            Seed = seed,
        };
    }

    /// <summary>
    /// Builds a tiling wave pattern: the periods of 16 and 32 pixels both divide 64, so opposite
    /// edges fit together when the texture repeats.
    /// </summary>
    private static TextureHandle Stripes(Engine.Backends.IGraphics g)
    {
        const int n = 64;
        var px = new Color[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var w = 0.5f + 0.5f * MathF.Sin((x + y) * MathF.Tau / 16f) * MathF.Cos(y * MathF.Tau / 32f);
            // w runs from 0 to 1, and squaring it keeps more of the surface near the darker blue:
            // 0.5 becomes 0.25.
            px[y * n + x] = Color.Lerp(new Color(150, 190, 235), new Color(235, 245, 255), w * w);
        }
        return g.CreateTexture(n, n, px);
    }

    private static TextureHandle Clouds(Engine.Backends.IGraphics g, int seed)
    {
        const int n = 128;
        // Has its own generator on the plain seed, so drawing the clouds doesn't advance the Kit's
        // counter.
        var r = new Random(seed);
        // Fourteen discs with radii from 10 to 27, since the upper bound of Next is exclusive.
        var blobs = Enumerable.Range(0, 14).Select(_ => (X: r.Next(n), Y: r.Next(n), R: 10 + r.Next(18))).ToArray();
        var px = new Color[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var a = 0f;
            foreach (var b in blobs)
            {
                // Wrapped distance, so the texture tiles while it scrolls.
                var dx = Math.Min(Math.Abs(x - b.X), n - Math.Abs(x - b.X));
                // For y = 2 and a centre at 126 the direct distance is 124 and the wrapped one 4.
                var dy = Math.Min(Math.Abs(y - b.Y), n - Math.Abs(y - b.Y));
                // Opacity falls in a straight line from 1 at the centre to 0 at the radius. Taking
                // the maximum instead of a sum keeps overlapping discs from growing denser.
                a = MathF.Max(a, 1 - MathF.Sqrt(dx * dx + dy * dy) / b.R);
            }
            // The alpha tops out at 80 of 255, so the town stays visible through the thickest
            // cloud.
            px[y * n + x] = new Color(255, 255, 255, (byte)(Math.Clamp(a, 0, 1) * 80));
        }
        return g.CreateTexture(n, n, px);
    }

    // ---- pieces ---------------------------------------------------------------------------------------

    /// <summary>A coloured copy of a primitive (vertex colours), so many pieces share one material; one per stage.</summary>
    private static Mesh Tint(Kit kit, Mesh source, Color c)
    {
        // The same mesh and colour give back the same copy, so repeated parts such as windows and
        // wheels don't create a mesh each.
        if (kit.Tinted.TryGetValue((source, c), out var m)) return m;
        m = new Mesh(source.Name + " " + c.ToHex()) { Vertices = source.Vertices };
        m.Normals = source.Normals;
        m.Uv = source.Uv;
        m.Uv2 = source.Uv2;
        m.Colors = Enumerable.Repeat(c, source.VertexCount).ToArray();
        // Takes the first submesh, so a source with several would lose the rest.
        m.SetTriangles(source.GetTriangles(0), 0);
        m.Bounds = source.Bounds;
        kit.Tinted[(source, c)] = m;
        return m;
    }

    /// <summary>
    /// Position and scale are local to the parent. The Kit's primitives measure 1 unit, so for them
    /// the scale is the finished size. Without a tint the shared mesh is used as it is. Returns the
    /// renderer, through which a caller can reach the new node.
    /// </summary>
    private static MeshRenderer Piece(Kit kit, Node parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Color? tint = null, Quaternion? rotation = null)
    {
        var n = new Node(name, parent) { LocalPosition = position, LocalScale = scale, LocalRotation = rotation ?? Quaternion.Identity };
        n.AddComponent<MeshFilter>().SharedMesh = tint is { } c ? Tint(kit, mesh, c) : mesh;
        var r = n.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static void BuildGround(Node statics, Node world, Kit kit)
    {
        var ground = Piece(kit, statics, "Ground", MeshGenerator.Plane(new Vector2(GroundWidth, GroundDepth), 4, "ground"), kit.Lit, Vector3.Zero, Vector3.One, new Color(92, 128, 78));
        // The pointer's ground: a wide slab the drags and taps hit where nothing else is.
        var hit = new Node("GroundCollider", world) { LocalPosition = new Vector3(0, -0.5f, 0) };
        // One unit high and centred at -0.5, so the top lies at y = 0, level with the ground. At
        // 400 units it reaches far past the visible ground, which lets drags go on beyond the
        // edge.
        hit.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        _ = ground;
        foreach (var z in HorizontalRoads)
        {
            // Heights are staggered so that crossing surfaces don't flicker: this road tops out at
            // 0.04, the vertical ones at 0.045 and the lane marks at 0.05.
            Piece(kit, statics, "Road", kit.Cube, kit.Lit, new Vector3(0, 0.02f, z), new Vector3(GroundWidth, 0.04f, RoadWidth), new Color(58, 58, 64));
            // Starts 2 inside the edge and repeats every 4: 17 dashes from x = -33 to 31.
            for (var x = -GroundWidth / 2 + 2; x < GroundWidth / 2; x += 4)
                Piece(kit, statics, "Lane", kit.Cube, kit.Lit, new Vector3(x, 0.045f, z), new Vector3(1.6f, 0.01f, 0.18f), new Color(220, 200, 110));
        }
        // Runs 56 units, from z = -28 to 28, and so stops short of the quay.
        foreach (var x in VerticalRoads)
            Piece(kit, statics, "Road", kit.Cube, kit.Lit, new Vector3(x, 0.025f, 0), new Vector3(RoadWidth, 0.04f, GroundDepth - 4), new Color(58, 58, 64));
        // Water along the far edge, scrolling with its own material.
        var water = new Node("Water", world) { LocalPosition = new Vector3(0, -0.15f, (WaterNear + WaterFar) / 2) };
        // 100 wide and 16 deep, wider than the ground so its ends lie outside the town. It hangs
        // under World and not under Static, where the mesh combiner sits, because its material
        // scrolls.
        water.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(new Vector2(GroundWidth + 30, WaterFar - WaterNear), 2, "water");
        water.AddComponent<MeshRenderer>().SharedMaterial = kit.Water;
        water.AddComponent<offsettex>(o => o.scrollSpeed = WaterScrollSpeed);
        // Spans z 29.5 to 30.1 and y -0.15 to 0.35, which covers the step where the ground meets
        // the lower water.
        Piece(kit, statics, "Quay", kit.Cube, kit.Lit, new Vector3(0, 0.1f, WaterNear - 0.2f), new Vector3(GroundWidth, 0.5f, 0.6f), new Color(130, 128, 120));
    }

    private static void BuildProps(Node statics, Kit kit)
    {
        var props = new Node("Props", statics);
        foreach (var z in HorizontalRoads)
        for (var x = -30f; x <= 30f; x += 6f)
        {
            // Leaves out lamps that would stand on a vertical road. With steps of 6 this drops x =
            // 0, while 12 and 18 are 3 away from the road at 15 and stay.
            if (VerticalRoads.Any(v => MathF.Abs(v - x) < 2.5f)) continue;
            // Half a unit beyond the road's edge, on the +z side.
            var side = z + RoadWidth / 2 + 0.5f;
            Piece(kit, props, "LampPole", kit.Cylinder, kit.Lit, new Vector3(x, 1.25f, side), new Vector3(0.12f, 2.5f, 0.12f), new Color(60, 60, 66));
            Piece(kit, props, "Lamp", kit.Sphere, kit.Unlit, new Vector3(x, 2.6f, side), new Vector3(0.35f), new Color(255, 230, 150));
        }
        var r = new Random(kit.NextSeed());
        // Makes 28 attempts, and a rejected place isn't tried again, so fewer trees may appear.
        for (var i = 0; i < 28; i++)
        {
            // Upper bounds are exclusive: x runs from -33 to 32 and z from -28 to 28. Both are
            // drawn before the tests, so a rejected place uses up as many random numbers as an
            // accepted one.
            var at = new Vector3(r.Next(-33, 33), 0, r.Next(-28, 29));
            // Keeps 3 units from a road's centre line, which leaves 1.5 beyond the edge for the
            // crown of radius 0.8.
            if (HorizontalRoads.Any(z => MathF.Abs(z - at.Z) < 3) || VerticalRoads.Any(x => MathF.Abs(x - at.X) < 3)) continue;
            // Grows the lot by a margin: places closer than 4.3 in x and 4.7 in z to its centre
            // are refused.
            if (LotPositions.Any(p => MathF.Abs(p.X - at.X) < LotSize / 2 + 0.8f && MathF.Abs(p.Y - at.Z) < LotSize / 2 + 1.2f)) continue;
            if (MathF.Abs(at.X - BattleStagePlace.X) < BattleStageHalfSize.X && MathF.Abs(at.Z - BattleStagePlace.Z) < BattleStageHalfSize.Y) continue;
            Piece(kit, props, "Trunk", kit.Cylinder, kit.Lit, at + new Vector3(0, 0.6f, 0), new Vector3(0.25f, 1.2f, 0.25f), new Color(110, 80, 50));
            Piece(kit, props, "Crown", kit.Cone, kit.Lit, at + new Vector3(0, 2.1f, 0), new Vector3(1.6f, 2.2f, 1.6f), new Color(60, 120, 64));
        }
    }

    /// <summary>The shells of a building type on a lot: the building, and its ruin for while it is not built.</summary>
    private static void BuildShell(BuildingLot lot, string type, Kit kit)
    {
        // The hash is unsigned, so the remainder is a valid index for whatever string comes in.
        var colour = BuildingColors[StableHash(type) % BuildingColors.Length];
        var main = type == "main";
        // Other types vary with the length of their name: lengths 6, 7 and 8 give heights 3.5, 4.5
        // and 5.5.
        var h = main ? 6f : 3.5f + (uint)type.Length % 3;
        var w = LotSize - 1f;
        var built = new Node("Built", lot.node);
        Piece(kit, built, "Walls", kit.Cube, kit.Lit, new Vector3(0, h / 2, 0), new Vector3(w, h, w), colour);
        if (main) Piece(kit, built, "Tower", kit.Cylinder, kit.Lit, new Vector3(0, h + 1.5f, 0), new Vector3(2.2f, 3, 2.2f), colour);
        // The roof is placed by its centre. A normal one is 2.2 high and sits 1.1 above the walls;
        // the main one is 1.8 high at h + 3.8, so it sinks 0.1 into the top of the tower at h + 3.
        Piece(kit, built, "Roof", kit.Cone, kit.Lit, new Vector3(0, h + (main ? 3.8f : 1.1f), 0), new Vector3(w * (main ? 0.45f : 1.05f), main ? 1.8f : 2.2f, w * (main ? 0.45f : 1.05f)), new Color(120, 60, 50));
        // The same sign rule as for the door way point in Build, so the visible door faces the
        // point where citizens come and go. The extra 0.02 lifts doors and windows off the wall
        // surface.
        var front = -MathF.Sign(lot.position.Z) * (w / 2 + 0.02f);
        Piece(kit, built, "Door", kit.Cube, kit.Lit, new Vector3(0, 0.9f, front), new Vector3(1.2f, 1.8f, 0.1f), new Color(80, 50, 30));
        // Rows come from the height rounded down: 3.5 and 4.5 give two, 5.5 and 6 give three.
        for (var row = 0; row < (int)(h / 1.6f); row++)
        for (var col = -1; col <= 1; col += 2)
        {
            // Front windows get a warm colour and the back ones a dull one; both use the unlit
            // material, so the scene's lighting doesn't change them.
            Piece(kit, built, "Window", kit.Cube, kit.Glass, new Vector3(col * 1.6f, 2.2f + row * 1.4f, front), new Vector3(0.9f, 0.8f, 0.08f), new Color(250, 220, 130));
            Piece(kit, built, "Window", kit.Cube, kit.Glass, new Vector3(col * 1.6f, 2.2f + row * 1.4f, -front), new Vector3(0.9f, 0.8f, 0.08f), new Color(90, 100, 130));
        }
        // Starts hidden while the built shell starts visible. TownStage calls SetBuilt for the
        // lots right after assigning them, and that settles which one shows.
        var ruin = new Node("Ruin", lot.node, active: false);
        var broken = new Color(96, 92, 90);
        Piece(kit, ruin, "Slab", kit.Cube, kit.Lit, new Vector3(0, 0.1f, 0), new Vector3(w, 0.2f, w), new Color(80, 78, 76));
        Piece(kit, ruin, "WallStump", kit.Cube, kit.Lit, new Vector3(-w / 2 + 0.3f, 0.9f, 0), new Vector3(0.5f, 1.8f, w * 0.8f), broken);
        Piece(kit, ruin, "WallStump", kit.Cube, kit.Lit, new Vector3(0.5f, 0.6f, w / 2 - 0.3f), new Vector3(w * 0.6f, 1.2f, 0.5f), broken);
        Piece(kit, ruin, "Rubble", kit.Cube, kit.Lit, new Vector3(1.2f, 0.35f, -0.8f), new Vector3(1.4f, 0.7f, 1.1f), new Color(110, 100, 90), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        Piece(kit, ruin, "Rubble", kit.Cube, kit.Lit, new Vector3(-0.8f, 0.25f, 1.3f), new Vector3(1f, 0.5f, 0.8f), new Color(70, 66, 62), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f));
        // The collider is on the lot itself, so it keeps its full size when the ruin is shown
        // instead of the building.
        var hit = lot.node.AddComponent<BoxCollider>();
        hit.Center = new Vector3(0, h / 2, 0);
        hit.Size = new Vector3(w, h, w);
        // SetBuilt toggles these two nodes; until they are set it does nothing.
        lot.built = built;
        lot.ruin = ruin;
    }

    /// <summary>The same colour for a type in every run (string hashes change per process).</summary>
    private static uint StableHash(string s)
    {
        // FNV-1a over the 16-bit characters. The multiplication relies on 32-bit wrap-around, and
        // an empty string returns the start value.
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return h;
    }

    // ---- walkways -------------------------------------------------------------------------------------

    private static CitizenWayPoint WayPoint(Node parent, string name, Vector3 at, CitizenWaypointFlag flag, Kit kit) =>
        new Node(name, parent) { LocalPosition = at }.AddComponent<CitizenWayPoint>(w =>
        {
            // Each way point draws a seed of its own, so adding or removing one shifts the random
            // choices of what is built later.
            w.citizenWaypointFlag = flag;
            w.random = new SceneRandom(kit.NextSeed());
        });

    /// <summary>
    /// Links both ways, so citizens can walk the edge in either direction. The Contains tests keep
    /// a repeated call from adding a neighbour twice.
    /// </summary>
    private static void Link(CitizenWayPoint a, CitizenWayPoint b)
    {
        if (!a.nextWayPoints.Contains(b)) a.nextWayPoints = [.. a.nextWayPoints, b];
        if (!b.nextWayPoints.Contains(a)) b.nextWayPoints = [.. b.nextWayPoints, a];
    }

    /// <summary>Sidewalks on both sides of the horizontal roads, joined across at the crossings; the road ends are despawners.</summary>
    private static List<CitizenWayPoint> BuildWalkways(Node parent, Kit kit)
    {
        var all = new List<CitizenWayPoint>();
        // Holds the x of the lots (7.5 and 22.5 on both sides), so a door has a point straight in
        // front of it, the x of the vertical roads for the crossings, and the two ends at 32.
        var xs = new[] { -32f, -22.5f, -15f, -7.5f, 0f, 7.5f, 15f, 22.5f, 32f };
        var offset = RoadWidth / 2 + 0.7f;
        foreach (var z in HorizontalRoads)
        foreach (var side in new[] { -offset, offset })
        {
            // Reset for each side of a road, so the rows stay separate chains until the crossings
            // join them.
            CitizenWayPoint? prev = null;
            foreach (var x in xs)
            {
                // True for x = -32 and 32, the outer ends where citizens leave.
                var end = MathF.Abs(x) > 30;
                var w = WayPoint(parent, "Walk", new Vector3(x, 0, z + side), end ? CitizenWaypointFlag.Despawner : CitizenWaypointFlag.Nothing, kit);
                if (prev != null) Link(prev, w);
                prev = w;
                all.Add(w);
            }
        }
        // Across each road at the vertical roads, and along the vertical roads between the horizontal ones.
        foreach (var x in VerticalRoads)
        {
            // Gathers the six points at one vertical road, at z = -16.2, -11.8, -2.2, 2.2, 11.8
            // and 16.2. Linking neighbours gives a crossing from -2.2 to 2.2 and a stretch along
            // the road from 2.2 to 11.8. The tolerance allows for float rounding.
            var column = all.Where(w => MathF.Abs(w.Node.Position.X - x) < 0.01f).OrderBy(w => w.Node.Position.Z).ToList();
            for (var i = 0; i + 1 < column.Count; i++) Link(column[i], column[i + 1]);
        }
        return all;
    }

    // ---- citizens -------------------------------------------------------------------------------------

    private static readonly Color[] Skin = [new(236, 200, 170), new(190, 140, 100), new(120, 84, 60)];
    private static readonly Color[] Shirts = [new(200, 60, 60), new(60, 110, 200), new(240, 200, 70), new(70, 160, 90), new(150, 90, 170)];
    private static readonly Color[] Trousers = [new(50, 60, 90), new(90, 80, 70), new(40, 40, 44), new(150, 140, 110)];

    /// <summary>
    /// Returns a recipe, not a citizen: the inner function runs for each copy, building a skeleton,
    /// one set of parts for each of the two characters, and the components that use them.
    /// </summary>
    private static Template<CitizenController> CitizenTemplate(Kit kit, string name)
    {
        // Two templates made one after the other get bases 7919 apart, so their copies don't share
        // a seed until one of them has made that many. A large seed may wrap around here, which
        // does no harm.
        var seedBase = kit.NextSeed() * 7919;
        // Captured by the function below and shared by the template's copies, so it numbers them.
        var serial = 0;
        return new Template<CitizenController>(name, root =>
        {
            var seed = seedBase + serial++;
            var figure = new Node("Figure", root);
            // Joints are placed relative to their parent, which puts the chest at 1.4, the
            // shoulders at 1.45 and the neck at 1.55 above the ground.
            var hips = new Node("hips", figure) { LocalPosition = new Vector3(0, 0.95f, 0) };
            var legL = new Node("legL", hips) { LocalPosition = new Vector3(-0.13f, 0, 0) };
            var legR = new Node("legR", hips) { LocalPosition = new Vector3(0.13f, 0, 0) };
            var chest = new Node("chest", hips) { LocalPosition = new Vector3(0, 0.45f, 0) };
            var armL = new Node("armL", chest) { LocalPosition = new Vector3(-0.3f, 0.05f, 0) };
            var armR = new Node("armR", chest) { LocalPosition = new Vector3(0.3f, 0.05f, 0) };
            var neck = new Node("neck", chest) { LocalPosition = new Vector3(0, 0.15f, 0) };
            // The Bone numbers in the part lists below are positions in this array: 0 hips, 1 and
            // 2 legs, 3 chest, 4 and 5 arms, 6 neck. Reordering it would tie the boxes to the
            // wrong joints.
            var bones = new[] { hips, legL, legR, chest, armL, armR, neck };
            // Inactive, so the separate parts under it aren't drawn themselves.
            var parts = new Node("Parts", root, active: false);
            // Colours are drawn in the order the parts are written, first female, then male; an
            // added Pick changes the ones after it.
            var r = new Random(seed);
            Color Pick(Color[] cs) => cs[r.Next(cs.Length)];
            Node Part(string part, params (int Bone, Vector3 Centre, Vector3 Size, Color Colour)[] boxes) =>
                BodyPart(parts, part, kit, bones, figure, boxes);
            // The skirt hangs on the hips and so stays still while the legs swing. Box centres are
            // measured from the joint, not from the ground.
            var female = new CharacterGenerator.Character
            {
                heads = [Part("head", (6, new(0, 0.17f, 0), new(0.26f, 0.3f, 0.26f), Pick(Skin)), (6, new(0, 0.3f, -0.04f), new(0.3f, 0.14f, 0.3f), new Color(120, 70, 40)))],
                torsos = [Part("torso", (3, new(0, -0.2f, 0), new(0.46f, 0.5f, 0.26f), Pick(Shirts)), (4, new(0, -0.25f, 0), new(0.12f, 0.5f, 0.12f), Pick(Skin)), (5, new(0, -0.25f, 0), new(0.12f, 0.5f, 0.12f), Pick(Skin)))],
                legs = [Part("skirt", (0, new(0, -0.12f, 0), new(0.46f, 0.3f, 0.3f), Pick(Trousers)), (1, new(0, -0.5f, 0), new(0.12f, 0.6f, 0.12f), Pick(Skin)), (2, new(0, -0.5f, 0), new(0.12f, 0.6f, 0.12f), Pick(Skin)))],
                shoes = [Part("shoes", (1, new(0, -0.9f, 0.04f), new(0.14f, 0.1f, 0.24f), new Color(30, 30, 30)), (2, new(0, -0.9f, 0.04f), new(0.14f, 0.1f, 0.24f), new Color(30, 30, 30)))],
            };
            // Unlike the female set, sleeves and trousers cover the limbs here, so arms and legs
            // take clothing colours.
            var male = new CharacterGenerator.Character
            {
                heads = [Part("head", (6, new(0, 0.17f, 0), new(0.28f, 0.3f, 0.28f), Pick(Skin)))],
                torsos = [Part("torso", (3, new(0, -0.2f, 0), new(0.52f, 0.52f, 0.28f), Pick(Shirts)), (4, new(0, -0.25f, 0), new(0.13f, 0.52f, 0.13f), Pick(Shirts)), (5, new(0, -0.25f, 0), new(0.13f, 0.52f, 0.13f), Pick(Shirts)))],
                legs = [Part("legs", (1, new(0, -0.47f, 0), new(0.15f, 0.9f, 0.15f), Pick(Trousers)), (2, new(0, -0.47f, 0), new(0.15f, 0.9f, 0.15f), Pick(Trousers)))],
                shoes = [Part("shoes", (1, new(0, -0.92f, 0.04f), new(0.16f, 0.1f, 0.26f), new Color(60, 40, 30)), (2, new(0, -0.92f, 0.04f), new(0.16f, 0.1f, 0.26f), new Color(60, 40, 30)))],
            };
            // Gets the joint nodes themselves; boxes bound to a joint follow when it turns.
            var animator = root.AddComponent<CitizenAnimator>(a => { a.leftLeg = legL; a.rightLeg = legR; a.leftArm = armL; a.rightArm = armR; });
            var agent = root.AddComponent<NavMeshAgent>(a => { a.Speed = CitizenSpeed; a.StoppingDistance = 0.3f; });
            var combiner = figure.AddComponent<SkinnedMeshCombiner>();
            root.AddComponent<CharacterGenerator>(g =>
            {
                g.animator = animator;
                g.female = female;
                g.male = male;
                g.combiner = combiner;
                g.figureRoot = figure;
                g.random = new SceneRandom(seed);
            });
            return root.AddComponent<CitizenController>(c =>
            {
                c.navMeshAgent = agent;
                c.animator = animator;
                // One seed further than the character generator, so the controller doesn't repeat
                // the same sequence of numbers.
                c.random = new SceneRandom(seed + 1);
            });
        });
    }

    /// <summary>A body part: boxes in one mesh, each vertex bound to one bone of the figure.</summary>
    private static Node BodyPart(Node parent, string name, Kit kit, Node[] bones, Node figure, (int Bone, Vector3 Centre, Vector3 Size, Color Colour)[] boxes)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Color>();
        var weights = new List<BoneWeight>();
        var idx = new List<int>();
        // Multiplying a world matrix by this one expresses it relative to the figure, so the mesh
        // comes out the same wherever the citizen stands while it is built.
        Matrix4x4.Invert(figure.WorldMatrix, out var toFigure);
        foreach (var (bone, centre, size, colour) in boxes)
        {
            // The joint's origin in the figure's space. The neck lies at y = 1.55, so a head box
            // with centre 0.17 ends up at 1.72.
            var boneAt = Vector3.Transform(Vector3.Zero, bones[bone].WorldMatrix * toFigure);
            // Index of this box's first vertex in the joint lists; the cube's own indices are
            // shifted by it below.
            var b = pos.Count;
            // Scales the unit cube per axis and moves it. A joint's rotation is not applied, so
            // the joints have to be unrotated while the parts are built.
            foreach (var v in kit.Cube.Vertices) pos.Add(boneAt + centre + v * size);
            // The boxes are stretched along their own axes, so the face normals of the cube remain
            // correct.
            nrm.AddRange(kit.Cube.Normals);
            col.AddRange(Enumerable.Repeat(colour, kit.Cube.VertexCount));
            // Full weight on one bone makes the limbs move as rigid blocks, without bending at the
            // joints.
            weights.AddRange(Enumerable.Repeat(BoneWeight.Single(bone), kit.Cube.VertexCount));
            idx.AddRange(kit.Cube.GetTriangles(0).Select(i => i + b));
        }
        var mesh = new Mesh(name) { Vertices = pos.ToArray() };
        mesh.Normals = nrm.ToArray();
        mesh.Colors = col.ToArray();
        mesh.BoneWeights = weights.ToArray();
        mesh.SetTriangles(idx.ToArray(), 0);
        mesh.RecalculateBounds();
        // Bind poses in the figure's space: the mesh sits at the figure's origin.
        mesh.BindPoses = bones.Select(bn => { Matrix4x4.Invert(bn.WorldMatrix * toFigure, out var inv); return inv; }).ToArray();
        var n = new Node(name, parent, active: false);
        var smr = n.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        // The parts get the same array in the same order, so a bone number means the same joint in
        // each of them.
        smr.Bones = bones;
        smr.RootBone = bones[0];
        smr.SharedMaterial = kit.Citizen;
        return n;
    }

    // ---- traffic, sky, ghosts, camera ---------------------------------------------------------------------

    private static void BuildTraffic(Node world, Kit kit)
    {
        var traffic = new Node("Traffic", world);
        // Both lie 2 units outside the ground on the middle road, one lane each, 0.75 to either
        // side of its centre line and facing each other's end.
        var ends = new[]
        {
            (new Vector3(-GroundWidth / 2 - 2, 0, -0.75f), Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY)),
            (new Vector3(GroundWidth / 2 + 2, 0, 0.75f), Rotations.LookRotation(-Vector3.UnitX, Vector3.UnitY)),
        };
        // The rotation matters as much as the position: TrafficCar takes its driving direction
        // from the way its node faces.
        var points = ends.Select((e, i) => new Node("Spawn" + i, traffic) { LocalPosition = e.Item1, LocalRotation = e.Item2 }).ToArray();
        var colours = new[] { new Color(200, 40, 40), new Color(230, 230, 230), new Color(40, 80, 180), new Color(240, 190, 40) };
        // The lifetime is (70 + 8) / 6 = 13 s. In that time a car covers 78 units, from x = -37 to
        // 41, so it is past the far edge before it switches off.
        var cars = colours.Select((c, i) => (ITemplate)new Template<TrafficCar>("Car" + i, n => Car(n, kit, c, CarSpeed, (GroundWidth + 8) / CarSpeed))).ToArray();
        traffic.AddComponent<TrafficController>(t =>
        {
            t.minTime = TrafficMinSeconds;
            t.maxTime = TrafficMaxSeconds;
            t.cars = cars;
            // As many of each as can be on the road at once.
            t.readyCopies = (int)MathF.Ceiling((GroundWidth + 8) / CarSpeed / TrafficMinSeconds);
            t.spawnPoints = points;
            t.random = new SceneRandom(kit.NextSeed());
        });

        // The police car circles the inner block with its lights flashing.
        var police = new Node("PoliceCar", world) { LocalPosition = new Vector3(-15, 0, 0) };
        // Shares the body with the traffic cars, but gets Walk instead of TrafficCar: it follows
        // corners and has no lifetime.
        CarBody(police, kit, new Color(30, 30, 40));
        var red = Piece(kit, police, "RedLight", kit.Cube, kit.Unlit, new Vector3(-0.3f, 1.45f, 0), new Vector3(0.4f, 0.15f, 0.3f), new Color(255, 40, 40)).Node;
        var blue = Piece(kit, police, "BlueLight", kit.Cube, kit.Unlit, new Vector3(0.3f, 1.45f, 0), new Vector3(0.4f, 0.15f, 0.3f), new Color(40, 90, 255)).Node;
        police.AddComponent<Rigidbody>();
        // The corners lie on the roads at x = -15 and 15 and z = 0 and 14. They hang under Traffic
        // and not under the car, since as its children they would move along with it.
        var loop = new[] { new Vector3(-15, 0, 0), new Vector3(15, 0, 0), new Vector3(15, 0, 14), new Vector3(-15, 0, 14) }
            .Select((p, i) => new Node("Corner" + i, traffic) { LocalPosition = p }).ToArray();
        // The car starts on corner 0, so it heads for corner 1 first.
        police.AddComponent<Walk>(w => { w.Waypoints = loop; w.Speed = PoliceSpeed; w.curWaypoint = 1; });
        police.AddComponent<PoliceCarBlink>(b => { b.redLight = red; b.blueLight = blue; });
    }

    private static TrafficCar Car(Node n, Kit kit, Color colour, float speed, float lifetime)
    {
        CarBody(n, kit, colour);
        // TrafficCar looks this up in its first update and sets its velocity; without it the car
        // would stand still.
        n.AddComponent<Rigidbody>();
        return n.AddComponent<TrafficCar>(c => { c.speed = speed; c.lifetime = lifetime; });
    }

    private static void CarBody(Node n, Kit kit, Color colour)
    {
        Piece(kit, n, "Body", kit.Cube, kit.Lit, new Vector3(0, 0.55f, 0), new Vector3(1.5f, 0.6f, 3f), colour);
        Piece(kit, n, "Cabin", kit.Cube, kit.Lit, new Vector3(0, 1.05f, -0.2f), new Vector3(1.3f, 0.5f, 1.6f), new Color(170, 200, 220));
        // A quarter turn lays the upright cylinder across the car, so its y scale of 0.25 becomes
        // the tyre's width. With a radius of 0.3 and its centre at 0.3 the wheel touches the
        // ground.
        var wheel = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var (x, z) in new[] { (-0.75f, 1f), (0.75f, 1f), (-0.75f, -1f), (0.75f, -1f) })
            Piece(kit, n, "Wheel", kit.Cylinder, kit.Lit, new Vector3(x, 0.3f, z), new Vector3(0.6f, 0.25f, 0.6f), new Color(20, 20, 20), wheel);
    }

    private static void BuildSky(Node world, Kit kit)
    {
        var clouds = new Node("Clouds", world) { LocalPosition = new Vector3(0, CloudHeight, 4) };
        // Larger than the ground, at 120 by 120, and a single flat sheet; the movement comes from
        // scrolling the texture.
        clouds.AddComponent<MeshFilter>().SharedMesh = MeshGenerator.Plane(new Vector2(120, 120), 1, "clouds");
        clouds.AddComponent<MeshRenderer>().SharedMaterial = kit.Cloud;
        clouds.AddComponent<CloudController>(c => c.scrollSpeed = CloudScrollSpeed);
        var gulls = new Node("Seagulls", world) { LocalPosition = new Vector3(0, 7, WaterNear + 2) };
        for (var i = 0; i < 5; i++)
        {
            // Spread from x = -20 to 20 in steps of 10, alternating between two heights.
            var gull = new Node("Seagull" + i, gulls) { LocalPosition = new Vector3(-20 + i * 10, i % 2, 0) };
            Piece(kit, gull, "Body", kit.Cube, kit.Lit, Vector3.Zero, new Vector3(0.25f, 0.2f, 0.6f), Color.White);
            Piece(kit, gull, "Wings", kit.Cube, kit.Lit, new Vector3(0, 0.05f, 0), new Vector3(1.4f, 0.05f, 0.3f), new Color(230, 230, 235));
            // A seed of its own lets each gull's random choices differ while speed and radius are
            // equal.
            gull.AddComponent<SeagullMovement>(s => { s.speed = SeagullSpeed; s.radius = SeagullRadius; s.random = new SceneRandom(kit.NextSeed()); });
        }
    }

    private static void BuildGhosts(Node world, Kit kit)
    {
        var spawner = new Node("Ghosts", world);
        // Turned towards the middle of the town; the height is taken out of the direction so that
        // the ghosts don't tilt.
        var points = new[] { new Vector3(-30, 0.5f, -26), new Vector3(30, 0.5f, -26), new Vector3(-30, 0.5f, 26) }
            .Select((p, i) => new Node("GhostSpawn" + i, spawner) { LocalPosition = p, LocalRotation = Rotations.LookRotation(-p with { Y = 0 }, Vector3.UnitY) }).ToArray();
        var ghost = new Template<ghost_move>("Ghost", n =>
        {
            var body = new Node("Body", n) { LocalPosition = new Vector3(0, 1.2f, 0), LocalScale = new Vector3(0.8f, 1.1f, 0.8f) };
            // Uses the untinted sphere, as the pale, half transparent colour comes from the ghost
            // material.
            body.AddComponent<MeshFilter>().SharedMesh = kit.Sphere;
            body.AddComponent<MeshRenderer>().SharedMaterial = kit.Ghost;
            // Half a turn around x points the cone's tip downwards, below the round body.
            var tail = new Node("Tail", n) { LocalPosition = new Vector3(0, 0.5f, 0), LocalScale = new Vector3(0.8f, 1f, 0.8f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) };
            tail.AddComponent<MeshFilter>().SharedMesh = kit.Cone;
            tail.AddComponent<MeshRenderer>().SharedMaterial = kit.Ghost;
            n.AddComponent<IconSineMovement>(s => { s.amplitude = 0.25f; s.frequency = 2f; });
            return n.AddComponent<ghost_move>(g => { g.ghostSpeed = 0.6f; g.destroyDelay = GhostLifetime; });
        });
        spawner.AddComponent<ghost_spawn>(g =>
        {
            g.minTime = GhostMinSeconds;
            g.maxTime = GhostMaxSeconds;
            g.ghost = ghost;
            // Enough copies even if the shortest wait comes up each time: by the thirteenth spawn
            // or so, the first ghost's 75 s are over.
            g.readyCopies = (int)MathF.Ceiling(GhostLifetime / GhostMinSeconds);
            g.spawnPoints = points;
            g.random = new SceneRandom(kit.NextSeed());
        });
    }

    /// <summary>
    /// Wires one real camera to a zoom rig with two virtual cameras, and the controller to its
    /// touch and input components. Returns the camera and the controller, and Build hands the
    /// latter to TownStage.
    /// </summary>
    private static (Camera, TownCameraController) BuildCamera(Node root, Node world)
    {
        var camNode = new Node("Main Camera", root) { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 20, -20) };
        var camera = camNode.AddComponent<Camera>(c => { c.BackgroundColor = Sky; c.NearClipPlane = 0.3f; c.FarClipPlane = 400; });
        // Changes between virtual cameras ease in and out over BlendSeconds.
        var brain = camNode.AddComponent<CameraBrain>(b => b.DefaultBlend = new CameraBlendDefinition(BlendStyle.EaseInOut, BlendSeconds));
        camNode.AddComponent<PhysicsRaycaster>();
        camNode.AddComponent<ScissorCamera>();
        camNode.AddComponent<SafeAreaHandlerCamera>();

        // The ground plane's anchor: its forward axis points up out of the ground; plane y is world -z.
        var anchor = new Node("PlaneAnchor", root) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) };
        // Shared by both virtual cameras and the controller, so moving this one node shifts the
        // view at whatever zoom.
        var follow = new Node("FollowTarget", root);
        var rig = new Node("ZoomCamera", root, active: false);
        var mixing = rig.AddComponent<SmoothMixingCamera>(m =>
        {
            m.zoomDamping = ZoomDamping;
            m.rubberboundsCloseMargin = RubberbandCloseMargin;
            m.rubberboundsFarMargin = RubberbandFarMargin;
            m.rubberboundsSpringbackDamping = RubberbandSpringbackDamping;
        });
        // Both follow the same target, so zooming between them changes the offset and the field of
        // view but not the spot looked at.
        Child(rig, "Close", follow, CloseOffset, CloseFieldOfView);
        Child(rig, "Far", follow, FarOffset, FarFieldOfView);

        // The world's drags reach the input component; touch fingers go on from it to the gesture component.
        var pincho = new Node("TouchGestures", world).AddComponent<Pincho>();
        var controller = world.AddComponent<TownCameraController>(c =>
        {
            c.brain = brain;
            c.renderCamera = camera;
            c.zoomCamera = mixing;
            c.followTransform = follow;
            c.planeAnchor = anchor;
            c.pinchSensitivity = PinchSensitivity;
            c.scrollSensitivity = ScrollSensitivity;
            c.cameraBoundsDef = Bounds();
            c.polygonColliderComponent = new PolygonShape();
            c.boundsRubberbandWidth = BoundsRubberbandWidth;
            c.boundsSpringbackDamping = BoundsSpringbackDamping;
            c.followTransformRotationRateX = RotationRateX;
            c.followTransformRotationRateY = RotationRateY;
            c.rollDamping = RollDamping;
            c.rollSpeedThreshold = RollSpeedThreshold;
            c.pincho = pincho;
        });
        // Controller and gesture component refer to each other, so this half of the link has to
        // wait until the controller exists.
        pincho.PinchAndDragHandler = controller;
        world.AddComponent<TownCameraInput>(i =>
        {
            i.Camera = controller;
            i.Touch = pincho;
        });
        return (camera, controller);
    }

    /// <summary>
    /// Makes one end of the zoom range. Follow and LookAt are the same node: the body keeps the
    /// offset from it and the aim turns the camera towards it.
    /// </summary>
    private static void Child(Node rig, string name, Node follow, Vector3 offset, float fov)
    {
        var vc = new Node(name, rig).AddComponent<VirtualCamera>();
        // The clip planes repeat those set on the main camera; change them in both places.
        vc.Lens = LensSettings.Default with { FieldOfView = fov, NearClipPlane = 0.3f, FarClipPlane = 400 };
        vc.Follow = follow;
        vc.LookAt = follow;
        vc.Body = new FollowOffsetBody { FollowOffset = offset, Binding = FollowBinding.LockToTarget, Damping = new Vector3(0.3f) };
        vc.Aim = new ComposerAim { Damping = 0.2f };
    }
}

/// <summary>A passing car: drives straight along its forward axis and switches itself off after its lifetime (the traffic reuses it).</summary>
public sealed class TrafficCar : Component
{
    public float speed = 6f;
    /// <summary>
    /// In seconds. The stage's car templates replace both defaults with values matched to the
    /// length of the road.
    /// </summary>
    public float lifetime = 12f;
    private float _age;
    private bool _driving;

    /// <summary>
    /// Runs again whenever the traffic switches a used car back on, so age and start flag must be
    /// reset here; otherwise a reused car would switch itself off in its first update.
    /// </summary>
    protected override void OnEnable()
    {
        _age = 0;
        _driving = false;
    }

    protected override void Update()
    {
        // Set off in the first update, once the spawner has placed and turned the car.
        if (!_driving)
        {
            var body = GetComponent<Rigidbody>();
            // Set once per drive from the direction the car faces, so turning the node later
            // doesn't change its course.
            if (body != null) body.Velocity = Rotations.Forward(Node.Rotation) * speed;
            // Set even when there is no body, so the lookup isn't repeated; the car then still
            // ages and switches off.
            _driving = true;
        }
        _age += Time.DeltaTime;
        // Switching off instead of destroying keeps the copy for the next spawn.
        if (_age >= lifetime) Node.SetActive(false);
    }
}
