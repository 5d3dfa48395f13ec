/*
 * Creates the nodes and components of the Survival overlay and connects them, leaving their
 * behaviour to the controllers. DailyUi is the full path: it finds a parent, has BuildDaily create
 * everything, calls Init on the controller and returns the cleanup with the result. BuildDaily
 * starts from BuildShared, which makes the parts common to Survival overlays, and adds the score,
 * stage markers, alert and end card. The pause menu and end card are canvases of their own below
 * the overlay's root and start inactive. Building must finish before Init, since Init calls into
 * nearly all of the connected parts.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.World2D;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.survival.hud;

/// <summary>
/// Builds the run's overlay in code over the run's stick canvas: pause button top right, energy and level top
/// left, score, objective and stage markers top centre, the alert in the middle, the hit flash over everything,
/// the edge indicators, and above them the upgrade screen, the pause menu and the end card.
/// </summary>
public static class SurvivalHudBuilder
{
    /// <summary>
    /// Sorting orders of the three canvases: the pause menu stands above the HUD, and the end card
    /// above both. Keep that order when changing a value.
    /// </summary>
    public const int HudOrder = 30;
    public const int MenuOrder = 45;
    public const int CardOrder = 50;

    private static readonly Color Gold = new(250, 200, 60);
    /// <summary>
    /// The dim star that stays visible in a slot behind the hidden gold one.
    /// </summary>
    private static readonly Color StarOff = new(70, 74, 92);

    /// <summary>The parts every Survival overlay shares, built under one canvas.</summary>
    public sealed class Shared
    {
        public required Canvas Canvas { get; init; }
        public required SurvivalUiPauseButton PauseButton { get; init; }
        public required SurvivalUiPauseMenu PauseMenu { get; init; }
        public required SurvivalUiCountdownController Countdown { get; init; }
        public required SurvivalUiEnergyDisplay Energy { get; init; }
        public required SurvivalUiIndicatorController Indicators { get; init; }
        public required SurvivalUiDamageFeedback DamageFlash { get; init; }
        public required SurvivalUiChoiceController Choices { get; init; }
    }

    /// <summary>The daily run's display, as the control view asks for it.</summary>
    public static SurvivalDailyUi DailyUi(SurvivalBattle battle, BattleActor player, BattleActor[] providers)
    {
        var ui = BuildDaily(player, providers, ControlRoot(player));
        // Init also initialises the choice controller, which BuildShared deliberately leaves
        // uninitialised.
        var result = ui.Init(battle, player, providers);
        return new SurvivalDailyUi(result.endCard, result.choicer, () =>
        {
            ui.Cleanup();
            // The controller's own Cleanup does not cover the choice controller, so it is cleaned
            // up here, before the nodes go.
            ui.choiceController.Cleanup();
            // The overlay may hang below the control view and can already be gone with it, so it
            // is destroyed only while alive. Destroying this node takes the pause menu and end
            // card along, as they are its descendants.
            if (ui.Node.IsAlive) Node.Destroy(ui.Node);
        });
    }

    // The overlay lives in the run's control scene, beside the stick; without one it stands on its own.
    private static Node? ControlRoot(BattleActor player)
    {
        // The first loaded scene with a control view wins. Null is a valid result and is passed on
        // as the canvas parent.
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            if (scene.FindComponent<SurvivalDailyControlView>() is { } view) return view.Node;
        return null;
    }

    /// <summary>
    /// The stick is looked up and not built, because it belongs to the run's scene. Null is
    /// allowed: the controller skips Init and Cleanup for a missing stick.
    /// </summary>
    private static ThumbstickArea? FindStick()
    {
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            if (scene.FindComponent<ThumbstickArea>() is { } stick) return stick;
        return null;
    }

    public static SurvivalDailyUiController BuildDaily(BattleActor player, BattleActor[] providers, Node? parent)
    {
        // The reroll option is left at its default, true.
        var shared = BuildShared("SurvivalHud", player, providers, parent, withRestart: true);
        var root = shared.Canvas.Node;

        var top = PageKit.At(root, "Score", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(420, 44));
        var scoreText = PageKit.Text(top, "0", 34, Color.White);
        var objectiveText = PageKit.Text(PageKit.At(root, "Objective", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(420, 28)), "", 20, PageKit.MutedText);
        var score = top.Node.AddComponent<SurvivalUiScoreDisplay>(s =>
        {
            s.score = scoreText;
            s.objective = objectiveText;
        });
        var markers = PageKit.At(root, "StageMarkers", new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(150, 40));
        var marks = new Node[3];
        // Places the markers at x = -46, 0 and 46. Star returns the hidden gold node, so the
        // reward display is given the nodes to switch on, not the dim slots.
        for (var i = 0; i < 3; i++) marks[i] = Star(markers.Node, "Stage" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 46, 0), 36);
        var rewards = markers.Node.AddComponent<SurvivalUiRewardDisplay>(r =>
        {
            r.stage1 = marks[0];
            r.stage2 = marks[1];
            r.stage3 = marks[2];
        });

        var alert = PageKit.At(root, "Alert", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(800, 70));
        // The text starts empty, so the alert shows nothing until its display sets it. The
        // component sits on the parent node, apart from the text.
        var alertText = PageKit.Text(PageKit.Stretched(alert.Node, "Text"), "", 44, Colors.LightRed);
        var difficulty = alert.Node.AddComponent<SurvivalUiDifficultyDisplay>(d => d.difficultyText = alertText);

        var card = BuildEndCard(root);
        // Sits on the canvas node itself, so the controller's Node is the root of the whole
        // overlay, which DailyUi's cleanup relies on.
        return root.AddComponent<SurvivalDailyUiController>(c =>
        {
            c.thumbstickArea = FindStick();
            c.pauseButton = shared.PauseButton;
            c.pauseMenu = shared.PauseMenu;
            c.countdownController = shared.Countdown;
            c.energyDisplay = shared.Energy;
            c.scoreDisplay = score;
            c.rewardDisplay = rewards;
            c.choiceController = shared.Choices;
            c.difficultyDisplay = difficulty;
            c.indicatorController = shared.Indicators;
            c.endCard = card;
            c.damageFeedback = shared.DamageFlash;
        });
    }

    /// <summary>The pause button and menu, countdown, energy, indicators, hit flash and upgrade screen.</summary>
    public static Shared BuildShared(string name, BattleActor player, BattleActor[] providers, Node? parent, bool withRestart, bool withReroll = true)
    {
        // The parts below are all built under this canvas; with a null parent it stands alone.
        var canvas = PageKit.RootCanvas(name, HudOrder, parent);
        var root = canvas.Node;

        // The hit flash covers the world but lets every touch through.
        var flashRt = PageKit.Stretched(root, "DamageFeedback");
        // Alpha 0 makes the flash invisible at first, and the feedback component gets this image
        // to work on.
        var flashImage = PageKit.Fill(PageKit.Stretched(flashRt.Node, "Image"), new Color(220, 20, 20, 0));
        var flash = flashRt.Node.AddComponent<SurvivalUiDamageFeedback>(f => f.damageFeedback = flashImage);

        var full = new Node("Fullscreen", root).AddComponent<RectTransform>(r => r.Stretch());
        var holder = new Node("Indicators", root).AddComponent<RectTransform>(r => r.Stretch(36));
        // Gets two stretched containers, one over the full canvas and one laid out with 36,
        // besides the camera of the 2D world.
        var indicators = root.AddComponent<SurvivalUiIndicatorController>(c =>
        {
            c.gameCamera = World2DSystem.Ensure().Camera;
            c.indicatorContainer = holder;
            c.fullscreenContainer = full;
        });

        var energyRt = PageKit.At(root, "Energy", new Vector2(0, 1), new Vector2(180, -46), new Vector2(300, 60));
        var level = PageKit.Text(PageKit.At(energyRt.Node, "Level", new Vector2(0, 1), new Vector2(150, -12), new Vector2(300, 24)), "", 20, Color.White, TextAnchor.MiddleLeft);
        var barRt = PageKit.At(energyRt.Node, "Bar", new Vector2(0, 0), new Vector2(150, 16), new Vector2(300, 24));
        PageKit.Fill(barRt, new Color(20, 24, 34, 200));
        // The fill lies in its own area inside the bar, so the bar's dark background shows as a
        // frame around it.
        var fillArea = PageKit.Stretched(barRt.Node, "FillArea", 3);
        var fill = new Node("Fill", fillArea.Node).AddComponent<RectTransform>(r => r.Stretch());
        PageKit.Fill(fill, new Color(90, 200, 250));
        var slider = barRt.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            // The slider only displays energy; the player must not be able to drag it.
            s.Interactable = false;
        });
        // Created after the fill area, as a later child of the bar, and stretched over all of it.
        var percent = PageKit.Text(PageKit.Stretched(barRt.Node, "Percent"), "", 16, Color.White);
        var energy = energyRt.Node.AddComponent<SurvivalUiEnergyDisplay>(e =>
        {
            e.energyProgress = slider;
            e.energyProgressValue = percent;
            e.energyLevel = level;
        });

        var pauseButton = PageKit.Button(root, "PauseButton", new Vector2(1, 1), new Vector2(-52, -48), new Vector2(64, 64), "", new Color(30, 34, 46, 220));
        var pauseGlyph = pauseButton.Node;
        // Draws the pause sign on the button, whose caption is empty. The bars are 9 wide and
        // centred at -9 and 9, which leaves a gap of 9 between them.
        foreach (var x in new[] { -9f, 9f })
            PageKit.Fill(PageKit.At(pauseGlyph, "Bar", new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(9, 30)), Color.White);
        // Connects back handling to this button; Resume in the pause menu and Quit on the end card
        // get the same handler for their own screens.
        pauseButton.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(pauseButton));
        var pause = pauseButton.Node.AddComponent<SurvivalUiPauseButton>(p => p.button = pauseButton);

        var countRt = PageKit.At(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(240, 240));
        // Only the text child starts inactive. The controller sits on the active parent, so it can
        // show the text when the count begins.
        var countText = PageKit.Text(PageKit.Stretched(countRt.Node, "Text", active: false), "3", 150, Color.White);
        var countdown = countRt.Node.AddComponent<SurvivalUiCountdownController>(c => c.countDownText = countText);

        var menu = BuildPauseMenu(root, withRestart);
        // With init set to false the screen is only built; its Init must follow from the overlay's
        // controller, as DailyUi does through ui.Init, or it would run twice.
        var choices = SurvivalChoiceScreen.Build(player, providers, root, init: false, withReroll: withReroll).Controller;
        return new Shared
        {
            Canvas = canvas, PauseButton = pause, PauseMenu = menu, Countdown = countdown, Energy = energy,
            Indicators = indicators, DamageFlash = flash, Choices = choices,
        };
    }

    /// <summary>
    /// Builds a dim star with a gold one of the same size on top and returns the gold node,
    /// switched off. Activating that node lights the star, and the dim one remains as its empty
    /// slot. Neither takes touches.
    /// </summary>
    private static Node Star(Node parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var holder = PageKit.At(parent, name + "Slot", anchor, offset, new Vector2(size));
        holder.Node.AddComponent<StarGraphic>(g =>
        {
            g.Color = StarOff;
            g.RaycastTarget = false;
        });
        var on = PageKit.Stretched(holder.Node, name);
        on.Node.AddComponent<StarGraphic>(g =>
        {
            g.Color = Gold;
            g.RaycastTarget = false;
        });
        on.Node.SetActive(false);
        return on.Node;
    }

    private static SurvivalUiPauseMenu BuildPauseMenu(Node parent, bool withRestart)
    {
        // The canvas starts inactive, and the pause button's click leads to the menu's Show once
        // the controller's Init has joined them.
        var canvas = PageKit.RootCanvas("PauseMenu", MenuOrder, parent, active: false);
        var root = canvas.Node;
        // The full-screen backdrop takes raycasts, so taps beside the panel do not reach the HUD
        // below.
        PageKit.Fill(canvas.RectTransform, new Color(8, 10, 16, 200), raycast: true);
        var panel = PageKit.At(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 560));
        PageKit.Fill(panel, PageKit.Panel, raycast: true);
        PageKit.Text(PageKit.At(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 50)),
            "<b>" + Localization.Text("survival.pause.title") + "</b>", 36, PageKit.TextColor);
        PageKit.Text(PageKit.At(panel.Node, "ChoicesHeader", new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(700, 30)),
            Localization.Text("survival.pause.choices"), 22, PageKit.MutedText);
        // The two lists are 330 wide and centred at -180 and 180, leaving 30 between them; both
        // start empty for the menu to fill.
        var left = PageKit.Text(PageKit.At(panel.Node, "ChoicesLeft", new Vector2(0.5f, 1), new Vector2(-180, -180), new Vector2(330, 150)), "", 20, PageKit.TextColor, TextAnchor.UpperLeft);
        var right = PageKit.Text(PageKit.At(panel.Node, "ChoicesRight", new Vector2(0.5f, 1), new Vector2(180, -180), new Vector2(330, 150)), "", 20, PageKit.TextColor, TextAnchor.UpperLeft);

        var settingsRt = PageKit.At(panel.Node, "Settings", new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(700, 90));
        var movable = SettingToggle(settingsRt.Node, "ThumbstickMovable", Localization.Text("survival.pause.thumbstick"), new Vector2(-175, 0));
        var numbers = SettingToggle(settingsRt.Node, "DamageNumbers", Localization.Text("survival.pause.damagenumbers"), new Vector2(175, 0));
        settingsRt.Node.AddComponent<SurvivalUiPauseSettings>(s =>
        {
            s.thumbstickIsMovableToggle = movable;
            s.damageNumbersToggle = numbers;
        });

        // Three buttons stand at -240, 0 and 240, which with a width of 220 leaves gaps of 20.
        // Without Restart the two others move to -130 and 130, so the row stays centred.
        var resume = PageKit.Button(panel.Node, "Resume", new Vector2(0.5f, 0), new Vector2(withRestart ? -240 : -130, 70), new Vector2(220, 64), Localization.Text("survival.pause.resume"), PageKit.Accent);
        resume.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(resume));
        var quit = PageKit.Button(panel.Node, "Quit", new Vector2(0.5f, 0), new Vector2(withRestart ? 0 : 130, 70), new Vector2(220, 64), Localization.Text("survival.pause.quit"), new Color(150, 60, 60));
        Button? restart = withRestart
            ? PageKit.Button(panel.Node, "Restart", new Vector2(0.5f, 0), new Vector2(240, 70), new Vector2(220, 64), Localization.Text("survival.pause.restart"), new Color(70, 110, 170))
            : null;
        return root.AddComponent<SurvivalUiPauseMenu>(m =>
        {
            m.closeButton = resume;
            m.quitButton = quit;
            // Null when the overlay was built without Restart, so the menu has to accept a missing
            // button.
            m.restartButton = restart;
            m.choicesLeft = left;
            m.choicesRight = right;
        });
    }

    /// <summary>
    /// Builds a row with a check box and caption. The background is the part that takes raycasts,
    /// so a tap anywhere on the 330 by 60 row counts, not just one on the box.
    /// </summary>
    private static Toggle SettingToggle(Node parent, string name, string caption, Vector2 offset)
    {
        var rt = PageKit.At(parent, name, new Vector2(0.5f, 0.5f), offset, new Vector2(330, 60));
        var bg = PageKit.Fill(rt, new Color(32, 36, 48), raycast: true);
        var box = PageKit.At(rt.Node, "Box", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(36, 36));
        PageKit.Fill(box, new Color(16, 18, 24));
        var check = PageKit.Fill(PageKit.Stretched(box.Node, "Check", 7), PageKit.Accent);
        PageKit.Text(PageKit.At(rt.Node, "Caption", new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(250, 56)), caption, 20, PageKit.TextColor, TextAnchor.MiddleLeft);
        return rt.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = bg;
            // The check mark is the graphic the toggle shows or hides with its state; the starting
            // state is not set here.
            t.Graphic = check;
        });
    }

    private static SurvivalUiEndCard BuildEndCard(Node parent)
    {
        var canvas = PageKit.RootCanvas("EndCard", CardOrder, parent, active: false);
        var root = canvas.Node;
        PageKit.Fill(canvas.RectTransform, new Color(8, 10, 16, 210), raycast: true);
        // Taller than its content: its buttons stand above where the level-up screen's Save was, so a tap meant
        // for Save does not start the next run.
        var panel = PageKit.At(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 640));
        PageKit.Fill(panel, PageKit.Panel, raycast: true);
        PageKit.Text(PageKit.At(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(680, 50)),
            "<b>" + Localization.Text("survival.end.title") + "</b>", 36, PageKit.TextColor);
        var stars = new List<Node>();
        // The stars stand at x = -100, 0 and 100. The middle one is larger, 96 against 80, and
        // sits 10 lower, at -135 instead of -125. The list runs from left to right and holds the
        // gold nodes, all still hidden.
        for (var i = 0; i < 3; i++) stars.Add(Star(panel.Node, "Star" + (i + 1), new Vector2(0.5f, 1), new Vector2((i - 1) * 100, -125 - (i == 1 ? 10 : 0)), i == 1 ? 96 : 80));
        // The dash, like the no-rank text below, is what the card shows until a result is set.
        var score = PageKit.Text(PageKit.At(panel.Node, "Score", new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(680, 56)), "-", 48, Colors.Yellow);
        var rank = PageKit.Text(PageKit.At(panel.Node, "Rank", new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(680, 36)), Localization.Text("survival.end.norank"), 22, PageKit.TextColor);
        PageKit.Text(PageKit.At(panel.Node, "RewardsHeader", new Vector2(0.5f, 1), new Vector2(0, -306), new Vector2(680, 30)), Localization.Text("survival.end.rewards"), 20, PageKit.MutedText);
        var rewardsRt = PageKit.At(panel.Node, "Rewards", new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(600, 90));
        // Shares its position with the rewards row, so only one of the two should be visible at a
        // time. The card receives both nodes to choose between them.
        var noRewards = PageKit.Text(PageKit.At(panel.Node, "NoRewards", new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(600, 40)), Localization.Text("survival.end.norewards"), 22, PageKit.MutedText).Node;
        var quit = PageKit.Button(panel.Node, "Quit", new Vector2(0.5f, 0), new Vector2(-150, 150), new Vector2(260, 68), Localization.Text("survival.end.quit"), new Color(90, 96, 120));
        quit.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(quit));
        var restart = PageKit.Button(panel.Node, "Restart", new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(260, 68), Localization.Text("survival.end.restart"), PageKit.Accent);
        return root.AddComponent<SurvivalUiEndCard>(c =>
        {
            c.stars = stars;
            c.scoreText = score;
            c.rankText = rank;
            c.noRewards = noRewards;
            c.rewardsContainer = rewardsRt.Node;
            // Passes the method itself, not a finished row, so each call builds a new reward in
            // the container it is given.
            c.rewardTemplate = RewardRow;
            c.quitButton = quit;
            c.restartButton = restart;
        });
    }

    // One reward in a row of fixed-width slots.
    private static SurvivalUiReward RewardRow(Node container)
    {
        const float w = 110;
        // Must be read before the new node is added, as it counts the rewards already in the
        // container and becomes the new slot's index.
        var index = container.Children.Count;
        // Slot centres fall at 55, 175 and 295: half a width in, then steps of 120. Five slots
        // take 590 of the 600 that the end card's row offers.
        var rt = PageKit.At(container, "Reward" + index, new Vector2(0, 0.5f), new Vector2(w / 2 + index * (w + 10), 0), new Vector2(w, 90));
        PageKit.Fill(rt, new Color(32, 36, 48));
        var icon = PageKit.Fill(PageKit.At(rt.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(48, 48)), Color.White);
        var amount = PageKit.Text(PageKit.At(rt.Node, "Amount", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(w, 28)), "", 20, Color.White);
        // Icon and amount are left blank here; the caller fills them through the returned
        // component.
        return rt.Node.AddComponent<SurvivalUiReward>(r =>
        {
            r.icon = icon;
            r.amount = amount;
        });
    }
}
