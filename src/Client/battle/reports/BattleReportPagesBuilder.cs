/*
 * Builds node trees in code for four windows: the battle report, the tabbed reports window, and
 * the duel and revenge target pages. Register hands their builders to PageKit; each builder lays
 * out boxes at fixed coordinates, then adds the page component and gives it references to the
 * parts that change at run time. Small helpers such as Picture, Cell and LogoAt supply the shared
 * pieces, while Tab with a row builder makes four of the five report tabs, and TargetPage makes
 * the common body of duel and revenge. The painted sprites come from one Art set per graphics
 * backend, so Runtime.Current must have its backend before a page is built.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.Sequencing;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.social.avatar;
using tolvApp.ui;
using static tolvApp.ui.PageKit;

namespace tolvApp.battle.reports;

/// <summary>Builds the battle report, the reports window with its tabs and the duel and revenge pages, and registers them.</summary>
public static class BattleReportPagesBuilder
{
    /// <summary>
    /// Design width; blocks sit 40 in from either side, which is why W - 80 = 1200 recurs as the
    /// usable width. RowHeight includes the gap between rows, see RowBackground.
    /// </summary>
    private const float W = 1280, TabHeight = 56, RowHeight = 92;
    private static readonly Color TabOn = new(70, 110, 170);
    private static readonly Color Neutral = new(96, 100, 112);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// The tab pages are not registered here, because BuildReportsPage creates them as children of
    /// its own window.
    /// </summary>
    public static void Register()
    {
        PageKit.RegisterOnce(BuildReport);
        PageKit.RegisterOnce(BuildReportsPage);
        PageKit.RegisterOnce(BuildPvP);
        PageKit.RegisterOnce(BuildRevenge);
    }

    private static string L(string key) => PageKit.Localized(key);

    // ---- painted art ------------------------------------------------------------------------------------

    private sealed class Art
    {
        /// <summary>
        /// TransportRow reads transport through the indexer, so a missing or misspelt key throws
        /// there. CellIcon reads cells with GetValueOrDefault, where a missing key just gives no
        /// sprite. Both dictionaries compare keys by ordinal, so case matters.
        /// </summary>
        public required Sprite starGold, starSilver, victory, defeat, spark;
        public required Dictionary<string, Sprite> transport, cells;
    }

    // Keyed by the window's graphics: each run's window has its own, dropped with it.
    private static readonly ConditionalWeakTable<IGraphics, Art> Painted = new();

    /// <summary>
    /// GetValue runs the factory on the first request for a graphics object and returns the stored
    /// set afterwards, so pages in the same window share sprites. The table holds its key weakly,
    /// and a value that refers back to the key does not keep it alive.
    /// </summary>
    private static Art ArtOf() => Painted.GetValue(Runtime.Current.Backend.Graphics, g =>
    {
        Sprite Badge(string name, string text, Color bg) =>
            Sprite.Create(g, PlaceholderArt.IconSize, PlaceholderArt.IconSize, IconPainter.Badge(PlaceholderArt.IconSize, bg, text, Color.White), name: name);
        Sprite Square(string name, string text, Color bg) =>
            Sprite.Create(g, PlaceholderArt.IconSize, PlaceholderArt.IconSize, IconPainter.RoundedSquare(PlaceholderArt.IconSize, bg, text, Color.White), name: name);
        return new Art
        {
            starGold = Badge("eventWinStarGold", "*", Colors.Gold),
            starSilver = Badge("eventWinStarSilver", "*", Colors.Silver),
            victory = Square("victory", "W", new Color(200, 150, 20)),
            defeat = Square("defeat", "L", new Color(150, 30, 30)),
            spark = Badge("spark", "", new Color(255, 220, 120)),
            cells = new Dictionary<string, Sprite>(StringComparer.Ordinal)
            {
                ["rankPoints"] = Badge("rankPoints", "RP", new Color(200, 160, 40)),
                ["eventCoins"] = Badge("eventCoins", "E", new Color(210, 90, 160)),
                ["medEvac"] = Badge("medEvac", "+", new Color(200, 50, 50)),
            },
            transport = new Dictionary<string, Sprite>(StringComparer.Ordinal)
            {
                ["returnIcon"] = Square("returnIcon", "RT", new Color(60, 130, 200)),
                ["unloadIcon"] = Square("unloadIcon", "U", new Color(60, 150, 90)),
                ["blockIcon"] = Square("blockIcon", "B", new Color(170, 120, 40)),
                ["robberyIcon"] = Square("robberyIcon", "R", new Color(180, 40, 40)),
                ["patrolIcon"] = Square("patrolIcon", "P", new Color(60, 60, 170)),
                ["razziaIcon"] = Square("razziaIcon", "Z", new Color(120, 40, 140)),
            },
        };
    });

    // ---- small parts ------------------------------------------------------------------------------------

    private static Image Picture(Node parent, string name, float x, float y, float w, float h, Sprite? sprite = null)
    {
        // Pictures let pointer hits through, so one laid over a button, like the spark on
        // DoubleLoot, does not swallow the click. A null sprite is allowed for images whose
        // content is set later.
        var img = Box(parent, name, x, y, w, h).Node.AddComponent<Image>(i => i.RaycastTarget = false);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// The height fixes the layout: the icon is a square of h - 8 with a margin of 4, and the
    /// number starts at x = h and takes w - h - 4. At 142 by 48 that is an icon of 40 and 90 for
    /// the number; at 70 by 40 the icon is 32 and the number has 26.
    /// </summary>
    private static ResourceEntity Cell(Node parent, string ware, float x, float y, float w = 120, float h = 40, float size = 20)
    {
        var rt = Box(parent, "Cell_" + ware, x, y, w, h);
        PageKit.Fill(rt, new Color(0, 0, 0, 70));
        var icon = Picture(rt.Node, "Icon", 4, 4, h - 8, h - 8, CellIcon(ware));
        var num = Text(rt.Node, "Num", h, 0, w - h - 4, h, "0", size, TextAnchor.MiddleLeft);
        return rt.Node.AddComponent<ResourceEntity>(e =>
        {
            e.resourceImage = icon;
            e.textNum = num;
        });
    }

    /// <summary>
    /// Prefers the loaded resource sprite and falls back to the painted set, which covers just
    /// rankPoints, eventCoins and medEvac. Asking for "money" before the resources are prepared
    /// therefore returns null, and the cell is built without an icon.
    /// </summary>
    private static Sprite? CellIcon(string key)
    {
        if (ResourceHolder.IsPrepared && ResourceHolder.ResourcesNamed.ContainsKey(key)) return ResourceHolder.ResourcesNamed[key];
        return ArtOf().cells.GetValueOrDefault(key);
    }

    /// <summary>
    /// Callers put this on the same square as the real logo, so it starts inactive; whoever shows
    /// it has to hide the other one.
    /// </summary>
    private static Node NeutralLogo(Node parent, float x, float y, float size)
    {
        var rt = Box(parent, "NeutralLogo", x, y, size, size, active: false);
        PageKit.Fill(rt, Neutral);
        PageKit.Text(PageKit.Stretched(rt.Node, "Mark"), "?", size * 0.5f, Color.White);
        return rt.Node;
    }

    /// <summary>
    /// RowLogo is given a parent, a name and a size but no position, so the holder box carries the
    /// coordinates.
    /// </summary>
    private static Logo LogoAt(Node parent, float x, float y, float size)
    {
        var holder = Box(parent, "LogoBox", x, y, size, size);
        return LogoBuilder.RowLogo(holder.Node, "Logo", size);
    }

    /// <summary>
    /// Returns both parts because they have different users: rows go under the content, while the
    /// scroller component and the showing and hiding belong to the viewport.
    /// </summary>
    private static (RectTransform Viewport, RectTransform Content) List(Node page, float top, float bottom)
    {
        var viewport = Area(page, "List", top, bottom);
        var content = tolvApp.ui.PageKit.Scrolling(viewport, Clear, clamped: true);
        return (viewport, content);
    }

    /// <summary>
    /// Both anchors lie on the parent's top edge, from left to right, so a SizeDelta of 0 in x
    /// means the full parent width and 92 in y is the real height. The pivot at the top centre
    /// makes the row hang down from its position.
    /// </summary>
    private static RectTransform Row(Node content, string name)
    {
        var row = new Node(name, content).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(0, RowHeight);
        return row;
    }

    // ---- the report -------------------------------------------------------------------------------------

    public static BattleReport BuildReport(Node parent)
    {
        var art = ArtOf();
        var root = Root(parent, "BattleReport");
        var titleBar = TitleBar(root, L("battleReport"));
        var banner = Box(root, "Banner", 40, 92, W - 80, 96);
        // The victory and defeat icons, and the spark emitter below, share the same corner of the
        // banner, so the two icons are meant as alternatives and not to be seen together.
        var victory = Picture(banner.Node, "Victory", 0, 8, 80, 80, art.victory);
        var defeat = Picture(banner.Node, "Defeat", 0, 8, 80, 80, art.defeat);
        var result = Text(banner.Node, "Result", 100, 0, W - 280, 96, "", 26, TextAnchor.MiddleCenter);

        var user = Participant(root, "UserStats", 40, true);
        var opponent = Participant(root, "OpponentStats", 660, false);

        var lootRow = Box(root, "Loot", 40, 520, W - 80, 48);
        // The order is a contract with the tuple assignments further down, which pick the entities
        // by index: 0 to 4 are the wares, 5 to 7 rankPoints, eventCoins and medEvac. Insert or
        // move a name here and the indices must follow.
        string[] cells = ["money", "arms", "car", "jewel", "tech", "rankPoints", "eventCoins", "medEvac"];
        var entities = new ResourceEntity[cells.Length];
        // With eight cells the step is 1200 / 8 = 150. The cell at index 2 starts at 2 * 150 + 4 =
        // 304 and is 142 wide, so it ends at 446 and leaves 8 before the next one at 454.
        var cw = (W - 80) / cells.Length;
        for (var i = 0; i < cells.Length; i++) entities[i] = Cell(lootRow.Node, cells[i], i * cw + 4, 0, cw - 8, 48, 22);

        var cont = Button(root, "Continue", 40, 610, 300, 70, L("continue"));
        // The button's own caption stays empty because the text is a separate node, Caption2,
        // which BattleReport receives as adsButtonCaption and can switch apart from the button and
        // its particles.
        var ads = Button(root, "DoubleLoot", 360, 610, 360, 70, "", new Color(60, 140, 80));
        var adsCaption = Text(ads.Node, "Caption2", 0, 0, 360, 70, L("battleReport.doubleLoot"), 22, TextAnchor.MiddleCenter).Node;
        var particles = Box(ads.Node, "Particles", 330, -6, 36, 36);
        Picture(particles.Node, "Spark", 0, 0, 36, 36, art.spark);
        var sparkBox = Box(banner.Node, "Sparks", 0, 0, 80, 80);
        // Created stopped, so no sparks fly when the page is built; the emitter is handed to the
        // victory animation below, and the defeat animation gets none.
        var sparks = sparkBox.Node.AddComponent<Engine.Animation.UIParticleEmitter>(e =>
        {
            e.Sprite = art.spark;
            e.Playing = false;
            e.RatePerSecond = 60;
            e.Spread = 180;
        });
        var full = Text(root, "StorageFull", 360, 680, 360, 32, L("battleReport.storageFull"), 18, TextAnchor.MiddleCenter, Colors.LightRed);
        var revenge = Button(root, "Revenge", 940, 610, 300, 70, L("revenge"), Colors.MidRed);
        // These three depend on the battle's outcome and start hidden; BattleReport gets
        // references to them below.
        ads.Node.SetActive(false);
        revenge.Node.SetActive(false);
        full.Node.SetActive(false);

        // Must exist before the BattleReport initializer runs, since ReportAnimations.Victory
        // takes it as an argument and the report keeps it to play either asset.
        var director = root.AddComponent<PlayableDirector>();
        return root.AddComponent<BattleReport>(r =>
        {
            r.titleBar = titleBar;
            r.continueButton = cont;
            r.adsButton = ads;
            r.adsButtonCaption = adsCaption;
            r.adsButtonParticles = particles.Node;
            r.storageFullHint = full.Node;
            r.startRevenge = revenge;
            r.victory = victory.Node;
            r.defeat = defeat.Node;
            r.resultText = result;
            r.userStats = user;
            r.opponentStats = opponent;
            (r.money, r.arms, r.car, r.jewel, r.tech) = (entities[0], entities[1], entities[2], entities[3], entities[4]);
            (r.rankPoints, r.eventCoins, r.medEvac) = (entities[5], entities[6], entities[7]);
            r.playableDirector = director;
            r.victoryPlayableAsset = ReportAnimations.Victory(victory.Node, sparks, director);
            r.defeatPlayableAsset = ReportAnimations.Defeat(defeat.Node);
        });
    }

    /// <summary>
    /// Builds one side's card and returns its parts as a plain ParticipantStats, not a component;
    /// BattleReport holds one for the user and one for the opponent.
    /// </summary>
    private static BattleReport.ParticipantStats Participant(Node root, string name, float x, bool own)
    {
        var card = Box(root, name, x, 200, 580, 310);
        PageKit.Fill(card, Card);
        var logo = LogoAt(card.Node, 12, 12, 80);
        var neutral = NeutralLogo(card.Node, 12, 12, 80);
        var nameText = Text(card.Node, "Name", 104, 12, 460, 36, "", 26);
        var group = Text(card.Node, "Group", 104, 50, 460, 28, "", 18, color: PageKit.MutedText);
        var units = Text(card.Node, "Units", 104, 80, 460, 28, "", 18);
        var rows = new RemainingUnit[6];
        for (var i = 0; i < rows.Length; i++)
        {
            // Fills a grid of three columns and two rows: i % 3 picks the column, i / 3 the row by
            // integer division. Unit 4 gives column 1 and row 1, so x = 12 + 188 = 200 and y = 120
            // + 90 = 210, ending at 290 inside the card's 310.
            var rt = Box(card.Node, "Unit" + i, 12 + i % 3 * 188, 120 + i / 3 * 90, 180, 80);
            PageKit.Fill(rt, new Color(0, 0, 0, 60));
            var icon = Picture(rt.Node, "Icon", 8, 8, 64, 64);
            var num = Text(rt.Node, "Num", 80, 0, 96, 80, "", 24);
            rows[i] = rt.Node.AddComponent<RemainingUnit>(u =>
            {
                u.unitIcon = icon;
                u.unitNumbersTmp = num;
            });
        }
        return new BattleReport.ParticipantStats
        {
            logo = logo, neutralLogo = neutral, nameText = nameText, groupInfoText = group, unitsText = units, remainingUnits = rows,
        };
    }

    // ---- the reports window -----------------------------------------------------------------------------

    public static BattleReportsPageController BuildReportsPage(Node parent)
    {
        var root = Root(parent, "BattleReportsPageController");
        var titleBar = TitleBar(root);
        var tabRow = Box(root, "Tabs", 40, TitleHeight + 10, W - 80, TabHeight);
        // With AllowSwitchOff false, clicking the selected tab leaves it on, so the window does
        // not end up with no page showing.
        var group = tabRow.Node.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        // The tab row starts at TitleHeight + 10 and is TabHeight tall, so adding 20 leaves a gap
        // of 10 between the tabs and the pages.
        var pages = Area(root, "Pages", TitleHeight + TabHeight + 20, 10, 40);

        (BattleReportsPageController.SettingsSubPageType Type, string Caption, Func<Node, AFullscreenSubpage> Build)[] tabs =
        [
            (BattleReportsPageController.SettingsSubPageType.Battle, "battleReports", p => Tab<ReportsPage, ReportsScroller>(p, "Reports", BattleRow<ReportsEntry>)),
            (BattleReportsPageController.SettingsSubPageType.War, "battleReports.groupWar", p => Tab<GroupWarPage, GroupWarScroller>(p, "GroupWar", BattleRow<GroupWarEntry>)),
            (BattleReportsPageController.SettingsSubPageType.Revenge, "battleReports.revenge", p => Tab<RevengePage, RevengeScroller>(p, "Revenge", RevengeRow)),
            (BattleReportsPageController.SettingsSubPageType.Transport, "outpost.list.title", p => Tab<OutpostReportPage, TransportScroller>(p, "Transport", TransportRow)),
            (BattleReportsPageController.SettingsSubPageType.WarReport, "battleReports.groupWarOverview", tolvApp.clubs.wars.GroupWarPagesBuilder.BuildReportTab),
        ];
        var entries = new BattleReportsPageController.PageAndToggleByType[tabs.Length];
        // Five tabs give a step of 1200 / 5 = 240, and each tab is 232 wide with 4 free on either
        // side. The width follows the array length, so another tab narrows the rest.
        var w = (W - 80) / tabs.Length;
        for (var i = 0; i < tabs.Length; i++)
        {
            var (type, caption, build) = tabs[i];
            var tab = Box(tabRow.Node, "Tab" + type, i * w + 4, 0, w - 8, TabHeight);
            // This fill catches the pointer for the whole tab and is the toggle's target graphic.
            // The "On" fill lies over it as the toggle's graphic, shown while the tab is selected,
            // and the caption comes last so that it stays on top of both.
            var off = PageKit.Fill(tab, Card, raycast: true);
            var on = PageKit.Fill(PageKit.Stretched(tab.Node, "On"), TabOn);
            PageKit.Text(PageKit.Stretched(tab.Node, "Caption", 4), L(caption).Bold(), 22, Color.White);
            var toggle = tab.Node.AddComponent<Toggle>(t =>
            {
                t.TargetGraphic = off;
                t.Graphic = on;
                t.Group = group;
            });
            // The page is built right away, not on first use. Tab leaves its node inactive, and
            // the controller's SetupToggles or a toggle's listener activates it, which is what
            // starts the page's request.
            entries[i] = new BattleReportsPageController.PageAndToggleByType(type, build(pages.Node), toggle);
        }
        // Awake walks this array once to attach the toggle listeners, and ShowPage and Page search
        // it by type, so it has to be complete by the time the controller wakes.
        return root.AddComponent<BattleReportsPageController>(c =>
        {
            c.titleBar = titleBar;
            c.pageAndToggleByTypes = entries;
        });
    }

    /// <summary>
    /// The constraints do not tie the types together: TPage must also implement IReportsTabParts,
    /// and TScroller must be a ReportScroller of that page's row type. Both are checked by casts
    /// when the tab is built, so a wrong pair compiles and then throws InvalidCastException.
    /// </summary>
    private static TPage Tab<TPage, TScroller>(Node parent, string name, Action<Node> row)
        where TPage : AFullscreenSubpage, new() where TScroller : Component, new()
    {
        // Starts inactive so that OnEnable, which sends the request and touches the list and
        // hints, comes after Bind has supplied them.
        var page = new Node(name, parent, active: false);
        page.AddComponent<RectTransform>().Stretch();
        var (viewport, content) = List(page, 0, 0);
        row(content.Node);
        var scroller = viewport.Node.AddComponent<TScroller>();
        // Matches the state OnEnable sets up: loading visible, list and "no data" hidden. OnAnswer
        // later shows the list if there are rows and the hint if there are none.
        viewport.Node.SetActive(false);
        var loading = PageKit.At(page, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        PageKit.Text(loading, L("loading"), 26, PageKit.MutedText);
        var none = PageKit.At(page, "NoData", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60));
        PageKit.Text(none, L("battleReports.noData"), 26, PageKit.MutedText);
        none.Node.SetActive(false);
        var tab = page.AddComponent<TPage>();
        ((IReportsTabParts)tab).Bind(scroller, loading.Node, none.Node);
        return tab;
    }

    /// <summary>
    /// Adds the opponent view and the loot to the background node and returns them, leaving it to
    /// the caller to connect them to its own entry type. They take up x from 10 to 874, so callers
    /// place their parts from 890 on.
    /// </summary>
    private static (BattleReportsOpponentView, BattleReportsLoot) RowCommon(Node row, Node bg)
    {
        var opp = bg.AddComponent<BattleReportsOpponentView>(o =>
        {
            o.opponentLogo = LogoAt(bg, 10, 10, 72);
            o.neutralLogo = NeutralLogo(bg, 10, 10, 72);
            o.opponentRankIcon = Picture(bg, "Rank", 92, 10, 28, 28);
            o.opponentName = Text(bg, "Name", 126, 6, 300, 36, "", 24);
            o.opponentGroupName = Text(bg, "Club", 92, 46, 330, 28, "", 18, color: PageKit.MutedText);
        });
        var lootBox = Box(bg, "Loot", 430, 24, 444, 40);
        string[] wares = ["money", "arms", "car", "jewel", "tech", "rankPoints"];
        var cells = new ResourceEntity[wares.Length];
        // Six cells of 70 at a step of 74 end at 5 * 74 + 70 = 440, which just fits the loot box
        // of 444.
        for (var i = 0; i < wares.Length; i++) cells[i] = Cell(lootBox.Node, wares[i], i * 74, 0, 70, 40, 16);
        var loot = bg.AddComponent<BattleReportsLoot>(l =>
        {
            (l.money, l.arms, l.car, l.jewel, l.tech, l.rankPoints) = (cells[0], cells[1], cells[2], cells[3], cells[4], cells[5]);
        });
        return (opp, loot);
    }

    /// <summary>
    /// The row is 92 tall but its background 84, set 4 down, so neighbouring rows show a gap of 8.
    /// The visible parts go under the returned background; the entry component belongs on the row
    /// itself, hence the out parameter.
    /// </summary>
    private static Node RowBackground(Node content, string name, out RectTransform row)
    {
        row = Row(content, name);
        var bg = Box(row.Node, "Background", 0, 4, W - 80, RowHeight - 8);
        PageKit.Fill(bg, Colors.Grey02);
        return bg.Node;
    }

    /// <summary>
    /// Serves both own battles and club-war battles, which differ in the entry type alone. The
    /// entry is filled through IBattleRowParts, so a TEntry without that interface compiles but
    /// fails at the cast.
    /// </summary>
    private static void BattleRow<TEntry>(Node content) where TEntry : Component, new()
    {
        var bg = RowBackground(content, "BattleRow", out var row);
        var (opp, loot) = RowCommon(row.Node, bg);
        var state = bg.AddComponent<BattleReportsState>(s =>
        {
            s.stateText = Text(bg, "State", 890, 6, 150, 34, "", 24);
            s.roleText = Text(bg, "Role", 890, 44, 150, 28, "", 18, color: PageKit.MutedText);
            s.timeText = Text(bg, "Time", 1040, 44, 150, 28, "", 18, color: PageKit.MutedText);
            // Reuses the painted defeat icon as the mark. It ends at 1068, clear of the details
            // button at 1080.
            s.revengeImage = Picture(bg, "RevengeMark", 1040, 8, 28, 28, ArtOf().defeat);
            s.detailsButton = Button(bg, "Details", 1080, 6, 110, 36, L("details"), size: 18);
        });
        ((IBattleRowParts)row.Node.AddComponent<TEntry>()).Bind(opp, loot, state);
    }

    /// <summary>
    /// Has the remaining time and a revenge button where BattleRow has the state, role and details,
    /// so it sets the entry's fields directly and needs no BattleReportsState.
    /// </summary>
    private static void RevengeRow(Node content)
    {
        var bg = RowBackground(content, "RevengeRow", out var row);
        var (opp, loot) = RowCommon(row.Node, bg);
        var time = Text(bg, "Time", 890, 0, 140, RowHeight - 8, "", 22, TextAnchor.MiddleCenter, Colors.LightBlue);
        var button = Button(bg, "Revenge", 1040, 14, 150, 56, L("revenge"), Colors.MidRed);
        row.Node.AddComponent<RevengeEntry>(e =>
        {
            e.opponent = opp;
            e.loot = loot;
            e.timeText = time;
            e.revengeButton = button;
        });
    }

    /// <summary>
    /// Leaves out RowCommon, since a transport row shows one ware and an amount instead of an
    /// opponent and six loot cells.
    /// </summary>
    private static void TransportRow(Node content)
    {
        var art = ArtOf();
        var bg = RowBackground(content, "TransportRow", out var row);
        // Mirrored about its centre: the icon fills a holder whose middle is its pivot.
        var holder = Box(bg, "ResultIcon", 14, 14, 56, 56);
        row.Node.AddComponent<TransportEntry>(e =>
        {
            e.resultIcon = PageKit.Stretched(holder.Node, "Icon").Node.AddComponent<Image>(i => i.RaycastTarget = false);
            e.resultTitle = Text(bg, "Title", 90, 6, 600, 36, "", 24);
            e.resultText = Text(bg, "Text", 90, 44, 700, 30, "", 18, color: PageKit.MutedText);
            e.wareIcon = Picture(bg, "WareIcon", 820, 22, 40, 40);
            e.amount = Text(bg, "Amount", 870, 0, 140, RowHeight - 8, "", 26);
            e.dt = Text(bg, "Date", 1010, 0, 180, RowHeight - 8, "", 18, TextAnchor.MiddleRight, PageKit.MutedText);
            // The entry gets all six icons up front, so it can pick one for its result without
            // access to the private Art set.
            e.returnIcon = art.transport["returnIcon"];
            e.unloadIcon = art.transport["unloadIcon"];
            e.blockIcon = art.transport["blockIcon"];
            e.robberyIcon = art.transport["robberyIcon"];
            e.patrolIcon = art.transport["patrolIcon"];
            e.razziaIcon = art.transport["razziaIcon"];
        });
    }

    // ---- duel and revenge pages -------------------------------------------------------------------------

    public static PvPDetailsPage BuildPvP(Node parent)
    {
        var root = TargetRoot(parent, "PvPDetailsPage");
        Label? changeText = null;
        // TargetPage has already added the component when it returns, and the duel's own fields
        // are filled in afterwards; the root is still inactive from TargetRoot during this.
        var page = TargetPage<PvPDetailsPage>(root, L("duel"), out var actions);
        var change = Button(actions, "ChangeOpponent", 0, 0, 300, 64, "", Colors.MidBlue);
        changeText = Text(change.Node, "Text", 0, 0, 300, 64, L("map.change.title"), 22, TextAnchor.MiddleCenter);
        var video = Button(actions, "WatchVideo", 320, 0, 260, 64, L("watchVideo"), new Color(60, 140, 80));
        // Fits between the card, which ends at 100 + 440 = 540, and the action box at 620.
        var hint = Text(root, "ProtectionHint", 40, 560, 700, 50, "", 18, color: Colors.LightBlue);
        page.btnChangeOpponent = change;
        page.btnChangeOpponentText = changeText;
        page.btnWatchVideoAd = video;
        page.txtPvPProtectionHint = hint;
        return page;
    }

    public static RevengeDetailsPage BuildRevenge(Node parent)
    {
        var root = TargetRoot(parent, "RevengeDetailsPage");
        var page = TargetPage<RevengeDetailsPage>(root, L("revenge"), out var actions);
        Text(actions, "Until", 0, 0, 200, 64, L("revenge.timeLeft"), 20, color: PageKit.MutedText);
        page.revengeCountdown = Text(actions, "Countdown", 200, 0, 300, 64, "", 30, color: Colors.LightBlue);
        return page;
    }

    // The battle-start stage shows through around the panel.
    private static Node TargetRoot(Node parent, string name)
    {
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        // Alpha 210 of 255 dims the stage to about a fifth of its brightness rather than hiding
        // it. The raycast flag makes the backdrop take clicks that miss the panel, so they do not
        // reach what lies behind.
        PageKit.Fill(PageKit.Stretched(root, "Background"), new Color(10, 12, 20, 210), raycast: true);
        return root;
    }

    /// <summary>
    /// Builds what duel and revenge have in common and returns the component with its shared fields
    /// set. The empty action box goes out through actions for the caller's own controls, whose
    /// coordinates are relative to that box, not to the page.
    /// </summary>
    private static T TargetPage<T>(Node root, string title, out Node actions) where T : APlayerTargetPage, new()
    {
        var art = ArtOf();
        var titleBar = TitleBar(root, title);
        var card = Box(root, "Opponent", 40, 100, 560, 440);
        PageKit.Fill(card, Card);
        var profile = Box(card.Node, "ProfileImage", 20, 20, 160, 160).Node.AddComponent<ProfileImage>();
        var rank = Picture(card.Node, "Rank", 20, 20, 40, 40);
        var elite = Picture(card.Node, "Elite", 140, 20, 40, 40, art.starGold);
        var name = Text(card.Node, "Name", 200, 20, 340, 44, "", 30);
        var club = Text(card.Node, "Club", 200, 68, 340, 30, "", 20, color: PageKit.MutedText);
        var stars = Box(card.Node, "EventWins", 200, 110, 340, 30);
        // The group sets the stars' positions but not their widths or heights, so each star keeps
        // the 28 by 28 given by starTemplate.
        stars.Node.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 4;
            h.ChildControlWidth = h.ChildControlHeight = false;
        });
        var profileButton = Button(card.Node, "Profile", 200, 150, 200, 48, L("profile.title"), size: 20);
        Text(card.Node, "UnitsLabel", 20, 210, 300, 30, L("units"), 20, color: PageKit.MutedText);
        var unitNum = Text(card.Node, "UnitNum", 320, 210, 220, 30, "", 22, TextAnchor.MiddleRight);
        // One image per entry of DefenseUnits. At a step of 88 the card of 560 has room for six,
        // the last ending at 20 + 5 * 88 + 80 = 540; a longer list needs a new layout.
        var units = new UnitImage[Constants.DefenseUnits.Length];
        for (var i = 0; i < units.Length; i++)
        {
            var img = Picture(card.Node, "Unit_" + Constants.DefenseUnits[i], 20 + i * 88, 250, 80, 80,
                ResourceHolder.IsPrepared ? ResourceHolder.UnitIconsNamed[Constants.DefenseUnits[i]] : null);
            // Declared inside the loop so the lambda captures this pass's unit; the loop variable
            // i is shared by all passes.
            var type = Constants.DefenseUnits[i];
            units[i] = img.Node.AddComponent<UnitImage>(u => { u.image = img; u.type = type; });
        }
        Text(card.Node, "LootLabel", 20, 340, 300, 30, L("loot"), 20, color: PageKit.MutedText);
        string[] wares = ["money", "arms", "car", "jewel", "tech", "rankPoints"];
        var cells = new ResourceEntity[wares.Length];
        for (var i = 0; i < wares.Length; i++) cells[i] = Cell(card.Node, wares[i], 20 + i * 88, 380, 84, 40, 16);

        var actionBox = Box(root, "Actions", 40, 620, 760, 64);
        var start = Button(root, "StartBattle", 940, 620, 300, 64, L("attack"), Colors.MidRed, 26);
        actions = actionBox.Node;
        var page = root.AddComponent<T>();
        page.titleBar = titleBar;
        page.profileImage = profile;
        page.rankImage = rank;
        page.eliteImage = elite.Node;
        page.txtOpponentName = name;
        page.txtOpponentGroupName = club;
        page.eventWinContainer = stars.Node;
        // A factory, not a node to copy: each call creates a new star under the given parent
        // without a sprite, and the gold and silver sprites are passed separately for the page to
        // choose from.
        page.starTemplate = p => Picture(p, "Star", 0, 0, 28, 28);
        page.eventWinStarGold = art.starGold;
        page.eventWinStarSilver = art.starSilver;
        page.btnProfile = profileButton;
        page.btnStartBattle = start;
        page.txtUnitNum = unitNum;
        page.unitImages = units;
        (page.money, page.arms, page.car, page.jewel, page.tech, page.rankPoints) = (cells[0], cells[1], cells[2], cells[3], cells[4], cells[5]);
        return page;
    }
}
