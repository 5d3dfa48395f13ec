/*
 * Assembles the whole game scene in code under one inactive root and returns its controller. Build
 * creates the embedded pages, the canvases and the panels first, then adds GameController and
 * hands it the parts it needs. The order matters because GameController reads those fields in
 * Awake, which waits for the root to be activated. BuildHome and BuildQuitPanel make the two views
 * that belong to this scene, with Bottom placing the street's rectangles.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>Builds the game view scene: its root with <see cref="GameController"/>, the home, the page container, the quit panel and the fader.</summary>
public static class GameSceneBuilder
{
    public static readonly Color Sky = new(16, 18, 30);
    public static readonly Color Building = new(34, 38, 54);
    public static readonly Color Window = new(236, 196, 96);
    public static readonly Color Sidewalk = new(62, 62, 70);
    public static readonly Color Asphalt = new(36, 36, 42);
    public static readonly Color LaneMark = new(226, 200, 90);

    /// <summary>
    /// Canvases stack by sorting order: game canvas 10, pages 100, back swipe 550, quit panel 600,
    /// fader 700. A new layer needs a number between the neighbours it should cover and stay under.
    /// </summary>
    public const int PagesSortingOrder = 100;
    public const int BackSwipeSortingOrder = 550;

    /// <summary>Registers the scene under the view type's key, so the view loader can load it.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(AViewLoader.ViewSceneKey(ViewType.Game), _ => Build());

    /// <summary>The root stays inactive: the view loader hands it over and the launch activates it.</summary>
    public static GameController Build()
    {
        // Lives until Build returns, so the trace covers the whole construction.
        using var _ = tolvApp.core.StartupTrace.Time("game scene built");
        var root = new Node("Game", active: false);
        var embedded = root.AddComponent<EmbeddedFullscreen>();
        embedded.embeddedPages.Add(tolvApp.battle.BattlePlayUiBuilder.Build(root));
        embedded.embeddedPages.Add(tolvApp.battle.setup.BattleSetupBuilder.BuildStartUi(root));

        var (_, canvas) = PageKit.SafeCanvas("GameCanvas", 10, root);
        var home = BuildHome(canvas.Node);
        // Beside the bottom bar rather than under it: the advertising banner takes the window's bottom strip.
        var exit = PageKit.Button(canvas.Node, "ExitApp", new Vector2(1, 0), new Vector2(-110, 100), new Vector2(190, 52),
            PageKit.Localized("quit_hint"), new Color(150, 50, 56));

        // Has to run before the MainHUD lookup further down, which searches the embedded pages as
        // they stand at that moment.
        tolvApp.hud.HomeScreenBuilder.Build(root, embedded);

        // Full-screen pages are created under this container: over the home view, under the quit panel and the fader.
        // Pages keep above the banner and the intro's guide panel.
        var (_, pages) = PageKit.SafeCanvas("Fullscreen", PagesSortingOrder, root);
        pages.Node.AddComponent<Fullscreen>();

        // A swipe in from the left edge is the back key: over the pages and the display, under the quit panel.
        PageKit.BackSwipeStrip(root, BackSwipeSortingOrder);

        var quit = BuildQuitPanel(root);

        var faderCanvas = PageKit.RootCanvas("ScreenFader", 700, root, active: false);
        // Starts fully transparent; the fader changes this image's colour through the GraphicColor
        // wrapper. As a raycast target it also catches pointer input while its canvas is active.
        var faderImage = PageKit.Fill(faderCanvas.RectTransform, new Color(0, 0, 0, 0), raycast: true);
        var fader = faderCanvas.Node.AddComponent<ScreenFader>();
        fader.background = new GraphicColor(faderImage);

        // Added while the root is inactive, so the assignments below are finished before the
        // controller's Awake uses them.
        var controller = root.AddComponent<GameController>();
        controller.exitAppButton = exit;
        controller.screenFader = fader;
        controller.homePlaceholder = home;
        controller.quitPanel = quit;
        controller.dailyRewardPage = tolvApp.hud.DailyRewardPageBuilder.Build(root);
        controller.intro = tolvApp.hud.IntroBuilder.Build(root);
        // Null when no MainHUD is among the embedded pages. Then only the placeholder is watched,
        // and the club-war widgets go onto the game canvas instead.
        var mainHud = embedded.embeddedPages.OfType<tolvApp.hud.MainHUD>().FirstOrDefault();
        // Each watch reports its node's showing and hiding to the controller, which keeps the quit
        // button visible while at least one watched view is shown. A new home view must be added
        // here, or the button hides while it is up.
        foreach (var view in new Node?[] { mainHud?.Node, home.Node })
            if (view != null) controller.homeViews.Add(view.AddComponent<HomeViewWatch>(w => w.controller = controller));
        (controller.groupWarCountdown, controller.groupWarStandings) = tolvApp.clubs.wars.GroupWarPagesBuilder.BuildHudWidgets(mainHud?.Node ?? canvas.Node);
        return controller;
    }

    private static PlaceholderHome BuildHome(Node parent)
    {
        // Stays inactive until PlaceholderHomeItem.Show switches it on.
        var rt = PageKit.Stretched(parent, "HomePlaceholder", active: false);
        var n = rt.Node;
        PageKit.Fill(rt, Sky);

        // A row of houses against the night sky, some windows lit.
        var houses = new[] { (60f, 300f, 150f), (230f, 380f, 120f), (370f, 260f, 170f), (560f, 420f, 140f), (720f, 320f, 180f), (920f, 360f, 130f), (1070f, 280f, 190f) };
        // House index; it also shifts the window pattern, so that neighbouring houses differ.
        var k = 0;
        foreach (var (x, h, w) in houses)
        {
            var house = Bottom(n, "House" + k, x, 250, w, h);
            PageKit.Fill(house, Building);
            // The casts drop the fraction, so only whole rows and columns are made: the first
            // house, 300 high and 150 wide, gets 4 rows of 3 windows.
            for (var row = 0; row < (int)(h / 70); row++)
            for (var col = 0; col < (int)(w / 50); col++)
            {
                // Row * 3 never changes the remainder, so a skipped column stays blank over the
                // full height. In house 0 that is column 0; in house 1 it would be column 2, but a
                // width of 120 gives only columns 0 and 1, so nothing is skipped.
                if ((row * 3 + col + k) % 3 == 0) continue;
                // Rows run downwards from the roof. For a height of 300 the window bottoms lie at
                // 250, 180, 110 and 40, so the lowest still sits above the house's base.
                var win = Bottom(house.Node, "Window", 14 + col * 50, h - 50 - row * 70, 24, 32);
                // Lit and dark windows alternate along rows and columns: in house 0, row 0, column
                // 1 is dark and column 2 lit, and row 1 swaps them.
                PageKit.Fill(win, (row + col + k) % 2 == 0 ? Window : new Color(56, 62, 84));
            }
            k++;
        }
        // The strips meet without gaps: road 0 to 204, curb 204 to 210, sidewalk 210 to 250, where
        // the houses stand. Changing one height means moving what lies above it.
        PageKit.Fill(Bottom(n, "Sidewalk", 0, 210, 1280, 40, stretchX: true), Sidewalk);
        PageKit.Fill(Bottom(n, "Curb", 0, 204, 1280, 6, stretchX: true), new Color(92, 92, 100));
        PageKit.Fill(Bottom(n, "Road", 0, 0, 1280, 204, stretchX: true), Asphalt);
        // Marks 80 long start every 132, leaving gaps of 52; the last one starts at 1208.
        for (var i = 0; i < 10; i++) PageKit.Fill(Bottom(n, "Lane" + i, 20 + i * 132, 96, 80, 10), LaneMark);

        var plate = PageKit.At(n, "NamePlate", new Vector2(0, 1), new Vector2(200, -60), new Vector2(360, 92));
        PageKit.Fill(plate, new Color(0, 0, 0, 150));
        var user = PageKit.At(plate.Node, "UserName", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(330, 40));
        var club = PageKit.At(plate.Node, "ClubName", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(330, 34));

        var card = PageKit.At(n, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(700, 170));
        PageKit.Fill(card, new Color(20, 22, 32, 220));
        var title = PageKit.At(card.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(660, 50));
        var text = PageKit.At(card.Node, "Text", new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(660, 80));

        // The node is still inactive, so the labels are in place before OnEnable fills them.
        var home = n.AddComponent<PlaceholderHome>();
        home.userLabel = PageKit.Text(user, "", 28, PageKit.TextColor, TextAnchor.MiddleLeft);
        home.clubLabel = PageKit.Text(club, "", 22, PageKit.MutedText, TextAnchor.MiddleLeft);
        home.titleLabel = PageKit.Text(title, "", 34, PageKit.TextColor);
        home.textLabel = PageKit.Text(text, "", 24, PageKit.MutedText);
        return home;
    }

    private static QuitPanel BuildQuitPanel(Node root)
    {
        // Inactive until QuitPanel.Open; the fill below dims the scene and catches pointer input
        // meant for what lies beneath.
        var canvas = PageKit.RootCanvas("QuitPanel", 600, root, active: false);
        PageKit.Fill(canvas.RectTransform, new Color(0, 0, 0, 160), raycast: true);
        var panel = PageKit.At(canvas.Node, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300));
        PageKit.Fill(panel, PageKit.Panel);
        var title = PageKit.At(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(580, 50));
        var message = PageKit.At(panel.Node, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(580, 70));
        // Captions are left empty here because QuitPanel.Open writes them in the current language
        // each time.
        var yes = PageKit.Button(panel.Node, "Yes", new Vector2(0.5f, 0), new Vector2(-140, 60), new Vector2(220, 60), "", new Color(150, 50, 56));
        var no = PageKit.Button(panel.Node, "No", new Vector2(0.5f, 0), new Vector2(140, 60), new Vector2(220, 60), "", new Color(70, 110, 170));
        var quit = canvas.Node.AddComponent<QuitPanel>();
        quit.titleLabel = PageKit.Text(title, "", 32, PageKit.TextColor);
        quit.messageLabel = PageKit.Text(message, "", 24, PageKit.MutedText);
        quit.yesButton = yes;
        quit.noButton = no;
        // Relies on PageKit.Button making the caption its first child.
        quit.yesLabel = yes.Node.Children[0].GetComponent<Label>();
        quit.noLabel = no.Node.Children[0].GetComponent<Label>();
        return quit;
    }

    /// <summary>A rectangle placed from its parent's bottom-left corner.</summary>
    private static RectTransform Bottom(Node parent, string name, float x, float y, float w, float h, bool stretchX = false)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        // Stretching pins the right edge to the parent's right edge; otherwise both anchors sit in
        // the bottom-left corner.
        rt.AnchorMax = stretchX ? new Vector2(1, 0) : Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        // Between stretched anchors the size is an addition to the parent's width, so 0 fills it
        // exactly and the passed w is ignored.
        rt.SizeDelta = new Vector2(stretchX ? 0 : w, h);
        return rt;
    }
}
