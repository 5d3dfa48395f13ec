/*
 * Assembles the whole town scene in code and returns it as one TownController with its references
 * filled in. Build takes the stage from TownStageBuilder, creates one Kit of shared meshes and
 * materials, and passes that Kit to the helpers that make the buildings, partner, fountain, flag
 * and right hand. The helpers mostly work alike: they compose nodes out of Piece calls, switch off
 * what must start hidden, and put the resulting nodes and components into controller fields. Order
 * matters in Build, because the right hand's bags are placed from the finished building list and
 * its controller copies the camera controller from the town. Nothing here runs per frame, but
 * several lambdas stored as templates keep the Kit alive and create more pieces when they are
 * called later.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.Rig;
using Engine.UI;
using tolvApp.ui;
using Material = Engine.UI.Material;
using Mesh = Engine.Rendering.Mesh;

namespace tolvApp.town;

/// <summary>
/// The town scene on the 3D stage: a building object per type with built, ruin and hover looks, signs and
/// info texts, ware and transport icons, the partner figure, the decorations and the flag, the emblem
/// canvas, the right-hand route with its bag places, and the battle stage's cameras. Every value the scene
/// decides is a named constant here.
/// </summary>
public static class TownSceneBuilder
{
    /// <summary>The building types placed in the scene, one lot each.</summary>
    public static readonly string[] BuildingTypes =
        ["main", "moneyDepot", "barracks", "defense", "gym", "church", "powerPlant", "hideout", "jewel", "jewelProduction", "tech", "techProduction"];

    /// <summary>
    /// Measured from the top given by HeightOf, not from the ground: hideout has top 7.5, so its
    /// icon sits at 10.5.
    /// </summary>
    public const float IconHeight = 3f;
    /// <summary>
    /// Converts canvas pixels to world units: the 160 by 70 info canvas comes out 4 units wide and
    /// 1.75 high.
    /// </summary>
    public const float InfoPixelsPerUnit = 40f;
    public const float RightHandSpeed = 7f;
    public static readonly Vector3 PartnerPosition = new(2.8f, 0, -2.9f);
    public static readonly Vector3 FountainPosition = new(-2.9f, 0, 2.9f);
    public static readonly Vector3 FlagPosition = new(2.9f, 0, 3.1f);
    public const int FountainDecorationId = 1;
    public const int FlagDecorationPosition = 3;
    /// <summary>
    /// The id and key go into the flag controller's references, and the key is also the name the
    /// painted texture is registered under, so both uses must keep reading this one table.
    /// </summary>
    public static readonly (int id, string key, Color a, Color b)[] Flags = [(2, "town/flag/2", new(200, 40, 40), new(240, 220, 60)), (3, "town/flag/3", new(40, 90, 200), new(240, 240, 240))];
    /// <summary>The right hand's loop around the inner block, in riding order.</summary>
    public static readonly Vector3[] RoutePoints =
    [
        new(-15, 0, -14), new(0, 0, -14), new(15, 0, -14), new(15, 0, 0), new(15, 0, 14), new(0, 0, 14), new(-15, 0, 14), new(-15, 0, 0), new(-15, 0, -13),
    ];
    public static readonly Vector3 RightHandPlace = new(-17.5f, 0, -17f);

    public static readonly Color Gold = new(250, 200, 40);
    public static readonly Color HotGold = new(255, 110, 40);
    public static readonly Color HoverColor = new(255, 240, 120);

    /// <summary>
    /// Holds the shapes and materials of one Build call. The meshes are about one unit in size, so
    /// the scale given to a piece reads directly as its size in world units.
    /// </summary>
    private sealed class Kit
    {
        public readonly Dictionary<Color, Material> Unlit = new();
        public readonly Dictionary<Color, Material> Lit = new();
        public readonly Mesh Cube = MeshGenerator.Box(Vector3.One, "cube");
        public readonly Mesh Cylinder = MeshGenerator.Cylinder(0.5f, 1, 16, "cylinder");
        public readonly Mesh Cone = MeshGenerator.Cone(0.5f, 1, 12, "cone");
        public readonly Mesh Sphere = MeshGenerator.Sphere(0.5f, 8, 12, "sphere");
        /// <summary>
        /// Kept out of the colour caches because their colour belongs to the town's owner. Pieces
        /// made with them share these two instances with the town's ownerProfileMaterials.
        /// </summary>
        public required Material OwnerIndividual, OwnerReplace;

        public Material U(Color c) => Get(Unlit, c, ShaderKind.Unlit);
        public Material L(Color c) => Get(Lit, c, ShaderKind.Lit);

        /// <summary>
        /// Returns one material per colour and shader kind, creating it on first request. Pieces of
        /// equal colour therefore share an instance, and changing a returned material would
        /// recolour all of them. The caller must pass the dictionary that belongs to the kind,
        /// since the colour alone is the key.
        /// </summary>
        private static Material Get(Dictionary<Color, Material> all, Color c, ShaderKind kind)
        {
            if (all.TryGetValue(c, out var m)) return m;
            m = Material.Create(kind, kind + " " + c.ToHex());
            m.Color = c;
            all[c] = m;
            return m;
        }
    }

    /// <summary>The town scene under a new inactive root; <paramref name="seed"/> fixes the stage's random choices.</summary>
    public static TownController Build(int? seed = null)
    {
        // Disposed when the method returns, so the measured time includes the upload in Prepare as
        // well as the building of nodes.
        using var _ = tolvApp.core.StartupTrace.Time("town scene built");
        var view = TownStageBuilder.Build(seed);
        var root = view.Node;
        var stage = view.stage!;
        stage.viewDriven = true;
        var kit = new Kit
        {
            OwnerIndividual = Material.Create(ShaderKind.Lit, "owner individual"),
            OwnerReplace = Material.Create(ShaderKind.Lit, "owner replace"),
        };
        var objects = new Node("TownObjects", root);
        var town = root.AddComponent<TownController>();
        // Must be set before BuildRightHand runs, which copies this reference into its own
        // controller.
        town.cameraController = stage.cameraController;
        town.citizenSystem = stage.citizenSystem;
        town.meshCombiner = stage.meshCombiner;
        // These are the same instances the pieces draw with. A colour set on them reaches the
        // banners, stripes, fountain crown and garage roof, and also a vehicle tank that is only
        // created later from its template.
        town.ownerProfileMaterials.individualMaterials = [kit.OwnerIndividual];
        town.ownerProfileMaterials.colorReplaceMaterials = [kit.OwnerReplace];
        // Comes after both lists are assigned, so that the defaults apply to the kit's materials.
        town.ownerProfileMaterials.SetDefault();

        foreach (var type in BuildingTypes)
        {
            // A null lot means the type gets no building at all, so later code cannot assume that
            // every entry of BuildingTypes is present in buildingList.
            var lot = stage.AssignLot(type);
            if (lot == null) continue;
            town.buildingList.Add(BuildBuilding(lot, type, objects, kit));
        }
        town.partners.Add(BuildPartner(objects, kit));
        var fountain = BuildFountain(objects, kit);
        town.townDecorations.Add(fountain);
        town.flagDecorations = BuildFlag(objects, kit);
        (town.groupLogoCanvas, town.groupImage) = BuildEmblem(objects, stage);
        // Has to follow the building loop: bags are created only for buildings already in
        // town.buildingList, and with an empty list there would be none.
        town.rightHandController = BuildRightHand(objects, kit, town);
        town.battleController = BuildBattleStage(root, stage.cameraController!);
        // Null when main received no lot; the intro controller is still added and then holds a
        // null main.
        var main = town.buildingList.FirstOrDefault(b => b.BuildingType == "main");
        root.AddComponent<PlayerTownIntroController>(i =>
        {
            i.town = town;
            i.main = main;
        });
        // Uploaded now, while the login answer is on its way, instead of in the home view's first frame.
        Runtime.Current.Rendering.Prepare(root);
        return town;
    }

    // ---- pieces -----------------------------------------------------------------------------------------

    private static Node Piece(Kit kit, Node parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        // A missing rotation means identity. Position and scale are relative to the parent, so a
        // cylinder scaled (0.7, 1.6, 0.7) under an unscaled node is 0.7 across and 1.6 tall.
        var n = new Node(name, parent) { LocalPosition = position, LocalScale = scale, LocalRotation = rotation ?? Quaternion.Identity };
        n.AddComponent<MeshFilter>().SharedMesh = mesh;
        n.AddComponent<MeshRenderer>().SharedMaterial = material;
        return n;
    }

    /// <summary>
    /// Walks the subtree as it is at the moment of the call. Children attached afterwards are not
    /// reached, so call it once the pieces are in place.
    /// </summary>
    private static void SetLayer(Node n, int layer)
    {
        n.Layer = layer;
        foreach (var c in n.Children) SetLayer(c, layer);
    }

    /// <summary>
    /// Gives the height above which signs and texts float. The remainder binds before the addition,
    /// so other types land on 6.5, 7.5 or 8.5 by name length: gym (3) gives 6.5, tech (4) gives 7.5
    /// and barracks (8) gives 8.5.
    /// </summary>
    private static float HeightOf(string type) => type == "main" ? 10.5f : 6.5f + (uint)type.Length % 3;

    /// <summary>
    /// Puts the selectable and the controller on the lot's own node, then builds the hover discs,
    /// signs, info text and optional icon on a separate node above it. Everything on that second
    /// node that is switched by state starts inactive, and the controller receives the references
    /// to switch it.
    /// </summary>
    private static BuildingController BuildBuilding(BuildingLot lot, string type, Node objects, Kit kit)
    {
        var hasIcon = type is "hideout" or "jewelProduction" or "techProduction";
        var isTransport = tolvApp.models.Constants.Outpost.SHOP_TO_WARETYPE.ContainsKey(type);
        var node = lot.node;
        var select = node.AddComponent<TownPointerSelectable>();
        // Transport is tested first, so a type that is both a transport shop and one of the three
        // icon types gets the transport controller.
        BuildingController b = isTransport ? node.AddComponent<TransportBuildingController>()
            : hasIcon ? node.AddComponent<WareBuildingController>() : node.AddComponent<BuildingController>();
        b.built = lot.built;
        b.ruin = lot.ruin;
        b.townPointerSelectable = select;
        // The owner's colours on every built building: a banner and a stripe under the roof.
        if (lot.built != null)
        {
            var w = TownStageBuilder.LotSize - 1f;
            // Picks the side facing the Z = 0 line: a lot at positive Z gets a negative front, and
            // the reverse. The pieces are 0.06 thick, so they span w/2 + 0.03 to w/2 + 0.09 and do
            // not share a plane with a wall at w/2.
            var front = -MathF.Sign(lot.position.Z) * (w / 2 + 0.06f);
            // Centred 0.8 in from the left edge and 0.8 wide, which leaves a 0.4 margin at that
            // side.
            Piece(kit, lot.built, "Banner", kit.Cube, kit.OwnerIndividual, new Vector3(-w / 2 + 0.8f, 2.6f, front), new Vector3(0.8f, 2.4f, 0.06f));
            Piece(kit, lot.built, "Stripe", kit.Cube, kit.OwnerReplace, new Vector3(0, type == "main" ? 5.8f : 3.3f, front), new Vector3(w, 0.3f, 0.06f));
        }

        // A child of the shared objects node and not of the lot's node, so switching the built or
        // ruin look does not take the signs and texts with it. The lot's position is repeated here
        // to keep the child offsets relative to the lot.
        var over = new Node("Over " + type, objects) { LocalPosition = lot.position };
        b.buildHoverObject = Piece(kit, over, "BuildHover", kit.Cylinder, kit.U(HoverColor), new Vector3(0, 0.05f, 0), new Vector3(TownStageBuilder.LotSize + 0.4f, 0.06f, TownStageBuilder.LotSize + 0.4f));
        b.unBuildHoverObject = Piece(kit, over, "UnBuildHover", kit.Cylinder, kit.U(new Color(180, 220, 255)), new Vector3(0, 0.05f, 0), new Vector3(TownStageBuilder.LotSize, 0.06f, TownStageBuilder.LotSize));
        b.buildHoverObject.SetActive(false);
        b.unBuildHoverObject.SetActive(false);
        var top = HeightOf(type);
        var signs = new Node("Signs", over);
        b.upArrow = Piece(kit, signs, "UpArrow", kit.Cone, kit.U(new Color(60, 220, 90)), new Vector3(2.2f, top + 0.6f, 0), new Vector3(0.8f, 1.1f, 0.8f));
        var forSale = new Node("ForSale", signs) { LocalPosition = new Vector3(0, 1.4f, -3.6f) };
        // The ForSaleIcon component and the visible pieces sit on this inner node. The outer one
        // keeps the placement and is the node the controller gets to switch on and off.
        var bob = new Node("Bob", forSale);
        bob.AddComponent<ForSaleIcon>();
        Piece(kit, bob, "Post", kit.Cube, kit.L(new Color(120, 90, 60)), new Vector3(0, -0.6f, 0), new Vector3(0.15f, 1.4f, 0.15f));
        Piece(kit, bob, "Board", kit.Cube, kit.U(new Color(230, 60, 60)), new Vector3(0, 0.3f, 0), new Vector3(1.6f, 0.8f, 0.1f));
        b.forSaleIcon = forSale;
        b.upgradingIcon = Piece(kit, signs, "Upgrading", kit.Cube, kit.U(new Color(250, 170, 30)), new Vector3(-2.2f, top + 0.4f, 0), new Vector3(0.5f, 1.6f, 0.5f));
        b.upArrow.SetActive(false);
        forSale.SetActive(false);
        b.upgradingIcon.SetActive(false);
        b.infoText = InfoLabel(over, new Vector3(0, top + 1.6f, 0));
        // Done after the arrow, board and upgrade sign exist, because SetLayer covers only
        // children already attached. The hover discs are outside this node and keep their layer.
        SetLayer(signs, TownStageBuilder.IgnoreDuringVisitLayer);
        SetLayer(b.infoText.Node, TownStageBuilder.IgnoreDuringVisitLayer);

        if (hasIcon || isTransport)
        {
            var icon = WaresIconNode(over, "WaresIcon", new Vector3(0, top + IconHeight, 0), kit, out var visual);
            var wi = icon.AddComponent<WaresIcon>(i =>
            {
                i.buildingType = type;
                i.visual = visual;
            });
            // The variable has the base type, so the icon field is reached through type tests. A
            // plain BuildingController cannot get here, since the enclosing condition is the same
            // one that chose a ware or transport controller above.
            if (b is WareBuildingController wb) wb.waresIcon = wi;
            if (b is TransportBuildingController tb) tb.waresIcon = wi;
            SetLayer(icon, TownStageBuilder.IgnoreDuringVisitLayer);
            icon.SetActive(false);
        }
        return b;
    }

    /// <summary>
    /// Returns the label on a world-space canvas whose node is already inactive, so setting the
    /// text alone shows nothing; the node must be activated too.
    /// </summary>
    private static Label InfoLabel(Node parent, Vector3 at)
    {
        var n = new Node("InfoText", parent) { LocalPosition = at };
        var canvas = n.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.DrawInCameraPass = true;
        canvas.WorldPixelsPerUnit = InfoPixelsPerUnit;
        canvas.RectTransform.SizeDelta = new Vector2(160, 70);
        var label = n.AddComponent<Label>(l =>
        {
            l.FontSize = BuildingController.LevelFontSize;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Color = Color.White;
            // Keeps the text from catching pointer events meant for what lies behind it.
            l.RaycastTarget = false;
        });
        n.SetActive(false);
        return label;
    }

    /// <summary>A collectable icon: a coin that turns, plain or hot, with its claim burst.</summary>
    private static Node WaresIconNode(Node parent, string name, Vector3 at, Kit kit, out WaresIconVisual visual, Color? plain = null, Color? hot = null)
    {
        // Returned active and without the component that drives it. Callers add or wire that
        // themselves and hide the node until it is needed.
        var n = new Node(name, parent) { LocalPosition = at };
        n.AddComponent<SphereCollider>().Radius = 0.9f;
        var p = plain ?? Gold;
        var h = hot ?? HotGold;
        Node Coin(Node parentNode, Color c)
        {
            var look = new Node("Look", parentNode);
            // The cylinder's axis is Y, so a quarter turn about X lays it along Z and the round
            // face looks along Z. The coin then reaches from -0.09 to 0.09 in depth.
            Piece(kit, look, "Coin", kit.Cylinder, kit.U(c), Vector3.Zero, new Vector3(1.4f, 0.18f, 1.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            // Spans -0.125 to -0.075 in depth, so it is sunk into the coin and stands 0.035 proud
            // of the face at -0.09.
            Piece(kit, look, "Mark", kit.Cube, kit.U(new Color(120, 80, 10)), new Vector3(0, 0, -0.1f), new Vector3(0.25f, 0.7f, 0.05f));
            return look;
        }
        visual = n.AddComponent<WaresIconVisual>();
        // Each call builds a fresh look under the node it is given, while the material comes from
        // the kit's cache, so repeated looks add nodes but no materials.
        visual.waresAvailableTemplate = parentNode => Coin(parentNode, p);
        visual.waresAvailableWithHighlightTemplate = parentNode => Coin(parentNode, h);
        visual.claimParticlesTemplate = parentNode => Piece(kit, parentNode, "ClaimBurst", kit.Sphere, kit.U(new Color(255, 255, 200)), Vector3.Zero, new Vector3(0.6f));
        // One plain look is built at once, so the visual has something to show before a template
        // is first called.
        visual.waresAvailable = Coin(n, p);
        return n;
    }

    private static PartnerController BuildPartner(Node objects, Kit kit)
    {
        var n = new Node("Partner dealer", objects) { LocalPosition = PartnerPosition };
        Piece(kit, n, "Body", kit.Cylinder, kit.L(new Color(90, 40, 120)), new Vector3(0, 0.8f, 0), new Vector3(0.7f, 1.6f, 0.7f));
        Piece(kit, n, "Head", kit.Sphere, kit.L(new Color(236, 200, 170)), new Vector3(0, 1.9f, 0), new Vector3(0.55f));
        Piece(kit, n, "Hat", kit.Cylinder, kit.L(new Color(20, 20, 24)), new Vector3(0, 2.25f, 0), new Vector3(0.7f, 0.2f, 0.7f));
        var hit = n.AddComponent<BoxCollider>();
        // Together with the size below this covers heights from -0.1 to 2.3, nearly the whole
        // figure. The stash and exclamation mark float above it and have sphere colliders of their
        // own.
        hit.Center = new Vector3(0, 1.1f, 0);
        hit.Size = new Vector3(1.2f, 2.4f, 1.2f);
        var highlight = Piece(kit, n, "Highlight", kit.Cylinder, kit.U(HoverColor), new Vector3(0, 0.04f, 0), new Vector3(1.8f, 0.05f, 1.8f));
        highlight.SetActive(false);
        var select = n.AddComponent<TownPointerSelectable>();
        var uiNode = new Node("PartnerUi", n) { LocalPosition = new Vector3(0, 3.3f, 0) };
        // Stash and exclamation mark share the same spot on uiNode, and both start hidden.
        var stash = WaresIconNode(uiNode, "Stash", Vector3.Zero, kit, out var stashVisual);
        stash.SetActive(false);
        var mark = new Node("Exclamation", uiNode);
        mark.AddComponent<SphereCollider>().Radius = 0.8f;
        var markVisual = mark.AddComponent<WaresIconVisual>();
        // Builds an exclamation mark around the node's origin. The bar spans -0.15 to 0.75 and the
        // dot about -0.61 to -0.29, which leaves a gap of 0.14 between them.
        Node Mark(Node parent, Color c)
        {
            var look = new Node("Look", parent);
            Piece(kit, look, "Bar", kit.Cube, kit.U(c), new Vector3(0, 0.3f, 0), new Vector3(0.28f, 0.9f, 0.28f));
            Piece(kit, look, "Dot", kit.Sphere, kit.U(c), new Vector3(0, -0.45f, 0), new Vector3(0.32f));
            return look;
        }
        markVisual.waresAvailableTemplate = p => Mark(p, new Color(250, 220, 60));
        markVisual.waresAvailableWithHighlightTemplate = p => Mark(p, new Color(255, 90, 40));
        markVisual.waresAvailable = Mark(mark, new Color(250, 220, 60));
        mark.SetActive(false);
        var progress = InfoLabel(uiNode, new Vector3(0, 1.2f, 0));
        var ui = uiNode.AddComponent<PartnerUi>(u =>
        {
            u.stashVisual = stashVisual;
            u.exclamationMarkVisual = markVisual;
            u.progressCanvas = progress.Node;
            u.progressText = progress;
        });
        SetLayer(uiNode, TownStageBuilder.IgnoreDuringVisitLayer);
        // Reaches the figure, its highlight and the nested UI, so the partner is on one layer as a
        // whole, unlike a building, where only the signs, text and icon are moved.
        SetLayer(n, TownStageBuilder.IgnoreDuringVisitLayer);
        return n.AddComponent<PartnerController>(p =>
        {
            p.partnerType = "dealer";
            p.highlightObject = highlight;
            p.stashIcon = ui;
            p.townPointerSelectable = select;
        });
    }

    private static VisitableDecorationController BuildFountain(Node objects, Kit kit)
    {
        var n = new Node("Decoration fountain", objects) { LocalPosition = FountainPosition };
        var built = new Node("Built", n);
        Piece(kit, built, "Basin", kit.Cylinder, kit.L(new Color(170, 170, 180)), new Vector3(0, 0.35f, 0), new Vector3(2f, 0.7f, 2f));
        // The disc spans 0.695 to 0.745 and the basin ends at 0.7, so the water surface lies just
        // above the rim instead of in the same plane.
        Piece(kit, built, "Water", kit.Cylinder, kit.U(new Color(90, 160, 230)), new Vector3(0, 0.72f, 0), new Vector3(1.7f, 0.05f, 1.7f));
        Piece(kit, built, "Column", kit.Cylinder, kit.L(new Color(200, 200, 210)), new Vector3(0, 1.4f, 0), new Vector3(0.4f, 1.6f, 0.4f));
        Piece(kit, built, "Crown", kit.Sphere, kit.OwnerIndividual, new Vector3(0, 2.3f, 0), new Vector3(0.8f));
        var ruin = Piece(kit, n, "Ruin", kit.Cylinder, kit.L(new Color(110, 100, 90)), new Vector3(0, 0.1f, 0), new Vector3(2f, 0.2f, 2f));
        var hit = n.AddComponent<BoxCollider>();
        hit.Center = new Vector3(0, 1, 0);
        hit.Size = new Vector3(2f, 2, 2f);
        var iconNode = WaresIconNode(n, "WaresIcon", new Vector3(0, 3.6f, 0), kit, out var visual);
        var visit = new Node("VisitIcon", n) { LocalPosition = new Vector3(0, 3.6f, 0) };
        var rotator = new Node("Rotator", visit);
        // The negative Y scale turns the cone upside down, so its tip points down at the fountain.
        Piece(kit, rotator, "Pin", kit.Cone, kit.U(new Color(80, 200, 255)), Vector3.Zero, new Vector3(0.9f, -1.1f, 0.9f));
        visit.AddComponent<VisitIcon>().rotator = rotator;
        visit.SetActive(false);
        SetLayer(iconNode, TownStageBuilder.IgnoreDuringVisitLayer);
        // Created before the icon because the two refer to each other: the icon takes the
        // controller in its initializer, and the controller gets the icon assigned further down.
        var deco = n.AddComponent<VisitableDecorationController>();
        var icon = iconNode.AddComponent<DecorationWaresIcon>(i =>
        {
            i.decorationController = deco;
            i.visual = visual;
        });
        iconNode.SetActive(false);
        deco.decorationID = FountainDecorationId;
        deco.built = built;
        deco.optionalRuin = ruin;
        deco.showRuinIfFeatureDisabled = true;
        deco.waresIcon = icon;
        deco.visitIcon = visit;
        return deco;
    }

    private static FlagDecorationController BuildFlag(Node objects, Kit kit)
    {
        var n = new Node("Decoration flag", objects) { LocalPosition = FlagPosition };
        var built = new Node("Built", n);
        Piece(kit, built, "Pole", kit.Cylinder, kit.L(new Color(200, 200, 200)), new Vector3(0, 2.5f, 0), new Vector3(0.15f, 5, 0.15f));
        // Uses a material of its own and not the kit's shared one, so a texture or colour set on
        // the cloth stays on the cloth. It spans 0.1 to 2.1 in X and so starts just beside the
        // pole.
        var cloth = Piece(kit, built, "Cloth", kit.Cube, Material.Create(ShaderKind.Unlit, "flag"), new Vector3(1.1f, 4.2f, 0), new Vector3(2, 1.3f, 0.05f));
        var assets = Runtime.Current.Assets;
        var g = Runtime.Current.Backend.Graphics;
        // The asset registry belongs to the runtime and not to this scene, so a second Build finds
        // the keys present and skips them. What is registered is a factory, and the painting
        // happens when that factory is called.
        foreach (var (id, key, a, c) in Flags)
            if (!assets.IsRegistered(key)) assets.Register(key, () => new FlagTexture(PaintFlag(g, a, c)));
        var flag = n.AddComponent<FlagDecorationController>();
        flag.built = built;
        flag.flagDecoPosition = FlagDecorationPosition;
        flag.meshRenderer = cloth.GetComponent<MeshRenderer>();
        flag.flagRefs = Flags.Select(f => new FlagDecorationController.FlagReference { id = f.id, textureRef = f.key }).ToArray();
        // The pole and cloth stay hidden until something activates this node.
        built.SetActive(false);
        return flag;
    }

    private static Engine.Backends.TextureHandle PaintFlag(Engine.Backends.IGraphics g, Color a, Color b)
    {
        const int w = 32, h = 20;
        var px = new Color[w * h];
        // Fills the pixels row by row with four stripes, each 5 high. Columns 13 to 19 add one to
        // the stripe number, which swaps the colours there: at y = 7, x = 3 gives 1 and colour b,
        // while x = 15 gives 2 and colour a.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            px[y * w + x] = (y / 5 + (x > 12 && x < 20 ? 1 : 0)) % 2 == 0 ? a : b;
        return g.CreateTexture(w, h, px);
    }

    private static (Node, SimpleGroupImage) BuildEmblem(Node objects, TownStage stage)
    {
        var mainLot = stage.lots.FirstOrDefault(l => l.type == "main");
        // Without a main lot the emblem hangs over the scene's origin. The height is 10.5 + 4.5 =
        // 15 above the lot either way.
        var at = (mainLot?.position ?? Vector3.Zero) + new Vector3(0, HeightOf("main") + 4.5f, 0);
        var n = new Node("GroupLogoCanvas", objects) { LocalPosition = at };
        var canvas = n.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.DrawInCameraPass = true;
        canvas.WorldPixelsPerUnit = 40;
        // At 40 pixels per unit this is a square of 3 by 3 units.
        canvas.RectTransform.SizeDelta = new Vector2(120, 120);
        var image = LogoBuilder.GroupImagePicture(n);
        n.SetActive(false);
        return (n, image);
    }

    /// <summary>
    /// Builds the route first, then the garage, then the bags, because each bag looks up its
    /// nearest route point. The controller goes on the garage node, beside the box collider.
    /// </summary>
    private static RightHandController BuildRightHand(Node objects, Kit kit, TownController town)
    {
        var n = new Node("RightHand", objects);
        var routeNode = new Node("Route", n);
        var points = new HermitPoint[RoutePoints.Length];
        for (var i = 0; i < RoutePoints.Length; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, and clamping
            // makes the two ends use themselves for the missing one. Point 0 gives (15, 0, 0),
            // along the first side; the corner at index 2 gives (15, 0, 14), a diagonal that
            // rounds the turn.
            var prev = RoutePoints[Math.Max(0, i - 1)];
            var next = RoutePoints[Math.Min(RoutePoints.Length - 1, i + 1)];
            var tangent = next - prev;
            // The same shift is added to every point, so it moves the whole loop without changing
            // the directions computed from RoutePoints.
            var p = new Node("Point" + i, routeNode) { LocalPosition = RoutePoints[i] + new Vector3(0, 0, 0.75f) };
            // Normalizing a zero vector would give NaN, so a point whose neighbours coincide keeps
            // its default rotation.
            if (tangent.LengthSquared() > 0) p.LocalRotation = Rotations.LookRotation(Vector3.Normalize(tangent), Vector3.UnitY);
            points[i] = p.AddComponent<HermitPoint>();
        }
        var place = new Node("Place", n) { LocalPosition = RightHandPlace };
        Piece(kit, place, "Garage", kit.Cube, kit.L(new Color(70, 70, 80)), new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        Piece(kit, place, "Roof", kit.Cube, kit.OwnerIndividual, new Vector3(0, 2.1f, 0), new Vector3(3.3f, 0.2f, 3.3f));
        var iconNode = WaresIconNode(place, "Icon", new Vector3(0, 4f, 0), kit, out var visual);
        iconNode.SetActive(false);
        var hit = place.AddComponent<BoxCollider>();
        hit.Center = new Vector3(0, 2, 0);
        hit.Size = new Vector3(3, 4, 3);
        var transferables = new List<RightHandTransferable>();
        foreach (var type in new[] { "hideout", "jewelProduction", "techProduction", "main" })
        {
            // Despite its name this is the building's controller, not a BuildingLot. A type
            // without a building gets no bag.
            var lot = town.buildingList.FirstOrDefault(b => b.BuildingType == type);
            if (lot == null) continue;
            // In front of the building on the side facing Z = 0, by the same sign rule as the
            // banners, and 0.8 beyond the edge of the lot.
            var spawnAt = lot.Node.Position + new Vector3(0, 0, -MathF.Sign(lot.Node.Position.Z) * (TownStageBuilder.LotSize / 2 + 0.8f));
            // A world position is used as a local one here, which agrees only while RightHand and
            // the nodes above it stay unmoved, unrotated and unscaled.
            var spawn = new Node("Bag " + type, n) { LocalPosition = spawnAt };
            // The sort is stable, so of two equally near points the one earlier on the route wins.
            var nearest = points.OrderBy(p => Vector3.DistanceSquared(p.Node.Position, spawnAt)).First();
            transferables.Add(spawn.AddComponent<RightHandTransferable>(t =>
            {
                t.buildingType = type;
                t.collectPoint = nearest;
                t.spawnPoint = spawn;
                t.moneyBagTemplate = parent => Piece(kit, parent, "MoneyBag", kit.Sphere, kit.U(new Color(120, 170, 60)), new Vector3(0, 0.5f, 0), new Vector3(0.9f));
            }));
        }
        var controller = place.AddComponent<RightHandController>();
        controller.route = points;
        controller.transferables = transferables.ToArray();
        controller.speed = RightHandSpeed;
        controller.visual = visual;
        controller.cameraController = town.cameraController;
        // The vehicle exists only once this is called. The caller chooses its parent and gets back
        // the VehicleController on the outer node.
        controller.vehicleTemplate = parent =>
        {
            var v = new Node("Vehicle", parent);
            var body = new Node("Body", v);
            Piece(kit, body, "Frame", kit.Cube, kit.L(new Color(30, 30, 34)), new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 1.8f));
            Piece(kit, body, "Tank", kit.Cube, kit.OwnerIndividual, new Vector3(0, 0.95f, 0.2f), new Vector3(0.55f, 0.3f, 0.7f));
            Piece(kit, body, "Rider", kit.Cube, kit.L(new Color(40, 40, 60)), new Vector3(0, 1.4f, -0.2f), new Vector3(0.45f, 0.8f, 0.4f));
            // A quarter turn about Z lays each wheel's axis along X. With a diameter of 0.7 and a
            // centre at 0.35 the wheels just touch the ground.
            foreach (var z in new[] { -0.75f, 0.75f })
                Piece(kit, body, "Wheel", kit.Cylinder, kit.L(new Color(15, 15, 15)), new Vector3(0, 0.35f, z), new Vector3(0.7f, 0.2f, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            return v.AddComponent<VehicleController>();
        };
        // Sits 10 up and 10 back from the garage and looks along the exact opposite offset, so it
        // points at the garage's base, 45 degrees downward.
        var focus = new Node("FocusCamera", n) { LocalPosition = RightHandPlace + new Vector3(0, 10, -10), LocalRotation = Rotations.LookRotation(new Vector3(0, -10, 10), Vector3.UnitY) };
        controller.focusCamera = focus.AddComponent<VirtualCamera>();
        focus.SetActive(false);
        // Covers the garage, its roof and the icon. The route, bag places and focus camera are
        // siblings of this node and keep their layer.
        SetLayer(place, TownStageBuilder.IgnoreDuringVisitLayer);
        return controller;
    }

    private static tolvApp.battle.TownBattleController BuildBattleStage(Node root, TownCameraController camera) =>
        tolvApp.battle.BattleStageBuilder.BuildTown(root, TownStageBuilder.BattleStagePlace, camera);
}
