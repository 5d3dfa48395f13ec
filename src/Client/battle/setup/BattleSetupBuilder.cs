/*
 * Builds the nodes and components for lining up units before a battle and wires them into their
 * controllers. AttachStart puts the attacker markers and defender posts on a stage, while
 * BuildStartUi makes the page over it from the bench, the booster bar, the buff row and the
 * intro's hand. RegisterPages hands the builders of the selection page and the booster page to
 * PageKit. In each builder the parts come first and the controller that refers to them last. Pages
 * start inactive, and the behaviour itself lies in the controllers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.UI;
using tolvApp.battle.boosters;
using tolvApp.battle.start;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle.setup;

/// <summary>
/// Builds the line-up screens in code: the markers on a stage, the attack set-up page with its bench, boosters
/// and intro gesture, the unit selection page and the booster buy page.
/// </summary>
public static class BattleSetupBuilder
{
    /// <summary>
    /// Order of the set-up page's canvas; the marker plates in the world use 5.
    /// </summary>
    public const int SortingOrder = 40;
    /// <summary>
    /// Also the size of the dragged item, so it matches the slot it was taken from, and the base of
    /// the bench's height.
    /// </summary>
    public static readonly Vector2 BenchSlotSize = new(84, 84);
    /// <summary>
    /// Measured from centre to centre: slots 84 wide leave a gap of 12.
    /// </summary>
    public const float BenchSpacing = 96;
    /// <summary>
    /// Shared by the plate's canvas, its inner ring and the bonus text, so they change together.
    /// </summary>
    public static readonly Vector2 MarkerSize = new(86, 34);
    /// <summary>
    /// The order here is the order in the booster bar, from the bottom up.
    /// </summary>
    public static readonly string[] BoosterTypes = BoosterArt.KnownTypes;

    /// <summary>Marker colours by slot state.</summary>
    public static readonly SetupPositionDragAndDropSlot.ColorState[] MarkerColors =
    [
        new(SetupPositionDragAndDropSlot.State.Unassigned, new Color(230, 230, 235, 150)),
        new(SetupPositionDragAndDropSlot.State.Assigned, new Color(90, 170, 250, 150)),
        new(SetupPositionDragAndDropSlot.State.Hover, new Color(80, 220, 120, 190)),
        new(SetupPositionDragAndDropSlot.State.DragAndDropSource, new Color(250, 200, 60, 170)),
    ];

    /// <summary>The line-up position <paramref name="p"/> of a side (-1 attacker, 1 defender) in the front row of the stage.</summary>
    public static Vector3 FrontSpot(int p, int side) =>
        new(side * (BattleStageBuilder.StageX[0] + p / 3 * BattleStageBuilder.ColumnSpacing), 0, (1 - p % 3) * BattleStageBuilder.RowSpacing);

    /// <summary>
    /// The set-up page is not registered here; it is made by calling BuildStartUi.
    /// </summary>
    public static void RegisterPages()
    {
        PageKit.RegisterOnce(BuildSelectPage);
        PageKit.RegisterOnce(BuildBoosterPage);
    }

    // ---- the stage -------------------------------------------------------------------------------------

    /// <summary>The attack set-up of a stage, made on its set-up object on first use.</summary>
    public static BattleStartController AttachStart(ABattleController stage, Node battleStart)
    {
        // Makes repeated calls harmless: a second one would otherwise add another set of markers
        // and posts under the same node.
        if (battleStart.GetComponent<BattleStartController>() is { } existing) return existing;
        // Both counts come from these game constants. Without them the arrays are empty, and as
        // the first controller is kept for later calls, the constants have to be loaded before the
        // first one.
        var con = Models.con;
        var markers = new SetupPositionController[con?.battlePositions.Length ?? 0];
        // FrontSpot fills columns of three. Positions 0, 1 and 2 stand in the first column at 1, 0
        // and -1 times the row spacing; position 4 is the middle of the second column. Side -1
        // mirrors the x coordinate for the attacker.
        for (var i = 0; i < markers.Length; i++) markers[i] = Marker(stage, battleStart, "attackerMarker" + i, FrontSpot(i, -1));
        var posts = new PositionController[con?.defensePositions.Length ?? 0];
        // Defender posts are bare positions without plate, slot or sparks, since the player places
        // units only on the attacker's side.
        for (var i = 0; i < posts.Length; i++)
            posts[i] = new Node("defenderPost" + i, battleStart) { LocalPosition = FrontSpot(i, 1) }.AddComponent<PositionController>();
        // One template serves the overlays of both sides, so a change to it shows on both.
        var display = UnitDisplayBuilder.Create();
        var wasActive = battleStart.ActiveSelf;
        return battleStart.AddComponent<BattleStartController>(c =>
        {
            c.battleController = stage;
            c.attackerPositions = markers;
            c.defenderPositions = posts;
            c.ownUnitOverlayTemplate = display;
            c.opponentOverlayTemplate = display;
        });
    }

    /// <summary>A position marker: a plate on the ground in world space that takes drops and taps, with the position's bonus.</summary>
    public static SetupPositionController Marker(ABattleController stage, Node parent, string name, Vector3 at)
    {
        // The outer node stands on the line-up position and carries the controller; the plate and
        // the sparks are its children, each moved a little towards the front.
        var node = new Node(name, parent) { LocalPosition = at };
        // A little in front of the figure's feet, so the plate does not cover the figure.
        var canvasNode = new Node("plate", node) { LocalPosition = new Vector3(0, 0, -0.16f) };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = stage.CameraController.RenderCamera;
        canvas.SortingOrder = 5;
        var rt = canvas.RectTransform;
        rt.SizeDelta = MarkerSize;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var glow = canvasNode.AddComponent<Image>(i => i.Color = new Color(230, 230, 235, 150));
        // The glow covers the whole plate, so all of its 86 by 34 area takes drops and taps.
        glow.RaycastTarget = true;
        // Inset by 4 on each side, 78 by 26 in all, which leaves a border of the glow visible
        // around it.
        var inner = BattleUiKit.Image(canvasNode, "ring", new Vector2(4, 4), MarkerSize - new Vector2(8, 8), new Color(20, 22, 28, 90));
        BattleUiKit.Rect(canvasNode, "bonusPlate", Vector2.Zero, MarkerSize, out var plate);
        var bonus = BattleUiKit.Label(plate, "bonusText", Vector2.Zero, MarkerSize, 20, Color.White, TextAnchor.MiddleCenter);
        // The slot gets everything that shows its state: the colour table, the glow to tint and
        // the sparks.
        var slot = canvasNode.AddComponent<SetupPositionDragAndDropSlot>(s =>
        {
            s.colorStates = MarkerColors;
            s.particleSystems = [Sparks(node)];
            s.plateGraphic = glow;
            s.bonusPlate = plate;
        });
        _ = inner;
        return node.AddComponent<SetupPositionController>(m =>
        {
            // The slot and this controller hold the same bonus plate, so a change to how either
            // one shows it affects the other.
            m.slot = slot;
            m.bonusPlate = plate;
            m.bonusText = bonus;
        });
    }

    /// <summary>Sparks rising from the marker's spot on the ground, in the slot state's colour.</summary>
    public static ParticleSystem Sparks(Node marker)
    {
        // Lifted slightly off the ground and set at the same depth as the plate, so the sparks
        // rise from it.
        var n = new Node("sparks", marker) { LocalPosition = new Vector3(0, 0.01f, -0.16f) };
        var ps = n.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true;
            p.Duration = 1;
            p.EmissionRate = 8;
            // A puff at the start of each cycle, so a marker that just changed state shows its colour at once.
            p.Bursts.Add(new ParticleBurst(0, 5));
            // Enough room: a rate of 8 with lifetimes up to 0.9 keeps about 7 alive, and the burst
            // adds 5. One burst has died before the next cycle starts at 1.
            p.MaxParticles = 24;
            p.StartLifetime = new Vector2(0.5f, 0.9f);
            p.StartSpeed = new Vector2(0.12f, 0.3f);
            p.StartSize = new Vector2(0.035f, 0.06f);
            p.StartColor = new Color(255, 255, 255, 200);
            p.Direction = Vector3.UnitY;
            p.ConeAngle = 55;
            // Points upwards, so the sparks keep rising instead of falling back.
            p.Gravity = new Vector3(0, 0.06f, 0);
            // Each marker its own sequence, the same on every run.
            p.RandomSeed = marker.Name.Aggregate(17, (h, ch) => h * 31 + ch);
        });
        n.AddComponent<ParticleSystemRenderer>(r =>
        {
            r.InWorld = true;
            r.Sprite = SparkSprite();
        });
        return ps;
    }

    // Keyed by the window's graphics: each run's window has its own, dropped with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Backends.IGraphics, Sprite> Spark = new();

    /// <summary>A soft round dot, white so the particle colour tints it.</summary>
    private static Sprite? SparkSprite()
    {
        // Without a running runtime there are no graphics to make a texture with. The result is
        // then null, and the marker is still built, only without a spark image.
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return null;
        // Made on the first request for these graphics and then shared by the markers that use
        // them.
        return Spark.GetValue(rt.Backend.Graphics, g =>
        {
            const int n = 16;
            var px = new Color[n * n];
            // The centre lies between the middle pixels, at 7.5 for a width of 16, so the dot is
            // symmetrical.
            var c = (n - 1) / 2f;
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    // Distance from the centre as a share of the half width 8. At the corners it
                    // exceeds 1, which the clamp below turns into fully transparent.
                    var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (n / 2f);
                    var a = Math.Clamp(1 - d, 0, 1);
                    // The smoothstep curve softens both the middle and the rim. Pixel (7, 7) has a
                    // distance of about 0.09, so a is about 0.91 and the alpha comes to 249.
                    px[y * n + x] = new Color(255, 255, 255, (byte)(255 * a * a * (3 - 2 * a)));
                }
            return Sprite.Create(g, n, n, px, name: "markerSpark");
        });
    }

    // ---- the attack set-up page ------------------------------------------------------------------------

    public static BattleStartUiController BuildStartUi(Node parent)
    {
        // Created inactive, so the page is not shown while its parts are still being added;
        // showing it is left to others.
        var canvas = PageKit.RootCanvas("BattleStartUi", SortingOrder, parent, active: false);
        var root = canvas.Node;
        var (cam, framing) = BattleUiKit.StageFrame(root, new Vector2(0.1f, 0.22f), new Vector2(0.9f, 0.72f));
        var (own, opponent) = PartyOverlayBuilder.CornerPlates(root);

        var (back, home) = BattleUiKit.BackAndHome(root);
        var start = PageKit.Button(root, "StartButton", new Vector2(1, 0), new Vector2(-110, 60), new Vector2(190, 76), PageKit.Localized("battle.start"), new Color(200, 120, 30));

        // The origin comes back separately because the intro needs it as the place where its drag
        // gesture starts.
        var dnd = BuildBench(root, out var origin);
        // Directly above the start button: that one reaches up to 98, and the lowest booster, 64
        // high around 150, begins at 118.
        var booster = BuildBoosters(root, new Vector2(1, 0), new Vector2(-110, 150));
        var buffs = GuidanceDisplayBuilder.BuffRow(root, new Vector2(0.5f, 1), new Vector2(0, -40));
        var hint = BuildHand(root);
        var intro = root.AddComponent<BattleStartIntroController>(i =>
        {
            i.dragAndDropController = dnd;
            i.dragAndDropHint = hint;
            i.dragAndDropOrigin = origin;
            i.fightButton = start;
        });
        // At the intro's start hint the start blinks and its tap moves the intro on.
        var startRect = start.Node.GetComponent<RectTransform>();
        root.AddComponent<IntroSceneObjectController>(i =>
        {
            i.blinkingUis = [new BlinkingUi { introStep = IntroStep.BattleStartHint, target = startRect }];
            i.continueButtonProxies = [new ContinueButtonProxy { introStep = IntroStep.BattleStartHint, clickTarget = startRect }];
        });
        // Comes last, as it takes references to nearly everything built above, the intro
        // controller included.
        return root.AddComponent<BattleStartUiController>(p =>
        {
            p.startButton = start;
            p.backButton = back;
            p.homeButton = home;
            p.booster = booster;
            p.ownNamePlate = own;
            p.opponentNamePlate = opponent;
            p.dragAndDropController = dnd;
            p.introController = intro;
            p.camRect = cam;
            p.framingRect = framing;
            p.activeGroupBuffDisplay = buffs;
        });
    }

    /// <summary>The bench of six unit types along the bottom, the drag's damage matrix above it and the dragged item.</summary>
    public static SetupDragAndDropController BuildBench(Node root, out RectTransform origin)
    {
        var group = PageKit.Stretched(root, "DragAndDrop");
        // The number of unit types sets the bench's width as well as the number of slots, so a new
        // type needs no change here.
        var n = Constants.BattleUnits.Length;
        // For six types this is 6 * 96 + 12 = 588 wide and 84 + 12 = 96 high, which leaves a
        // margin of 6 around the slots above and below.
        var bench = PageKit.At(group.Node, "Bench", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(n * BenchSpacing + 12, BenchSlotSize.Y + 12));
        PageKit.Fill(bench, new Color(14, 16, 22, 190));
        // An invisible point at the centre of the bench, with the same anchor and offset, so
        // moving the bench means moving this too.
        origin = PageKit.At(group.Node, "DragOrigin", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(10, 10));
        return group.Node.AddComponent<SetupDragAndDropController>(c =>
        {
            // Sized first and filled in the loop below; slot i belongs to position i on the bench.
            c.benchSlots = new SetupBenchDragAndDropSlot[n];
            // Built before the slots, because all of them share this single hint.
            var hintRt = PageKit.At(group.Node, "UnavailableHint", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(560, 50));
            PageKit.Fill(hintRt, new Color(0, 0, 0, 220));
            // The group and the rectangle have to exist before the director, whose sequence is
            // made from the two.
            var hintGroup = hintRt.Node.AddComponent<CanvasGroup>();
            var hintDirector = hintRt.Node.AddComponent<Engine.Sequencing.PlayableDirector>(d =>
            {
                d.WrapMode = Engine.Sequencing.DirectorWrapMode.None;
                d.Sequence = UnitUnavailableHint.Sequence(hintGroup, hintRt);
            });
            var unavailable = hintRt.Node.AddComponent<UnitUnavailableHint>(h =>
            {
                h.text = PageKit.Text(PageKit.Stretched(hintRt.Node, "Text", 6), "", 18, Color.White);
                h.playableDirector = hintDirector;
            });
            // Hidden until a slot needs it, and switched off only after its components are in
            // place.
            hintRt.Node.SetActive(false);
            for (var i = 0; i < n; i++)
            {
                // Centres start at 6 + 48 = 54 and advance by 96. The sixth lies at 534, again 54
                // from the right edge of the 588 wide bench, so the row is centred.
                var rt = PageKit.At(bench.Node, "BenchSlot" + i, new Vector2(0, 0.5f), new Vector2(6 + BenchSpacing / 2 + i * BenchSpacing, 0), BenchSlotSize);
                // The background takes the pointer for the whole slot, including the margin around
                // the icon.
                var bg = PageKit.Fill(rt, Colors.MidGrey, raycast: true);
                var icon = PageKit.Fill(PageKit.Stretched(rt.Node, "Icon", 10), Colors.White);
                c.benchSlots[i] = rt.Node.AddComponent<SetupBenchDragAndDropSlot>(s =>
                {
                    s.bgImage = bg;
                    s.unitTypeImage = icon;
                    s.unavailableHint = unavailable;
                });
            }

            // Centred at 190 and 110 high, the panel starts at 135 and so clears the bench, whose
            // top edge is at 108.
            var matrixRt = PageKit.At(group.Node, "ActiveDragDamageMatrix", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(640, 110));
            PageKit.Fill(matrixRt, new Color(10, 12, 18, 210));
            c.activeDragDamageMatrixTitle = PageKit.Text(PageKit.At(matrixRt.Node, "Title", new Vector2(0.5f, 1), new Vector2(30, -18), new Vector2(500, 30)), "", 20, Color.White);
            c.activeDragDamageMatrixTypeImage = PageKit.Fill(PageKit.At(matrixRt.Node, "TypeImage", new Vector2(0, 1), new Vector2(30, -20), new Vector2(30, 30)), Color.White);
            // The whole panel is the matrix shown while a type is dragged.
            c.activeDragDamageMatrix = BuildMatrix(matrixRt.Node, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(620, 70), host: matrixRt.Node);
            // The matrix component sits on this panel because of the host argument, so switching
            // the one node hides title, type icon and ratios together.
            matrixRt.Node.SetActive(false);

            // Inactive from the start, so the item stays out of sight until a drag shows it.
            var template = new Template<SetupDragAndDropRenderer>("SetupDragItem", r =>
            {
                var rt = r.AddComponent<RectTransform>();
                // The size of a bench slot with the pivot in its middle, so the item is placed by
                // its centre.
                rt.SizeDelta = BenchSlotSize;
                rt.Pivot = new Vector2(0.5f, 0.5f);
                PageKit.Fill(rt, new Color(250, 250, 255, 60));
                var icon = PageKit.Fill(PageKit.Stretched(r, "Icon", 8), Color.White);
                return r.AddComponent<SetupDragAndDropRenderer>(d => d.icon = icon);
            }, active: false);
            // The field receives an instance and not the template. It is added after the bench and
            // the panels, and as a later sibling it is drawn over them while dragged.
            c.dragItemTemplate = template.Instantiate(group.Node);
        });
    }

    /// <summary>A damage matrix row: one icon with its ratio per opposing type, laid out left to right.</summary>
    public static DamageMatrix BuildMatrix(Node parent, Vector2 anchor, Vector2 offset, Vector2 size, Node? host = null)
    {
        var rt = PageKit.At(parent, "DamageMatrix", anchor, offset, size);
        rt.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            // The layout only places the icons. Each keeps its own size of 94 by 66 instead of
            // being stretched to fill the row.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        // The component normally sits on the row itself. With a host it sits there, so that a
        // surrounding panel can be shown and hidden as one with the matrix, while the icons still
        // go into the row.
        return (host ?? rt.Node).AddComponent<DamageMatrix>(m =>
        {
            m.iconContainer = rt.Node;
            // No icon is made here: the matrix gets the template and the container, and fills the
            // row once it knows what to show.
            m.iconTemplate = new Template<DamageMatrixIcon>("DamageMatrixIcon", r =>
            {
                var ir = r.AddComponent<RectTransform>();
                ir.SizeDelta = new Vector2(94, 66);
                var icon = PageKit.Fill(PageKit.At(r, "UnitIcon", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(38, 38)), Color.White);
                var text = PageKit.Text(PageKit.At(r, "Ratio", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(94, 24)), "", 17, Color.White);
                // The ratio is plain text on one line, so it neither reads markup nor breaks
                // within the narrow cell.
                text.RichText = false;
                text.WordWrap = false;
                return r.AddComponent<DamageMatrixIcon>(d =>
                {
                    d.unitIcon = icon;
                    d.ratioText = text;
                });
            });
        });
    }

    /// <summary>The booster bar: one toggle per known booster type, named after it, stacked upwards.</summary>
    public static BoosterController BuildBoosters(Node root, Vector2 anchor, Vector2 firstAt)
    {
        // Has no graphic of its own. It is stretched over the page so that the anchor given by the
        // caller refers to the whole page.
        var bar = new Node("Boosters", root).AddComponent<RectTransform>();
        bar.Stretch();
        var buttons = new BoosterButtonController[BoosterTypes.Length];
        for (var i = 0; i < BoosterTypes.Length; i++)
        {
            var type = BoosterTypes[i];
            // Buttons 64 high at steps of 74 leave a gap of 10. Starting at 150, the centres are
            // 150, 224, 298 and so on.
            var rt = PageKit.At(bar.Node, type, anchor, firstAt + new Vector2(0, i * 74), new Vector2(190, 64));
            // None of the controller's fields set below receives the type, so the node's name is
            // the only thing that carries it. It has to stay equal to the booster type.
            rt.Node.Name = type;
            var bg = PageKit.Fill(rt, new Color(40, 44, 58, 230), raycast: true);
            var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = bg);
            var icon = PageKit.Fill(PageKit.At(rt.Node, "Icon", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(48, 48)), Color.White);
            icon.Sprite = BoosterArt.Icon(type);
            // The buyable, count and active states lie on top of each other in the same area. They
            // are passed on as separate nodes so that each can be switched on its own.
            var buyable = PageKit.Stretched(rt.Node, "Buyable");
            PageKit.Text(Offset(buyable), "+", 30, new Color(120, 220, 120));
            var count = PageKit.Stretched(rt.Node, "Count");
            var countText = PageKit.Text(Offset(count), "", 26, Color.White);
            var active = PageKit.Stretched(rt.Node, "Active");
            PageKit.Fill(PageKit.At(active.Node, "Frame", new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(186, 6)), new Color(90, 220, 120));
            PageKit.Text(Offset(active), "ON", 24, new Color(120, 240, 140));
            // Opens to the left, because the bar stands at the right edge of the page: 300 wide
            // around -200, it ends 50 before the button.
            var hintRt = PageKit.At(rt.Node, "Hint", new Vector2(0, 0.5f), new Vector2(-200, 0), new Vector2(300, 56));
            PageKit.Fill(hintRt, new Color(0, 0, 0, 220));
            var hintText = PageKit.Text(PageKit.Stretched(hintRt.Node, "Text", 6), "", 17, Color.White);
            var hint = hintRt.Node.AddComponent<CanvasGroup>();
            // Off until the controller has something to say.
            hintRt.Node.SetActive(false);
            buttons[i] = rt.Node.AddComponent<BoosterButtonController>(b =>
            {
                b.button = button;
                b.buyableState = buyable.Node;
                b.countState = count.Node;
                b.activeState = active.Node;
                b.countText = countText;
                b.hint = hint;
                b.hintText = hintText;
            });
        }
        return bar.Node.AddComponent<BoosterController>(c => c.boosterButtons = buttons);
    }

    /// <summary>
    /// Adds a text area inside a state that starts 64 from the left. The icon, 48 wide around 32,
    /// ends at 56, so the text never runs under it.
    /// </summary>
    private static RectTransform Offset(RectTransform state)
    {
        var rt = PageKit.Stretched(state.Node, "Text");
        rt.OffsetMin = new Vector2(64, 0);
        return rt;
    }

    /// <summary>The hand of the intro's drag gesture.</summary>
    private static DragAndDropHint BuildHand(Node root)
    {
        var rt = PageKit.At(root, "DragAndDropHint", new Vector2(0, 0), Vector2.Zero, new Vector2(56, 56));
        // The pivot lies near the fingertip, so moving the node puts the tip on the target and not
        // the middle of the hand.
        rt.Pivot = new Vector2(0.3f, 0.9f);
        var hand = PageKit.Fill(rt, new Color(255, 230, 200));
        hand.Sprite = HandSprite();
        // The hand moves over the very slots the player should drag from; if it took the pointer,
        // it would block the gesture it demonstrates.
        rt.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var h = rt.Node.AddComponent<DragAndDropHint>();
        // Hidden until the intro asks for it.
        rt.Node.SetActive(false);
        return h;
    }

    private static Sprite? HandSprite()
    {
        // As with the sparks, no runtime means no image. The sprite is not kept, however: each
        // call makes a new one.
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null) return null;
        const int n = 32;
        var px = new Color[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // A pointing finger over a round palm.
            var finger = x is >= 8 and < 14 && y < 18;
            // A circle around (16, 22) with a radius of about 9.5, which just fits the 32 rows. It
            // begins at row 13 while the finger reaches down to row 17, so the two shapes join.
            var palm = (x - 16) * (x - 16) + (y - 22) * (y - 22) < 90;
            px[y * n + x] = finger || palm ? Color.White : Color.Clear;
        }
        return Sprite.Create(runtime.Backend.Graphics, n, n, px, name: "introHand");
    }

    // ---- the unit selection page ---------------------------------------------------------------------

    public static BattleUnitSelectPage BuildSelectPage(Node parent)
    {
        // Inactive while it is put together, like the other pages here.
        var root = new Node("BattleUnitSelectPage", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        // Covers the page and takes the pointer, so taps beside the controls do not reach what
        // lies behind.
        PageKit.Fill(PageKit.Stretched(root, "Background"), new Color(12, 14, 22, 235), raycast: true);
        var titleRt = PageKit.At(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1280, 80));
        PageKit.Fill(titleRt, new Color(30, 34, 48));
        return root.AddComponent<BattleUnitSelectPage>(p =>
        {
            p.positionEffectValue = PageKit.Text(PageKit.At(root, "PositionValue", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(500, 40)), "", 30, Color.White);
            p.positionEffectInfo = PageKit.Text(PageKit.At(root, "PositionInfo", new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(700, 26)), "", 18, PageKit.MutedText);
            p.backButton = PageKit.Button(root, "Back", new Vector2(0, 1), new Vector2(70, -40), new Vector2(110, 56), PageKit.Localized("hud.back"), new Color(150, 50, 56));
            // Needs the button made on the line before, since the handler works through that same
            // button and not through an action of its own.
            p.backButton.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(p.backButton));
            p.battleGuideButton = PageKit.Button(root, "BattleGuide", new Vector2(1, 1), new Vector2(-90, -40), new Vector2(150, 56), "?", new Color(70, 110, 170));

            var selectors = PageKit.At(root, "UnitSelectors", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(700, 84));
            selectors.Node.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 12;
                g.ChildAlignment = TextAnchor.MiddleCenter;
                // Keeps the selectors at their own 80 by 80 size; the layout only spaces and
                // centres them.
                g.ChildControlWidth = g.ChildControlHeight = false;
                g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            });
            // Stays empty here; the page fills it from the template below.
            p.unitSelectorContainer = selectors.Node;
            p.unitSelectorTemplate = new Template<UnitSelector>("UnitSelector", r =>
            {
                var rt = r.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(80, 80);
                var bg = PageKit.Fill(rt, new Color(44, 48, 62), raycast: true);
                var icon = PageKit.Fill(PageKit.Stretched(r, "Icon", 10), Color.White);
                var button = r.AddComponent<Button>(b => b.TargetGraphic = bg);
                return r.AddComponent<UnitSelector>(s =>
                {
                    s.icon = icon;
                    s.button = button;
                });
            });

            var card = PageKit.At(root, "Unit", new Vector2(0, 0.5f), new Vector2(250, -40), new Vector2(420, 420));
            PageKit.Fill(card, new Color(30, 34, 48));
            p.nameText = PageKit.Text(PageKit.At(card.Node, "Name", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(400, 40)), "", 28, Color.White);
            p.unitImage = PageKit.Fill(PageKit.At(card.Node, "UnitImage", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(180, 180)), Color.White);
            // Adds one line to the card: a fixed caption on the left and, on the right, an empty
            // value. Only the value label is returned, as the caption never changes.
            Label Stat(string key, float y)
            {
                PageKit.Text(PageKit.At(card.Node, key + "Label", new Vector2(0, 0), new Vector2(130, y), new Vector2(220, 30)), PageKit.Localized(key), 20, PageKit.MutedText, TextAnchor.MiddleLeft);
                return PageKit.Text(PageKit.At(card.Node, key, new Vector2(1, 0), new Vector2(-70, y), new Vector2(120, 30)), "", 22, Color.White, TextAnchor.MiddleRight);
            }
            p.powerStatText = Stat("training.power", 110);
            p.healthStatText = Stat("training.health", 76);
            p.medEvacStatText = Stat("training.medEvac", 42);

            var right = PageKit.At(root, "Amount", new Vector2(1, 0.5f), new Vector2(-350, -40), new Vector2(620, 420));
            PageKit.Fill(right, new Color(30, 34, 48));
            p.playerNameText = PageKit.Text(PageKit.At(right.Node, "PlayerName", new Vector2(0, 1), new Vector2(170, -26), new Vector2(300, 34)), "", 22, Color.White, TextAnchor.MiddleLeft);
            p.unitRatioText = PageKit.Text(PageKit.At(right.Node, "UnitRatio", new Vector2(1, 1), new Vector2(-150, -26), new Vector2(280, 34)), "", 20, PageKit.MutedText, TextAnchor.MiddleRight);
            p.unitSkinImage = PageKit.Fill(PageKit.At(right.Node, "Skin", new Vector2(0, 1), new Vector2(30, -26), new Vector2(30, 30)), Color.White);
            var sliderRt = PageKit.At(right.Node, "Slider", new Vector2(0.5f, 1), new Vector2(-60, -100), new Vector2(440, 30));
            // The track takes the pointer, so a drag may start anywhere along its 440 units and
            // not only on the filled part.
            PageKit.Fill(sliderRt, new Color(20, 22, 28), raycast: true);
            var fill = PageKit.Stretched(sliderRt.Node, "Fill");
            PageKit.Fill(fill, Colors.MidGreen);
            // No range is set here, unlike on the booster page, because the number of units to
            // choose from is not known while building.
            p.slider = sliderRt.Node.AddComponent<Slider>(s => s.FillRect = fill);
            var inputRt = PageKit.At(right.Node, "Number", new Vector2(1, 1), new Vector2(-70, -100), new Vector2(110, 40));
            PageKit.Fill(inputRt, new Color(240, 240, 245), raycast: true);
            var inputText = PageKit.Text(PageKit.Stretched(inputRt.Node, "Text", 6), "", 22, new Color(20, 20, 24));
            // Typed characters are shown as they are and not read as markup.
            inputText.RichText = false;
            p.numberText = inputRt.Node.AddComponent<InputField>(f =>
            {
                f.TextComponent = inputText;
                f.ContentType = InputContentType.IntegerNumber;
            });
            PageKit.Text(PageKit.At(right.Node, "MatrixTitle", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(600, 30)), PageKit.Localized("battleGuide.damage"), 20, PageKit.MutedText);
            // No host is given, so the component sits on the row itself; this matrix is not tied
            // to the visibility of the panel around it.
            p.damageMatrix = BuildMatrix(right.Node, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(600, 70));
            p.submitButton = PageKit.Button(right.Node, "Submit", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(240, 64), PageKit.Localized("ok"), Colors.MidGreen);

        });
    }

    // ---- the booster buy page --------------------------------------------------------------------------

    public static BattleBoosterPage BuildBoosterPage(Node parent)
    {
        var root = new Node("BattleBoosterPage", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        // Takes the pointer for the whole page, so the screen behind cannot be used while a
        // purchase is open.
        PageKit.Fill(PageKit.Stretched(root, "Background"), new Color(12, 14, 22, 235), raycast: true);
        var box = PageKit.At(root, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        PageKit.Fill(box, new Color(30, 34, 48));
        return root.AddComponent<BattleBoosterPage>(p =>
        {
            p.boosterIcon = PageKit.Fill(PageKit.At(box.Node, "Icon", new Vector2(0, 1), new Vector2(70, -70), new Vector2(80, 80)), Color.White);
            p.nameText = PageKit.Text(PageKit.At(box.Node, "Name", new Vector2(0.5f, 1), new Vector2(40, -40), new Vector2(440, 40)), "", 28, Color.White);
            p.descriptionText = PageKit.Text(PageKit.At(box.Node, "Description", new Vector2(0.5f, 1), new Vector2(40, -100), new Vector2(440, 60)), "", 20, PageKit.MutedText);
            var sliderRt = PageKit.At(box.Node, "Slider", new Vector2(0.5f, 0.5f), new Vector2(-60, -10), new Vector2(380, 30));
            PageKit.Fill(sliderRt, new Color(20, 22, 28), raycast: true);
            var fill = PageKit.Stretched(sliderRt.Node, "Fill");
            PageKit.Fill(fill, Colors.MidGreen);
            p.slider = sliderRt.Node.AddComponent<Slider>(s =>
            {
                s.FillRect = fill;
                // Only whole boosters from 1 to 20 can be chosen, so the slider can never stand at
                // an empty purchase.
                s.WholeNumbers = true;
                s.MinValue = 1;
                s.MaxValue = 20;
            });
            var inputRt = PageKit.At(box.Node, "Number", new Vector2(0.5f, 0.5f), new Vector2(200, -10), new Vector2(100, 40));
            PageKit.Fill(inputRt, new Color(240, 240, 245), raycast: true);
            var inputText = PageKit.Text(PageKit.Stretched(inputRt.Node, "Text", 6), "", 22, new Color(20, 20, 24));
            inputText.RichText = false;
            // A second way to enter the amount beside the slider. The content type restricts it to
            // whole numbers but knows nothing of the slider's range of 1 to 20, and nothing here
            // links the two.
            p.input = inputRt.Node.AddComponent<InputField>(f =>
            {
                f.TextComponent = inputText;
                f.ContentType = InputContentType.IntegerNumber;
            });
            // Starts empty, since the price depends on the booster and the amount chosen.
            p.coinAmount = PageKit.Text(PageKit.At(box.Node, "Coins", new Vector2(0.5f, 0.5f), new Vector2(70, -70), new Vector2(220, 36)), "", 24, new Color(250, 210, 80), TextAnchor.MiddleLeft);
            var coinIcon = PageKit.Fill(PageKit.At(box.Node, "CoinIcon", new Vector2(0.5f, 0.5f), new Vector2(-60, -70), new Vector2(32, 32)), Color.White);
            coinIcon.Sprite = tolvApp.resources.SymbolPainter.Sprite("coin");
            // Submit and close are each 200 wide around -110 and 110, which leaves 20 between
            // them.
            p.btnSubmit = PageKit.Button(box.Node, "Submit", new Vector2(0.5f, 0), new Vector2(-110, 50), new Vector2(200, 60), PageKit.Localized("buy"), Colors.MidGreen);
            p.btnClose = PageKit.Button(box.Node, "Close", new Vector2(0.5f, 0), new Vector2(110, 50), new Vector2(200, 60), PageKit.Localized("hud.back"), new Color(150, 50, 56));
            // Must follow the creation of the close button, which it wraps, so that going back and
            // closing take the same path.
            p.btnClose.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(p.btnClose));
        });
    }
}
