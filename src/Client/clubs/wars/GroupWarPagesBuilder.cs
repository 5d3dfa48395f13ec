using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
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
    private const float W = 1280;
    private static readonly Color Card = PageKit.Card;

    public static void Register()
    {
        Add<GroupWarOverviewPage>(BuildOverviewPage);
        Add<GroupWarDetailsPage>(BuildDetailsPage);
        Add<GroupWarRegistrationPage>(BuildRegistrationPage);
        Add<GroupWarMapPage>(BuildMapPage);
        Add<GroupWarsPage>(BuildWarsPage);
    }

    /// <summary>The own club page's war button.</summary>
    public static void OpenWars() => ViewUtility.ApplyState(new FullscreenItem<GroupWarsPage>(), TransitionFlags.None);

    private static void Add<T>(Func<Node, T> builder) where T : FullscreenWindow
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<T>())) FullscreenPages.Register(builder);
    }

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

    private static Slider Bar(Node parent, float x, float y, float w, float h, Color fill)
    {
        var rt = PageKit.Box(parent, "ScoreSlider", x, y, w, h);
        PageKit.Fill(rt, Colors.DarkGrey);
        var area = ScreenKit.Stretched(rt.Node, "FillArea");
        var fillRt = ScreenKit.Stretched(area.Node, "Fill");
        PageKit.Fill(fillRt, fill);
        return rt.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRt;
            s.MinValue = 0;
            s.MaxValue = 1;
            s.Interactable = false;
        });
    }

    private static Image Picture(Node parent, string name, float x, float y, float w, float h, Sprite? sprite = null)
    {
        var image = PageKit.Fill(PageKit.Box(parent, name, x, y, w, h), Color.White);
        image.Sprite = sprite;
        return image;
    }

    // ---- overview and details --------------------------------------------------------------------------

    private static GroupWarGroupInfo GroupSide(Node parent, string name, float x, float y, Color bar)
    {
        var rt = PageKit.Box(parent, name, x, y, 520, 190);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        var emblem = EmblemAt(n, "GroupImage", 16, 16, 96);
        var groupName = Text(n, "GroupName", 128, 16, 300, 40, 26);
        var slider = Bar(n, 128, 70, 300, 22, bar);
        var score = Text(n, "Score", 128, 100, 300, 40, 30);
        var hof = Text(n, "Hof", 128, 142, 380, 32, 18, color: ScreenKit.MutedText);
        var result = Picture(n, "Result", 448, 16, 56, 56);
        return n.AddComponent<GroupWarGroupInfo>(g =>
        {
            g.groupImage = emblem;
            g.groupName = groupName;
            g.scoreSlider = slider;
            g.scoreText = score;
            g.hofText = hof;
            g.resultImage = result;
        });
    }

    private static GroupWarSpecialPlayer Special(Node parent, string name, float x, float y, string captionKey)
    {
        var rt = PageKit.Box(parent, name, x, y, 380, 210);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        Caption(n, "Caption", 0, 6, 380, 30, 20, captionKey);
        var player = LogoAt(n, "PlayerImage", 16, 44, 80);
        var playerName = Text(n, "PlayerName", 108, 44, 260, 34, 24);
        var rank = Text(n, "RankName", 108, 78, 260, 26, 17, color: ScreenKit.MutedText);
        var group = LogoAt(n, "GroupImage", 108, 110, 36);
        var groupName = Text(n, "GroupName", 152, 110, 216, 36, 18, color: ScreenKit.MutedText);
        var score = Text(n, "Score", 16, 150, 348, 50, 34, TextAnchor.MiddleCenter, ScreenKit.Accent);
        return n.AddComponent<GroupWarSpecialPlayer>(s =>
        {
            s.score = score;
            s.playerImage = player;
            s.playerName = playerName;
            s.rankName = rank;
            s.groupImage = group;
            s.groupName = groupName;
        });
    }

    public static GroupWarOverviewPage BuildOverviewPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarOverviewPage");
        var titleBar = PageKit.TitleBar(root);
        var mine = GroupSide(root, "MyGroupInfo", 40, 100, Colors.Blue);
        var theirs = GroupSide(root, "OpponentGroupInfo", W - 560, 100, Colors.MidRed);
        var time = Text(root, "Time", 340, 296, 600, 34, 22, TextAnchor.MiddleCenter);
        var duration = Text(root, "Duration", 340, 330, 600, 30, 20, TextAnchor.MiddleCenter, ScreenKit.MutedText);
        var mvp = Special(root, "MostPoints", 40, 370, "groupWar.overview.mvp");
        var killed = Special(root, "MostKilled", 450, 370, "groupWar.overview.mostDangerous");
        var ops = Special(root, "MostOps", 860, 370, "groupWar.overview.mostActive");
        var xp = PageKit.Box(root, "Xp", 340, 600, 600, 44);
        PageKit.Fill(xp, Colors.MidGreen);
        var xpText = ScreenKit.Text(ScreenKit.Stretched(xp.Node, "Text", 4), "", 22, Color.White);
        var details = ClubKit.Button(root, "DetailsButton", W - 300, 652, 260, 56, "groupWar.overview.details", ClubKit.Accent);
        return root.AddComponent<GroupWarOverviewPage>(p =>
        {
            p.titleBar = titleBar;
            p.myGroupInfo = mine;
            p.opponentGroupInfo = theirs;
            p.timeText = time;
            p.durationText = duration;
            p.mostPoints = mvp;
            p.mostKilled = killed;
            p.mostOps = ops;
            p.xpContainer = xp.Node;
            p.xpText = xpText;
            p.detailsButton = details;
            p.victorySprite = GroupWarArt.Victory;
            p.defeatSprite = GroupWarArt.Defeat;
        });
    }

    private static readonly Func<Node, GroupWarInfoMemberStatsEntry> MemberRow = column =>
    {
        var rt = PageKit.ColumnRow(column, "Member", 52, PageKit.Row);
        var n = rt.Node;
        var logo = LogoAt(n, "Logo", 6, 4, 44);
        var name = Text(n, "Name", 58, 2, 300, 28, 20);
        var rankIcon = Picture(n, "RankIcon", 58, 29, 22, 22);
        rankIcon.RaycastTarget = false;
        var rank = Text(n, "Rank", 84, 28, 274, 22, 15, color: ScreenKit.MutedText);
        var score = Text(n, "Score", 380, 0, 130, 52, 22, TextAnchor.MiddleRight);
        var shadow = ScreenKit.Stretched(n, "Shadow");
        PageKit.Fill(shadow, new Color(0, 0, 0, 110));
        return n.AddComponent<GroupWarInfoMemberStatsEntry>(e =>
        {
            e.logo = logo;
            e.memberName = name;
            e.rankName = rank;
            e.rankIcon = rankIcon;
            e.score = score;
            e.shadow = shadow.Node;
        });
    };

    public static GroupWarDetailsPage BuildDetailsPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarDetailsPage");
        var titleBar = PageKit.TitleBar(root);
        var mine = GroupSide(root, "MyGroupInfo", 40, 96, Colors.Blue);
        var theirs = GroupSide(root, "OpponentGroupInfo", W - 560, 96, Colors.MidRed);
        var dtEnd = Text(root, "DtEnd", 340, 292, 600, 32, 20, TextAnchor.MiddleCenter, ScreenKit.MutedText);
        var own = PageKit.Column(root, "MyMembers", 40, 330, 520, 310);
        var other = PageKit.Column(root, "OpponentMembers", W - 560, 330, 520, 310);
        var fightContainer = PageKit.Box(root, "FightButtonContainer", 490, 650, 300, 60);
        var fight = ClubKit.Button(fightContainer.Node, "FightButton", 0, 0, 300, 60, "groupWar.details.fight", Colors.MidRed);
        return root.AddComponent<GroupWarDetailsPage>(p =>
        {
            p.titleBar = titleBar;
            p.myGroupInfo = mine;
            p.opponentGroupInfo = theirs;
            p.dtEndText = dtEnd;
            p.memberRowTemplate = MemberRow;
            p.myMemberStatsContainer = own;
            p.opponentMemberStatsContainer = other;
            p.fightButtonContainer = fightContainer.Node;
            p.fightButton = fight;
            p.victorySprite = GroupWarArt.Victory;
            p.defeatSprite = GroupWarArt.Defeat;
        });
    }

    // ---- registration ----------------------------------------------------------------------------------

    public static GroupWarRegistrationPage BuildRegistrationPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarRegistrationPage");
        var titleBar = PageKit.TitleBar(root);
        var card = PageKit.Box(root, "Card", 240, 110, 800, 560);
        PageKit.Fill(card, Card);
        var n = card.Node;
        var title = Text(n, "Title", 20, 20, 760, 50, 32, TextAnchor.MiddleCenter);
        var subtitle = Text(n, "Subtitle", 20, 76, 760, 40, 24, TextAnchor.MiddleCenter, ScreenKit.Accent);
        var emblem = EmblemAt(n, "GroupImage", 340, 130, 120);
        var member = LogoAt(n, "MemberLogo", 340, 130, 120);
        var info = Text(n, "Info", 40, 270, 720, 110, 22, TextAnchor.MiddleCenter);
        var register = ClubKit.Button(n, "RegisterButton", 250, 420, 300, 64, "groupWar.registration.register", Colors.MidGreen);
        var unregister = ClubKit.Button(n, "UnregisterButton", 250, 420, 300, 64, "groupWar.registration.unregister", Colors.MidRed);
        var noRights = PageKit.Box(n, "NoRights", 100, 420, 600, 64);
        PageKit.Fill(noRights, new Color(0, 0, 0, 90));
        ClubKit.Caption(noRights.Node, "Text", 0, 0, 600, 64, 20, "groupWar.registration.noRights", TextAnchor.MiddleCenter);
        return root.AddComponent<GroupWarRegistrationPage>(p =>
        {
            p.titleBar = titleBar;
            p.title = title;
            p.subtitle = subtitle;
            p.infoText = info;
            p.groupImage = emblem;
            p.memberLogo = member;
            p.registerButton = register;
            p.unregisterButton = unregister;
            p.noRightsDisplay = noRights.Node;
        });
    }

    // ---- map -------------------------------------------------------------------------------------------

    private const float MapX = 140, MapY = 170;

    private static GroupWarMapGroupInfo MapSide(Node parent, string name, float x, Color bar, bool right)
    {
        var rt = PageKit.Box(parent, name, x, 88, 470, 76);
        PageKit.Fill(rt, Card);
        var n = rt.Node;
        var emblem = EmblemAt(n, "GroupImage", right ? 400 : 6, 6, 64);
        var groupName = Text(n, "GroupName", right ? 10 : 80, 4, 300, 32, 22, right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        var slider = Bar(n, right ? 10 : 80, 42, 250, 20, bar);
        var score = Text(n, "Score", right ? 270 : 340, 36, 120, 34, 26, right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        return n.AddComponent<GroupWarMapGroupInfo>(g =>
        {
            g.groupName = groupName;
            g.groupImage = emblem;
            g.scoreSlider = slider;
            g.scoreText = score;
        });
    }

    private static GroupWarMapPin Pin(Node parent, string name, Vector2 at, bool unknownPossible)
    {
        var rt = PageKit.Box(parent, name, at.X - 80, at.Y, 160, 40);
        var n = rt.Node;
        var logo = LogoAt(n, "Logo", 0, 2, 36);
        var ownerName = Text(n, "OwnerName", 40, 0, 120, 40, 15);
        var unknown = PageKit.Box(n, "Unknown", 0, 2, 36, 36, active: unknownPossible);
        PageKit.Fill(unknown, Colors.Grey01);
        ScreenKit.Text(ScreenKit.Stretched(unknown.Node, "Q"), "?", 24, Color.White);
        var pin = n.AddComponent<GroupWarMapPin>(p =>
        {
            p.logo = logo;
            p.ownerName = ownerName;
            p.unknownUserPlaceholder = unknown.Node;
        });
        // The pins lie on the sector: taps go through them to its shape.
        foreach (var g in n.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        foreach (var s in n.GetComponentsInChildren<Selectable>(true)) s.Interactable = false;
        return pin;
    }

    public static GroupWarMapPage BuildMapPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarMapPage");
        var titleBar = PageKit.TitleBar(root);
        var mine = MapSide(root, "MyGroup", 20, Colors.Blue, false);
        var theirs = MapSide(root, "OpponentGroup", W - 490, Colors.MidRed, true);
        var remaining = Text(root, "RemainingTime", 500, 96, 280, 60, 30, TextAnchor.MiddleCenter, ScreenKit.Accent);

        var map = PageKit.Box(root, "Map", MapX, MapY, GroupWarArt.MapWidth, GroupWarArt.MapHeight);
        var background = BuildBackground(map.Node);
        var panel = BuildSectorPanel(root);
        var sectors = new GroupWarMapSector[GroupWarRules.SectorCount];
        for (var i = 0; i < sectors.Length; i++)
        {
            var seed = GroupWarArt.Seeds[i];
            var sectorRt = ScreenKit.Stretched(map.Node, "Sector" + (i + 1));
            var shape = PageKit.Fill(ScreenKit.Stretched(sectorRt.Node, "Shape"), Colors.LightGrey, raycast: true);
            shape.Sprite = GroupWarArt.SectorShape(i);
            var button = shape.Node.AddComponent<Button>(b => b.TargetGraphic = shape);
            var index = Text(sectorRt.Node, "Index", seed.X - 30, seed.Y - 22, 60, 44, 34, TextAnchor.MiddleCenter, Color.White);
            index.RaycastTarget = false;
            index.Text = (i + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
            var defender = Pin(sectorRt.Node, "DefenderPin", seed + new Vector2(0, 22), false);
            var attacker = Pin(sectorRt.Node, "AttackerPin", seed + new Vector2(0, -64), true);
            attacker.Node.SetActive(false);
            sectors[i] = sectorRt.Node.AddComponent<GroupWarMapSector>(s =>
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

        var group = ClubKit.Button(root, "GroupButton", 14, 200, 112, 80, "groupWar.map.group", ClubKit.Accent);
        var recruit = ClubKit.Button(root, "RecruitUnitsButton", 14, 300, 112, 80, "groupWar.map.recruit", Colors.MidGreen);
        var chat = BuildChatButton(root, 14, 400);
        return root.AddComponent<GroupWarMapPage>(p =>
        {
            p.titleBar = titleBar;
            p.myGroup = mine;
            p.opponentGroup = theirs;
            p.remainingTime = remaining;
            p.sectors = sectors;
            p.background = background;
            p.groupButton = group;
            p.recruitUnitsButton = recruit;
            p.groupWarChatController = chat;
            p.openRecruiting = () => ViewUtility.ApplyState(new FullscreenItem<tolvApp.economy.RecruitUnitsPage>(), TransitionFlags.None);
        });
    }

    private static GroupWarMapBackground BuildBackground(Node map)
    {
        // Our own city tiles: the campaign map's tile filler is not part of this client yet.
        var size = 65f;
        var cols = (int)Math.Ceiling(GroupWarArt.MapWidth / size);
        var rows = (int)Math.Ceiling(GroupWarArt.MapHeight / size);
        var holder = ScreenKit.Stretched(map, "Background");
        holder.Node.AddComponent<RectMask2D>();
        var tiles = new List<Image>(cols * rows);
        for (var r = 0; r < rows; r++)
        {
            var row = PageKit.Box(holder.Node, "Row" + r, 0, r * size, GroupWarArt.MapWidth, size);
            for (var c = 0; c < cols; c++)
            {
                var tile = PageKit.Fill(PageKit.Box(row.Node, "Tile" + c, c * size, 0, size, size), Color.White);
                tile.RaycastTarget = false;
                tiles.Add(tile);
            }
        }
        return holder.Node.AddComponent<GroupWarMapBackground>(b => b.tiles = [.. tiles]);
    }

    private static GroupWarChatController BuildChatButton(Node parent, float x, float y)
    {
        var button = ClubKit.Button(parent, "ChatButton", x, y, 112, 80, "chat", new Color(70, 110, 170));
        var bubble = PageKit.Box(button.Node, "ChatBubble", 76, -10, 44, 44);
        var image = PageKit.Fill(bubble, Color.White);
        image.Sprite = GroupWarArt.Bubble;
        image.RaycastTarget = false;
        var text = ScreenKit.Text(ScreenKit.Stretched(bubble.Node, "Text"), "", 18, Color.White);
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
        var shade = ScreenKit.Stretched(root, "SectorDetails", active: false);
        PageKit.Fill(shade, new Color(0, 0, 0, 150), raycast: true);
        var card = PageKit.Box(shade.Node, "Card", 240, 70, 800, 630);
        PageKit.Fill(card, PageKit.Page);
        var n = card.Node;
        var bar = PageKit.TitleBar(n);
        bar.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 80);
        var npc = Picture(n, "NpcImage", 24, 100, 160, 160);
        var profileRt = PageKit.Box(n, "ProfileImage", 24, 100, 160, 160);
        var profileBack = PageKit.Fill(profileRt, Colors.Grey01, raycast: true);
        var profileButton = profileRt.Node.AddComponent<Button>(b => b.TargetGraphic = profileBack);
        var profile = profileRt.Node.AddComponent<tolvApp.social.avatar.ProfileImage>();
        profileRt.Node.SetActive(false);
        var name = Text(n, "OpponentName", 200, 100, 440, 40, 28);
        var groupName = Text(n, "OpponentGroupName", 200, 140, 440, 30, 18, color: ScreenKit.MutedText);
        var rank = Picture(n, "RankImage", 200, 176, 32, 32);
        var elite = Picture(n, "EliteImage", 240, 176, 32, 32);
        var stars = PageKit.Box(n, "HappeningWins", 290, 180, 200, 24);
        stars.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 2;
            g.ChildControlWidth = g.ChildControlHeight = false;
        });
        Caption(n, "RankPointsCaption", 560, 176, 140, 32, 17, "groupWar.sector.rankPoints", TextAnchor.MiddleRight);
        var rankPoints = Text(n, "RankPoints", 706, 176, 80, 32, 22, TextAnchor.MiddleLeft, ScreenKit.Accent);
        var hint = Text(n, "OwnerHint", 200, 214, 580, 60, 18, color: ScreenKit.MutedText);
        Caption(n, "DefenceCaption", 24, 284, 300, 30, 20, "groupWar.sector.defence", TextAnchor.MiddleLeft);
        var unitNum = Text(n, "UnitNum", 330, 284, 200, 30, 22, TextAnchor.MiddleLeft);
        // A sector's garrison is told with the attack types, as the campaign map's sectors are.
        var types = tolvApp.models.Constants.BattleUnits;
        var units = new UnitImage[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            var cell = PageKit.Box(n, "Unit" + types[i], 24 + i * 126, 324, 116, 116);
            var image = PageKit.Fill(cell, Colors.Grey01);
            ScreenKit.Text(ScreenKit.Stretched(cell.Node, "Type", 4), tolvApp.models.Localization.Text("units_" + types[i] + "_name"), 16, Color.White);
            units[i] = cell.Node.AddComponent<UnitImage>(u =>
            {
                u.image = image;
                u.type = types[i];
            });
        }
        Caption(n, "LootCaption", 24, 452, 140, 40, 18, "groupWar.sector.loot", TextAnchor.MiddleLeft);
        var loot = new ResourceEntity[5];
        string[] wares = ["money", "arms", "car", "jewel", "tech"];
        for (var i = 0; i < wares.Length; i++) loot[i] = LootCell(n, wares[i], 170 + i * 122, 452);
        var start = ClubKit.Button(n, "StartBattle", 250, 540, 300, 64, "groupWar.sector.attack", Colors.MidRed);
        return shade.Node.AddComponent<GroupWarMapSectorDetailsPage>(d =>
        {
            d.titleBar = bar;
            d.npcImage = npc;
            d.profileImage = profile;
            d.profileButton = profileButton;
            d.txtOpponentName = name;
            d.txtOpponentGroupName = groupName;
            d.rankImage = rank;
            d.eliteImage = elite;
            d.happeningWinsTx = stars.Node;
            d.starTemplate = StarTemplate;
            d.eventWinStarGold = GroupWarArt.StarGold;
            d.eventWinStarSilver = GroupWarArt.StarSilver;
            d.rankPoints = rankPoints;
            d.txtOwnerHint = hint;
            d.txtUnitNum = unitNum;
            d.unitImages = units;
            d.btnStartBattle = start;
            (d.money, d.arms, d.car, d.jewel, d.tech) = (loot[0], loot[1], loot[2], loot[3], loot[4]);
        });
    }

    private static ResourceEntity LootCell(Node parent, string ware, float x, float y)
    {
        var rt = PageKit.Box(parent, "Loot" + ware, x, y, 112, 40);
        PageKit.Fill(rt, PageKit.Row);
        var icon = Picture(rt.Node, "Icon", 4, 4, 32, 32);
        icon.RaycastTarget = false;
        var text = Text(rt.Node, "Num", 40, 0, 68, 40, 20, TextAnchor.MiddleCenter, ScreenKit.MutedText);
        return rt.Node.AddComponent<ResourceEntity>(r =>
        {
            r.resourceImage = icon;
            r.textNum = text;
        });
    }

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
        var d = h - 10;
        var dial = PageKit.Box(n, "Dial", 6, 5, d * 1.4f, d);
        PageKit.Fill(dial, Colors.MidGrey);
        var pivot = PageKit.Box(dial.Node, "Pivot", d * 0.7f, d - 4, 0, 0);
        var needleRt = new Node("Needle", pivot.Node).AddComponent<RectTransform>();
        needleRt.Pivot = new Vector2(0.5f, 0);
        needleRt.SizeDelta = new Vector2(Math.Max(3, d / 16), d * 0.8f);
        var needle = needleRt.Node.AddComponent<GroupWarNeedle>(g =>
        {
            g.Color = Colors.MidYellow;
            g.RaycastTarget = false;
        });
        var left = d * 1.4f + 14;
        var cw = (w - left - 6) / 4;
        Label Cell(string name, string key, int i, Color colour)
        {
            Caption(n, name + "Caption", left + i * cw, 2, cw, h * 0.36f, h * 0.26f, key);
            return Text(n, name, left + i * cw, h * 0.36f, cw, h * 0.6f, h * 0.4f, TextAnchor.MiddleCenter, colour);
        }
        var total = Cell("Total", "groupWar.record.total", 0, ScreenKit.TextColor);
        var won = Cell("Won", "groupWar.record.won", 1, Colors.LightBlue);
        var lost = Cell("Lost", "groupWar.record.lost", 2, Colors.LightRed);
        var points = Cell("Points", "groupWar.record.points", 3, ScreenKit.Accent);
        return n.AddComponent<GroupWarInfo>(g =>
        {
            g.gwTotal = total;
            g.gwWon = won;
            g.gwLost = lost;
            g.gwPoints = points;
            g.needle = needle;
        });
    }

    private static readonly Action<Node> ListRow = content =>
    {
        var row = PageKit.Box(content, "Row", 0, 0, 1120, 92);
        var bg = PageKit.Box(row.Node, "Back", 4, 2, 1112, 88);
        PageKit.Fill(bg, PageKit.Row);
        var n = bg.Node;
        var logo = LogoAt(n, "OpponentLogo", 10, 8, 72);
        var name = Text(n, "OpponentName", 96, 6, 420, 40, 24);
        var time = Text(n, "Time", 96, 46, 420, 32, 17, color: ScreenKit.MutedText);
        var duration = Text(n, "Duration", 520, 0, 180, 88, 20, TextAnchor.MiddleCenter, ScreenKit.MutedText);
        var score = Text(n, "Score", 720, 0, 200, 88, 28, TextAnchor.MiddleCenter);
        var resultRt = PageKit.Box(n, "Result", 950, 14, 140, 60);
        var resultImage = PageKit.Fill(resultRt, Colors.MidGreen, raycast: true);
        ScreenKit.Text(ScreenKit.Stretched(resultRt.Node, "Caption", 4), ">", 28, Color.White);
        var result = resultRt.Node.AddComponent<Button>(b => b.TargetGraphic = resultImage);
        row.Node.AddComponent<GroupWarListEntry>(e =>
        {
            e.opponentLogo = logo;
            e.opponentName = name;
            e.time = time;
            e.duration = duration;
            e.score = score;
            e.result = result;
            e.resultImage = resultImage;
        });
    };

    private static (GroupWarListScroller Scroller, Node Loading, Node NoData) List(Node parent, float top)
    {
        var area = PageKit.Area(parent, "ListArea", top, 10);
        area.OffsetMin = new Vector2(40, 10);
        area.OffsetMax = new Vector2(-40, -top);
        var (view, content) = PageKit.ListView(area.Node, 0, 0, 1200, 720 - top - 20);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.OffsetMin = view.OffsetMax = Vector2.Zero;
        ListRow(content.Node);
        var scroller = view.Node.AddComponent<GroupWarListScroller>();
        view.Node.SetActive(false);
        var loading = ScreenKit.At(area.Node, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        ScreenKit.Text(loading, GroupWarTexts.Get("loading"), 26, ScreenKit.MutedText);
        var none = ScreenKit.At(area.Node, "NoData", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 60));
        ScreenKit.Text(none, GroupWarTexts.Get("groupWar.list.noData"), 26, ScreenKit.MutedText);
        none.Node.SetActive(false);
        return (scroller, loading.Node, none.Node);
    }

    public static GroupWarsPage BuildWarsPage(Node parent)
    {
        var root = PageKit.Root(parent, "GroupWarsPage");
        var titleBar = PageKit.TitleBar(root);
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
        var countdownNode = ScreenKit.At(hud, "GroupWarCountdown", new Vector2(0.5f, 1), new Vector2(0, -HudWidgetsTop - 26), new Vector2(300, 52));
        var cContent = ScreenKit.Stretched(countdownNode.Node, "Content", active: false);
        var cImage = PageKit.Fill(cContent, new Color(20, 24, 34, 215), raycast: true);
        var cButton = cContent.Node.AddComponent<Button>(b => b.TargetGraphic = cImage);
        var cEmblem = EmblemAt(cContent.Node, "GroupImage", 8, 4, 44);
        Caption(cContent.Node, "Caption", 60, 2, 230, 20, 15, "groupWar.title");
        var cText = Text(cContent.Node, "Countdown", 60, 22, 230, 28, 24, TextAnchor.MiddleCenter, ScreenKit.Accent);
        var countdown = countdownNode.Node.AddComponent<GroupWarCountdown>(c =>
        {
            c.countdown = cText;
            c.groupImage = cEmblem;
            c.button = cButton;
        });

        var standingsNode = ScreenKit.At(hud, "GroupWarStandings", new Vector2(0.5f, 1), new Vector2(0, -HudWidgetsTop - 28), new Vector2(440, 56));
        var sContent = ScreenKit.Stretched(standingsNode.Node, "Content", active: false);
        var sImage = PageKit.Fill(sContent, new Color(20, 24, 34, 215), raycast: true);
        var sButton = sContent.Node.AddComponent<Button>(b => b.TargetGraphic = sImage);
        var myLogo = PlainLogoAt(sContent.Node, "MyLogo", 6, 8, 40);
        var myName = Text(sContent.Node, "MyName", 50, 2, 130, 20, 15);
        var myPoints = Text(sContent.Node, "MyPoints", 50, 23, 130, 30, 24, TextAnchor.MiddleLeft, Colors.LightBlue);
        var warCountdown = Text(sContent.Node, "WarCountdown", 170, 12, 100, 32, 17, TextAnchor.MiddleCenter, ScreenKit.Accent);
        var opponentName = Text(sContent.Node, "OpponentName", 260, 2, 130, 20, 15, TextAnchor.MiddleRight);
        var opponentPoints = Text(sContent.Node, "OpponentPoints", 260, 23, 130, 30, 24, TextAnchor.MiddleRight, Colors.LightRed);
        var opponentLogo = PlainLogoAt(sContent.Node, "OpponentLogo", 394, 8, 40);
        foreach (var logo in new[] { myLogo, opponentLogo })
            foreach (var g in logo.Node.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var standings = standingsNode.Node.AddComponent<GroupWarStandings>(s =>
        {
            s.warCountdown = warCountdown;
            s.myLogo = myLogo;
            s.myName = myName;
            s.myPoints = myPoints;
            s.opponentLogo = opponentLogo;
            s.opponentName = opponentName;
            s.opponentPoints = opponentPoints;
            s.button = sButton;
        });
        return (countdown, standings);
    }
}
