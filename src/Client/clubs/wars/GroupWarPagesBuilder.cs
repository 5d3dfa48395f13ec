/*
 * Builds the node trees of the club war screens in code and connects them to the components that
 * run them. Register hands the page builders to PageKit, while the report tab and the head-up
 * widgets wait for a caller of their public methods. The builders make a root or box, place
 * children at pixel positions through small helpers, and fill a component's public fields in the
 * callback given to AddComponent, because components such as GroupWarMapPage reach their children
 * through those fields. No war data is read here; the finished components draw it later.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.battle;
using tolvApp.battle.reports;
using tolvApp.clubs.membership;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>
/// Builds the club war pages (overview, details, registration, map, the club's war list), the display's
/// countdown and standings, the war record widget and the reports tab, and registers the pages.
/// </summary>
public static class GroupWarPagesBuilder
{
    /// <summary>
    /// Width of the page layout, from which right-hand boxes are placed. A side 520 wide at W - 560
    /// starts at 720 and ends at 1240, which leaves the same margin of 40 as on the left.
    /// </summary>
    private const float W = 1280;
    private static readonly Color Card = PageKit.Card;

    public static void Register()
    {
        // A new war page that is opened by its type, as OpenWars does, has to be added here with
        // its builder.
        PageKit.RegisterOnce<GroupWarOverviewPage>(BuildOverviewPage);
        PageKit.RegisterOnce<GroupWarDetailsPage>(BuildDetailsPage);
        PageKit.RegisterOnce<GroupWarRegistrationPage>(BuildRegistrationPage);
        PageKit.RegisterOnce<GroupWarMapPage>(BuildMapPage);
        PageKit.RegisterOnce<GroupWarsPage>(BuildWarsPage);
    }

    /// <summary>The own club page's war button.</summary>
    public static void OpenWars() => ViewUtility.ApplyState(new FullscreenItem<GroupWarsPage>(), TransitionFlags.None);

    private static Label Text(Node parent, string name, float x, float y, float w, float h, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null) =>
        PageKit.Text(parent, name, x, y, w, h, size, align, color);

    private static Label Caption(Node parent, string name, float x, float y, float w, float h, float size, string key, TextAnchor align = TextAnchor.MiddleCenter) =>
        ClubKit.Caption(parent, name, x, y, w, h, size, key, align);

    /// <summary>A logo with every picture made up front (list rows are copies, which lose the picture makers).</summary>
    private static Logo LogoAt(Node parent, string name, float x, float y, float size)
    {
        var holder = PageKit.Box(parent, name, x, y, size, size);
        return LogoBuilder.RowLogo(holder.Node, "Logo", size);
    }

    /// <summary>A logo that makes its pictures when first filled (the display is built before the resources).</summary>
    private static Logo PlainLogoAt(Node parent, string name, float x, float y, float size) =>
        LogoBuilder.Logo(PageKit.Box(parent, name, x, y, size, size).Node, "Logo", size);

    private static GroupImage EmblemAt(Node parent, string name, float x, float y, float size)
    {
        var holder = PageKit.Box(parent, name, x, y, size, size);
        return LogoBuilder.GroupImage(holder.Node, "Emblem", size);
    }

    private static Image Picture(Node parent, string name, float x, float y, float w, float h, Sprite? sprite = null)
    {
        // White leaves the sprite's own colours unchanged. A picture built without a sprite gets
        // one later from its component, as rankImage does in the sector panel.
        var image = PageKit.Fill(PageKit.Box(parent, name, x, y, w, h), Color.White);
        image.Sprite = sprite;
        return image;
    }

    // ---- overview and details --------------------------------------------------------------------------

    private static GroupWarGroupInfo GroupSide(Node parent, string name, float x, float y, Color bar)
    {
        // Shared by the overview and the details page, so a change of size or position in here
        // moves the sides of both.
        var rt = PageKit.Box(parent, name, x, y, 520, 190);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        return n.AddComponent<GroupWarGroupInfo>(g =>
        {
            g.groupImage = EmblemAt(n, "GroupImage", 16, 16, 96);
            g.groupName = Text(n, "GroupName", 128, 16, 300, 40, 26);
            g.scoreSlider = PageKit.BarSlider(n, "ScoreSlider", 128, 70, 300, 22, bar);
            g.scoreText = Text(n, "Score", 128, 100, 300, 40, 30);
            g.hofText = Text(n, "Hof", 128, 142, 380, 32, 18, color: PageKit.MutedText);
            // The name ends at 428 and this picture starts at 448, so a long name does not run
            // under it. It has no sprite until the component is given a result.
            g.resultImage = Picture(n, "Result", 448, 16, 56, 56);
        });
    }

    private static GroupWarSpecialPlayer Special(Node parent, string name, float x, float y, string captionKey)
    {
        // Three of these cards stand side by side on the overview: 380 wide at 40, 450 and 860,
        // they leave gaps of 30 and end at 1240. A wider card would need new positions there.
        var rt = PageKit.Box(parent, name, x, y, 380, 210);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        Caption(n, "Caption", 0, 6, 380, 30, 20, captionKey);
        return n.AddComponent<GroupWarSpecialPlayer>(s =>
        {
            s.playerImage = LogoAt(n, "PlayerImage", 16, 44, 80);
            s.playerName = Text(n, "PlayerName", 108, 44, 260, 34, 24);
            s.rankName = Text(n, "RankName", 108, 78, 260, 26, 17, color: PageKit.MutedText);
            s.groupImage = LogoAt(n, "GroupImage", 108, 110, 36);
            s.groupName = Text(n, "GroupName", 152, 110, 216, 36, 18, color: PageKit.MutedText);
            s.score = Text(n, "Score", 16, 150, 348, 50, 34, TextAnchor.MiddleCenter, PageKit.Accent);
        });
    }

    public static GroupWarOverviewPage BuildOverviewPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarOverviewPage");
        return root.AddComponent<GroupWarOverviewPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.myGroupInfo = GroupSide(root, "MyGroupInfo", 40, 100, Colors.Blue);
            p.opponentGroupInfo = GroupSide(root, "OpponentGroupInfo", W - 560, 100, Colors.MidRed);
            p.timeText = Text(root, "Time", 340, 296, 600, 34, 22, TextAnchor.MiddleCenter);
            p.durationText = Text(root, "Duration", 340, 330, 600, 30, 20, TextAnchor.MiddleCenter, PageKit.MutedText);
            p.mostPoints = Special(root, "MostPoints", 40, 370, "groupWar.overview.mvp");
            p.mostKilled = Special(root, "MostKilled", 450, 370, "groupWar.overview.mostDangerous");
            p.mostOps = Special(root, "MostOps", 860, 370, "groupWar.overview.mostActive");
            var xp = PageKit.Box(root, "Xp", 340, 600, 600, 44);
            PageKit.Fill(xp, Colors.MidGreen);
            p.xpText = PageKit.Text(PageKit.Stretched(xp.Node, "Text", 4), "", 22, Color.White);
            // The container is the coloured box itself, so hiding it when no experience was won
            // takes the text with it.
            p.xpContainer = xp.Node;
            p.detailsButton = ClubKit.Button(root, "DetailsButton", W - 300, 652, 260, 56, "groupWar.overview.details", ClubKit.Accent);
            // The page gets both sprites and chooses per side in ResultSprites, because the
            // outcome is not known while building.
            p.victorySprite = GroupWarArt.Victory;
            p.defeatSprite = GroupWarArt.Defeat;
        });
    }

    /// <summary>
    /// Makes one member row in the column it is given. The details page receives the function
    /// itself as its template, so rows can be made when the members are known.
    /// </summary>
    private static readonly Func<Node, GroupWarInfoMemberStatsEntry> MemberRow = column =>
    {
        var rt = PageKit.ColumnRow(column, "Member", 52, PageKit.Row);
        var n = rt.Node;
        return n.AddComponent<GroupWarInfoMemberStatsEntry>(e =>
        {
            e.logo = LogoAt(n, "Logo", 6, 4, 44);
            e.memberName = Text(n, "Name", 58, 2, 300, 28, 20);
            e.rankIcon = Picture(n, "RankIcon", 58, 29, 22, 22);
            // The icon is decoration and must not catch taps meant for what lies behind it.
            e.rankIcon.RaycastTarget = false;
            e.rankName = Text(n, "Rank", 84, 28, 274, 22, 15, color: PageKit.MutedText);
            e.score = Text(n, "Score", 380, 0, 130, 52, 22, TextAnchor.MiddleRight);
            // Made last, so that it lies over the row's other children and darkens the whole row
            // while it is visible.
            var shadow = PageKit.Stretched(n, "Shadow");
            PageKit.Fill(shadow, new Color(0, 0, 0, 110));
            e.shadow = shadow.Node;
        });
    };

    public static GroupWarDetailsPage BuildDetailsPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarDetailsPage");
        return root.AddComponent<GroupWarDetailsPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.myGroupInfo = GroupSide(root, "MyGroupInfo", 40, 96, Colors.Blue);
            p.opponentGroupInfo = GroupSide(root, "OpponentGroupInfo", W - 560, 96, Colors.MidRed);
            p.dtEndText = Text(root, "DtEnd", 340, 292, 600, 32, 20, TextAnchor.MiddleCenter, PageKit.MutedText);
            // The member columns have the same x and width as the club cards above them, so
            // members stand under their own club. They end at 640, ten above the fight button.
            p.myMemberStatsContainer = PageKit.Column(root, "MyMembers", 40, 330, 520, 310);
            p.opponentMemberStatsContainer = PageKit.Column(root, "OpponentMembers", W - 560, 330, 520, 310);
            // The button sits in a container of its own, and the page gets both: it can show or
            // hide the container apart from the button's state. At 490 with a width of 300 it is
            // centred on the page.
            var fightContainer = PageKit.Box(root, "FightButtonContainer", 490, 650, 300, 60);
            p.fightButton = ClubKit.Button(fightContainer.Node, "FightButton", 0, 0, 300, 60, "groupWar.details.fight", Colors.MidRed);
            p.fightButtonContainer = fightContainer.Node;
            p.memberRowTemplate = MemberRow;
            p.victorySprite = GroupWarArt.Victory;
            p.defeatSprite = GroupWarArt.Defeat;
        });
    }

    // ---- registration ----------------------------------------------------------------------------------

    public static GroupWarRegistrationPage BuildRegistrationPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarRegistrationPage");
        return root.AddComponent<GroupWarRegistrationPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            var card = PageKit.Box(root, "Card", 240, 110, 800, 560);
            PageKit.Fill(card, Card);
            var n = card.Node;
            p.title = Text(n, "Title", 20, 20, 760, 50, 32, TextAnchor.MiddleCenter);
            p.subtitle = Text(n, "Subtitle", 20, 76, 760, 40, 24, TextAnchor.MiddleCenter, PageKit.Accent);
            // Emblem and member logo take exactly the same place, so the page has to show one of
            // them at a time.
            p.groupImage = EmblemAt(n, "GroupImage", 340, 130, 120);
            p.memberLogo = LogoAt(n, "MemberLogo", 340, 130, 120);
            p.infoText = Text(n, "Info", 40, 270, 720, 110, 22, TextAnchor.MiddleCenter);
            // The two buttons and the box for missing rights overlap at y 420; if two of them were
            // active together, the later one would cover the earlier.
            p.registerButton = ClubKit.Button(n, "RegisterButton", 250, 420, 300, 64, "groupWar.registration.register", Colors.MidGreen);
            p.unregisterButton = ClubKit.Button(n, "UnregisterButton", 250, 420, 300, 64, "groupWar.registration.unregister", Colors.MidRed);
            var noRights = PageKit.Box(n, "NoRights", 100, 420, 600, 64);
            PageKit.Fill(noRights, new Color(0, 0, 0, 90));
            ClubKit.Caption(noRights.Node, "Text", 0, 0, 600, 64, 20, "groupWar.registration.noRights", TextAnchor.MiddleCenter);
            p.noRightsDisplay = noRights.Node;
        });
    }

    // ---- map -------------------------------------------------------------------------------------------

    private const float MapX = 140, MapY = 170;

    private static GroupWarMapGroupInfo MapSide(Node parent, string name, float x, Color bar, bool right)
    {
        // The right side mirrors the left one. In a card of 470 the emblem of 64 moves from 6 to
        // 400, which keeps a margin of 6, and the texts turn to right alignment beside it.
        var rt = PageKit.Box(parent, name, x, 88, 470, 76);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        return n.AddComponent<GroupWarMapGroupInfo>(g =>
        {
            g.groupImage = EmblemAt(n, "GroupImage", right ? 400 : 6, 6, 64);
            g.groupName = Text(n, "GroupName", right ? 10 : 80, 4, 300, 32, 22, right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            // On the left the slider runs from 80 to 330 and the score starts at 340; on the right
            // they take 10 to 260 and 270 to 390, which leaves 10 before the emblem.
            g.scoreSlider = PageKit.BarSlider(n, "ScoreSlider", right ? 10 : 80, 42, 250, 20, bar);
            g.scoreText = Text(n, "Score", right ? 270 : 340, 36, 120, 34, 26, right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        });
    }

    /// <summary>
    /// The point given is the middle of the pin's upper edge: half the width of 160 is taken off x,
    /// while y is used as it is. unknownPossible only sets whether the placeholder starts visible;
    /// GroupWarMapPin.SetData switches it afterwards.
    /// </summary>
    private static GroupWarMapPin Pin(Node parent, string name, Vector2 at, bool unknownPossible)
    {
        var rt = PageKit.Box(parent, name, at.X - 80, at.Y, 160, 40);
        var n = rt.Node;
        var logo = LogoAt(n, "Logo", 0, 2, 36);
        var ownerName = Text(n, "OwnerName", 40, 0, 120, 40, 15);
        // Lies on the same spot as the logo; the pin shows one or the other, depending on whether
        // it has a profile.
        var unknown = PageKit.Box(n, "Unknown", 0, 2, 36, 36, active: unknownPossible);
        PageKit.Fill(unknown, Colors.Grey01);
        PageKit.Text(PageKit.Stretched(unknown.Node, "Q"), "?", 24, Color.White);
        var pin = n.AddComponent<GroupWarMapPin>(p =>
        {
            p.logo = logo;
            p.ownerName = ownerName;
            p.unknownUserPlaceholder = unknown.Node;
        });
        // The pins lie on the sector: taps go through them to its shape.
        foreach (var g in n.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        // The true in both loops takes in inactive children as well; otherwise the defender's
        // hidden placeholder would catch taps once it is switched on.
        foreach (var s in n.GetComponentsInChildren<Selectable>(true)) s.Interactable = false;
        return pin;
    }

    public static GroupWarMapPage BuildMapPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarMapPage");
        return root.AddComponent<GroupWarMapPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.myGroup = MapSide(root, "MyGroup", 20, Colors.Blue, false);
            p.opponentGroup = MapSide(root, "OpponentGroup", W - 490, Colors.MidRed, true);
            p.remainingTime = Text(root, "RemainingTime", 500, 96, 280, 60, 30, TextAnchor.MiddleCenter, PageKit.Accent);

            var map = PageKit.Box(root, "Map", MapX, MapY, GroupWarArt.MapWidth, GroupWarArt.MapHeight);
            p.background = BuildBackground(map.Node);
            // Built before the loop because the sectors all keep a reference to this one panel.
            var panel = BuildSectorPanel(root);
            // GroupWarArt must supply a seed point and a shape for every index below SectorCount.
            // The page fills these sectors by their position in the war's list, so the order here
            // has to match it.
            p.sectors = new GroupWarMapSector[GroupWarRules.SectorCount];
            for (var i = 0; i < p.sectors.Length; i++)
            {
                // The number and the pins are placed around this point. The number covers 22 above
                // to 22 below it, the defender's pin starts at 22 below, and the attacker's pin,
                // 40 high from 64 above, ends at 24 above, just clear of the number.
                var seed = GroupWarArt.Seeds[i];
                // The sector fills the whole map instead of its own outline, so its shape, number
                // and pins share the map's coordinates.
                var sectorRt = PageKit.Stretched(map.Node, "Sector" + (i + 1));
                // The shape has to take raycasts because it is the button's target; the alpha
                // threshold set in GroupWarMapSector.Awake then limits taps to the drawn outline.
                var shape = PageKit.Fill(PageKit.Stretched(sectorRt.Node, "Shape"), Colors.LightGrey, raycast: true);
                shape.Sprite = GroupWarArt.SectorShape(i);
                var button = shape.Node.AddComponent<Button>(b => b.TargetGraphic = shape);
                var index = Text(sectorRt.Node, "Index", seed.X - 30, seed.Y - 22, 60, 44, 34, TextAnchor.MiddleCenter, Color.White);
                // Lets a tap on the number reach the shape behind it.
                index.RaycastTarget = false;
                index.Text = (i + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
                var defender = Pin(sectorRt.Node, "DefenderPin", seed + new Vector2(0, 22), false);
                var attacker = Pin(sectorRt.Node, "AttackerPin", seed + new Vector2(0, -64), true);
                // Hidden until GroupWarMapSector.SetData finds a running battle.
                attacker.Node.SetActive(false);
                p.sectors[i] = sectorRt.Node.AddComponent<GroupWarMapSector>(s =>
                {
                    s.background = shape;
                    s.index = index;
                    s.defenderPin = defender;
                    s.attackerPin = attacker;
                    s.button = button;
                    s.detailsPage = panel;
                });
            }
            panel.Node.SetAsLastSibling();

            p.groupButton = ClubKit.Button(root, "GroupButton", 14, 200, 112, 80, "groupWar.map.group", ClubKit.Accent);
            p.recruitUnitsButton = ClubKit.Button(root, "RecruitUnitsButton", 14, 300, 112, 80, "groupWar.map.recruit", Colors.MidGreen);
            p.groupWarChatController = BuildChatButton(root, 14, 400);
            // The page knows only an action, so the link to the economy's page stays here; without
            // it the recruit button would play its sound and do nothing else.
            p.openRecruiting = () => ViewUtility.ApplyState(new FullscreenItem<tolvApp.economy.RecruitUnitsPage>(), TransitionFlags.None);
        });
    }

    private static GroupWarMapBackground BuildBackground(Node map)
    {
        // Our own city tiles: the campaign map's tile filler is not part of this client yet.
        var size = 65f;
        // Rounding up covers the edge: a map 131 wide would need 3 tiles of 65, whereas rounding
        // down would leave a bare strip.
        var cols = (int)Math.Ceiling(GroupWarArt.MapWidth / size);
        var rows = (int)Math.Ceiling(GroupWarArt.MapHeight / size);
        var holder = PageKit.Stretched(map, "Background");
        // Cuts off the part of the last row and column that reaches beyond the map because of the
        // rounding up.
        holder.Node.AddComponent<RectMask2D>();
        var tiles = new List<Image>(cols * rows);
        for (var r = 0; r < rows; r++)
        {
            var row = PageKit.Box(holder.Node, "Row" + r, 0, r * size, GroupWarArt.MapWidth, size);
            for (var c = 0; c < cols; c++)
            {
                var tile = PageKit.Fill(PageKit.Box(row.Node, "Tile" + c, c * size, 0, size, size), Color.White);
                tile.RaycastTarget = false;
                // Tiles are gathered row by row from the top left, so tile c of row r has the
                // index r * cols + c.
                tiles.Add(tile);
            }
        }
        return holder.Node.AddComponent<GroupWarMapBackground>(b => b.tiles = [.. tiles]);
    }

    private static GroupWarChatController BuildChatButton(Node parent, float x, float y)
    {
        var button = ClubKit.Button(parent, "ChatButton", x, y, 112, 80, "chat", new Color(70, 110, 170));
        // The bubble hangs over the button's upper right corner: it reaches from 76 to 120 on a
        // button 112 wide and starts 10 above it.
        var bubble = PageKit.Box(button.Node, "ChatBubble", 76, -10, 44, 44);
        var image = PageKit.Fill(bubble, Color.White);
        image.Sprite = GroupWarArt.Bubble;
        image.RaycastTarget = false;
        var text = PageKit.Text(PageKit.Stretched(bubble.Node, "Text"), "", 18, Color.White);
        // Starts hidden and empty; the controller receives the node and the label, so it can show
        // and fill them.
        bubble.Node.SetActive(false);
        return button.Node.AddComponent<GroupWarChatController>(c =>
        {
            c.chatButton = button;
            c.chatBubble = bubble.Node;
            c.chatBubbleText = text;
        });
    }

    private static GroupWarMapSectorDetailsPage BuildSectorPanel(Node root)
    {
        // The panel's component sits on this shade, so closing the panel takes shade and card away
        // together. While open, the shade covers the root and catches taps that would otherwise
        // reach the sectors behind it.
        var shade = PageKit.Stretched(root, "SectorDetails", active: false);
        PageKit.Fill(shade, new Color(0, 0, 0, 150), raycast: true);
        var card = PageKit.Box(shade.Node, "Card", 240, 70, 800, 630);
        PageKit.Fill(card, PageKit.Page);
        var n = card.Node;
        return shade.Node.AddComponent<GroupWarMapSectorDetailsPage>(d =>
        {
            d.titleBar = PageKit.TitleBar(n);
            // Sets the height of the bar inside the card to 80, which leaves 20 above the pictures
            // that start at 100.
            d.titleBar.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 80);
            d.npcImage = Picture(n, "NpcImage", 24, 100, 160, 160);
            // Takes the same place as the NPC picture; the panel's Visit methods switch between
            // the two, and the avatar starts hidden.
            var profileRt = PageKit.Box(n, "ProfileImage", 24, 100, 160, 160);
            var profileBack = PageKit.Fill(profileRt, Colors.Grey01, raycast: true);
            // Button and avatar share one node, so where the avatar is hidden there is no profile
            // button to tap either.
            d.profileButton = profileRt.Node.AddComponent<Button>(b => b.TargetGraphic = profileBack);
            d.profileImage = profileRt.Node.AddComponent<tolvApp.social.avatar.ProfileImage>();
            profileRt.Node.SetActive(false);
            d.txtOpponentName = Text(n, "OpponentName", 200, 100, 440, 40, 28);
            d.txtOpponentGroupName = Text(n, "OpponentGroupName", 200, 140, 440, 30, 18, color: PageKit.MutedText);
            d.rankImage = Picture(n, "RankImage", 200, 176, 32, 32);
            d.eliteImage = Picture(n, "EliteImage", 240, 176, 32, 32);
            // Wide enough for the maximum of 7 stars: 7 times 24 plus 6 gaps of 2 make 180 of the
            // 200.
            var stars = PageKit.Box(n, "HappeningWins", 290, 180, 200, 24);
            stars.Node.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 2;
                // The layout group only positions the stars; their size of 24 by 24 comes from
                // StarTemplate.
                g.ChildControlWidth = g.ChildControlHeight = false;
            });
            d.happeningWinsTx = stars.Node;
            Caption(n, "RankPointsCaption", 560, 176, 140, 32, 17, "groupWar.sector.rankPoints", TextAnchor.MiddleRight);
            d.rankPoints = Text(n, "RankPoints", 706, 176, 80, 32, 22, TextAnchor.MiddleLeft, PageKit.Accent);
            d.txtOwnerHint = Text(n, "OwnerHint", 200, 214, 580, 60, 18, color: PageKit.MutedText);
            Caption(n, "DefenceCaption", 24, 284, 300, 30, 20, "groupWar.sector.defence", TextAnchor.MiddleLeft);
            d.txtUnitNum = Text(n, "UnitNum", 330, 284, 200, 30, 22, TextAnchor.MiddleLeft);
            // A sector's garrison is told with the attack types, as the campaign map's sectors are.
            var types = tolvApp.models.Constants.BattleUnits;
            d.unitImages = new UnitImage[types.Length];
            for (var i = 0; i < types.Length; i++)
            {
                // Cells are 116 wide with gaps of 10. Six types end at 770 inside the card of 800;
                // a seventh would end at 896 and stick out, so a longer unit list needs another
                // spacing.
                var cell = PageKit.Box(n, "Unit" + types[i], 24 + i * 126, 324, 116, 116);
                var image = PageKit.Fill(cell, Colors.Grey01);
                PageKit.Text(PageKit.Stretched(cell.Node, "Type", 4), tolvApp.models.Localization.Text("units_" + types[i] + "_name"), 16, Color.White);
                // The callback reads the shared loop variable i, so it has to run before the loop
                // moves on; run later, it would index past the last type.
                d.unitImages[i] = cell.Node.AddComponent<UnitImage>(u =>
                {
                    u.image = image;
                    u.type = types[i];
                });
            }
            Caption(n, "LootCaption", 24, 452, 140, 40, 18, "groupWar.sector.loot", TextAnchor.MiddleLeft);
            var loot = new ResourceEntity[5];
            // The order has to match the assignment to money, arms, car, jewel and tech at the end
            // of this callback, which goes by position. The names are also the keys by which the
            // cells get their icons in FillLootCells.
            string[] wares = ["money", "arms", "car", "jewel", "tech"];
            // Five cells of 112 at steps of 122 run from 170 to 770, which lines up with six unit
            // cells above.
            for (var i = 0; i < wares.Length; i++) loot[i] = LootCell(n, wares[i], 170 + i * 122, 452);
            d.btnStartBattle = ClubKit.Button(n, "StartBattle", 250, 540, 300, 64, "groupWar.sector.attack", Colors.MidRed);
            d.starTemplate = StarTemplate;
            d.eventWinStarGold = GroupWarArt.StarGold;
            d.eventWinStarSilver = GroupWarArt.StarSilver;
            (d.money, d.arms, d.car, d.jewel, d.tech) = (loot[0], loot[1], loot[2], loot[3], loot[4]);
        });
    }

    /// <summary>
    /// Builds an empty cell: icon and number stay blank until the panel fills them on Refresh.
    /// </summary>
    private static ResourceEntity LootCell(Node parent, string ware, float x, float y)
    {
        var rt = PageKit.Box(parent, "Loot" + ware, x, y, 112, 40);
        PageKit.Fill(rt, PageKit.Row);
        var icon = Picture(rt.Node, "Icon", 4, 4, 32, 32);
        icon.RaycastTarget = false;
        var text = Text(rt.Node, "Num", 40, 0, 68, 40, 20, TextAnchor.MiddleCenter, PageKit.MutedText);
        return rt.Node.AddComponent<ResourceEntity>(r =>
        {
            r.resourceImage = icon;
            r.textNum = text;
        });
    }

    /// <summary>
    /// Gives the pool a new star under the parent it passes. The sprite is left open because the
    /// panel chooses gold or silver when it places the star.
    /// </summary>
    private static readonly Func<Node, Image> StarTemplate = parent =>
    {
        var rt = new Node("Star", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(24, 24);
        return rt.Node.AddComponent<Image>(i => i.RaycastTarget = false);
    };

    // ---- lists -----------------------------------------------------------------------------------------

    /// <summary>The war record widget of the club pages and the war page.</summary>
    public static GroupWarInfo BuildRecord(Node parent, float x, float y, float w, float h = 110)
    {
        var rt = PageKit.Box(parent, "GroupWarInfo", x, y, w, h);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        // The dial's sizes follow from the height. With the default of 110, d is 100: the dial is
        // 140 by 100, its pivot lies at 70 and 96, and the needle is 80 long.
        var d = h - 10;
        var dial = PageKit.Box(n, "Dial", 6, 5, d * 1.4f, d);
        PageKit.Fill(dial, Colors.MidGrey);
        // A node without size marks the turning point, at the middle of the dial and 4 above its
        // lower edge.
        var pivot = PageKit.Box(dial.Node, "Pivot", d * 0.7f, d - 4, 0, 0);
        var needleRt = new Node("Needle", pivot.Node).AddComponent<RectTransform>();
        // Puts the needle's own pivot at the middle of its lower end, so that it turns about its
        // foot and not its centre.
        needleRt.Pivot = new Vector2(0.5f, 0);
        // The width is a sixteenth of d but at least 3, so the needle stays visible in a low
        // widget: d of 100 gives 6.25, while d of 40 would give 2.5 and is raised to 3.
        needleRt.SizeDelta = new Vector2(Math.Max(3, d / 16), d * 0.8f);
        return n.AddComponent<GroupWarInfo>(g =>
        {
            // Inside this callback g is the needle; the g outside it is the record widget.
            g.needle = needleRt.Node.AddComponent<GroupWarNeedle>(g =>
            {
                g.Color = Colors.MidYellow;
                g.RaycastTarget = false;
            });
            var left = d * 1.4f + 14;
            // What remains beside the dial is shared by four cells. At a width of 1200 and a
            // height of 110, left is 154 and a cell is 260 wide; a narrow widget shrinks the cells
            // but not their fonts, which follow the height.
            var cw = (w - left - 6) / 4;
            Label Cell(string name, string key, int i, Color colour)
            {
                Caption(n, name + "Caption", left + i * cw, 2, cw, h * 0.36f, h * 0.26f, key);
                return Text(n, name, left + i * cw, h * 0.36f, cw, h * 0.6f, h * 0.4f, TextAnchor.MiddleCenter, colour);
            }
            g.gwTotal = Cell("Total", "groupWar.record.total", 0, PageKit.TextColor);
            g.gwWon = Cell("Won", "groupWar.record.won", 1, Colors.LightBlue);
            g.gwLost = Cell("Lost", "groupWar.record.lost", 2, Colors.LightRed);
            g.gwPoints = Cell("Points", "groupWar.record.points", 3, PageKit.Accent);
        });
    }

    /// <summary>
    /// Makes the row from which the list's other rows are copied. Its logo therefore comes from
    /// LogoAt; the one from PlainLogoAt would lose its picture makers in the copies.
    /// </summary>
    private static readonly Action<Node> ListRow = content =>
    {
        var row = PageKit.Box(content, "Row", 0, 0, 1120, 92);
        var bg = PageKit.Box(row.Node, "Back", 4, 2, 1112, 88);
        PageKit.Fill(bg, PageKit.Row);
        var n = bg.Node;
        row.Node.AddComponent<GroupWarListEntry>(e =>
        {
            e.opponentLogo = LogoAt(n, "OpponentLogo", 10, 8, 72);
            e.opponentName = Text(n, "OpponentName", 96, 6, 420, 40, 24);
            e.time = Text(n, "Time", 96, 46, 420, 32, 17, color: PageKit.MutedText);
            e.duration = Text(n, "Duration", 520, 0, 180, 88, 20, TextAnchor.MiddleCenter, PageKit.MutedText);
            e.score = Text(n, "Score", 720, 0, 200, 88, 28, TextAnchor.MiddleCenter);
            var resultRt = PageKit.Box(n, "Result", 950, 14, 140, 60);
            e.resultImage = PageKit.Fill(resultRt, Colors.MidGreen, raycast: true);
            PageKit.Text(PageKit.Stretched(resultRt.Node, "Caption", 4), ">", 28, Color.White);
            // The result box is both the button's target and the image the entry receives, so a
            // new colour or sprite for the result changes the button's look as well.
            e.result = resultRt.Node.AddComponent<Button>(b => b.TargetGraphic = e.resultImage);
        });
    };

    /// <summary>
    /// Builds the list with its two hints for the wars page and the report tab. The three parts are
    /// returned separately because the two pages are different components that switch them
    /// themselves.
    /// </summary>
    private static (GroupWarListScroller Scroller, Node Loading, Node NoData) List(Node parent, float top)
    {
        var area = PageKit.Area(parent, "ListArea", top, 10);
        area.OffsetMin = new Vector2(40, 10);
        area.OffsetMax = new Vector2(-40, -top);
        // The size passed here is only a start: the anchors and zero offsets set next make the
        // view fill its area and follow it.
        var (view, content) = PageKit.ListView(area.Node, 0, 0, 1200, 720 - top - 20);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.OffsetMin = view.OffsetMax = Vector2.Zero;
        // Puts the model row into the content before the scroller is added to the view.
        ListRow(content.Node);
        var scroller = view.Node.AddComponent<GroupWarListScroller>();
        // The starting state is that of a list still loading: the view and the hint for no data
        // are hidden and the loading hint is visible.
        view.Node.SetActive(false);
        var loading = PageKit.At(area.Node, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        PageKit.Text(loading, GroupWarTexts.Get("loading"), 26, PageKit.MutedText);
        var none = PageKit.At(area.Node, "NoData", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60));
        PageKit.Text(none, GroupWarTexts.Get("groupWar.list.noData"), 26, PageKit.MutedText);
        none.Node.SetActive(false);
        return (scroller, loading.Node, none.Node);
    }

    public static GroupWarsPage BuildWarsPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarsPage");
        var titleBar = PageKit.TitleBar(root);
        // The record starts at 92 with the default height of 110 and ends at 202, so the list at
        // 214 leaves a gap of 12. A higher record needs a larger top for the list.
        var stats = BuildRecord(root, 40, 92, W - 80);
        var (scroller, loading, none) = List(root, 214);
        return root.AddComponent<GroupWarsPage>(p =>
        {
            p.titleBar = titleBar;
            p.stats = stats;
            p.listScroller = scroller;
            p.loadingHint = loading;
            p.noDataHint = none;
        });
    }

    /// <summary>The reports page's club war tab.</summary>
    public static GroupWarReportPage BuildReportTab(Node parent)
    {
        // Created inactive, so whoever shows the tab has to switch the node on; its list starts at
        // the very top, as there is no title bar here.
        var page = new Node("GroupWarReport", parent, active: false);
        page.AddComponent<RectTransform>().Stretch();
        var (scroller, loading, none) = List(page, 0);
        return page.AddComponent<GroupWarReportPage>(p =>
        {
            p.listScroller = scroller;
            p.loadingHint = loading;
            p.noDataHint = none;
        });
    }

    // ---- the display's widgets -------------------------------------------------------------------------

    /// <summary>The countdown and standings of the head-up display, top centre, each switching itself on and off.</summary>
    /// <summary>Distance of the display's war widgets from the top of the screen.</summary>
    public const float HudWidgetsTop = 112;

    public static (GroupWarCountdown Countdown, GroupWarStandings Standings) BuildHudWidgets(Node hud)
    {
        // Both sit in the gap between the trade bar (down to 108 px from the top) and the town below it.
        var countdownNode = PageKit.At(hud, "GroupWarCountdown", new Vector2(0.5f, 1), new Vector2(0, -HudWidgetsTop - 26), new Vector2(300, 52));
        // The drawn part is a hidden child, while the component is added to the outer node, which
        // stays active. The widget can therefore go on running while nothing is shown.
        var cContent = PageKit.Stretched(countdownNode.Node, "Content", active: false);
        var cImage = PageKit.Fill(cContent, new Color(20, 24, 34, 215), raycast: true);
        var cButton = cContent.Node.AddComponent<Button>(b => b.TargetGraphic = cImage);
        var cEmblem = EmblemAt(cContent.Node, "GroupImage", 8, 4, 44);
        Caption(cContent.Node, "Caption", 60, 2, 230, 20, 15, "groupWar.title");
        var cText = Text(cContent.Node, "Countdown", 60, 22, 230, 28, 24, TextAnchor.MiddleCenter, PageKit.Accent);
        var countdown = countdownNode.Node.AddComponent<GroupWarCountdown>(c =>
        {
            c.countdown = cText;
            c.groupImage = cEmblem;
            c.button = cButton;
        });

        // Half of each widget's height is added to HudWidgetsTop, 28 for 56 here and 26 for 52
        // above, so both upper edges lie at 112. The two occupy the same place and would overlap
        // if shown together.
        var standingsNode = PageKit.At(hud, "GroupWarStandings", new Vector2(0.5f, 1), new Vector2(0, -HudWidgetsTop - 28), new Vector2(440, 56));
        var sContent = PageKit.Stretched(standingsNode.Node, "Content", active: false);
        var sImage = PageKit.Fill(sContent, new Color(20, 24, 34, 215), raycast: true);
        var standings = standingsNode.Node.AddComponent<GroupWarStandings>(s =>
        {
            s.button = sContent.Node.AddComponent<Button>(b => b.TargetGraphic = sImage);
            // The plain logo is used because the display is built before the resources, when the
            // pictures cannot be made yet.
            s.myLogo = PlainLogoAt(sContent.Node, "MyLogo", 6, 8, 40);
            s.myName = Text(sContent.Node, "MyName", 50, 2, 130, 20, 15);
            s.myPoints = Text(sContent.Node, "MyPoints", 50, 23, 130, 30, 24, TextAnchor.MiddleLeft, Colors.LightBlue);
            s.warCountdown = Text(sContent.Node, "WarCountdown", 170, 12, 100, 32, 17, TextAnchor.MiddleCenter, PageKit.Accent);
            s.opponentName = Text(sContent.Node, "OpponentName", 260, 2, 130, 20, 15, TextAnchor.MiddleRight);
            s.opponentPoints = Text(sContent.Node, "OpponentPoints", 260, 23, 130, 30, 24, TextAnchor.MiddleRight, Colors.LightRed);
            s.opponentLogo = PlainLogoAt(sContent.Node, "OpponentLogo", 394, 8, 40);
            // Turns off taps on the logo graphics that exist by now, so that they reach the button
            // on the content behind them.
            foreach (var logo in new[] { s.myLogo, s.opponentLogo })
                foreach (var g in logo.Node.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        });
        return (countdown, standings);
    }
}
