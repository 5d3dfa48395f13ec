using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.clubs.economy;
using tolvApp.clubs.rankings;
using tolvApp.resources;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out the town economy's pages in code and registers them as page assets.</summary>
public static class BuildingPagesBuilder
{
    public static void Register()
    {
        Add<BuildingUpgradePage>(BuildUpgradePage);
        Add<NextListPage>(BuildJobList);
        Add<RecruitUnitsPage>(BuildRecruitPage);
        Add<Outposts>(BuildOutposts);
        Add<QuickBuildPage>(BuildQuickBuildPage);
    }

    private static void Add<T>(Func<Node, T> builder) where T : FullscreenWindow
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<T>())) FullscreenPages.Register(builder);
    }

    internal static (TitleBar Bar, Node Root) Page(Node parent, string name)
    {
        var root = new Node(name, parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = PageKit.Page;
            i.RaycastTarget = true;
        });
        return (PageKit.TitleBar(root), root);
    }

    internal static UpgradeButton UpgradeBtn(Node parent, string name, float x, float y, float w, float h)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h);
        var image = PageKit.Fill(rt, Color.White, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        var label = ScreenKit.Text(ScreenKit.Stretched(rt.Node, "Label", 4), "", 22, Color.White);
        return rt.Node.AddComponent<UpgradeButton>(u =>
        {
            u.button = button;
            u.label = label;
        });
    }

    /// <summary>A figure with a painted icon (money yellow, time blue) before it.</summary>
    internal static UpgradeResource Resource(Node parent, string name, float x, float y, bool isTime)
    {
        var rt = PageKit.Box(parent, name, x, y, 220, 36);
        var icon = PageKit.Fill(PageKit.Box(rt.Node, "Icon", 0, 4, 28, 28), isTime ? Colors.MidBlue : Colors.MidYellow);
        _ = icon;
        var text = PageKit.Text(rt.Node, "Text", 36, 0, 184, 36, 22);
        return rt.Node.AddComponent<UpgradeResource>(r => r.textCosts = text);
    }

    internal static Label Caption(Node parent, string name, float x, float y, float w, float h, string text, float size = 22, Color? colour = null)
    {
        var l = PageKit.Text(parent, name, x, y, w, h, size, TextAnchor.MiddleLeft, colour);
        l.Text = text;
        return l;
    }

    public static BuildingUpgradePage BuildUpgradePage(Node parent)
    {
        var (bar, root) = Page(parent, "BuildingUpgradePage");
        var level = Caption(root, "Level", 40, 96, 600, 40, "", 28);
        var pic = PageKit.Box(root, "Picture", 40, 150, 300, 240);
        var picImage = PageKit.Fill(pic, new Color(90, 96, 120));
        var picText = ScreenKit.Text(ScreenKit.Stretched(pic.Node, "Key", 8), "", 22, Color.White);
        var overlay = PageKit.Box(root, "UpgradeOverlay", 40, 150, 300, 240);
        PageKit.Fill(overlay, new Color(250, 200, 40, 90));
        var percent = Caption(overlay.Node, "Percent", 0, 170, 300, 60, "", 40);
        percent.Alignment = TextAnchor.MiddleCenter;
        var description = PageKit.Text(root, "Description", 380, 150, 860, 90, 20, TextAnchor.UpperLeft, ScreenKit.MutedText);

        var def = PageKit.Box(root, "DefaultEffect", 380, 250, 860, 100);
        PageKit.Fill(def, PageKit.Card);
        var defTitle = Caption(def.Node, "Title", 16, 6, 820, 30, "", 22, Colors.Yellow);
        var defNow = Caption(def.Node, "Current", 16, 36, 820, 28, "");
        var defNext = Caption(def.Node, "Next", 16, 64, 820, 28, "", 20, ScreenKit.MutedText);
        var sto = PageKit.Box(root, "StorageEffect", 380, 360, 860, 120);
        PageKit.Fill(sto, PageKit.Card);
        var stoTitle = Caption(sto.Node, "Title", 16, 6, 820, 30, "", 22, Colors.Yellow);
        var stoNow = Caption(sto.Node, "Current", 16, 36, 820, 28, "");
        var stoNext = Caption(sto.Node, "Next", 16, 64, 820, 28, "", 20, ScreenKit.MutedText);
        var track = PageKit.Box(sto.Node, "Bar", 16, 96, 820, 14);
        PageKit.Fill(track, Colors.MidGrey);
        var fill = ScreenKit.Stretched(track.Node, "Fill");
        fill.AnchorMax = new System.Numerics.Vector2(0, 1);
        PageKit.Fill(fill, Colors.MidGreen);

        var costs = PageKit.Box(root, "Costs", 40, 520, 600, 40);
        var money = Resource(costs.Node, "Money", 0, 0, false);
        var time = Resource(costs.Node, "Time", 240, 0, true);
        var requirement = PageKit.Box(root, "Requirement", 40, 570, 800, 40);
        var requirementText = Caption(requirement.Node, "Text", 0, 0, 800, 40, "", 22, Colors.LightRed);
        var countdown = Caption(root, "Countdown", 40, 520, 400, 40, "", 30, Colors.Yellow);
        var upgrade = UpgradeBtn(root, "Upgrade", 900, 520, 300, 70);
        var finish = UpgradeBtn(root, "FinishUpgrade", 900, 520, 300, 70);
        var hint = PageKit.Button(root, "UnlockHint", 40, 520, 600, 60, Texts("outpost.unlock.hint"), Colors.MidBlue);
        var maxHint = PageKit.Box(root, "MaxLevelHint", 40, 520, 600, 60);
        Caption(maxHint.Node, "Text", 0, 0, 600, 60, Texts("maxLevelReached"), 26, Colors.Yellow);
        var video = PageKit.Button(root, "AdsFreeComplete", 900, 600, 300, 56, "", Colors.MidBlue);
        var videoText = video.Node.GetComponentInChildren<Label>(true);
        var units = PageKit.Box(root, "UnitsOverview", 380, 250, 860, 120);
        PageKit.Fill(units, PageKit.Card);
        for (var i = 0; i < tolvApp.models.Constants.BattleUnits.Length; i++)
        {
            var unitType = tolvApp.models.Constants.BattleUnits[i];
            var cell = PageKit.Box(units.Node, "Unit-" + unitType, 16 + i * 140, 8, 120, 104);
            var unitIcon = PageKit.Fill(PageKit.Box(cell.Node, "Icon", 30, 0, 64, 64), Color.White);
            var unitLevel = Caption(cell.Node, "Level", 0, 68, 120, 32, "", 20);
            unitLevel.Alignment = TextAnchor.MiddleCenter;
            cell.Node.AddComponent<BuildingUpgradeUnit>(u =>
            {
                u.type = unitType;
                u.icon = unitIcon;
                u.level = unitLevel;
            });
        }
        return root.AddComponent<BuildingUpgradePage>(p =>
        {
            p.titleBar = bar;
            p.buildingLevel = level;
            p.buildingImage = picImage;
            p.buildingImageText = picText;
            p.upgradeOverlay = overlay.Node;
            p.upgradeText = percent;
            p.description = description;
            p.defaultEffect = def.Node;
            p.defaultEffectTitle = defTitle;
            p.defaultEffectText = defNow;
            p.defaultEffectNextText = defNext;
            p.storageEffect = sto.Node;
            p.storageEffectTitle = stoTitle;
            p.storageEffectText = stoNow;
            p.storageEffectNextText = stoNext;
            p.storageEffectBar = fill;
            p.costsContainer = costs.Node;
            p.money = money;
            p.time = time;
            p.requirementContainer = requirement.Node;
            p.requirementText = requirementText;
            p.countdown = countdown;
            p.btnUpgrade = upgrade;
            p.btnFinishUpgrade = finish;
            p.unlockHint = hint.Node;
            p.unlockHintButton = hint;
            p.maxLevelHint = maxHint.Node;
            p.adsFreeCompleteButton = video.Node;
            p.adsFreeCompleteText = videoText;
            p.unitsOverview = units.Node;
        });
    }

    public static NextListPage BuildJobList(Node parent)
    {
        var (bar, root) = Page(parent, "NextListPage");
        var list = PageKit.Box(root, "Jobs", 40, 100, 1200, 560);
        list.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var row = PageKit.Box(list.Node, "Template", 0, 0, 1200, 90);
        row.Node.AddComponent<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 90);
        PageKit.Fill(row, PageKit.Card);
        var iconRt = PageKit.Box(row.Node, "Icon", 10, 10, 70, 70);
        var icon = PageKit.Fill(iconRt, new Color(90, 96, 120));
        var iconText = ScreenKit.Text(ScreenKit.Stretched(iconRt.Node, "Key", 2), "", 14, Color.White);
        var type = Caption(row.Node, "Type", 100, 8, 500, 36, "", 24);
        var value = Caption(row.Node, "Value", 100, 46, 500, 34, "", 20, ScreenKit.MutedText);
        var countdown = Caption(row.Node, "Countdown", 620, 8, 200, 36, "", 24, Colors.Yellow);
        var percent = Caption(row.Node, "Percent", 620, 46, 200, 34, "", 20);
        var details = PageKit.Button(row.Node, "Details", 840, 17, 140, 56, "i", Colors.MidBlue);
        var complete = PageKit.Button(row.Node, "Complete", 1000, 17, 180, 56, Texts("building.complete"), Colors.MidYellow);
        var item = row.Node.AddComponent<NextListItem>(i =>
        {
            i.icon = icon;
            i.iconText = iconText;
            i.textType = type;
            i.textValue = value;
            i.textCountdown = countdown;
            i.percentText = percent;
            i.detailsButton = details;
            i.buttonComplete = complete;
        });
        return root.AddComponent<NextListPage>(p =>
        {
            p.titleBar = bar;
            p.template = item;
            p.itemContainer = list;
        });
    }

    public static RecruitUnitsPage BuildRecruitPage(Node parent)
    {
        var (bar, root) = Page(parent, "RecruitUnitsPage");
        var card = PageKit.Box(root, "Card", 240, 110, 800, 520);
        PageKit.Fill(card, PageKit.Card);
        Caption(card.Node, "UnitsCaption", 30, 20, 300, 34, Texts("units"), 24, Colors.Yellow);
        var track = PageKit.Box(card.Node, "UnitCount", 30, 64, 740, 30);
        PageKit.Fill(track, Colors.MidGrey);
        var fill = ScreenKit.Stretched(track.Node, "Fill");
        fill.AnchorMax = new System.Numerics.Vector2(0, 1);
        var fillImage = PageKit.Fill(fill, Colors.MidRed);
        var countText = ScreenKit.Text(ScreenKit.Stretched(track.Node, "Text"), "", 20, Color.White);

        var countdownRt = PageKit.Box(card.Node, "RecruitCountdown", 30, 104, 740, 56);
        var amount = Caption(countdownRt.Node, "Amount", 0, 0, 200, 56, "", 22);
        var timeLeft = Caption(countdownRt.Node, "Countdown", 200, 0, 330, 56, "", 22, Colors.Yellow);
        var finish = PageKit.Button(countdownRt.Node, "Finish", 540, 4, 200, 48, Texts("building.complete"), Colors.MidYellow);
        var countdown = countdownRt.Node.AddComponent<RecruitCountdown>(c =>
        {
            c.amount = amount;
            c.countdown = timeLeft;
            c.button = finish;
        });

        var sliderRt = PageKit.Box(card.Node, "Slider", 30, 200, 540, 40);
        PageKit.Fill(sliderRt, Colors.DarkGrey, raycast: true);
        var sliderFill = ScreenKit.Stretched(ScreenKit.Stretched(sliderRt.Node, "FillArea").Node, "Fill");
        PageKit.Fill(sliderFill, Colors.MidGreen);
        var handleArea = ScreenKit.Stretched(sliderRt.Node, "HandleArea");
        var handle = new Node("Handle", handleArea.Node).AddComponent<RectTransform>();
        handle.SizeDelta = new System.Numerics.Vector2(30, 52);
        PageKit.Fill(handle, Colors.White);
        var slider = sliderRt.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = sliderFill;
            s.HandleRect = handle;
            s.MaxValue = 1;
        });
        sliderRt.Node.AddComponent<SliderWheel>(w => w.slider = slider);
        var fieldRt = PageKit.Box(card.Node, "Input", 600, 196, 170, 48);
        var fieldImage = PageKit.Fill(fieldRt, new Color(230, 232, 238), raycast: true);
        var inputText = ScreenKit.Text(ScreenKit.Stretched(fieldRt.Node, "Text", 8), "", 24, new Color(30, 30, 36));
        inputText.WordWrap = false;
        var input = fieldRt.Node.AddComponent<InputField>(f =>
        {
            f.TextComponent = inputText;
            f.TargetGraphic = fieldImage;
            f.ContentType = InputContentType.IntegerNumber;
        });
        var costs = PageKit.Box(card.Node, "Costs", 30, 280, 600, 40);
        var money = Resource(costs.Node, "Money", 0, 0, false);
        var time = Resource(costs.Node, "Time", 240, 0, true);
        var recruit = UpgradeBtn(card.Node, "Recruit", 250, 400, 300, 72);
        // The crew grows by two figures for every two units unlocked; each picture is painted from the unit figures.
        var all = tolvApp.models.Constants.BattleUnits.Concat(tolvApp.models.Constants.DefenseUnits).ToArray();
        var pictures = new Node?[all.Length / 2];
        for (var i = 0; i < pictures.Length; i++)
        {
            var crew = PageKit.Box(root, "Units-" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1060, 130, 200, 420, active: false);
            PageKit.Fill(crew, PageKit.Card);
            var shown = all.Take(2 * (i + 1)).ToArray();
            for (var j = 0; j < shown.Length; j++)
            {
                var figure = PageKit.Fill(PageKit.Box(crew.Node, "Unit-" + shown[j], 10 + j % 3 * 64, 12 + j / 3 * 100, 56, 90), Color.White);
                figure.Sprite = ResourceHolder.IsPrepared ? ResourceHolder.CharUnitsNamed[shown[j]] : null;
            }
            pictures[i] = crew.Node;
        }
        var skinImage = PageKit.Fill(PageKit.Box(root, "Skin", 40, 130, 180, 180), Color.White);
        var editSkins = PageKit.Button(root, "EditSkins", 40, 330, 180, 56, Texts("shopSpecialUnits"), Colors.MidBlue);
        return root.AddComponent<RecruitUnitsPage>(p =>
        {
            p.units = pictures;
            p.skin = skinImage;
            p.editSkinsButton = editSkins;
            p.titleBar = bar;
            p.inputNum = input;
            p.sliderNum = slider;
            p.btnRecruit = recruit;
            p.money = money;
            p.time = time;
            p.unitCountFill = fill;
            p.unitCountImage = fillImage;
            p.unitCountText = countText;
            p.recruitCountdown = countdown;
        });
    }

    public static Outposts BuildOutposts(Node parent)
    {
        var (bar, root) = Page(parent, "Outposts");
        var locked = PageKit.Box(root, "Locked", 40, 100, 1200, 500);
        PageKit.Fill(PageKit.Box(locked.Node, "Art", 0, 0, 300, 240), Colors.MidGrey);
        var lockedText = Caption(locked.Node, "Text", 340, 0, 840, 120, "", 24);
        var unlockable = PageKit.Box(root, "Unlockable", 40, 100, 1200, 500);
        var unlockableTitle = Caption(unlockable.Node, "Title", 0, 0, 1200, 60, "", 28);
        var unlock = PageKit.Button(unlockable.Node, "Unlock", 450, 300, 300, 70, Texts("outpost.unlock"), Colors.MidGreen);
        var unlocked = PageKit.Box(root, "Unlocked", 40, 96, 1200, 520);

        var sell = PageKit.Box(unlocked.Node, "Sell", 0, 0, 590, 150);
        PageKit.Fill(sell, PageKit.Card);
        var sellTitle = Caption(sell.Node, "Title", 16, 6, 560, 32, "", 22, Colors.Yellow);
        var stock = Caption(sell.Node, "Stock", 16, 44, 200, 40, "", 28);
        var price = Caption(sell.Node, "Price", 220, 44, 200, 40, "", 28, Colors.MidYellow);
        var arrowRt = PageKit.Box(sell.Node, "Arrow", 430, 52, 24, 24);
        var arrow = PageKit.Fill(arrowRt, Colors.LightBlue);
        var change = Caption(sell.Node, "Change", 462, 44, 120, 40, "", 22);
        var sellButton = PageKit.Button(sell.Node, "SellButton", 16, 96, 200, 46, Texts("outpost.sell"), Colors.MidGreen);

        var tr = PageKit.Box(unlocked.Node, "Transport", 610, 0, 590, 150);
        PageKit.Fill(tr, PageKit.Card);
        var trTitle = Caption(tr.Node, "Title", 16, 6, 560, 56, "", 20);
        var notInProgress = PageKit.Box(tr.Node, "NotInProgress", 0, 60, 590, 90);
        var time = Caption(notInProgress.Node, "Time", 16, 4, 340, 40, "", 20);
        var trButton = PageKit.Button(notInProgress.Node, "TransportButton", 370, 30, 200, 50, "", Colors.MidGreen);
        var trButtonText = trButton.Node.GetComponentInChildren<Label>(true)!;
        var inProgress = PageKit.Box(tr.Node, "InProgress", 0, 60, 590, 90);
        var track = PageKit.Box(inProgress.Node, "Progress", 16, 10, 340, 30);
        PageKit.Fill(track, Colors.MidGrey);
        var fill = ScreenKit.Stretched(track.Node, "Fill");
        fill.AnchorMax = new System.Numerics.Vector2(0, 1);
        PageKit.Fill(fill, Colors.MidBlue);
        var progressText = ScreenKit.Text(ScreenKit.Stretched(track.Node, "Text"), "", 18, Color.White);
        var coinsButton = PageKit.Button(inProgress.Node, "Coins", 370, 30, 200, 50, "", Colors.MidYellow);
        var coinsText = coinsButton.Node.GetComponentInChildren<Label>(true)!;
        var video = PageKit.Button(inProgress.Node, "Video", 16, 48, 120, 36, "", Colors.MidBlue);
        var blocked = PageKit.Box(unlocked.Node, "Blocked", 610, 156, 590, 50);
        var blockedButton = PageKit.Button(blocked.Node, "Fight", 370, 0, 200, 46, Texts("outpost.fight"), Colors.MidRed);
        Caption(blocked.Node, "Text", 16, 0, 340, 46, Texts("outpost.blocked"), 20, Colors.LightRed);
        // A transport can be blocked while its outpost is robbed, so the robbery has the row under the sale.
        var robbery = PageKit.Box(unlocked.Node, "Robbery", 0, 156, 590, 50);
        var robberyButton = PageKit.Button(robbery.Node, "Fight", 370, 0, 200, 46, Texts("outpost.fight"), Colors.MidRed);
        Caption(robbery.Node, "Text", 16, 0, 340, 46, Texts("outpost.robbed"), 20, Colors.LightRed);
        var notBlocked = PageKit.Box(unlocked.Node, "NotBlocked", 610, 156, 590, 50);

        OutpostBuilding Panel(string name, float x)
        {
            var rt = PageKit.Box(unlocked.Node, name, x, 220, 390, 280);
            PageKit.Fill(rt, PageKit.Card);
            var title = Caption(rt.Node, "Title", 16, 8, 360, 32, "", 22, Colors.Yellow);
            var level = Caption(rt.Node, "Level", 16, 42, 360, 30, "", 20);
            var barRt = PageKit.Box(rt.Node, "Bar", 16, 80, 358, 26);
            PageKit.Fill(barRt, Colors.MidGrey);
            var barFill = ScreenKit.Stretched(barRt.Node, "Fill");
            barFill.AnchorMax = new System.Numerics.Vector2(0, 1);
            PageKit.Fill(barFill, Colors.MidGreen);
            var barText = ScreenKit.Text(ScreenKit.Stretched(barRt.Node, "Text"), "", 18, Color.White);
            var notMax = PageKit.Box(rt.Node, "NotMaxLevel", 0, 116, 390, 80);
            var costImage = PageKit.Fill(PageKit.Box(notMax.Node, "CostIcon", 16, 10, 24, 24), Colors.MidYellow);
            var cost = Caption(notMax.Node, "Cost", 48, 4, 140, 36, "", 20);
            var timeImage = PageKit.Fill(PageKit.Box(notMax.Node, "TimeIcon", 200, 10, 24, 24), Colors.White);
            var timeLabel = Caption(notMax.Node, "Time", 232, 4, 150, 36, "", 20);
            var max = PageKit.Box(rt.Node, "MaxLevel", 0, 116, 390, 80);
            Caption(max.Node, "Text", 16, 4, 360, 36, Texts("maxLevelReached"), 20, Colors.Yellow);
            var button = PageKit.Button(rt.Node, "Upgrade", 95, 210, 200, 56, "", Colors.MidGreen);
            return rt.Node.AddComponent<OutpostBuilding>(o =>
            {
                o.titleText = title;
                o.levelText = level;
                o.slider = barFill;
                o.sliderText = barText;
                o.notMaxLevelContainer = notMax.Node;
                o.maxLevelContainer = max.Node;
                o.costImage = costImage;
                o.costText = cost;
                o.timeImage = timeImage;
                o.timeText = timeLabel;
                o.button = button;
                o.buttonText = button.Node.GetComponentInChildren<Label>(true);
            });
        }
        var production = Panel("Production", 0);
        var storage = Panel("Storage", 405);
        var transportPanel = Panel("TransportBuilding", 810);

        var tabs = new Button?[4];
        var tabTexts = new Label?[4];
        for (var i = 0; i < Outposts.TabOrder.Length; i++)
        {
            var ware = Outposts.TabOrder[i];
            tabs[i] = PageKit.Button(root, "Tab-" + ware, 40 + i * 305, 630, 290, 70, Texts(ware), new Color(44, 50, 70));
            tabTexts[i] = tabs[i]!.Node.GetComponentInChildren<Label>(true);
        }
        return root.AddComponent<Outposts>(p =>
        {
            p.titleBar = bar;
            p.lockedContainer = locked.Node;
            p.lockedText = lockedText;
            p.unlockableContainer = unlockable.Node;
            p.unlockableTitle = unlockableTitle;
            p.unlockButton = unlock;
            p.unlockedContainer = unlocked.Node;
            p.sellTitle = sellTitle;
            p.stockText = stock;
            p.priceText = price;
            p.changeArrow = arrow;
            p.changeText = change;
            p.sellButton = sellButton;
            p.transportTitle = trTitle;
            p.timeText = time;
            p.transportButton = trButton;
            p.transportButtonText = trButtonText;
            p.inProgress = inProgress.Node;
            p.notInProgress = notInProgress.Node;
            p.progressFill = fill;
            p.progressText = progressText;
            p.coinsButton = coinsButton;
            p.coinsText = coinsText;
            p.videoButton = video.Node;
            p.blockedContainer = blocked.Node;
            p.blockedButton = blockedButton;
            p.robberyContainer = robbery.Node;
            p.robberyButton = robberyButton;
            p.notBlockedContainer = notBlocked.Node;
            p.production = production;
            p.storage = storage;
            p.transport = transportPanel;
            p.tabs = tabs;
            p.tabTexts = tabTexts;
        });
    }

    // The two tabs of building cards, in the order they are listed.
    internal static readonly string[] ClubBuildings = ["main", "barracks", "defense", "gym", "church", "moneyDepot", "hideout", "powerPlant"];
    internal static readonly string[] BusinessBuildings =
    [
        "jewel", "jewelProduction", "jewelDepot", "jewelTransport", "car", "carProduction", "carDepot", "carTransport",
        "tech", "techProduction", "techDepot", "techTransport", "arms", "armsProduction", "armsDepot", "armsTransport",
    ];

    public static QuickBuildPage BuildQuickBuildPage(Node parent)
    {
        var (bar, root) = Page(parent, "QuickBuildPage");
        var cardTemplate = BuildCard(root);
        var decorationTemplate = DecorationCard(root);
        (ABuildingItemsPage Page, RectTransform Content) Tab(string name, Func<Node, RectTransform, ABuildingItemsPage> make)
        {
            var tab = PageKit.Box(root, name, 0, 90, 1280, 540, active: false);
            var (_, content) = PageKit.ListView(tab.Node, 20, 0, 1240, 540);
            content.Node.AddComponent<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(300, 250);
                g.Spacing = new System.Numerics.Vector2(10, 10);
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 4;
            });
            content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            return (make(tab.Node, content), content);
        }
        var club = Tab("ClubTab", (n, c) => n.AddComponent<BuildPageItems>(p =>
        {
            p.buildingTypes = ClubBuildings;
            p.container = c.Node;
            p.template = cardTemplate;
        })).Page;
        var business = Tab("BusinessTab", (n, c) => n.AddComponent<BuildPageItems>(p =>
        {
            p.buildingTypes = BusinessBuildings;
            p.container = c.Node;
            p.template = cardTemplate;
        })).Page;
        var decorations = Tab("DecorationTab", (n, c) => n.AddComponent<DecorationPage>(p =>
        {
            p.container = c.Node;
            p.template = decorationTemplate;
        })).Page;
        FooterButton Footer(string name, int i, string key)
        {
            var button = PageKit.Button(root, name, 40 + i * 405, 640, 390, 70, Texts(key), new Color(44, 50, 70));
            var label = button.Node.GetComponentInChildren<Label>(true)!;
            var marker = PageKit.Box(button.Node, "Marker", 350, 6, 30, 30, active: false);
            PageKit.Fill(marker, Colors.MidRed);
            return button.Node.AddComponent<FooterButton>(f =>
            {
                f.button = button;
                f.lockedOverlay = marker.Node;
                f.graphicsToColor = [label];
            });
        }
        var visuals = new[]
        {
            new Type2Visuals { type = BuildPageType.Club, page = club, footerButton = Footer("ClubButton", 0, "build.club"), titleKey = "build.club" },
            new Type2Visuals { type = BuildPageType.Business, page = business, footerButton = Footer("BusinessButton", 1, "build.business"), titleKey = "build.business" },
            new Type2Visuals { type = BuildPageType.Decoration, page = decorations, footerButton = Footer("DecorationButton", 2, "build.decoration"), titleKey = "build.decoration" },
        };
        return root.AddComponent<QuickBuildPage>(p =>
        {
            p.titleBar = bar;
            p.type2Visuals = visuals;
        });
    }

    private static BuildItem BuildCard(Node root)
    {
        var rt = PageKit.Box(root, "BuildItemTemplate", 0, 0, 300, 250, active: false);
        PageKit.Fill(rt, PageKit.Card);
        var pic = PageKit.Box(rt.Node, "Picture", 10, 10, 110, 110);
        var picImage = PageKit.Fill(pic, Color.White);
        var picText = ScreenKit.Text(ScreenKit.Stretched(pic.Node, "Key", 2), "", 14, Color.White, TextAnchor.LowerCenter);
        var overlay = PageKit.Box(rt.Node, "UpgradeImage", 10, 10, 110, 110);
        PageKit.Fill(overlay, new Color(250, 200, 40, 110));
        var percent = Caption(overlay.Node, "Percent", 0, 35, 110, 40, "", 26);
        percent.Alignment = TextAnchor.MiddleCenter;
        var title = PageKit.Text(rt.Node, "Title", 130, 10, 160, 56, 20, TextAnchor.UpperLeft, Colors.Yellow);
        var level = Caption(rt.Node, "Level", 130, 70, 160, 30, "", 18);
        level.RichText = true;
        var requirement = PageKit.Text(rt.Node, "Requirement", 10, 128, 280, 56, 17, TextAnchor.UpperLeft, Colors.LightRed);
        var costs = PageKit.Box(rt.Node, "Costs", 10, 136, 280, 40);
        var money = Resource(costs.Node, "Money", 0, 0, false);
        var time = Resource(costs.Node, "Time", 120, 0, true);
        var countdown = Caption(rt.Node, "Countdown", 10, 140, 280, 40, "", 24, Colors.Yellow);
        var info = PageKit.Button(rt.Node, "Info", 10, 190, 56, 50, "i", Colors.MidBlue);
        var action = UpgradeBtn(rt.Node, "Action", 80, 190, 210, 50);
        var icon = PageKit.Fill(PageKit.Box(action.Node, "Icon", 8, 13, 24, 24), Color.White);
        action.icon = icon;
        var sprites = ResourceHolder.IsPrepared;
        return rt.Node.AddComponent<BuildItem>(b =>
        {
            b.image = picImage;
            b.imageText = picText;
            b.upgradeImage = overlay.Node;
            b.percent = percent;
            b.title = title;
            b.level = level;
            b.requirementText = requirement;
            b.costsContainer = costs.Node;
            b.money = money;
            b.time = time;
            b.countdown = countdown;
            b.infoIButton = info;
            b.upgradeButton = action;
            b.greyScaleMaterial = GreyScaleMaterial.Shared;
            b.buildSprite = sprites ? ResourceHolder.ResourcesNamed["money"] : null;
            b.finishSprite = sprites ? ResourceHolder.ResourcesNamed["coin"] : null;
        });
    }

    private static DecorationItem DecorationCard(Node root)
    {
        var rt = PageKit.Box(root, "DecorationItemTemplate", 0, 0, 300, 250, active: false);
        PageKit.Fill(rt, PageKit.Card);
        var pic = PageKit.Box(rt.Node, "Picture", 10, 10, 110, 110);
        var picImage = PageKit.Fill(pic, Color.White);
        var picText = ScreenKit.Text(ScreenKit.Stretched(pic.Node, "Key", 2), "", 14, Color.White, TextAnchor.LowerCenter);
        var title = PageKit.Text(rt.Node, "Title", 130, 10, 160, 56, 20, TextAnchor.UpperLeft, Colors.Yellow);
        var description = PageKit.Text(rt.Node, "Description", 130, 66, 160, 60, 16, TextAnchor.UpperLeft, ScreenKit.MutedText);
        var costs = PageKit.Box(rt.Node, "Costs", 10, 140, 280, 40);
        var moneyIcon = PageKit.Fill(PageKit.Box(costs.Node, "MoneyIcon", 0, 6, 28, 28), Colors.MidGreen);
        var coinIcon = PageKit.Fill(PageKit.Box(costs.Node, "CoinIcon", 0, 6, 28, 28), Colors.MidYellow);
        var price = PageKit.Box(costs.Node, "Price", 36, 0, 240, 40);
        var priceText = PageKit.Text(price.Node, "Text", 0, 0, 240, 40, 22);
        var priceResource = price.Node.AddComponent<UpgradeResource>(r => r.textCosts = priceText);
        var buy = PageKit.Button(rt.Node, "Buy", 80, 190, 210, 50, Texts("buy"), Colors.MidGreen);
        var activateRt = PageKit.Box(rt.Node, "Activate", 10, 150, 90, 90);
        var activateBg = PageKit.Fill(activateRt, Colors.MidGrey, raycast: true);
        var activate = activateRt.Node.AddComponent<Button>(b => b.TargetGraphic = activateBg);
        var activateIcon = PageKit.Fill(PageKit.Box(activateRt.Node, "Icon", 25, 25, 40, 40), Color.White);
        var activateText = Caption(rt.Node, "ActivateText", 116, 150, 170, 90, "", 26);
        return rt.Node.AddComponent<DecorationItem>(d =>
        {
            d.image = picImage;
            d.imageText = picText;
            d.titleText = title;
            d.descriptionText = description;
            d.costsContainer = costs.Node;
            d.moneyIcon = moneyIcon.Node;
            d.coinIcon = coinIcon.Node;
            d.costs = priceResource;
            d.btnUpgrade = buy;
            d.btnActivate = activate;
            d.btnActivateBgImage = activateBg;
            d.btnActivateIcon = activateIcon;
            d.btnActivateText = activateText;
        });
    }

    /// <summary>The display's refill button for the attack units, hidden while every place is taken.</summary>
    public static InstantRecruit BuildRefill(Node hud)
    {
        var rt = ScreenKit.At(hud, "InstantRecruit", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(90, -220), new System.Numerics.Vector2(150, 52));
        var button = ScreenKit.Button(rt.Node, "Button", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 52), "", new Color(70, 150, 90));
        var coins = ScreenKit.At(button.Node, "Coins", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(20, 0), new System.Numerics.Vector2(24, 24));
        ScreenKit.Fill(coins, new Color(240, 150, 30));
        var inventory = ScreenKit.At(button.Node, "Inventory", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(20, 0), new System.Numerics.Vector2(24, 24));
        ScreenKit.Fill(inventory, Colors.MidBlue);
        var amount = ScreenKit.Text(ScreenKit.At(button.Node, "Amount", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(14, 0), new System.Numerics.Vector2(110, 40)), "", 22, Color.White);
        return rt.Node.AddComponent<InstantRecruit>(r =>
        {
            r._button = button;
            r._amount = amount;
            r._coinsImg = coins.Node;
            r._inventoryImg = inventory.Node;
        });
    }

    /// <summary>The display's job button, shown while jobs run.</summary>
    public static NextlistToggler BuildToggler(Node hud)
    {
        var rt = ScreenKit.At(hud, "Nextlist", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(90, -160), new System.Numerics.Vector2(150, 52));
        var node = rt.Node;
        var button = ScreenKit.Button(node, "Button", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 52), Texts("nextList"), new Color(70, 110, 170));
        var badge = ScreenKit.At(button.Node, "Count", new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-6, -6), new System.Numerics.Vector2(30, 30));
        ScreenKit.Fill(badge, Colors.MidRed);
        var count = ScreenKit.Text(ScreenKit.Stretched(badge.Node, "Text"), "", 18, Color.White);
        return node.AddComponent<NextlistToggler>(t =>
        {
            t._buttonNextlist = button;
            t._nextItemCount = count;
        });
    }

    private static string Texts(string key) => tolvApp.models.Localization.Text(key);
}
