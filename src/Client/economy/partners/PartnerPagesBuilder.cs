/*
 * Builds the node trees of four partner pages and binds their widgets to the page components.
 * Register hands the four public builders to PageKit; each makes a root node, adds its page
 * component and, inside the AddComponent callback, creates the widgets and stores them in that
 * component's fields. Portrait and Basis supply the parts the pages share, while RewardCell and
 * ProtectionRow are passed on as delegates that make one cell or row under a given parent. No
 * state is kept here, so whatever changes on a page later goes through the references stored in
 * its component.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out a partner's pages: the partner with its mission, the mission's details, the partner's info and protection.</summary>
public static class PartnerPagesBuilder
{
    /// <summary>
    /// A further page needs its own line here; its builder takes the parent node and returns the
    /// page component.
    /// </summary>
    public static void Register()
    {
        PageKit.RegisterOnce(BuildPartnerPage);
        PageKit.RegisterOnce(BuildPartnerDetails);
        PageKit.RegisterOnce(BuildPartnerInfo);
        PageKit.RegisterOnce(BuildProtection);
    }

    /// <summary>
    /// The track node has two roles: it carries the TrustSlider component and is the parent of the
    /// value text laid over the bar. Callers choose place and width, the height is fixed at 26.
    /// </summary>
    private static TrustSlider Trust(Node parent, float x, float y, float w)
    {
        var (track, fill, _) = PageKit.Track(parent, "Trust", x, y, w, 26, new Color(80, 200, 110), new Color(60, 60, 70));
        return track.AddComponent<TrustSlider>(s =>
        {
            s.fill = fill;
            s.valueText = PageKit.Inlay(track, "Value", 18);
        });
    }

    /// <summary>The partner as every page of theirs shows them: the trust bar over the painted figure, a torso over legs.</summary>
    private static (TrustSlider Trust, Image Torso, Image Legs) Portrait(Node root)
    {
        PageKit.Caption(root, "TrustCaption", 40, 92, 200, 30, Localization.Text("partner_trust"), 20, PageKit.MutedText);
        var trust = Trust(root, 40, 124, 300);
        // The body parts are placed relative to this 220 by 360 box and share the centre line x =
        // 110: head 70 + 80/2, torso 30 + 160/2, legs 50 + 120/2. The legs end at 240 + 120 = 360,
        // the lower edge, so a taller part needs a taller box.
        var figure = PageKit.Box(root, "Figure", 80, 170, 220, 360).Node;
        PageKit.Fill(PageKit.Box(figure, "Head", 70, 0, 80, 80), new Color(220, 180, 150));
        var torso = PageKit.Fill(PageKit.Box(figure, "Torso", 30, 86, 160, 150), Colors.MidGrey);
        var legs = PageKit.Fill(PageKit.Box(figure, "Legs", 50, 240, 120, 120), Colors.DarkGrey);
        // Torso and legs are handed out so that a page can repaint them; the head is not, and
        // keeps the colour given above.
        return (trust, torso, legs);
    }

    /// <summary>
    /// Adds the shared PartnerBasis to the page's own root, beside the page component. The details
    /// page does without it and calls Portrait itself, because it holds the title bar, trust slider
    /// and figure images in its own fields.
    /// </summary>
    private static PartnerBasis Basis(Node root) =>
        root.AddComponent<PartnerBasis>(b =>
        {
            b.titleBar = PageKit.TitleBar(root);
            (b.trustSlider, b.npcTorsoImage, b.npcLegsImage) = Portrait(root);
            b.partnerInfoButton = PageKit.Button(root, "Info", 350, 110, 56, 56, "i", Colors.MidBlue);
        });

    public static PartnerPage BuildPartnerPage(Node parent)
    {
        var root = PageKit.Root(parent, "PartnerPage");
        return root.AddComponent<PartnerPage>(p =>
        {
            p.partnerBasis = Basis(root);
            var protection = PageKit.CardBox(root, "Protection", 440, 96, 800, 150);
            // The captions on the left start at 16 and are 520 wide, so they end at 536, clear of
            // the button at 560.
            p.protectionButton = PageKit.Button(protection, "ProtectionButton", 560, 20, 220, 56, Localization.Text("partner.protection"), Colors.MidBlue);
            p.protectionLevelText = PageKit.Caption(protection, "Level", 16, 10, 520, 40, "", 26, Colors.Yellow);
            p.protectionValueText = PageKit.Caption(protection, "Value", 16, 54, 520, 36, "");
            p.protectionInfoText = PageKit.Text(protection, "Info", 16, 94, 760, 50, 18, TextAnchor.UpperLeft);

            // One of four cards fills the mission's place: available, running, cooling down, none.
            var mission = PageKit.Box(root, "Mission", 440, 260, 800, 250).Node;
            // The four cards share the rectangle 0, 0, 800, 250 inside the mission box, so two
            // active at once would cover each other. This is the one built without active: false;
            // the others start hidden.
            var available = p.availableContent = PageKit.CardBox(mission, "Available", 0, 0, 800, 250);
            p.greetingsText = PageKit.Caption(available, "Greeting", 16, 10, 760, 40, "", 24, Colors.Yellow);
            p.descriptionText = PageKit.Text(available, "Description", 16, 56, 760, 120, 20, TextAnchor.UpperLeft);
            p.availableDetailsButton = DetailsButton(available);
            (p.activeContent, p.activeSlider, p.activeTimerText) = MissionClock(mission, "Active", Localization.Text("partner.mission.running"), Colors.MidGreen);
            // Needs p.activeContent, which the tuple assignment just before has filled; the
            // available card has a separate button, hence the two fields.
            p.activeDetailsButton = DetailsButton(p.activeContent);
            (p.cooldownContent, p.cooldownSlider, p.cooldownTimerText) = MissionClock(mission, "Cooldown", Localization.Text("partner.mission.cooldown"), Colors.MidBlue);
            // The caption is left empty and its label fetched on the next line, so that the page
            // can write the text when it is known.
            p.skipButton = PageKit.Button(p.cooldownContent, "Skip", 500, 184, 280, 56, "", Colors.MidYellow);
            p.skipButtonText = PageKit.CaptionOf(p.skipButton);
            p.noMissionsContent = PageKit.CardBox(mission, "NoMissions", 0, 0, 800, 250, active: false);
            PageKit.Text(p.noMissionsContent, "Text", 16, 16, 760, 200, Localization.Text("partner.mission.none"), 22, TextAnchor.UpperLeft);

            // Keeps the column's gap of 14: the protection card ends at 96 + 150 = 246 and the
            // mission starts at 260, which ends at 510, and this card starts at 524. Changing one
            // height means moving the cards below it.
            var rob = p.robContainer = PageKit.CardBox(root, "Rob", 440, 524, 800, 100);
            PageKit.Caption(rob, "Caption", 16, 10, 300, 36, Localization.Text("partner.savings"), 22, PageKit.MutedText);
            p.savingsAmount = PageKit.Caption(rob, "Savings", 16, 50, 300, 40, "", 28, Colors.MidYellow);
            p.robButton = PageKit.Button(rob, "RobButton", 560, 22, 220, 56, Localization.Text("partner.rob"), Colors.MidRed);
        });
    }

    private static Button DetailsButton(Node card) =>
        PageKit.Button(card, "Details", 540, 184, 240, 56, Localization.Text("partner.mission.details"), Colors.MidGreen);

    /// <summary>A mission card that counts down: its caption, the progress and the time left.</summary>
    private static (Node Card, FillBar Bar, Label Timer) MissionClock(Node mission, string name, string caption, Color colour)
    {
        // Starts hidden, since the card shares its place with the other mission cards. Bar and
        // timer are returned beside the card so the caller can bind them to its own fields.
        var card = PageKit.CardBox(mission, name, 0, 0, 800, 250, active: false);
        PageKit.Caption(card, "Caption", 16, 10, 760, 40, caption, 24, Colors.Yellow);
        var bar = EconomyWidgets.FillBar(card, "Progress", 16, 70, 760, 28, colour);
        return (card, bar, PageKit.Caption(card, "Timer", 16, 110, 760, 40, "", 24));
    }

    public static PartnerDetailsPage BuildPartnerDetails(Node parent)
    {
        var root = PageKit.Root(parent, "PartnerDetailsPage");
        return root.AddComponent<PartnerDetailsPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            (p.trustSlider, p.torsoImage, p.legsImage) = Portrait(root);
            var card = PageKit.CardBox(root, "Mission", 440, 96, 800, 530);
            p.greetingsText = PageKit.Caption(card, "Greeting", 16, 10, 760, 40, "", 24, Colors.Yellow);
            p.descriptionText = PageKit.Text(card, "Description", 16, 54, 760, 100, 20, TextAnchor.UpperLeft);
            // Caption, icon and unit name hang under one node, so switching deployContainer hides
            // or shows the three together.
            var deploy = p.deployContainer = PageKit.Box(card, "Deploy", 16, 160, 760, 60).Node;
            PageKit.Caption(deploy, "Caption", 0, 0, 300, 60, Localization.Text("partner.mission.deploy"), 20, PageKit.MutedText);
            p.unitIcon = PageKit.Fill(PageKit.Box(deploy, "UnitIcon", 310, 6, 48, 48), Colors.MidGrey);
            p.unitText = PageKit.Caption(deploy, "Unit", 370, 0, 390, 60, "");
            PageKit.Caption(card, "RewardsCaption", 16, 226, 300, 36, Localization.Text("rewards"), 20, PageKit.MutedText);
            var rewards = PageKit.Box(card, "Rewards", 16, 264, 760, 60).Node;
            // The group sets the cells' sizes but does not stretch them, so each cell keeps the
            // size its LayoutElement asks for. Three cells of 240 with gaps of 10 take 740 of the
            // 760 available; a fourth would run past the edge.
            rewards.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
            });
            p.rewardContainer = rewards;
            // The template is the method itself, not a prepared node: calling it with a parent
            // yields a new cell.
            p.rewardTemplate = RewardCell;
            // Shares its top left corner with the running container below, which starts hidden;
            // one gives the mission's duration, the other its progress.
            var inactive = p.inactiveContainer = PageKit.Box(card, "Inactive", 16, 340, 760, 60).Node;
            PageKit.Caption(inactive, "Caption", 0, 0, 300, 60, Localization.Text("partner.mission.duration"), 20, PageKit.MutedText);
            p.timeText = PageKit.Caption(inactive, "Time", 300, 0, 460, 60, "", 26);
            var running = p.activeContainer = PageKit.Box(card, "Active", 16, 340, 760, 80, active: false).Node;
            p.activeSlider = EconomyWidgets.FillBar(running, "Progress", 0, 0, 760, 28, Colors.MidGreen);
            p.remainingDurationText = PageKit.Caption(running, "Remaining", 0, 36, 760, 40, "", 24);
            // Start, skip and complete occupy the same rectangle, so the page has to show one at a
            // time.
            p.startButton = PageKit.Button(card, "Start", 520, 456, 260, 60, Localization.Text("partner.mission.start"), Colors.MidGreen);
            p.skipButton = PageKit.Button(card, "Skip", 520, 456, 260, 60, "", Colors.MidYellow);
            p.skipButtonLabel = PageKit.CaptionOf(p.skipButton);
            p.completeButton = PageKit.Button(card, "Complete", 520, 456, 260, 60, Localization.Text("partner.mission.complete"), Colors.MidGreen);
        });
    }

    private static ResourceEntity RewardCell(Node parent)
    {
        var rt = PageKit.Box(parent, "Reward", 0, 0, 240, 56);
        // The reward row's layout group takes its sizes from here. Minimum and preferred are
        // equal, so a cell neither shrinks nor grows with its neighbours.
        rt.Node.AddComponent<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = 240;
            e.MinHeight = e.PreferredHeight = 56;
        });
        PageKit.Fill(rt, PageKit.Row);
        return rt.Node.AddComponent<ResourceEntity>(r => r.textNum = PageKit.Inlay(rt.Node, "Text", 20, 6));
    }

    public static PartnerInfoPage BuildPartnerInfo(Node parent)
    {
        var root = PageKit.Root(parent, "PartnerInfoPage");
        return root.AddComponent<PartnerInfoPage>(p =>
        {
            p.partnerBasis = Basis(root);
            var card = PageKit.CardBox(root, "Info", 440, 96, 800, 400);
            p.descriptionText = PageKit.Text(card, "Description", 20, 20, 760, 360, 22, TextAnchor.UpperLeft);
        });
    }

    public static PartnerProtectionPage BuildProtection(Node parent)
    {
        var root = PageKit.Root(parent, "PartnerProtectionPage");
        return root.AddComponent<PartnerProtectionPage>(p =>
        {
            p.partnerBasis = Basis(root);
            p.description = PageKit.Text(root, "Description", 440, 96, 800, 70, 20, TextAnchor.UpperLeft);
            // The headings stand at x = 70 and 300, the same offsets as the money and trust
            // captions in ProtectionRow, and header and list both start at 440. Move a column in
            // both places or the headings no longer match.
            var header = PageKit.Box(root, "Header", 440, 166, 800, 30).Node;
            PageKit.Caption(header, "Money", 70, 0, 220, 30, Localization.Text("money"), 18, PageKit.MutedText);
            PageKit.Caption(header, "Trust", 300, 0, 220, 30, Localization.Text("partner_trust"), 18, PageKit.MutedText);
            var content = PageKit.StackRows(PageKit.ListView(root, 440, 200, 800, 410).Content.Node, 6);
            // The scroller sits on the content node it fills, and gets ProtectionRow as the maker
            // of its rows.
            p.scroller = content.AddComponent<ProtectionOptionScroller>(s =>
            {
                s.content = content;
                s.entry = ProtectionRow;
            });
            p.confirmButton = PageKit.Button(root, "Confirm", 980, 628, 260, 64, Localization.Text("partner.protection.confirm"), Colors.MidGreen);
        });
    }

    private static ProtectionOptionScrollerEntry ProtectionRow(Node parent)
    {
        var row = PageKit.StackedRow(parent, "Level", 800, 76);
        // The fill covers the whole row and takes raycasts, so a click anywhere on the row can
        // reach the toggle, not just one on the check box.
        var off = PageKit.Fill(row, PageKit.Row, raycast: true);
        var on = PageKit.Fill(PageKit.Stretched(row.Node, "Selected"), new Color(60, 110, 170));
        PageKit.Fill(PageKit.Box(row.Node, "Check", 16, 20, 36, 36), Colors.Grey01);
        // Built before the entry, whose callback captures it. The toggle gets the row's fill as
        // its target and the blue overlay as the graphic for the selected state.
        var toggle = row.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = off;
            t.Graphic = on;
        });
        return row.Node.AddComponent<ProtectionOptionScrollerEntry>(e =>
        {
            e.toggle = toggle;
            e.moneyProductionText = PageKit.Caption(row.Node, "Money", 70, 8, 220, 60, "");
            e.trustProductionText = PageKit.Caption(row.Node, "Trust", 300, 8, 200, 60, "");
            e.trustLimitText = PageKit.Caption(row.Node, "Limit", 500, 8, 180, 60, "", 18, PageKit.MutedText);
            var marker = PageKit.Box(row.Node, "Assigned", 690, 18, 96, 40);
            PageKit.Fill(marker, Colors.MidGreen);
            PageKit.Text(PageKit.Stretched(marker.Node, "Text"), Localization.Text("partner.protection.current"), 16, Color.White);
            // The entry gets the marker's node rather than its image, so hiding it takes the fill
            // and the text away together.
            e.assignedMarker = marker.Node;
        });
    }
}
