/*
 * Builds nine full-screen pages as node trees in code and hands one builder a page to
 * FullscreenPages. Each Build method makes an inactive root, places widgets at fixed positions and
 * last adds the page component, wiring its fields to those widgets. Helpers such as Bar, Card and
 * Basis supply shared pieces. List rows aren't built up front: methods such as BuildingRow and
 * WareRow are passed on as templates for the page or scroller to call. Texts created empty and
 * panes created hidden are left for the components to fill and switch.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out the gym, the guide, the money overview, the partner and the visit pages in code and registers them.</summary>
public static class TownEconomy2Pages
{
    /// <summary>
    /// Used by TrainingUnits when the configuration is missing or lists no battle unit, so the gym
    /// still gets six cards. Their order here is their order on the page.
    /// </summary>
    private static readonly string[] FallbackUnits = ["trooper", "engineer", "support", "assault", "recon", "specops"];

    /// <summary>
    /// A second call changes nothing, since Add passes over a page whose key is already taken. A
    /// page registered elsewhere beforehand also keeps its builder, so the first registration wins.
    /// </summary>
    public static void Register()
    {
        Add<Training>(BuildTraining);
        Add<TrainingGuide>(BuildGuide);
        Add<MoneyInfoPage>(BuildMoneyInfo);
        Add<PartnerPage>(BuildPartnerPage);
        Add<PartnerDetailsPage>(BuildPartnerDetails);
        Add<PartnerInfoPage>(BuildPartnerInfo);
        Add<PartnerProtectionPage>(BuildProtection);
        Add<VisitDecorationPage>(BuildVisitDecoration);
        Add<VisitorsPage>(BuildVisitors);
    }

    /// <summary>
    /// The type argument does double duty: it gives the key to look up and fixes what the builder
    /// returns.
    /// </summary>
    private static void Add<T>(Func<Node, T> builder) where T : FullscreenWindow
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<T>())) FullscreenPages.Register(builder);
    }

    /// <summary>
    /// Creates the page's root, covering its parent. It starts inactive, so the tree is put
    /// together and wired while hidden, and the page leaves its builder still switched off; showing
    /// it takes a SetActive(true).
    /// </summary>
    private static Node Root(Node parent, string name)
    {
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = PageKit.Page;
            // The background takes pointer hits itself, so a tap between the page's buttons ends
            // here instead of reaching what lies behind the page.
            i.RaycastTarget = true;
        });
        return root;
    }

    /// <summary>A title bar whose back button answers Escape (inside the guide, one page back).</summary>
    private static TitleBar TitleBar(Node root) => PageKit.TitleBar(root);

    /// <summary>
    /// A full-size layer without an image of its own. It groups widgets so that a whole view or
    /// step is switched with one SetActive, while the root's background stays in place.
    /// </summary>
    private static Node Pane(Node root, string name)
    {
        var pane = new Node(name, root);
        pane.AddComponent<RectTransform>().Stretch();
        return pane;
    }

    /// <summary>
    /// Passes through to the building pages' caption with this class's default size of 22. A
    /// missing colour is handed on as null, which leaves the choice to that method.
    /// </summary>
    private static Label Caption(Node parent, string name, float x, float y, float w, float h, string text, float size = 22, Color? colour = null) =>
        BuildingPagesBuilder.Caption(parent, name, x, y, w, h, text, size, colour);

    /// <summary>
    /// Makes a coloured box with an empty text laid over it, inset by 4. Both are returned because
    /// the owning component gets each as a field and can recolour the box or write on it
    /// separately.
    /// </summary>
    private static (Image Image, Label Text) Picture(Node parent, string name, float x, float y, float w, float h, Color colour, float textSize = 22)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h);
        var image = PageKit.Fill(rt, colour);
        var text = ScreenKit.Text(ScreenKit.Stretched(rt.Node, "Text", 4), "", textSize, Color.White);
        return (image, text);
    }

    /// <summary>
    /// Builds a grey track with a coloured fill on top and attaches the FillBar to the track.
    /// maxValue isn't set here, so it stays at FillBar's default of 1 until the owner changes it:
    /// SetValue(0.25) on a bar 360 wide then shows 90 of fill.
    /// </summary>
    private static FillBar Bar(Node parent, string name, float x, float y, float w, float h, Color colour)
    {
        var track = PageKit.Box(parent, name, x, y, w, h);
        PageKit.Fill(track, Colors.MidGrey);
        var fill = ScreenKit.Stretched(track.Node, "Fill");
        // Puts the right anchor on the left edge, so the bar reads as empty until the first
        // SetValue moves this same anchor. Without it the stretched fill would show a full bar
        // before there is data.
        fill.AnchorMax = new Vector2(0, 1);
        var image = PageKit.Fill(fill, colour);
        // SetValue and SetColor silently pass over a null fill or image, so both must be wired
        // here for the bar to react.
        return track.Node.AddComponent<FillBar>(b =>
        {
            b.fill = fill;
            b.fillImage = image;
        });
    }

    /// <summary>
    /// Finds the label beneath a button so that the page can rewrite the caption later. Inactive
    /// nodes must be searched too, because the page's root is still switched off during building.
    /// Index 0 throws if the button has no label.
    /// </summary>
    private static Label ButtonLabel(Button b) => b.Node.GetComponentsInChildren<Label>(includeInactive: true)[0];

    /// <summary>
    /// A box with the card background. Passing active as false makes a card that starts hidden,
    /// which the partner page uses for mission states stacked in one place.
    /// </summary>
    private static Node Card(Node parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h, active);
        PageKit.Fill(rt, PageKit.Card);
        return rt.Node;
    }

    // ---- gym ----

    private static IReadOnlyList<string> TrainingUnits()
    {
        // The chain gives null when there is no configuration, and the pattern below turns both
        // null and an empty list into the fallback. The units are read when the gym is built, so a
        // configuration that comes later doesn't alter cards already made.
        var units = Models.con?.units.Values.Where(u => u.clazz == "battle").Select(u => u.type).ToList();
        return units is { Count: > 0 } ? units : FallbackUnits;
    }

    /// <summary>
    /// Builds the gym as two panes over one root: the summary with a card for each unit, and the
    /// details with the steppers for one unit. The details come before the cards because each card
    /// holds a reference to them and to both panes.
    /// </summary>
    public static Training BuildTraining(Node parent)
    {
        var root = Root(parent, "Training");
        var summaryPane = Pane(root, "Summary");
        var detailsPane = Pane(root, "Details");
        // Both panes cover the whole page, so one has to be off; the gym starts on the summary.
        detailsPane.SetActive(false);

        var summaryBar = TitleBar(summaryPane);
        var points = Caption(summaryPane, "Points", 40, 92, 500, 44, "", 28);
        var help = PageKit.Button(summaryPane, "Help", 560, 92, 60, 44, "?", Colors.MidBlue);
        var cost = BuildingPagesBuilder.Resource(summaryPane, "ResetCost", 860, 96, false);
        var reset = PageKit.Button(summaryPane, "ResetAll", 1080, 90, 170, 48, Localization.Text("training.reset"), Colors.MidRed);

        var details = BuildDetails(detailsPane, summaryPane);
        var cards = new List<TrainingStats>();
        var units = TrainingUnits();
        // Lays the cards out three to a row. For i = 4 that is column 1 and row 1: x = 40 + 405 =
        // 445, y = 150 + 280 = 430. With cards of 390 by 266 the steps leave gaps of 15 and 14.
        for (var i = 0; i < units.Count; i++)
            cards.Add(BuildCard(summaryPane, units[i], 40 + i % 3 * 405, 150 + i / 3 * 280, details, summaryPane, detailsPane));
        // Links the cards in a ring. This takes a second pass because a card's next neighbour
        // doesn't exist yet while the first loop runs. A lone card becomes its own neighbour on
        // both sides.
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].nextTrainingStats = cards[(i + 1) % cards.Count];
            // Adding Count before taking the remainder keeps the index from going negative: with
            // six cards, i = 0 gives (0 + 6 - 1) % 6 = 5, the last card.
            cards[i].previousTrainingStats = cards[(i + cards.Count - 1) % cards.Count];
        }
        var summary = summaryPane.AddComponent<TrainingSummary>(s =>
        {
            s.titleBar = summaryBar;
            s.pointsText = points;
            s.helpButton = help;
            s.resetAllCostText = cost;
            s.resetAllButton = reset;
            s.summaryContent = summaryPane;
        });
        return root.AddComponent<Training>(t =>
        {
            t.trainingSummary = summary;
            t.trainingDetails = details;
        });
    }

    /// <summary>
    /// Builds one unit's card. The unit type names the node and is stored on TrainingStats, while
    /// title and bonus figures start empty; only their captions are fixed here.
    /// </summary>
    private static TrainingStats BuildCard(Node parent, string type, float x, float y, TrainingDetails details, Node summaryPane, Node detailsPane)
    {
        var card = Card(parent, "Card-" + type, x, y, 390, 266);
        var title = Caption(card, "Title", 16, 8, 360, 36, "", 26, Colors.Yellow);
        var (image, imageText) = Picture(card, "Picture", 16, 50, 130, 160, new Color(130, 130, 140), 48);
        Caption(card, "PowerCaption", 160, 56, 140, 32, Localization.Text("training.power"), 20, ScreenKit.MutedText);
        var power = Caption(card, "Power", 300, 56, 80, 32, "", 22);
        Caption(card, "HealthCaption", 160, 96, 140, 32, Localization.Text("training.health"), 20, ScreenKit.MutedText);
        var health = Caption(card, "Health", 300, 96, 80, 32, "", 22);
        Caption(card, "MedEvacCaption", 160, 136, 140, 32, Localization.Text("training.medEvac"), 20, ScreenKit.MutedText);
        var medEvac = Caption(card, "MedEvac", 300, 136, 80, 32, "", 22);
        var button = PageKit.Button(card, "Details", 160, 212, 214, 44, Localization.Text("training.train"), Colors.MidGreen);
        // The cover is made after the other widgets so that it's drawn over them, and it takes
        // pointer hits, which keeps the button beneath from being pressed while the cover is on.
        // Its size must follow the card's 390 by 266.
        var locked = PageKit.Box(card, "Locked", 0, 0, 390, 266);
        PageKit.Fill(locked, new Color(0, 0, 0, 150), raycast: true);
        // The hint sits inside the cover, so switching the cover off hides the hint with it.
        var hintBox = PageKit.Box(locked.Node, "UnlockHintBox", 16, 206, 358, 50);
        PageKit.Fill(hintBox, new Color(20, 20, 26, 235));
        var hint = ScreenKit.Text(ScreenKit.Stretched(hintBox.Node, "UnlockHint", 4), "", 18, Color.White);
        return card.AddComponent<TrainingStats>(s =>
        {
            s.type = type;
            s.title = title;
            s.image = image;
            s.imageText = imageText;
            s.powerBonus = power;
            s.healthBonus = health;
            s.medEvacBonus = medEvac;
            s.detailsButton = button;
            s.locked = locked.Node;
            s.unlockHint = hint;
            s.trainingDetails = details;
            s.summaryContent = summaryPane;
            s.detailsContent = detailsPane;
        });
    }

    /// <summary>
    /// Builds the view for a single unit. Picture texts, figures and remaining points start empty
    /// because every card refers to this same pane, so nothing tied to one unit can be fixed here.
    /// </summary>
    private static TrainingDetails BuildDetails(Node pane, Node summaryPane)
    {
        var bar = TitleBar(pane);
        var left = PageKit.Button(pane, "Left", 20, 330, 64, 90, "<", Colors.Grey01);
        var right = PageKit.Button(pane, "Right", 1196, 330, 64, 90, ">", Colors.Grey01);
        var (typeImage, typeText) = Picture(pane, "TypeIcon", 110, 110, 80, 80, new Color(130, 130, 140), 40);
        var (charImage, charText) = Picture(pane, "Character", 110, 200, 320, 400, new Color(130, 130, 140), 30);
        var info = PageKit.Button(pane, "Info", 360, 110, 70, 70, "i", Colors.MidBlue);
        // Builds one row with minus, text and plus and returns them as a TrainingStat, which is
        // created with new rather than attached to a node; TrainingDetails holds the three
        // results.
        TrainingDetails.TrainingStat Stepper(string name, string key, float y)
        {
            var row = Card(pane, name, 480, y, 680, 90);
            var minus = PageKit.Button(row, "Minus", 16, 15, 80, 60, "-", Colors.MidRed);
            var text = Caption(row, "Text", 120, 15, 440, 60, "", 28);
            var plus = PageKit.Button(row, "Plus", 584, 15, 80, 60, "+", Colors.MidGreen);
            // The localisation key travels with the row, as its text starts empty and no caption
            // is written here.
            return new TrainingDetails.TrainingStat { statText = text, plusButton = plus, minusButton = minus, i18NStatKey = key };
        }
        // Rows are 90 high and start 110 apart, which leaves 20 between them and puts the
        // remaining points at 450, again 20 below the last row.
        var power = Stepper("Power", "training.power", 120);
        var health = Stepper("Health", "training.health", 230);
        var medEvac = Stepper("MedEvac", "training.medEvac", 340);
        var remaining = Caption(pane, "Remaining", 480, 450, 680, 50, "", 28);
        var save = PageKit.Button(pane, "Save", 880, 540, 280, 70, Localization.Text("training.save"), Colors.MidGreen);
        return pane.AddComponent<TrainingDetails>(d =>
        {
            d.titleBar = bar;
            d.typeImage = typeImage;
            d.typeImageText = typeText;
            d.charImage = charImage;
            d.charImageText = charText;
            d.infoButton = info;
            d.powerStat = power;
            d.healthStat = health;
            d.medEvacStat = medEvac;
            d.remainingPointsText = remaining;
            d.saveButton = save;
            d.summaryContent = summaryPane;
            d.detailsContent = pane;
            d.leftButton = left;
            d.rightButton = right;
        });
    }

    /// <summary>
    /// Builds the guide as two panes: one shared by the steps up to four, with the three stat boxes
    /// in a fixed place, and one for the booster step. Neither is hidden here; TrainingGuide gets
    /// both containers to switch between.
    /// </summary>
    public static TrainingGuide BuildGuide(Node parent)
    {
        var root = Root(parent, "TrainingGuide");
        var bar = TitleBar(root);
        var step1To4 = Pane(root, "Step1To4");
        (Image Bg, Image Icon, Label Text) Stat(string name, string caption, float x, Color iconColour)
        {
            // Background, icon and text are returned because the guide takes them as fields, while
            // the caption is final once set and isn't handed back. Boxes of 380 starting at 40,
            // 450 and 860 leave 30 between them.
            var box = PageKit.Box(step1To4, name, x, 110, 380, 330);
            var bg = PageKit.Fill(box, Colors.DarkGrey);
            var icon = PageKit.Fill(PageKit.Box(box.Node, "Icon", 130, 20, 120, 120), iconColour);
            Caption(box.Node, "Caption", 20, 150, 340, 40, caption, 26, Colors.White).Alignment = TextAnchor.MiddleCenter;
            var text = PageKit.Text(box.Node, "Text", 20, 196, 340, 124, 19, TextAnchor.UpperCenter);
            return (bg, icon, text);
        }
        // Node names and text keys differ: the Damage box is captioned with training.power,
        // Defense with training.health and explained by training.info.resistance.text, and Revive
        // uses the medEvac keys. Go by the key, not the node name, when a text has to change.
        var damage = Stat("Damage", Localization.Text("training.power"), 40, Colors.LightRed);
        var defense = Stat("Defense", Localization.Text("training.health"), 450, Colors.LightBlue);
        var revive = Stat("Revive", Localization.Text("training.medEvac"), 860, Colors.MidGreen);
        damage.Text.Text = Localization.Text("training.info.damage.text");
        defense.Text.Text = Localization.Text("training.info.resistance.text");
        revive.Text.Text = Localization.Text("training.info.medEvac.text");
        // Step1, Step3 and Step4 take the same rectangle under the stat boxes, so their texts
        // overlap unless just one is on. They are separate nodes to let the guide switch them;
        // step 2 has no box of its own.
        var step1 = PageKit.Box(step1To4, "Step1", 40, 450, 1200, 60).Node;
        Caption(step1, "Text", 0, 0, 1200, 60, Localization.Text("training.info.step1"), 20, ScreenKit.MutedText);
        var step3 = PageKit.Box(step1To4, "Step3", 40, 450, 1200, 60).Node;
        // Unlike the texts of steps 1 and 4, this one stays empty here and is handed over as
        // crewInfoText, to be written at run time.
        var crew = Caption(step3, "CrewInfo", 0, 0, 1200, 60, "", 22);
        var step4 = PageKit.Box(step1To4, "Step4", 40, 450, 1200, 60).Node;
        Caption(step4, "Text", 0, 0, 1200, 60, Localization.Text("training.info.step4"), 20, ScreenKit.MutedText);
        var footer = PageKit.Text(step1To4, "Footer", 40, 520, 900, 100, 20, TextAnchor.UpperLeft);
        var next = PageKit.Button(step1To4, "Continue", 980, 560, 260, 64, Localization.Text("continue"), Colors.MidGreen);
        var step5 = Pane(root, "Step5");
        var boosters = Card(step5, "Boosters", 40, 110, 1200, 400);
        Caption(boosters, "Title", 24, 16, 1150, 50, Localization.Text("booster"), 32, Colors.Yellow);
        // This text is final, so it's set at once and no reference to the label is kept.
        PageKit.Text(boosters, "Text", 24, 80, 1150, 300, 22, TextAnchor.UpperLeft).Text = Localization.Text("training.info.step5");
        var bring = PageKit.Button(step5, "BringItOn", 880, 560, 360, 64, Localization.Text("training.info.bringItOn"), Colors.MidYellow);
        return root.AddComponent<TrainingGuide>(g =>
        {
            g.titleBar = bar;
            g.step1To4Container = step1To4;
            g.step5Container = step5;
            g.step1Container = step1;
            g.step3Container = step3;
            g.step4Container = step4;
            g.damageBackground = damage.Bg;
            g.damageImage = damage.Icon;
            g.damageText = damage.Text;
            g.defenseBackground = defense.Bg;
            g.defenseImage = defense.Icon;
            g.defenseText = defense.Text;
            g.reviveBackground = revive.Bg;
            g.reviveImage = revive.Icon;
            g.reviveText = revive.Text;
            g.crewInfoText = crew;
            g.footerText = footer;
            g.continueButton = next;
            g.bringItOnButton = bring;
        });
    }

    // ---- money ----

    public static MoneyInfoPage BuildMoneyInfo(Node parent)
    {
        // Builds the money overview: three summary cards on top, a fixed header, and an empty
        // scrolling list whose rows come from the two templates. The transfer button sits below
        // the list and outside it, so it doesn't scroll away.
        var root = Root(parent, "MoneyInfoPage");
        var bar = TitleBar(root);
        (FillBar Bar, Label Text, Label Percent) Summary(string name, string caption, float x, Color colour)
        {
            // Makes a card with a bar, an amount on the left and a percentage aligned right. Cards
            // are 392 wide and start 404 apart, which leaves 12 between them and ends at 848 + 392
            // = 1240, level with the list's right edge.
            var card = Card(root, name, x, 96, 392, 130);
            Caption(card, "Caption", 16, 8, 360, 32, caption, 22, Colors.Yellow);
            var b = Bar(card, "Bar", 16, 48, 360, 24, colour);
            var text = Caption(card, "Text", 16, 84, 260, 36, "", 22);
            var percent = Caption(card, "Percent", 276, 84, 100, 36, "", 22);
            percent.Alignment = TextAnchor.MiddleRight;
            return (b, text, percent);
        }
        var production = Summary("Production", Localization.Text("moneyInfo.production"), 40, Colors.MidGreen);
        var storage = Summary("Storage", Localization.Text("moneyInfo.storage"), 444, Colors.MidYellow);
        var energy = Summary("Energy", Localization.Text("moneyInfo.energy"), 848, Colors.MidBlue);
        // The columns at 16, 330, 420 and 700 repeat those in MoneyRow. Header and rows are both
        // 1200 wide, so a column moved in one place must be moved in the other as well.
        var header = PageKit.Box(root, "Header", 40, 236, 1200, 30).Node;
        Caption(header, "Name", 16, 0, 300, 30, Localization.Text("moneyInfo.source"), 18, ScreenKit.MutedText);
        Caption(header, "Level", 330, 0, 80, 30, Localization.Text("level"), 18, ScreenKit.MutedText);
        Caption(header, "Production", 420, 0, 260, 30, Localization.Text("moneyInfo.production"), 18, ScreenKit.MutedText);
        Caption(header, "Stock", 700, 0, 300, 30, Localization.Text("moneyInfo.stock"), 18, ScreenKit.MutedText);
        var (_, content) = PageKit.ListView(root, 40, 270, 1200, 350);
        // The layout group sets position and size of the rows, so the x and y of 0 given in
        // MoneyRow don't count. Width is stretched to the list; height isn't, and comes from each
        // row's LayoutElement.
        content.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 6;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Makes the content as tall as its rows, which gives the list something to scroll. Five
        // rows need 5 * 70 + 4 * 6 = 374, more than the 350 of the view.
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var all = PageKit.Button(root, "TransferAll", 940, 636, 300, 64, Localization.Text("moneyInfo.transferAll"), Colors.MidGreen);
        return root.AddComponent<MoneyInfoPage>(p =>
        {
            p.titleBar = bar;
            p.productionDisplay = production.Bar;
            p.productionText = production.Text;
            p.productionPercent = production.Percent;
            p.storageDisplay = storage.Bar;
            p.storageText = storage.Text;
            p.storagePercent = storage.Percent;
            p.energyDisplay = energy.Bar;
            p.energyText = energy.Text;
            p.energyPercent = energy.Percent;
            p.moneyInfoContainer = content.Node;
            // The methods themselves are assigned, not their results, so no row exists until a
            // template is called with a parent node.
            p.buildingTemplate = BuildingRow;
            p.partnerTemplate = PartnerRow;
            p.transferAllButton = all;
        });
    }

    /// <summary>
    /// Lays out the columns that building and partner rows have in common. The row node isn't
    /// returned; both callers reach it through the name label.
    /// </summary>
    private static (Label Name, Label Level, Label Production, FillBar Bar, Button Fetch) MoneyRow(Node parent, string name)
    {
        var row = PageKit.Box(parent, name, 0, 0, 1200, 70);
        // Minimum and preferred height are equal, so the layout group doesn't squeeze the row when
        // the list is short of space.
        row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 70);
        PageKit.Fill(row, PageKit.Row);
        var n = Caption(row.Node, "Name", 16, 10, 300, 50, "", 22);
        var level = Caption(row.Node, "Level", 330, 10, 80, 50, "", 22);
        var prod = Caption(row.Node, "Production", 420, 10, 260, 50, "", 22);
        var b = Bar(row.Node, "Stock", 700, 24, 300, 22, Colors.MidBlue);
        var fetch = PageKit.Button(row.Node, "Fetch", 1030, 9, 150, 52, Localization.Text("moneyInfo.fetch"), Colors.MidYellow);
        return (n, level, prod, b, fetch);
    }

    private static MoneyInfoBuildingItem BuildingRow(Node parent)
    {
        var (name, level, prod, bar, fetch) = MoneyRow(parent, "BuildingRow");
        // Goes from the name label up to the row, where the component belongs. This holds as long
        // as Caption puts its label directly beneath the node it's given; with a node in between,
        // the component would land on the wrong one.
        return name.Node.Parent!.AddComponent<MoneyInfoBuildingItem>(i =>
        {
            i.buildingName = name;
            i.levelText = level;
            i.productionDisplay = prod;
            i.storageDisplay = bar;
            i.fetchButton = fetch;
        });
    }

    private static MoneyInfoPartnerItem PartnerRow(Node parent)
    {
        var (name, level, prod, bar, fetch) = MoneyRow(parent, "PartnerRow");
        // Same climb to the row as in BuildingRow. Just the component and its name field differ,
        // so a change to the columns belongs in MoneyRow.
        return name.Node.Parent!.AddComponent<MoneyInfoPartnerItem>(i =>
        {
            i.partnerName = name;
            i.levelText = level;
            i.productionDisplay = prod;
            i.storageDisplay = bar;
            i.fetchButton = fetch;
        });
    }

    // ---- partners ----

    private static TrustSlider Trust(Node parent, float x, float y, float w)
    {
        // Builds the track itself instead of calling Bar, because the component is a TrustSlider
        // and not a FillBar, and a value is written across it. The value is created after the fill
        // so that it's drawn on top.
        var track = PageKit.Box(parent, "Trust", x, y, w, 26);
        PageKit.Fill(track, new Color(60, 60, 70));
        var fill = ScreenKit.Stretched(track.Node, "Fill");
        // Starts empty, as in Bar, until TrustSlider moves the anchor.
        fill.AnchorMax = new Vector2(0, 1);
        PageKit.Fill(fill, new Color(80, 200, 110));
        var value = ScreenKit.Text(ScreenKit.Stretched(track.Node, "Value"), "", 18, Color.White);
        return track.Node.AddComponent<TrustSlider>(s =>
        {
            s.fill = fill;
            s.valueText = value;
        });
    }

    /// <summary>The painted figure: a torso over legs.</summary>
    private static (Image Torso, Image Legs) Figure(Node parent, float x, float y)
    {
        // The parts are placed one below the other and end at 240 + 120 = 360, the height of the
        // box. The head keeps its colour and isn't returned; torso and legs go to the caller's
        // component as images.
        var box = PageKit.Box(parent, "Figure", x, y, 220, 360).Node;
        var head = PageKit.Box(box, "Head", 70, 0, 80, 80);
        PageKit.Fill(head, new Color(220, 180, 150));
        var torso = PageKit.Fill(PageKit.Box(box, "Torso", 30, 86, 160, 150), Colors.MidGrey);
        var legs = PageKit.Fill(PageKit.Box(box, "Legs", 50, 240, 120, 120), Colors.DarkGrey);
        return (torso, legs);
    }

    /// <summary>
    /// Builds the left column that the partner, partner info and protection pages share, and puts
    /// it on the root as a PartnerBasis beside the page component. The details page repeats title
    /// bar, trust and figure at the same positions without calling this, so a shift here needs one
    /// in BuildPartnerDetails too. Below the title bar the column must stay left of x = 440, where
    /// the pages place their own content.
    /// </summary>
    private static PartnerBasis Basis(Node root)
    {
        var bar = TitleBar(root);
        Caption(root, "TrustCaption", 40, 92, 200, 30, Localization.Text("partner_trust"), 20, ScreenKit.MutedText);
        var trust = Trust(root, 40, 124, 300);
        var (torso, legs) = Figure(root, 80, 170);
        var info = PageKit.Button(root, "Info", 350, 110, 56, 56, "i", Colors.MidBlue);
        return root.AddComponent<PartnerBasis>(b =>
        {
            b.titleBar = bar;
            b.trustSlider = trust;
            b.npcTorsoImage = torso;
            b.npcLegsImage = legs;
            b.partnerInfoButton = info;
        });
    }

    public static PartnerPage BuildPartnerPage(Node parent)
    {
        // Fills the right side with three blocks from top to bottom: protection, mission and
        // savings. The page gets the card node of each mission state together with the widgets
        // inside that change, so it can show one state and fill it.
        var root = Root(parent, "PartnerPage");
        var basis = Basis(root);
        var protection = Card(root, "Protection", 440, 96, 800, 150);
        var protectionButton = PageKit.Button(protection, "ProtectionButton", 560, 20, 220, 56, Localization.Text("partner.protection"), Colors.MidBlue);
        var level = Caption(protection, "Level", 16, 10, 520, 40, "", 26, Colors.Yellow);
        var value = Caption(protection, "Value", 16, 54, 520, 36, "", 22);
        var infoText = PageKit.Text(protection, "Info", 16, 94, 760, 50, 18, TextAnchor.UpperLeft);

        // The four cards cover the same 800 by 250 area and just the available one starts switched
        // on. Turning another on means turning this one off, or the two overlap.
        var mission = PageKit.Box(root, "Mission", 440, 260, 800, 250).Node;
        var available = Card(mission, "Available", 0, 0, 800, 250);
        var greeting = Caption(available, "Greeting", 16, 10, 760, 40, "", 24, Colors.Yellow);
        var description = PageKit.Text(available, "Description", 16, 56, 760, 120, 20, TextAnchor.UpperLeft);
        var availableDetails = PageKit.Button(available, "Details", 540, 184, 240, 56, Localization.Text("partner.mission.details"), Colors.MidGreen);
        var active = Card(mission, "Active", 0, 0, 800, 250, active: false);
        Caption(active, "Caption", 16, 10, 760, 40, Localization.Text("partner.mission.running"), 24, Colors.Yellow);
        var activeBar = Bar(active, "Progress", 16, 70, 760, 28, Colors.MidGreen);
        var activeTimer = Caption(active, "Timer", 16, 110, 760, 40, "", 24);
        var activeDetails = PageKit.Button(active, "Details", 540, 184, 240, 56, Localization.Text("partner.mission.details"), Colors.MidGreen);
        var cooldown = Card(mission, "Cooldown", 0, 0, 800, 250, active: false);
        Caption(cooldown, "Caption", 16, 10, 760, 40, Localization.Text("partner.mission.cooldown"), 24, Colors.Yellow);
        var cooldownBar = Bar(cooldown, "Progress", 16, 70, 760, 28, Colors.MidBlue);
        var cooldownTimer = Caption(cooldown, "Timer", 16, 110, 760, 40, "", 24);
        // The caption is left empty; the page gets the label through ButtonLabel and can write it
        // later.
        var skip = PageKit.Button(cooldown, "Skip", 500, 184, 280, 56, "", Colors.MidYellow);
        var none = Card(mission, "NoMissions", 0, 0, 800, 250, active: false);
        // Fixed text, so the page is given the card alone and not the label.
        PageKit.Text(none, "Text", 16, 16, 760, 200, 22, TextAnchor.UpperLeft).Text = Localization.Text("partner.mission.none");

        var rob = Card(root, "Rob", 440, 524, 800, 100);
        Caption(rob, "Caption", 16, 10, 300, 36, Localization.Text("partner.savings"), 22, ScreenKit.MutedText);
        var savings = Caption(rob, "Savings", 16, 50, 300, 40, "", 28, Colors.MidYellow);
        var robButton = PageKit.Button(rob, "RobButton", 560, 22, 220, 56, Localization.Text("partner.rob"), Colors.MidRed);
        return root.AddComponent<PartnerPage>(p =>
        {
            p.partnerBasis = basis;
            p.protectionButton = protectionButton;
            p.protectionLevelText = level;
            p.protectionValueText = value;
            p.protectionInfoText = infoText;
            p.greetingsText = greeting;
            p.descriptionText = description;
            p.availableContent = available;
            p.availableDetailsButton = availableDetails;
            p.activeContent = active;
            p.activeSlider = activeBar;
            p.activeTimerText = activeTimer;
            p.activeDetailsButton = activeDetails;
            p.cooldownContent = cooldown;
            p.cooldownSlider = cooldownBar;
            p.cooldownTimerText = cooldownTimer;
            p.skipButton = skip;
            p.skipButtonText = ButtonLabel(skip);
            p.noMissionsContent = none;
            p.robContainer = rob;
            p.savingsAmount = savings;
            p.robButton = robButton;
        });
    }

    public static PartnerDetailsPage BuildPartnerDetails(Node parent)
    {
        // Builds the mission page with the partner on the left and one card on the right. It has
        // no info button, and PartnerDetailsPage takes title bar, trust, torso and legs as fields
        // of its own instead of a PartnerBasis.
        var root = Root(parent, "PartnerDetailsPage");
        var bar = TitleBar(root);
        Caption(root, "TrustCaption", 40, 92, 200, 30, Localization.Text("partner_trust"), 20, ScreenKit.MutedText);
        var trust = Trust(root, 40, 124, 300);
        var (torso, legs) = Figure(root, 80, 170);
        var card = Card(root, "Mission", 440, 96, 800, 530);
        var greeting = Caption(card, "Greeting", 16, 10, 760, 40, "", 24, Colors.Yellow);
        var description = PageKit.Text(card, "Description", 16, 54, 760, 100, 20, TextAnchor.UpperLeft);
        var deploy = PageKit.Box(card, "Deploy", 16, 160, 760, 60).Node;
        Caption(deploy, "Caption", 0, 0, 300, 60, Localization.Text("partner.mission.deploy"), 20, ScreenKit.MutedText);
        var unitIcon = PageKit.Fill(PageKit.Box(deploy, "UnitIcon", 310, 6, 48, 48), Colors.MidGrey);
        var unitText = Caption(deploy, "Unit", 370, 0, 390, 60, "", 22);
        Caption(card, "RewardsCaption", 16, 226, 300, 36, Localization.Text("rewards"), 20, ScreenKit.MutedText);
        var rewards = PageKit.Box(card, "Rewards", 16, 264, 760, 60);
        // Cells keep their own size and stand side by side without being stretched. Three take 3 *
        // 240 + 2 * 10 = 740 of the 760 available; a fourth would need 990 and run past the card's
        // edge.
        rewards.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        // Duration and progress share the spot at y = 340. The progress box starts hidden, so the
        // page first looks like a mission that isn't running, until the two are swapped.
        var inactive = PageKit.Box(card, "Inactive", 16, 340, 760, 60).Node;
        Caption(inactive, "Caption", 0, 0, 300, 60, Localization.Text("partner.mission.duration"), 20, ScreenKit.MutedText);
        var time = Caption(inactive, "Time", 300, 0, 460, 60, "", 26);
        var activeBox = PageKit.Box(card, "Active", 16, 340, 760, 80, active: false).Node;
        var slider = Bar(activeBox, "Progress", 0, 0, 760, 28, Colors.MidGreen);
        var remaining = Caption(activeBox, "Remaining", 0, 36, 760, 40, "", 24);
        // Start, skip and complete lie on the same rectangle and are all created switched on, so
        // which one can be seen and pressed depends on the page hiding the others.
        var start = PageKit.Button(card, "Start", 520, 456, 260, 60, Localization.Text("partner.mission.start"), Colors.MidGreen);
        var skip = PageKit.Button(card, "Skip", 520, 456, 260, 60, "", Colors.MidYellow);
        var complete = PageKit.Button(card, "Complete", 520, 456, 260, 60, Localization.Text("partner.mission.complete"), Colors.MidGreen);
        return root.AddComponent<PartnerDetailsPage>(p =>
        {
            p.titleBar = bar;
            p.trustSlider = trust;
            p.torsoImage = torso;
            p.legsImage = legs;
            p.greetingsText = greeting;
            p.descriptionText = description;
            p.deployContainer = deploy;
            p.unitIcon = unitIcon;
            p.unitText = unitText;
            p.rewardContainer = rewards.Node;
            p.rewardTemplate = RewardCell;
            p.inactiveContainer = inactive;
            p.activeContainer = activeBox;
            p.timeText = time;
            p.activeSlider = slider;
            p.remainingDurationText = remaining;
            p.startButton = start;
            p.skipButton = skip;
            p.skipButtonLabel = ButtonLabel(skip);
            p.completeButton = complete;
        });
    }

    private static ResourceEntity RewardCell(Node parent)
    {
        var rt = PageKit.Box(parent, "Reward", 0, 0, 240, 56);
        // The reward row controls the width and height of its children and reads them from here,
        // so these numbers, not the ones given to Box, decide the cell's size.
        rt.Node.AddComponent<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = 240;
            e.MinHeight = e.PreferredHeight = 56;
        });
        PageKit.Fill(rt, PageKit.Row);
        var text = ScreenKit.Text(ScreenKit.Stretched(rt.Node, "Text", 6), "", 20, Color.White);
        return rt.Node.AddComponent<ResourceEntity>(r => r.textNum = text);
    }

    public static PartnerInfoPage BuildPartnerInfo(Node parent)
    {
        // Basis supplies the whole left side, so this page adds one text card and hands
        // PartnerInfoPage the basis and that text.
        var root = Root(parent, "PartnerInfoPage");
        var basis = Basis(root);
        var card = Card(root, "Info", 440, 96, 800, 400);
        var text = PageKit.Text(card, "Description", 20, 20, 760, 360, 22, TextAnchor.UpperLeft);
        return root.AddComponent<PartnerInfoPage>(p =>
        {
            p.partnerBasis = basis;
            p.descriptionText = text;
        });
    }

    public static PartnerProtectionPage BuildProtection(Node parent)
    {
        // Puts the protection levels into a scrolling list between a header and a confirm button.
        // Picking a row and confirming are separate controls: the toggles belong to the rows, the
        // button to the page.
        var root = Root(parent, "PartnerProtectionPage");
        var basis = Basis(root);
        var description = PageKit.Text(root, "Description", 440, 96, 800, 70, 20, TextAnchor.UpperLeft);
        // The columns at 70 and 300 match the money and trust texts in ProtectionRow, and header
        // and list both begin at x = 440. The limit column has no heading.
        var header = PageKit.Box(root, "Header", 440, 166, 800, 30).Node;
        Caption(header, "Money", 70, 0, 220, 30, Localization.Text("money"), 18, ScreenKit.MutedText);
        Caption(header, "Trust", 300, 0, 220, 30, Localization.Text("partner_trust"), 18, ScreenKit.MutedText);
        var (_, content) = PageKit.ListView(root, 440, 200, 800, 410);
        content.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 6;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Lets the content grow with its rows. Five levels need 5 * 76 + 4 * 6 = 404 and fit the
        // 410 of the view, while six need 486 and scroll.
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // The scroller gets the node that receives the rows and the method that builds one. Set
        // both together, as RowScroller does nothing on a refresh when either is null.
        var scroller = content.Node.AddComponent<ProtectionOptionScroller>(s =>
        {
            s.content = content.Node;
            s.entry = ProtectionRow;
        });
        var confirm = PageKit.Button(root, "Confirm", 980, 628, 260, 64, Localization.Text("partner.protection.confirm"), Colors.MidGreen);
        return root.AddComponent<PartnerProtectionPage>(p =>
        {
            p.partnerBasis = basis;
            p.description = description;
            p.scroller = scroller;
            p.confirmButton = confirm;
        });
    }

    /// <summary>
    /// Builds one selectable level with two separate marks: the blue overlay follows the toggle and
    /// shows what is selected now, while the green tag, labelled with partner.protection.current,
    /// is a node that the entry component gets as assignedMarker.
    /// </summary>
    private static ProtectionOptionScrollerEntry ProtectionRow(Node parent)
    {
        var row = PageKit.Box(parent, "Level", 0, 0, 800, 76);
        row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 76);
        // The row's background takes the pointer hits, so the toggle reacts across the whole row
        // and not just on the small box at the left.
        var off = PageKit.Fill(row, PageKit.Row, raycast: true);
        // Made before the box and the texts so that it's drawn behind them and leaves them
        // readable on a selected row.
        var on = PageKit.Fill(ScreenKit.Stretched(row.Node, "Selected"), new Color(60, 110, 170));
        var check = PageKit.Box(row.Node, "Check", 16, 20, 36, 36);
        PageKit.Fill(check, Colors.Grey01);
        var toggle = row.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = off;
            t.Graphic = on;
        });
        var money = Caption(row.Node, "Money", 70, 8, 220, 60, "", 22);
        var trust = Caption(row.Node, "Trust", 300, 8, 200, 60, "", 22);
        var limit = Caption(row.Node, "Limit", 500, 8, 180, 60, "", 18, ScreenKit.MutedText);
        var marker = PageKit.Box(row.Node, "Assigned", 690, 18, 96, 40);
        PageKit.Fill(marker, Colors.MidGreen);
        ScreenKit.Text(ScreenKit.Stretched(marker.Node, "Text"), Localization.Text("partner.protection.current"), 16, Color.White);
        return row.Node.AddComponent<ProtectionOptionScrollerEntry>(e =>
        {
            e.toggle = toggle;
            e.moneyProductionText = money;
            e.trustProductionText = trust;
            e.trustLimitText = limit;
            e.assignedMarker = marker.Node;
        });
    }

    // ---- visits ----

    public static VisitDecorationPage BuildVisitDecoration(Node parent)
    {
        // Shows the decoration on the left and its wares on the right. The wares sit in a plain
        // box and not in a ListView, so they don't scroll: four rows take 4 * 110 + 3 * 10 = 470
        // of the 520, and a fifth would need 590.
        var root = Root(parent, "VisitDecorationPage");
        var bar = TitleBar(root);
        var (image, imageText) = Picture(root, "Decoration", 40, 110, 360, 360, new Color(90, 96, 120), 28);
        var list = PageKit.Box(root, "Wares", 440, 110, 800, 520);
        list.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        return root.AddComponent<VisitDecorationPage>(p =>
        {
            p.titleBar = bar;
            p.decorationImage = image;
            p.decorationImageText = imageText;
            p.container = list.Node;
            p.wareTemplate = WareRow;
        });
    }

    /// <summary>
    /// Serves as the page's wareTemplate. Headline, price and countdown start empty, while the buy
    /// button's caption is set here, so the component has only to fill in what differs between
    /// wares.
    /// </summary>
    private static VisitDecorationWare WareRow(Node parent)
    {
        var row = PageKit.Box(parent, "Ware", 0, 0, 800, 110);
        row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 110);
        PageKit.Fill(row, PageKit.Card);
        var (image, imageText) = Picture(row.Node, "Image", 14, 14, 82, 82, Colors.Grey01, 16);
        var headline = Caption(row.Node, "Headline", 110, 10, 440, 40, "", 24, Colors.Yellow);
        var buy = PageKit.Box(row.Node, "Buy", 110, 54, 680, 50).Node;
        Caption(buy, "PriceCaption", 0, 0, 120, 50, Localization.Text("price"), 20, ScreenKit.MutedText);
        var price = Caption(buy, "Price", 120, 0, 200, 50, "", 26);
        var btn = BuildingPagesBuilder.UpgradeBtn(buy, "BuyButton", 470, 0, 200, 50);
        btn.SetLabel(Localization.Text("decorationWare.buy"));
        // Covers the same area as the buy box and starts hidden, so a new row offers the purchase.
        // VisitDecorationWare gets both containers and must show one at a time.
        var countdown = PageKit.Box(row.Node, "Countdown", 110, 54, 680, 50, active: false).Node;
        var countdownText = Caption(countdown, "Text", 0, 0, 680, 50, "", 24, Colors.LightBlue);
        return row.Node.AddComponent<VisitDecorationWare>(w =>
        {
            w.image = image;
            w.imageText = imageText;
            w.headline = headline;
            w.buyWareContainer = buy;
            w.price = price;
            w.btnBuy = btn;
            w.countdownContainer = countdown;
            w.countdownText = countdownText;
        });
    }

    public static VisitorsPage BuildVisitors(Node parent)
    {
        // Builds the visitor list with two hints laid over it. The loading hint starts on and the
        // one for an empty list off; VisitorsPage gets both nodes to switch them.
        var root = Root(parent, "VisitorsPage");
        var bar = TitleBar(root);
        var title = Caption(root, "BuildingTitle", 40, 92, 1200, 40, "", 26, Colors.Yellow);
        var (view, content) = PageKit.ListView(root, 40, 140, 1200, 540);
        content.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 6;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Six rows take 6 * 80 + 5 * 6 = 510 of the 540, so scrolling begins with the seventh, at
        // 596.
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // This scroller sits on the view, whereas the protection page puts its own on the content.
        // The rows go to the content in both cases because that node is set explicitly.
        var scroller = view.Node.AddComponent<VisitorsScroller>(s =>
        {
            s.content = content.Node;
            s.entry = VisitorRow;
        });
        var loading = Caption(root, "Loading", 40, 300, 1200, 60, Localization.Text("loading"), 26, ScreenKit.MutedText);
        loading.Alignment = TextAnchor.MiddleCenter;
        var noData = Caption(root, "NoData", 40, 300, 1200, 60, Localization.Text("visitors.none"), 26, ScreenKit.MutedText);
        noData.Alignment = TextAnchor.MiddleCenter;
        // Shares its rectangle with the loading hint, so the two must not be on together.
        noData.Node.SetActive(false);
        return root.AddComponent<VisitorsPage>(p =>
        {
            p.titleBar = bar;
            p.buildingTitle = title;
            p.scroller = scroller;
            p.loadingHint = loading.Node;
            p.noDataHint = noData.Node;
        });
    }

    /// <summary>
    /// Builds one visitor for the scroller. Rank and club use the line below the name and must stay
    /// clear of each other: rank ends at 96 + 300 = 396, club runs from 410 to 810, and the time
    /// starts at 820.
    /// </summary>
    private static VisitorEntry VisitorRow(Node parent)
    {
        var row = PageKit.Box(parent, "Visitor", 0, 0, 1200, 80);
        row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 80);
        PageKit.Fill(row, PageKit.Row);
        // The size of 68 is given twice, to the box and to the logo builder, and the two must
        // agree. With 6 above and below, the logo fills the row's height of 80.
        var logo = LogoBuilder.Logo(PageKit.Box(row.Node, "LogoBox", 12, 6, 68, 68).Node, "Logo", 68);
        var name = Caption(row.Node, "Name", 96, 4, 400, 36, "", 24);
        var rank = Caption(row.Node, "Rank", 96, 40, 300, 32, "", 18, ScreenKit.MutedText);
        var club = Caption(row.Node, "Club", 410, 40, 400, 32, "", 18, ScreenKit.MutedText);
        var time = Caption(row.Node, "Time", 820, 20, 180, 40, "", 20);
        var open = PageKit.Button(row.Node, "OpenTown", 1010, 14, 170, 52, Localization.Text("profile.visit"), Colors.MidBlue);
        return row.Node.AddComponent<VisitorEntry>(v =>
        {
            v.visitorLogo = logo;
            v.visitorName = name;
            v.visitorRankName = rank;
            v.visitorGroupName = club;
            v.timeText = time;
            v.openProfileButton = open;
        });
    }
}
