/*
 * Builds the activity hub as an inactive node tree: a title bar, a two-column grid with one cell
 * per activity, and the hooks the intro needs. Register hands Build to FullscreenPages. Build
 * calls Add for each activity; Add assembles the shared cell with its ActivityHubButton and puts
 * the activity's own component on top. Build then wires what differs between entries, such as
 * decorations and references from one button to another, and adds the ActivityHubPage last, when
 * the parts it refers to exist.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;
using Kit = tolvApp.ui.PageKit;

namespace tolvApp.hud;

/// <summary>Builds the activity hub page in code and registers it among the full-screen pages.</summary>
public static class ActivityHubBuilder
{
    /// <summary>
    /// Two cells and the 20 gap fill the grid's width exactly: 2 * 590 + 20 = 1200. Seven entries
    /// make four rows, 4 * 132 + 3 * 18 = 582, which fits the height of 600; a fifth row would not.
    /// </summary>
    public static readonly Vector2 CellSize = new(590, 132);

    public static void Register()
    {
        // The key check makes repeated calls harmless: a page already registered is not registered
        // again.
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ActivityHubPage>())) FullscreenPages.Register(Build);
    }

    public static ActivityHubPage Build(Node parent)
    {
        var root = new Node("ActivityHubPage", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = Kit.Page;
            i.RaycastTarget = true;
        });
        var titleBar = Kit.TitleBar(root);
        var grid = Kit.Box(root, "Activities", 40, 104, 1200, 600);
        grid.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = CellSize;
            g.Spacing = new Vector2(20, 18);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
        });
        // The order of the Add calls is the order of the cells in the grid. Campaign must also
        // come before Challenge, which keeps a reference to it.
        var campaign = Add<CampaignButton>(grid.Node, "Campaign", Colors.MidBlue, "activityhub.campaign.locked");
        var challenge = Add<ChallengeButton>(grid.Node, "Challenge", Colors.MidRed, "activityhub.challenge.locked");
        challenge.campaignButton = campaign;
        Add<PvpButton>(grid.Node, "Pvp", Colors.VarkRed, "activityhub.locked");
        var happening = Add<HappeningButton>(grid.Node, "Happening", Colors.Teal, "activityhub.locked");
        var groupHappening = Add<GroupHappeningButton>(grid.Node, "GroupHappening", Colors.MidGreen, "activityhub.grouphappening.locked");
        Add<GroupWarButton>(grid.Node, "GroupWar", Colors.Bronze, "activityhub.groupWar.nogroup");
        var survival = Add<SurvivalButton>(grid.Node, "Survival", Colors.Gold, "activityhub.locked");
        happening.deco = Deco(happening.Node);
        groupHappening.deco = Deco(groupHappening.Node);
        survival.contentSpotlight = Spotlight(survival.Node);
        // The Survival entry's box keeps the colour it is built with; its text only changes.
        survival.activityButton!.SetAdditionalInfoColor(Colors.DarkGrey);
        // The intro's look at the hub: the campaign blinks, a tap on the title goes on.
        root.AddComponent<IntroSceneObjectController>(i =>
        {
            i.blinkingUis = [new BlinkingUi { introStep = IntroStep.ActivityHub, target = campaign.Node.GetComponent<RectTransform>() }];
            // Without a title label the proxies stay unset, and the title offers no tap target for
            // this step.
            if (titleBar.title?.Node.GetComponent<RectTransform>() is { } title)
                i.continueButtonProxies = [new ContinueButtonProxy { introStep = IntroStep.ActivityHub, clickTarget = title }];
        });
        return root.AddComponent<ActivityHubPage>(p =>
        {
            p.titleBar = titleBar;
            p.happeningButton = happening;
            p.groupHappeningButton = groupHappening;
        });
    }

    /// <summary>
    /// The lock key is passed on unresolved; ActivityHubButton looks up its text at the tap.
    /// </summary>
    private static T Add<T>(Node grid, string name, Color accent, string lockKey) where T : AActivityButton, new()
    {
        var cell = new Node(name, grid).AddComponent<RectTransform>();
        var back = Kit.Fill(cell, Kit.Card, raycast: true);
        var button = cell.Node.AddComponent<Button>(b => b.TargetGraphic = back);
        Kit.Fill(Kit.Box(cell.Node, "Accent", 0, 0, 12, CellSize.Y), accent);
        var title = Kit.Text(cell.Node, "Title", 32, 14, 440, 44, 30);
        var box = Kit.Box(cell.Node, "Info", 32, 70, 300, 44);
        var boxImage = Kit.Fill(box, Color.White);
        var gradient = box.Node.AddComponent<BorderAndGradient>(g =>
        {
            g.image = boxImage;
            g.corner = 12;
        });
        var info = PageKit.Text(PageKit.Stretched(box.Node, "Text"), "", 20, Color.White, TextAnchor.MiddleLeft);
        info.RichText = true;
        info.Node.GetComponent<RectTransform>()!.OffsetMin = new Vector2(16, 0);
        // Arrow (x 510 to 570) and padlock (x 516 to 564) share one place, which works because
        // SetLocked shows just one of them.
        var arrow = Kit.Text(cell.Node, "ForwardArrow", CellSize.X - 80, 36, 60, 60, 44, TextAnchor.MiddleCenter, Colors.LightGrey);
        arrow.Text = ">";
        var lockIcon = PaintedLock(cell.Node, CellSize.X - 74, 40);
        var hub = cell.Node.AddComponent<ActivityHubButton>(b =>
        {
            b.button = button;
            b.title = title;
            b.additionalInfoBorderAndGradient = gradient;
            b.additionalInfo = info;
            b.forwardArrow = arrow.Node;
            b.lockIcon = lockIcon;
            b.lockTextKey = lockKey;
        });
        // Both icons are built active, so this call hides the padlock until the entry is locked.
        hub.SetLocked(false);
        // T comes last, so the button it receives already has its parts.
        return cell.Node.AddComponent<T>(a => a.activityButton = hub);
    }

    // A padlock from two rectangles: shackle and body.
    private static Node PaintedLock(Node parent, float x, float y)
    {
        var rt = Kit.Box(parent, "LockIcon", x, y, 48, 52);
        // The hole is painted in the card's colour, so the shackle looks hollow only on that
        // background. The body starts at 22 and covers the lowest 4 units of shackle and hole,
        // which end at 26.
        var shackle = Kit.Box(rt.Node, "Shackle", 10, 0, 28, 26);
        Kit.Fill(shackle, Colors.LightGrey);
        Kit.Fill(Kit.Box(shackle.Node, "Hole", 6, 6, 16, 20), Kit.Card);
        Kit.Fill(Kit.Box(rt.Node, "Body", 0, 22, 48, 30), Colors.LightGrey);
        return rt.Node;
    }

    private static Image Deco(Node cell)
    {
        var image = Kit.Fill(Kit.Box(cell, "Deco", CellSize.X - 190, 16, 96, 96), new Color(255, 255, 255, 200));
        image.PreserveAspect = true;
        return image;
    }

    private static Node Spotlight(Node cell)
    {
        // Starts inactive: the strip along the cell shows only once its node is activated.
        var rt = Kit.Box(cell, "ContentSpotlight", 0, 0, CellSize.X, 6, active: false);
        Kit.Fill(rt, Colors.Yellow);
        return rt.Node;
    }
}
