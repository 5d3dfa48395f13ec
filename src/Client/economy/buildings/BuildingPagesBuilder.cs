/*
 * Builds the node trees of the building pages and fills the fields of their components, which then
 * supply the live content. Register hands the page builders to PageKit; BuildRefill and
 * BuildToggler are called with the display's node instead and return their component directly.
 * Each builder creates a root, adds the page component and assigns its widgets inside the
 * AddComponent callback. Many widgets share one place on purpose, so the component must decide
 * which is visible. Sprites are taken from ResourceHolder if it is prepared at the time of
 * building; otherwise those fields stay null or empty.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.economy;
using tolvApp.clubs.rankings;
using tolvApp.resources;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out the pages the town's buildings open (upgrade, job list, recruiting, outposts, quick build) and the display's job and refill buttons.</summary>
public static class BuildingPagesBuilder
{
    /// <summary>
    /// Passes the builders as delegates that PageKit can call with a parent node. A new page needs
    /// its own entry here.
    /// </summary>
    public static void Register()
    {
        PageKit.RegisterOnce(BuildUpgradePage);
        PageKit.RegisterOnce(BuildJobList);
        PageKit.RegisterOnce(BuildRecruitPage);
        PageKit.RegisterOnce(BuildOutposts);
        PageKit.RegisterOnce(BuildQuickBuildPage);
    }

    // An upgrade's two effects (what the level gives, and the storage it adds) share one card shape.
    private static (Node Card, Label Title, Label Now, Label Next) Effect(Node root, string name, float y, float h)
    {
        // The three text rows end at 64 + 28 = 92, so h must be at least that. The storage card
        // passes 120 to leave room for a bar at 96.
        var card = PageKit.CardBox(root, name, 380, y, 860, h);
        var title = PageKit.Caption(card, "Title", 16, 6, 820, 30, "", 22, Colors.Yellow);
        var now = PageKit.Caption(card, "Current", 16, 36, 820, 28, "");
        return (card, title, now, PageKit.Caption(card, "Next", 16, 64, 820, 28, "", 20, PageKit.MutedText));
    }

    /// <summary>
    /// Several widgets overlap here and stand for different states of a building. Costs, countdown,
    /// unlock hint and maximum hint all start at 40, 520; the upgrade and finish buttons share 900,
    /// 520; the units overview covers the default effect at 380, 250. BuildingUpgradePage has to
    /// hide those that do not apply.
    /// </summary>
    public static BuildingUpgradePage BuildUpgradePage(Node parent)
    {
        var root = PageKit.Root(parent, "BuildingUpgradePage");
        return root.AddComponent<BuildingUpgradePage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            p.buildingLevel = PageKit.Caption(root, "Level", 40, 96, 600, 40, "", 28);
            (p.buildingImage, p.buildingImageText) = PageKit.Picture(root, "Picture", 40, 150, 300, 240, new Color(90, 96, 120), textName: "Key", inset: 8);
            // Has the same rectangle as the picture and a translucent fill, so the building stays
            // visible beneath it. The percentage is a child and is hidden together with the
            // overlay.
            var overlay = p.upgradeOverlay = PageKit.CardBox(root, "UpgradeOverlay", 40, 150, 300, 240, fill: new Color(250, 200, 40, 90));
            p.upgradeText = PageKit.Text(overlay, "Percent", 0, 170, 300, 60, "", 40, TextAnchor.MiddleCenter);
            p.description = PageKit.Text(root, "Description", 380, 150, 860, 90, 20, TextAnchor.UpperLeft, PageKit.MutedText);
            (p.defaultEffect, p.defaultEffectTitle, p.defaultEffectText, p.defaultEffectNextText) = Effect(root, "DefaultEffect", 250, 100);
            (p.storageEffect, p.storageEffectTitle, p.storageEffectText, p.storageEffectNextText) = Effect(root, "StorageEffect", 360, 120);
            // Starts below the card's last text row and ends at 96 + 14 = 110, inside its height
            // of 120. The page keeps just the fill, as the track behind it does not change.
            p.storageEffectBar = PageKit.Track(p.storageEffect, "Bar", 16, 96, 820, 14, Colors.MidGreen).Fill;
            (p.costsContainer, p.money, p.time) = EconomyWidgets.Costs(root, 40, 520, 600, 240);
            var requirement = p.requirementContainer = PageKit.Box(root, "Requirement", 40, 570, 800, 40).Node;
            p.requirementText = PageKit.Caption(requirement, "Text", 0, 0, 800, 40, "", 22, Colors.LightRed);
            p.countdown = PageKit.Caption(root, "Countdown", 40, 520, 400, 40, "", 30, Colors.Yellow);
            p.btnUpgrade = EconomyWidgets.UpgradeButton(root, "Upgrade", 900, 520, 300, 70);
            p.btnFinishUpgrade = EconomyWidgets.UpgradeButton(root, "FinishUpgrade", 900, 520, 300, 70);
            p.unlockHintButton = PageKit.Button(root, "UnlockHint", 40, 520, 600, 60, Texts("outpost.unlock.hint"), Colors.MidBlue);
            // This is the button's own node, so switching the hint off also removes the button.
            p.unlockHint = p.unlockHintButton.Node;
            var maxHint = p.maxLevelHint = PageKit.Box(root, "MaxLevelHint", 40, 520, 600, 60).Node;
            PageKit.Caption(maxHint, "Text", 0, 0, 600, 60, Texts("maxLevelReached"), 26, Colors.Yellow);
            var video = PageKit.Button(root, "AdsFreeComplete", 900, 600, 300, 56, "", Colors.MidBlue);
            // The page gets the node to show or hide and the caption to write; the button itself
            // is not handed over here.
            p.adsFreeCompleteButton = video.Node;
            p.adsFreeCompleteText = PageKit.CaptionOf(video);
            var units = p.unitsOverview = PageKit.CardBox(root, "UnitsOverview", 380, 250, 860, 120);
            // Cells are 140 apart and 120 wide. The sixth (i = 5) starts at 716 and ends at 836,
            // within the card's 860; a seventh would start at 856 and run out of it.
            for (var i = 0; i < tolvApp.models.Constants.BattleUnits.Length; i++)
            {
                // Declared inside the loop so that each callback captures its own type; the loop
                // variable i is shared by all iterations.
                var unitType = tolvApp.models.Constants.BattleUnits[i];
                var cell = PageKit.Box(units, "Unit-" + unitType, 16 + i * 140, 8, 120, 104).Node;
                cell.AddComponent<BuildingUpgradeUnit>(u =>
                {
                    u.type = unitType;
                    u.icon = PageKit.Fill(PageKit.Box(cell, "Icon", 30, 0, 64, 64), Color.White);
                    u.level = PageKit.Text(cell, "Level", 0, 68, 120, 32, "", 20, TextAnchor.MiddleCenter);
                });
            }
        });
    }

    /// <summary>
    /// Builds the list and one template row with its widgets already assigned, from which
    /// NextListPage can make the rows for its jobs.
    /// </summary>
    public static NextListPage BuildJobList(Node parent)
    {
        var root = PageKit.Root(parent, "NextListPage");
        return root.AddComponent<NextListPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            var list = PageKit.Box(root, "Jobs", 40, 100, 1200, 560);
            PageKit.StackRows(list.Node, 8, grow: false);
            p.itemContainer = list;
            // The template is a child of the same node the page receives as itemContainer, so code
            // that counts or clears the container's children meets the template too.
            var row = PageKit.StackedRow(list.Node, "Template", 1200, 90, PageKit.Card).Node;
            p.template = row.AddComponent<NextListItem>(i =>
            {
                (i.icon, i.iconText) = PageKit.Picture(row, "Icon", 10, 10, 70, 70, new Color(90, 96, 120), 14, "Key", 2);
                // The row's columns start at 100 for type and value, 620 for countdown and
                // percentage, 840 for details and 1000 for the finish button, which ends at 1180
                // of 1200. Widening one column means moving those after it.
                i.textType = PageKit.Caption(row, "Type", 100, 8, 500, 36, "", 24);
                i.textValue = PageKit.Caption(row, "Value", 100, 46, 500, 34, "", 20, PageKit.MutedText);
                i.textCountdown = PageKit.Caption(row, "Countdown", 620, 8, 200, 36, "", 24, Colors.Yellow);
                i.percentText = PageKit.Caption(row, "Percent", 620, 46, 200, 34, "", 20);
                i.detailsButton = PageKit.Button(row, "Details", 840, 17, 140, 56, "i", Colors.MidBlue);
                i.buttonComplete = PageKit.Button(row, "Complete", 1000, 17, 180, 56, Texts("building.complete"), Colors.MidYellow);
            });
        });
    }

    /// <summary>
    /// Lays out one card with the unit count, the running recruitment, the amount to recruit and
    /// the costs, and beside it the pictures of the crew. Slider and input field are two controls
    /// for the same amount; keeping them equal is left to RecruitUnitsPage.
    /// </summary>
    public static RecruitUnitsPage BuildRecruitPage(Node parent)
    {
        var root = PageKit.Root(parent, "RecruitUnitsPage");
        return root.AddComponent<RecruitUnitsPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            var card = PageKit.CardBox(root, "Card", 240, 110, 800, 520);
            PageKit.Caption(card, "UnitsCaption", 30, 20, 300, 34, Texts("units"), 24, Colors.Yellow);
            var unitCount = PageKit.Track(card, "UnitCount", 30, 64, 740, 30, Colors.MidRed);
            (p.unitCountFill, p.unitCountImage) = (unitCount.Fill, unitCount.Image);
            // Attached to the back of the track rather than to its fill, so the text keeps the
            // full width however short the fill is.
            p.unitCountText = PageKit.Inlay(unitCount.Back, "Text", 20);

            var countdown = PageKit.Box(card, "RecruitCountdown", 30, 104, 740, 56).Node;
            // The component sits on the row that holds its three widgets, so deactivating that
            // node hides the amount, the countdown and the finish button together.
            p.recruitCountdown = countdown.AddComponent<RecruitCountdown>(c =>
            {
                c.amount = PageKit.Caption(countdown, "Amount", 0, 0, 200, 56, "");
                c.countdown = PageKit.Caption(countdown, "Countdown", 200, 0, 330, 56, "", 22, Colors.Yellow);
                c.button = PageKit.Button(countdown, "Finish", 540, 4, 200, 48, Texts("building.complete"), Colors.MidYellow);
            });

            var sliderRt = PageKit.Box(card, "Slider", 30, 200, 540, 40);
            PageKit.Fill(sliderRt, Colors.DarkGrey, raycast: true);
            // The fill lies in a stretched area of its own, and the handle gets another, so the
            // slider can place both relative to the whole groove.
            var sliderFill = PageKit.Stretched(PageKit.Stretched(sliderRt.Node, "FillArea").Node, "Fill");
            PageKit.Fill(sliderFill, Colors.MidGreen);
            var handleArea = PageKit.Stretched(sliderRt.Node, "HandleArea");
            // Built by hand because the handle needs a fixed size instead of a stretched one: 30
            // wide and 52 high, which is 12 more than the groove's 40.
            var handle = new Node("Handle", handleArea.Node).AddComponent<RectTransform>();
            handle.SizeDelta = new System.Numerics.Vector2(30, 52);
            PageKit.Fill(handle, Colors.White);
            var slider = p.sliderNum = sliderRt.Node.AddComponent<Slider>(s =>
            {
                s.FillRect = sliderFill;
                s.HandleRect = handle;
                // A starting bound; the number of units that can be recruited is not known while
                // the page is laid out.
                s.MaxValue = 1;
            });
            // Refers to the slider created just above, so it must be added after it.
            sliderRt.Node.AddComponent<SliderWheel>(w => w.slider = slider);
            var fieldRt = PageKit.Box(card, "Input", 600, 196, 170, 48);
            var fieldImage = PageKit.Fill(fieldRt, new Color(230, 232, 238), raycast: true);
            var inputText = PageKit.Inlay(fieldRt.Node, "Text", 24, 8, new Color(30, 30, 36));
            // Keeps a long number on one line instead of breaking it inside the field.
            inputText.WordWrap = false;
            p.inputNum = fieldRt.Node.AddComponent<InputField>(f =>
            {
                f.TextComponent = inputText;
                f.TargetGraphic = fieldImage;
                // Restricts typing to whole numbers but sets no range, so the page still has to
                // bound the value.
                f.ContentType = InputContentType.IntegerNumber;
            });
            (_, p.money, p.time) = EconomyWidgets.Costs(card, 30, 280, 600, 240);
            p.btnRecruit = EconomyWidgets.UpgradeButton(card, "Recruit", 250, 400, 300, 72);
            // The crew grows by two figures for every two units unlocked; each picture is painted from the unit figures.
            var all = tolvApp.models.Constants.BattleUnits.Concat(tolvApp.models.Constants.DefenseUnits).ToArray();
            // Whole-number division gives one crew for each pair of units. Eight names would give
            // four crews of 2, 4, 6 and 8 figures; with nine there would still be four, and the
            // ninth name would appear in none.
            p.units = new Node?[all.Length / 2];
            for (var i = 0; i < p.units.Length; i++)
            {
                // All crews share one place and start inactive, so the page activates the one that
                // fits. Names count from 1 while the array counts from 0: units[0] is "Units-1".
                var crew = PageKit.CardBox(root, "Units-" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1060, 130, 200, 420, active: false);
                // Takes the names from the start each time, so a crew repeats the figures of the
                // smaller ones and can be shown alone. The order of the unit lists therefore
                // decides who joins when.
                var shown = all.Take(2 * (i + 1)).ToArray();
                for (var j = 0; j < shown.Length; j++)
                {
                    // Three figures to a row, 64 apart, with rows 100 apart. For j = 4 the
                    // remainder is 1 and the quotient 1, giving x 74 and y 112. Four rows end at
                    // 402 of 420, so twelve figures fit.
                    var figure = PageKit.Fill(PageKit.Box(crew, "Unit-" + shown[j], 10 + j % 3 * 64, 12 + j / 3 * 100, 56, 90), Color.White);
                    // Looked up once, at building. If the resources are not prepared by then, the
                    // figure stays a plain white box as far as this method is concerned.
                    figure.Sprite = ResourceHolder.IsPrepared ? ResourceHolder.CharUnitsNamed[shown[j]] : null;
                }
                p.units[i] = crew;
            }
            p.skin = PageKit.Fill(PageKit.Box(root, "Skin", 40, 130, 180, 180), Color.White);
            p.editSkinsButton = PageKit.Button(root, "EditSkins", 40, 330, 180, 56, Texts("shopSpecialUnits"), Colors.MidBlue);
        });
    }

    /// <summary>
    /// Builds three alternative bodies, locked, unlockable and unlocked, over nearly the same area;
    /// Outposts has to show the one that matches the outpost's state. The row of ware tabs lies on
    /// the root, outside these bodies, so it stays when they are switched.
    /// </summary>
    public static Outposts BuildOutposts(Node parent)
    {
        var root = PageKit.Root(parent, "Outposts");
        return root.AddComponent<Outposts>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            var locked = p.lockedContainer = PageKit.Box(root, "Locked", 40, 100, 1200, 500).Node;
            p.lockedArtwork = PageKit.Fill(PageKit.Box(locked, "Art", 0, 0, 300, 240), Color.White);
            p.lockedText = PageKit.Caption(locked, "Text", 340, 0, 840, 120, "", 24);
            var unlockable = p.unlockableContainer = PageKit.Box(root, "Unlockable", 40, 100, 1200, 500).Node;
            p.unlockableTitle = PageKit.Caption(unlockable, "Title", 0, 0, 1200, 60, "", 28);
            p.unlockableArtwork = PageKit.Fill(PageKit.Box(unlockable, "Art", 0, 70, 300, 220), Color.White);
            // Revenue, risk and speed, each a row of five marks.
            Image?[] RatingRow(string name, string label, float y, Color colour)
            {
                var row = PageKit.Box(unlockable, name, 340, y, 600, 40).Node;
                PageKit.Caption(row, "Label", 0, 0, 200, 40, label);
                // ToArray creates the five marks here and now. A lazy sequence would add new nodes
                // each time it was enumerated. The marks are 44 apart, from 210 to 386, and lie in
                // the array from left to right.
                return Enumerable.Range(0, 5).Select(i =>
                    (Image?)PageKit.Fill(PageKit.Box(row, "Mark" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 210 + i * 44, 4, 32, 32), colour)).ToArray();
            }
            p.revenueImages = RatingRow("Revenue", Texts("outpost.rating.revenue"), 80, Colors.MidYellow);
            p.riskImages = RatingRow("Risk", Texts("outpost.rating.risk"), 130, Colors.LightRed);
            p.timeImages = RatingRow("Speed", Texts("outpost.rating.speed"), 180, Colors.LightBlue);
            p.unlockButton = PageKit.Button(unlockable, "Unlock", 450, 300, 300, 70, Texts("outpost.unlock"), Colors.MidGreen);
            var unlocked = p.unlockedContainer = PageKit.Box(root, "Unlocked", 40, 96, 1200, 520).Node;

            var sell = PageKit.CardBox(unlocked, "Sell", 0, 0, 590, 150);
            p.sellTitle = PageKit.Caption(sell, "Title", 16, 6, 560, 32, "", 22, Colors.Yellow);
            p.stockIcon = PageKit.Fill(PageKit.Box(sell, "StockIcon", 16, 48, 32, 32), Color.White);
            p.stockText = PageKit.Caption(sell, "Stock", 56, 44, 160, 40, "", 28);
            p.priceText = PageKit.Caption(sell, "Price", 220, 44, 200, 40, "", 28, Colors.MidYellow);
            p.changeArrow = PageKit.Fill(PageKit.Box(sell, "Arrow", 430, 52, 24, 24), Colors.LightBlue);
            p.changeText = PageKit.Caption(sell, "Change", 462, 44, 120, 40, "");
            p.sellButton = PageKit.Button(sell, "SellButton", 16, 96, 200, 46, Texts("outpost.sell"), Colors.MidGreen);
            p.unlockedArtwork = PageKit.Fill(PageKit.Box(sell, "Art", 520, 88, 56, 56), Color.White);

            var transport = PageKit.CardBox(unlocked, "Transport", 610, 0, 590, 150);
            p.transportTitle = PageKit.Caption(transport, "Title", 16, 6, 560, 56, "", 20);
            // Has the same rectangle as InProgress below, so one of the two must be hidden. The
            // title stays above both, outside their nodes.
            var notInProgress = p.notInProgress = PageKit.Box(transport, "NotInProgress", 0, 60, 590, 90).Node;
            p.timeText = PageKit.Caption(notInProgress, "Time", 16, 4, 340, 40, "", 20);
            p.transportButton = PageKit.Button(notInProgress, "TransportButton", 370, 30, 200, 50, "", Colors.MidGreen);
            p.transportButtonText = PageKit.CaptionOf(p.transportButton);
            var inProgress = p.inProgress = PageKit.Box(transport, "InProgress", 0, 60, 590, 90).Node;
            var progress = PageKit.Track(inProgress, "Progress", 16, 10, 340, 30, Colors.MidBlue);
            p.progressFill = progress.Fill;
            p.progressText = PageKit.Inlay(progress.Back, "Text", 18);
            p.coinsButton = PageKit.Button(inProgress, "Coins", 370, 30, 200, 50, "", Colors.MidYellow);
            p.coinsText = PageKit.CaptionOf(p.coinsButton);
            var video = PageKit.Button(inProgress, "Video", 16, 48, 160, 36, "", Colors.MidBlue);
            p.videoButton = video.Node;
            p.videoText = PageKit.CaptionOf(video);
            // A transport can be blocked while its outpost is robbed, so the robbery has the row under the sale.
            (p.blockedContainer, p.blockedButton) = FightRow(unlocked, "Blocked", 610, Texts("outpost.blocked"), 340);
            (p.robberyContainer, p.robberyButton) = FightRow(unlocked, "Robbery", 0, Texts("outpost.robbed"), 250);
            // Needs the robbery row made just before. It fills the gap between the text, which
            // ends at 16 + 250 = 266, and the button at 370. The blocked row has no countdown, so
            // its text may be 340 wide.
            p.robberyCountdown = PageKit.Caption(p.robberyContainer, "Countdown", 270, 0, 96, 46, "", 20, Colors.LightRed);
            // Takes the place of the blocked row at 610, 156 and is meant for the opposite state.
            p.notBlockedContainer = PageKit.Box(unlocked, "NotBlocked", 610, 156, 590, 50).Node;
            // Three panels of 390, starting at 0, 405 and 810, leave gaps of 15 and end exactly at
            // the container's width of 1200.
            p.production = OutpostPanel(unlocked, "Production", 0);
            p.storage = OutpostPanel(unlocked, "Storage", 405);
            p.transport = OutpostPanel(unlocked, "TransportBuilding", 810);

            p.footerButtons = new Outposts.FooterButtonEntry[Outposts.TabOrder.Length];
            // Filled in the loop below if the resources are prepared and left empty otherwise, so
            // a reader cannot count on finding each ware.
            p.resources = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            for (var i = 0; i < Outposts.TabOrder.Length; i++)
            {
                // TabOrder sets both the place on the screen and the index in footerButtons; the
                // two arrays must keep the same order.
                var ware = Outposts.TabOrder[i];
                // Tabs are 305 apart and 290 wide. The fourth starts at 955 and ends at 1245; a
                // fifth would start at 1260.
                var tab = PageKit.Button(root, "Tab-" + ware, 40 + i * 305, 630, 290, 70, Texts(ware), TabFill);
                var icon = PageKit.Fill(PageKit.Box(tab.Node, "Icon", 12, 19, 32, 32), Color.White);
                if (ResourceHolder.IsPrepared) icon.Sprite = p.resources[ware] = ResourceHolder.ResourcesNamed[ware];
                var bubble = PageKit.Fill(PageKit.Box(tab.Node, "Bubble", 258, 4, 24, 24, active: false), Colors.LightRed);
                p.footerButtons[i] = new Outposts.FooterButtonEntry { button = tab, iconImage = icon, text = PageKit.CaptionOf(tab), bubble = bubble.Node };
            }
        });
    }

    /// <summary>
    /// Shared by the ware tabs of the outposts and the three tab buttons of the quick build page,
    /// so a change here recolours both.
    /// </summary>
    private static readonly Color TabFill = new(44, 50, 70);

    /// <summary>A row that says why the outpost waits for a fight, with the button that starts it.</summary>
    private static (Node Row, Button Fight) FightRow(Node unlocked, string name, float x, string text, float textWidth)
    {
        var row = PageKit.Box(unlocked, name, x, 156, 590, 50).Node;
        var fight = PageKit.Button(row, "Fight", 370, 0, 200, 46, Texts("outpost.fight"), Colors.MidRed);
        // The width is passed in because the text must end before the button at 370, or before a
        // countdown placed in between.
        PageKit.Caption(row, "Text", 16, 0, textWidth, 46, text, 20, Colors.LightRed);
        return (row, fight);
    }

    /// <summary>
    /// Builds one of three equal panels; the name labels the node and is not shown, so
    /// OutpostBuilding supplies title, level and button caption.
    /// </summary>
    private static OutpostBuilding OutpostPanel(Node unlocked, string name, float x)
    {
        var panel = PageKit.CardBox(unlocked, name, x, 220, 390, 280);
        return panel.AddComponent<OutpostBuilding>(o =>
        {
            o.titleText = PageKit.Caption(panel, "Title", 16, 8, 360, 32, "", 22, Colors.Yellow);
            o.levelText = PageKit.Caption(panel, "Level", 16, 42, 360, 30, "", 20);
            var bar = PageKit.Track(panel, "Bar", 16, 80, 358, 26, Colors.MidGreen);
            o.slider = bar.Fill;
            o.sliderText = PageKit.Inlay(bar.Back, "Text", 18);
            // Shares its rectangle with the maximum-level box below. OutpostBuilding shows cost
            // and time or the notice, never usefully both.
            var notMax = o.notMaxLevelContainer = PageKit.Box(panel, "NotMaxLevel", 0, 116, 390, 80).Node;
            o.costImage = PageKit.Fill(PageKit.Box(notMax, "CostIcon", 16, 10, 24, 24), Colors.MidYellow);
            o.costText = PageKit.Caption(notMax, "Cost", 48, 4, 334, 36, "", 20);
            o.timeImage = PageKit.Fill(PageKit.Box(notMax, "TimeIcon", 200, 10, 24, 24), Colors.White);
            o.timeText = PageKit.Caption(notMax, "Time", 232, 4, 150, 36, "", 20);
            var max = o.maxLevelContainer = PageKit.Box(panel, "MaxLevel", 0, 116, 390, 80).Node;
            PageKit.Caption(max, "Text", 16, 4, 360, 36, Texts("maxLevelReached"), 20, Colors.Yellow);
            o.button = PageKit.Button(panel, "Upgrade", 95, 210, 200, 56, "", Colors.MidGreen);
            o.buttonText = PageKit.CaptionOf(o.button);
        });
    }

    // The two tabs of building cards, in the order they are listed.
    internal static readonly string[] ClubBuildings = ["main", "barracks", "defense", "gym", "church", "moneyDepot", "hideout", "powerPlant"];
    /// <summary>
    /// Four wares with four buildings each: the plain ware, its production, its depot and its
    /// transport. As the grid has four columns, each ware fills one row; an entry added in the
    /// middle would shift the rest out of line.
    /// </summary>
    internal static readonly string[] BusinessBuildings =
    [
        "jewel", "jewelProduction", "jewelDepot", "jewelTransport", "car", "carProduction", "carDepot", "carTransport",
        "tech", "techProduction", "techDepot", "techTransport", "arms", "armsProduction", "armsDepot", "armsTransport",
    ];

    /// <summary>
    /// Creates the card templates first, then the tabs that refer to them, then the buttons that
    /// refer to the tabs. The order matters because each step uses the objects of the one before.
    /// </summary>
    public static QuickBuildPage BuildQuickBuildPage(Node parent)
    {
        var root = PageKit.Root(parent, "QuickBuildPage");
        return root.AddComponent<QuickBuildPage>(p =>
        {
            p.titleBar = PageKit.TitleBar(root);
            // One template serves both building tabs. It hangs on the root rather than in a grid,
            // so it takes up no cell.
            var cardTemplate = BuildCard(root);
            var decorationTemplate = DecorationCard(root);
            // Each tab is a grid of cards, four a row.
            T Tab<T>(string name, Action<T, Node> fill) where T : ABuildingItemsPage, new()
            {
                // Each tab starts inactive and covers the same area, so the page has to open one.
                var tab = PageKit.Box(root, name, 0, 90, 1280, 540, active: false).Node;
                var (_, content) = PageKit.ListView(tab, 20, 0, 1240, 540);
                content.Node.AddComponent<GridLayoutGroup>(g =>
                {
                    // Matches the 300 by 250 of CardHead; change both together. Four columns and
                    // three gaps make 4 × 300 + 3 × 10 = 1230, which fits the view's 1240.
                    g.CellSize = new System.Numerics.Vector2(300, 250);
                    g.Spacing = new System.Numerics.Vector2(10, 10);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = 4;
                });
                // Lets the content grow with its rows so that the list can scroll. Sixteen cards
                // make four rows, 4 × 250 + 3 × 10 = 1030 high, in a view of 540.
                content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
                return tab.AddComponent<T>(page => fill(page, content.Node));
            }
            var club = Tab<BuildPageItems>("ClubTab", (page, c) => (page.buildingTypes, page.container, page.template) = (ClubBuildings, c, cardTemplate));
            var business = Tab<BuildPageItems>("BusinessTab", (page, c) => (page.buildingTypes, page.container, page.template) = (BusinessBuildings, c, cardTemplate));
            var decorations = Tab<DecorationPage>("DecorationTab", (page, c) => (page.container, page.template) = (c, decorationTemplate));
            Type2Visuals Visuals(BuildPageType type, ABuildingItemsPage page, int slot, string name, string key)
            {
                // The slot sets the button's place: slot 2 starts at 850 and ends at 1240. It is
                // passed separately from the position in type2Visuals, so reordering the tabs
                // means changing both.
                var button = PageKit.Button(root, name, 40 + slot * 405, 640, 390, 70, Texts(key), TabFill);
                var marker = PageKit.CardBox(button.Node, "Marker", 350, 6, 30, 30, active: false, fill: Colors.MidRed);
                var footer = button.Node.AddComponent<FooterButton>(f =>
                {
                    f.button = button;
                    f.lockedOverlay = marker;
                    // Names just the caption, so the button's background and the marker are not
                    // among the graphics FooterButton recolours.
                    f.graphicsToColor = [PageKit.CaptionOf(button)];
                });
                return new Type2Visuals { type = type, page = page, footerButton = footer, titleKey = key };
            }
            p.type2Visuals =
            [
                Visuals(BuildPageType.Club, club, 0, "ClubButton", "build.club"),
                Visuals(BuildPageType.Business, business, 1, "BusinessButton", "build.business"),
                Visuals(BuildPageType.Decoration, decorations, 2, "DecorationButton", "build.decoration"),
            ];
        });
    }

    /// <summary>The head both kinds of build card share: the picture named by its key, and the title beside it.</summary>
    private static (Node Card, Image Image, Label ImageText, Label Title) CardHead(Node root, string name)
    {
        // Inactive because it is a template: a copy has to be activated before it can be seen.
        var card = PageKit.CardBox(root, name, 0, 0, 300, 250, active: false);
        var (image, imageText) = PageKit.Picture(card, "Picture", 10, 10, 110, 110, Color.White, 14, "Key", 2, TextAnchor.LowerCenter);
        return (card, image, imageText, PageKit.Text(card, "Title", 130, 10, 160, 56, 20, TextAnchor.UpperLeft, Colors.Yellow));
    }

    private static BuildItem BuildCard(Node root)
    {
        var (card, image, imageText, title) = CardHead(root, "BuildItemTemplate");
        return card.AddComponent<BuildItem>(b =>
        {
            (b.image, b.imageText, b.title) = (image, imageText, title);
            // Lies exactly over the picture and carries the percentage, so both appear and vanish
            // as one.
            var overlay = b.upgradeImage = PageKit.CardBox(card, "UpgradeImage", 10, 10, 110, 110, fill: new Color(250, 200, 40, 110));
            b.percent = PageKit.Text(overlay, "Percent", 0, 35, 110, 40, "", 26, TextAnchor.MiddleCenter);
            b.level = PageKit.Caption(card, "Level", 130, 70, 160, 30, "", 18);
            b.level.RichText = true;
            // Requirement, costs and countdown overlap in the strip below the picture, each for
            // another state of the building; BuildItem has to pick one.
            b.requirementText = PageKit.Text(card, "Requirement", 10, 128, 280, 56, 17, TextAnchor.UpperLeft, Colors.LightRed);
            (b.costsContainer, b.money, b.time) = EconomyWidgets.Costs(card, 10, 136, 280, 120);
            b.countdown = PageKit.Caption(card, "Countdown", 10, 140, 280, 40, "", 24, Colors.Yellow);
            b.infoIButton = PageKit.Button(card, "Info", 10, 190, 56, 50, "i", Colors.MidBlue);
            b.upgradeButton = EconomyWidgets.UpgradeButton(card, "Action", 80, 190, 210, 50);
            // Assigned after the shared widget is made, since this card alone among the builders
            // here gives its upgrade button an icon. The two sprites below are the pictures for
            // it.
            b.upgradeButton.icon = PageKit.Fill(PageKit.Box(b.upgradeButton.Node, "Icon", 8, 13, 24, 24), Color.White);
            b.greyScaleMaterial = GreyScaleMaterial.Shared;
            var sprites = ResourceHolder.IsPrepared;
            b.buildSprite = sprites ? ResourceHolder.ResourcesNamed["money"] : null;
            b.finishSprite = sprites ? ResourceHolder.ResourcesNamed["coin"] : null;
        });
    }

    private static DecorationItem DecorationCard(Node root)
    {
        var (card, image, imageText, title) = CardHead(root, "DecorationItemTemplate");
        return card.AddComponent<DecorationItem>(d =>
        {
            (d.image, d.imageText, d.titleText) = (image, imageText, title);
            d.descriptionText = PageKit.Text(card, "Description", 130, 66, 160, 60, 16, TextAnchor.UpperLeft, PageKit.MutedText);
            // The two currency icons inside share one place, so a price is meant to be shown in
            // money or in coins, with one icon hidden.
            var costs = d.costsContainer = PageKit.Box(card, "Costs", 10, 140, 280, 40).Node;
            d.moneyIcon = PageKit.Fill(PageKit.Box(costs, "MoneyIcon", 0, 6, 28, 28), Colors.MidGreen).Node;
            d.coinIcon = PageKit.Fill(PageKit.Box(costs, "CoinIcon", 0, 6, 28, 28), Colors.MidYellow).Node;
            var price = PageKit.Box(costs, "Price", 36, 0, 240, 40).Node;
            d.costs = price.AddComponent<UpgradeResource>(r => r.textCosts = PageKit.Text(price, "Text", 0, 0, 240, 40, 22));
            d.btnUpgrade = PageKit.Button(card, "Buy", 80, 190, 210, 50, Texts("buy"), Colors.MidGreen);
            var activate = PageKit.Box(card, "Activate", 10, 150, 90, 90);
            // The fill must receive raycasts, as this button is assembled by hand and has no other
            // graphic of its own to catch the click.
            d.btnActivateBgImage = PageKit.Fill(activate, Colors.MidGrey, raycast: true);
            // A local copy lets the callback capture the image itself rather than read the field
            // through d.
            var background = d.btnActivateBgImage;
            d.btnActivate = activate.Node.AddComponent<Button>(b => b.TargetGraphic = background);
            d.btnActivateIcon = PageKit.Fill(PageKit.Box(activate.Node, "Icon", 25, 25, 40, 40), Color.White);
            d.btnActivateText = PageKit.Caption(card, "ActivateText", 116, 150, 170, 90, "", 26);
        });
    }

    /// <summary>The display's refill button for the attack units, hidden while every place is taken.</summary>
    public static InstantRecruit BuildRefill(Node hud)
    {
        // The component goes on this outer node and the button on a child, so the button can be
        // hidden while the component stays active and can show it again.
        var rt = PageKit.At(hud, "InstantRecruit", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(90, -220), new System.Numerics.Vector2(150, 52));
        var button = PageKit.Button(rt.Node, "Button", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 52), "", new Color(70, 150, 90));
        var coins = PageKit.At(button.Node, "Coins", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(20, 0), new System.Numerics.Vector2(24, 24));
        PageKit.Fill(coins, new Color(240, 150, 30));
        // Lies on the coins icon; InstantRecruit shows one or the other, depending on what pays
        // for the refill.
        var inventory = PageKit.At(button.Node, "Inventory", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(20, 0), new System.Numerics.Vector2(24, 24));
        PageKit.Fill(inventory, Colors.MidBlue);
        var amount = PageKit.Text(PageKit.At(button.Node, "Amount", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(14, 0), new System.Numerics.Vector2(110, 40)), "", 22, Color.White);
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
        // Stands 60 above the refill button, which has the same x and size; with a height of 52
        // that leaves a gap of 8. As there, the component is on the outer node and survives hiding
        // the button.
        var rt = PageKit.At(hud, "Nextlist", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(90, -160), new System.Numerics.Vector2(150, 52));
        var node = rt.Node;
        var button = PageKit.Button(node, "Button", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 52), Texts("nextList"), new Color(70, 110, 170));
        var badge = PageKit.At(button.Node, "Count", new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-6, -6), new System.Numerics.Vector2(30, 30));
        PageKit.Fill(badge, Colors.MidRed);
        // Stretched over the badge, so the number follows the badge's size if that is changed.
        var count = PageKit.Text(PageKit.Stretched(badge.Node, "Text"), "", 18, Color.White);
        return node.AddComponent<NextlistToggler>(t =>
        {
            t._buttonNextlist = button;
            t._nextItemCount = count;
        });
    }

    /// <summary>
    /// Resolves the key while the page is laid out. The caption is then a plain string and does not
    /// follow a later change of language by itself.
    /// </summary>
    private static string Texts(string key) => tolvApp.models.Localization.Text(key);
}
