/*
 * Builds the guide page's node tree in code and wires its components together. Build makes one set
 * of widgets (text, icon row, damage row, booster column, scene and hint), and Chapter then makes
 * a hidden chapter per battle unit type whose step modules all point at that set. The module
 * helpers return functions instead of components, because a module has to be added to the step's
 * node, which Step creates first. As the widgets are shared, a step must be hidden before another
 * is shown, and two modules of one step must not need the same area of the page.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.setup;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle.guide;

/// <summary>Lays out the battle guide: its chapters, one per battle unit type, each a few steps of text, icons, the damage row, boosters and the small battle.</summary>
public static class BattleGuideBuilder
{
    /// <summary>The unit each type fares best against, shown falling in the chapter's first scene.</summary>
    private static readonly Dictionary<string, string> Prey = new(StringComparer.Ordinal)
    {
        ["trooper"] = "support", ["engineer"] = "assault", ["support"] = "recon",
        ["assault"] = "trooper", ["recon"] = "specops", ["specops"] = "engineer",
    };

    /// <summary>
    /// Every chapter shows these same two. They are keys into the configuration's booster items; an
    /// unknown key gives a warning and an empty description.
    /// </summary>
    private static readonly string[] Boosters = ["powerOffensive", "healthOffensive"];

    public static void Register()
    {
        PageKit.RegisterOnce(Build);
    }

    private static Label Text(Node parent, string name, float x, float y, float w, float h, float size, TextAnchor align = TextAnchor.UpperLeft, Color? color = null) =>
        PageKit.Text(parent, name, x, y, w, h, size, align, color);

    /// <summary>
    /// Creates the image without a sprite; the modules set it when their step shows. Raycasts are
    /// off by default, so the picture does not catch clicks.
    /// </summary>
    private static Image Picture(RectTransform rt, bool raycast = false) => rt.Node.AddComponent<Image>(i =>
    {
        i.RaycastTarget = raycast;
        i.PreserveAspect = true;
    });

    /// <summary>
    /// Makes a box whose layout group lines its children up, horizontally unless vertical is set.
    /// </summary>
    private static RectTransform Row(Node parent, string name, float x, float y, float w, float h, bool vertical = false, bool active = true)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h, active);
        if (vertical)
            rt.Node.AddComponent<VerticalLayoutGroup>(g =>
            {
                // With child control and forced expansion off, the group only positions its
                // children, and each keeps the size its own builder gave it. The horizontal case
                // below does the same.
                g.Spacing = 8;
                g.ChildControlWidth = g.ChildControlHeight = false;
                g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            });
        else
            rt.Node.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildControlWidth = g.ChildControlHeight = false;
                g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            });
        return rt;
    }

    /// <summary>
    /// The size is given twice, as the rect's own and as the preferred one for layout, and the two
    /// must stay equal. Six icons take 6 * 82 + 5 * 10 = 542, which fits the damage row's width of
    /// 550.
    /// </summary>
    private static readonly Template<DamageMatrixIcon> MatrixIcon = new("GuideDamageMatrixIcon", r =>
    {
        var rt = r.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(82, 110);
        r.AddComponent<LayoutElement>(e => { e.PreferredWidth = 82; e.PreferredHeight = 110; });
        var icon = Picture(PageKit.Box(r, "UnitIcon", 5, 0, 72, 72));
        var ratio = Text(r, "Ratio", 0, 76, 82, 30, 18, TextAnchor.MiddleCenter);
        return r.AddComponent<DamageMatrixIcon>(i =>
        {
            i.unitIcon = icon;
            i.ratioText = ratio;
        });
    });

    /// <summary>
    /// Makes one booster line, called through BoosterModule each time the step shows rather than
    /// while the page is built. The text starts at 76 and is 476 wide, ending at 552, which leaves
    /// the same margin of 8 as the icon has on the left. Two lines take 2 * 72 + 8 = 152 of the
    /// column's height of 240.
    /// </summary>
    private static BattleGuideBoosterItem BoosterItem(Node parent)
    {
        var rt = new Node("Booster", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(560, 72);
        rt.Node.AddComponent<LayoutElement>(e => { e.PreferredWidth = 560; e.PreferredHeight = 72; });
        PageKit.Fill(rt, PageKit.Row);
        var icon = Picture(PageKit.Box(rt.Node, "Icon", 8, 8, 56, 56));
        var text = Text(rt.Node, "Description", 76, 4, 476, 64, 18, TextAnchor.MiddleLeft);
        return rt.Node.AddComponent<BattleGuideBoosterItem>(b =>
        {
            b.iconImage = icon;
            b.description = text;
        });
    }

    /// <summary>
    /// Makes the shared widgets first, then the chapters that refer to them, and adds the
    /// BattleGuide component last, when all it points at exists. The root is created inactive and
    /// is not switched on here.
    /// </summary>
    public static BattleGuide Build(Node parent)
    {
        var root = new Node("BattleGuide", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = PageKit.Page;
            i.RaycastTarget = true;
        });
        var bar = PageKit.TitleBar(root);
        bar.SetTitle(Localization.Text("battleguide.title"));

        // The edge strips below are 4 thick. The bottom one runs from 416 to 420 and the sides
        // from 4 to 416, so no corner is painted twice.
        var sceneFrame = PageKit.Box(root, "Scene", 40, 100, 620, 420);
        // Only the frame's edges: the filmed scene covers the rest, and a fill under it costs a whole card of pixels a frame.
        foreach (var (x, y, w, h) in new[] { (0f, 0f, 620f, 4f), (0f, 416f, 620f, 4f), (0f, 4f, 4f, 412f), (616f, 4f, 4f, 412f) })
            PageKit.Fill(PageKit.Box(sceneFrame.Node, "Edge", x, y, w, h), PageKit.Card);
        var sceneImage = PageKit.Stretched(sceneFrame.Node, "RenderTexture", 4);
        var renderImage = sceneImage.Node.AddComponent<Image>(i => i.RaycastTarget = false);
        var content3D = sceneFrame.Node.AddComponent<BattleGuideContent3D>(c => c.renderTextureImage = renderImage);
        // Stays hidden until an animation module switches it on; the Matrix step has none and so
        // shows no scene.
        sceneFrame.Node.SetActive(false);

        var text = Text(root, "Text", 690, 100, 550, 180, 24);
        var icons = Row(root, "Icons", 690, 290, 550, 96);
        // Three is the most entries an icon module can have, since IconModule takes image i for
        // entry i. The steps below use one or two.
        var iconImages = new Image[3];
        for (var i = 0; i < iconImages.Length; i++)
        {
            var box = new Node("Icon" + i, icons.Node).AddComponent<RectTransform>();
            box.SizeDelta = new Vector2(88, 88);
            box.Node.AddComponent<LayoutElement>(e => { e.PreferredWidth = 88; e.PreferredHeight = 88; });
            iconImages[i] = Picture(box);
            // Each icon starts hidden and is switched on only by a step that names it, so a step
            // with one entry leaves no empty boxes.
            box.Node.SetActive(false);
        }
        var matrixRow = Row(root, "DamageMatrix", 690, 400, 550, 110, active: false);
        var matrix = matrixRow.Node.AddComponent<DamageMatrix>(m =>
        {
            m.iconTemplate = MatrixIcon;
            m.iconContainer = matrixRow.Node;
        });
        // Lies over the icon row and the damage row: it starts at the same 690, 290 and reaches
        // down to 530. This works because the Boosters step has neither icons nor a matrix; adding
        // one there would make them overlap.
        var boosters = Row(root, "Boosters", 690, 290, 560, 240, vertical: true, active: false);
        // Switched on only by the Activation module of the Boosters step, the last one of each
        // chapter.
        var highlight = PageKit.Box(root, "NextHint", 1020, 600, 240, 6, active: false);
        PageKit.Fill(highlight, Colors.Yellow);

        var next = PageKit.Button(root, "Next", 1020, 620, 220, 72, Localization.Text("battleguide.next"), Colors.MidGreen);
        var shop = PageKit.Button(root, "Shop", 40, 620, 300, 72, Localization.Text("battleguide.skins"), Colors.MidBlue);

        var chaptersNode = new Node("Chapters", root);
        var chapters = new List<BattleGuideChapter>();
        // The order of the types becomes the order of the chapters, and the guide falls back to
        // the first one when it is asked for an unknown type.
        foreach (var type in Constants.BattleUnits)
            chapters.Add(Chapter(chaptersNode, type, text, iconImages, matrix, boosters, content3D, highlight.Node));

        // The bar was made before the other widgets; moving it last draws it above them.
        bar.Node.SetAsLastSibling();
        return root.AddComponent<BattleGuide>(g =>
        {
            g.nextButton = next;
            g.titleBar = bar;
            g.chapters = chapters.ToArray();
            g.shopButton = shop;
        });
    }

    private static BattleGuideChapter Chapter(Node parent, string type, Label text, Image[] icons, DamageMatrix matrix, RectTransform boosters,
        BattleGuideContent3D content3D, Node hint)
    {
        var node = new Node("Chapter_" + type, parent, active: false);
        // The indexer throws for a type without an entry, so a new battle unit needs a line in
        // Prey or the whole page fails to build.
        var prey = Prey[type];
        // The order here is the paging order. For trooper the text keys are
        // battleguide.trooper.intro and battleguide.trooper.matrix, while the booster text is one
        // key shared by all chapters.
        var steps = new List<BattleGuideChapterStep>
        {
            Step(node, "Intro",
                TextModule(text, "battleguide." + type + ".intro"),
                IconModule(icons, (type, Colors.White)),
                Animation(content3D, new BattleGuide3DParty(type, 3, 0), new BattleGuide3DParty(prey, 3, 3))),
            Step(node, "Matrix",
                TextModule(text, "battleguide." + type + ".matrix"),
                MatrixModule(matrix, type, progressive: type == "trooper"),
                IconModule(icons, (type, Colors.White), (prey, Colors.UnitGreen))),
            Step(node, "Boosters",
                TextModule(text, "battleguide.boosters"),
                BoosterModule(boosters),
                Animation(content3D, new BattleGuide3DParty(type, 3, 1), new BattleGuide3DParty(prey, 3, 2)),
                Activation(hint)),
        };
        var chapter = node.AddComponent<BattleGuideChapter>(c =>
        {
            c.unitType = type;
            c.steps = steps.ToArray();
        });
        return chapter;
    }

    /// <summary>
    /// Creates the step's hidden node and lets each function add its module to it. The order of the
    /// arguments is the order in which the modules show and hide.
    /// </summary>
    private static BattleGuideChapterStep Step(Node chapter, string name, params Func<Node, ABattleGuideModule>[] modules)
    {
        var node = new Node("Step_" + name, chapter, active: false);
        // ToArray runs the functions once, right here. A lazy sequence would add the modules again
        // each time it was enumerated.
        var made = modules.Select(m => m(node)).ToArray();
        return node.AddComponent<BattleGuideChapterStep>(s => s.modules = made);
    }

    /// <summary>
    /// Only the key belongs to the step; the label is the same for all, and each Show overwrites
    /// its text.
    /// </summary>
    private static Func<Node, ABattleGuideModule> TextModule(Label text, string key) =>
        n => n.AddComponent<BattleGuideTextModule>(m =>
        {
            m.text = text;
            m.key = key;
        });

    /// <summary>
    /// Pairs entries with images by index, so a fourth entry would run past the array and throw
    /// while the page is built.
    /// </summary>
    private static Func<Node, ABattleGuideModule> IconModule(Image[] images, params (string Type, Color Colour)[] entries) =>
        n => n.AddComponent<BattleGuideUnitIconModule>(m => m.entries = entries.Select((e, i) => new BattleGuideUnitIconModule.IconEntry
        {
            image = images[i],
            unitType = e.Type,
            color = e.Colour,
        }).ToArray());

    private static Func<Node, ABattleGuideModule> MatrixModule(DamageMatrix matrix, string type, bool progressive) =>
        n => n.AddComponent<BattleGuideDamageMatrixModule>(m =>
        {
            m.damageMatrix = matrix;
            m.unitType = type;
            m.progressiveAlpha = progressive;
        });

    /// <summary>
    /// Passes BoosterItem itself as the template, so no item exists until the module shows.
    /// </summary>
    private static Func<Node, ABattleGuideModule> BoosterModule(RectTransform container) =>
        n => n.AddComponent<BattleGuideBoosterModule>(m =>
        {
            m.boosterTypes = Boosters;
            m.itemTemplate = BoosterItem;
            m.container = container;
        });

    /// <summary>
    /// All steps share one scene; the module keeps its two parties and hands them over when it
    /// shows.
    /// </summary>
    private static Func<Node, ABattleGuideModule> Animation(BattleGuideContent3D content, BattleGuide3DParty attacker, BattleGuide3DParty defender) =>
        n => n.AddComponent<BattleGuideAnimationModule>(m =>
        {
            m.content3D = content;
            m.attacker = attacker;
            m.defender = defender;
        });

    private static Func<Node, ABattleGuideModule> Activation(params Node[] objects) =>
        n => n.AddComponent<BattleGuideActivationModule>(m => m.objects = objects);
}
