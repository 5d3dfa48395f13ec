/*
 * Assembles the node trees of the intro level and wires their components by reference.
 * BuildControlScene prepares camera, stick and setup, and leaves a callback through which the
 * control view calls BuildUi for an overlay, including the defeat screen. BuildMapScene starts
 * from a regular survival map and adds spawn points, barricade, gate, triggers and the list of
 * tutorial states that SurvivalMapIntroView receives. Both scene roots are created inactive. The
 * two scenes hold no direct reference to each other; the map reaches the camera through FindRig
 * when it asks for it.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics2D;
using Engine.Sequencing;
using Engine.UI;
using Engine.World2D;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.hud;
using tolvApp.survival.map;
using tolvApp.survival.run;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.survival.intro;

/// <summary>
/// Builds the intro level's two scenes in code: the control scene with the camera, stick and set-up, and the map
/// with its clearing, the barricade before the town gate, spawn points, the two trigger areas and the gate itself.
/// </summary>
public static class SurvivalIntroBuilder
{
    /// <summary>
    /// The layout runs upwards along y: the player starts at -14, the enemy trigger covers -6 to
    /// -3, the barricade stands around 13 and the goal covers 14.5 to 18. Moving one of these can
    /// break the sequence, for example by putting the goal on the near side of the barricade.
    /// </summary>
    public static readonly Vector2 PlayerStart = new(0, -14);
    public static readonly Rect EnemyArea = new(-18, -6, 36, 3);
    public static readonly Rect GoalArea = new(-5, 14.5f, 10, 3.5f);
    public static readonly Vector3 GatePosition = new(0, 16.5f, 0);

    /// <summary>
    /// Each call creates an atlas, so a scene builder calls it once and hands the result to
    /// everything it builds.
    /// </summary>
    private static SurvivalAtlas Atlas() => SurvivalAtlas.Create(Runtime.Current.Backend.Graphics);

    public static SurvivalControlIntroView BuildControlScene()
    {
        var atlas = Atlas();
        // The root stays inactive while its components are added and connected.
        var root = new Node(ViewType.SurvivalIntroControl.ToString(), active: false);
        var (follow, _, zoom) = SurvivalCameraRig.Build(root);
        var (_, stick, _) = SurvivalSandbox.BuildInputCanvas(root, atlas);
        SurvivalWorldOverlay.AttachTo(root, atlas);
        var setup = root.AddComponent<SurvivalSetupController>(s =>
        {
            s.followPlayer = follow;
            s.cameraController = zoom;
        });
        return root.AddComponent<SurvivalControlIntroView>(v =>
        {
            v.setupController = setup;
            // The callback captures this scene's stick and atlas, so overlays built for later
            // plays work with the same input area. The overlay is parented to the view's node.
            v.buildUi = (view, player, providers) => BuildUi(view.Node, stick, player, providers, atlas);
        });
    }

    /// <summary>
    /// Builds the overlay on top of the shared HUD canvas and puts the controller on that canvas's
    /// own node, so destroying the controller's node removes the whole overlay. The parts are
    /// created first and handed to the controller at the end.
    /// </summary>
    public static SurvivalIntroUiController BuildUi(Node parent, ThumbstickArea? stick, BattleActor player, BattleActor[] providers, SurvivalAtlas atlas)
    {
        // The level sends nothing to the server: its level-up screen has no bought re-roll.
        var shared = SurvivalHudBuilder.BuildShared("SurvivalIntroHud", player, providers, parent, withRestart: false, withReroll: false);
        shared.PauseMenu.quitButtonDialogKey = "survival.intro.quit.message";
        var root = shared.Canvas.Node;

        var dialogRt = PageKit.At(root, "Dialog", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 96));
        PageKit.Fill(dialogRt, new Color(20, 24, 34, 225));
        var dialogText = PageKit.Text(PageKit.Stretched(dialogRt.Node, "Text", 16), "", 24, Color.White);
        var director = dialogRt.Node.AddComponent<PlayableDirector>(d =>
        {
            // Real time: the level may stand paused while its box speaks.
            d.UpdateMode = DirectorUpdateMode.UnscaledGameTime;
            // The sequence is bound to this box's node, so it has to be built per overlay and
            // cannot be shared between them.
            d.Sequence = IntroDialogPop.Build(dialogRt.Node);
        });
        // Hidden only after the text and director are attached; the controller receives the node
        // as dialogContainer and can show it from there.
        dialogRt.Node.SetActive(false);

        var hintRt = PageKit.At(root, "InputHint", new Vector2(0.5f, 0), new Vector2(-300, 200), new Vector2(200, 120));
        var hand = PageKit.At(hintRt.Node, "Hand", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        hand.Node.AddComponent<Image>(i =>
        {
            i.Sprite = new Engine.UI.Sprite(atlas.Texture, atlas[SurvivalAtlas.Sprite.Disc]);
            i.Color = new Color(255, 255, 255, 200);
            // The hand is decoration over the play area, so it must not catch pointer input meant
            // for what lies beneath.
            i.RaycastTarget = false;
        });
        // The finger is a child of the hand, so it moves along when the hint animates the hand's
        // transform.
        PageKit.Fill(PageKit.At(hand.Node, "Finger", new Vector2(0.5f, 1), new Vector2(0, 8), new Vector2(14, 30)), new Color(255, 255, 255, 200));
        var hint = hintRt.Node.AddComponent<SurvivalIntroInputHint>(h => h.animatedTx = hand);

        // The defeat screen is parented to the overlay's root and therefore goes away together
        // with it.
        var defeated = BuildDefeatScreen(root);
        return root.AddComponent<SurvivalIntroUiController>(c =>
        {
            c.thumbstickArea = stick;
            c.survivalInputHint = hint;
            c.pauseButton = shared.PauseButton;
            c.pauseMenu = shared.PauseMenu;
            c.defeatedUi = defeated;
            c.countdownController = shared.Countdown;
            c.energyDisplay = shared.Energy;
            c.choiceController = shared.Choices;
            c.indicatorController = shared.Indicators;
            c.damageFeedback = shared.DamageFlash;
            c.dialogContainer = dialogRt.Node;
            c.dialogText = dialogText;
            c.dialogDirector = director;
        });
    }

    /// <summary>
    /// Builds the screen on its own inactive canvas, with the component on the canvas node itself,
    /// so activating that node shows backdrop, title and buttons together.
    /// </summary>
    private static SurvivalIntroDefeatedUi BuildDefeatScreen(Node parent)
    {
        var canvas = PageKit.RootCanvas("Defeated", SurvivalHudBuilder.CardOrder, parent, active: false);
        var root = canvas.Node;
        // The backdrop takes raycasts, so pointer input does not reach the HUD behind the screen.
        PageKit.Fill(canvas.RectTransform, new Color(40, 8, 8, 200), raycast: true);
        PageKit.Text(PageKit.At(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(800, 80)),
            "<b>" + Localization.Text("survival.intro.defeated.title") + "</b>", 56, Color.White);
        // Both buttons are 260 wide and sit 150 either side of the centre: one spans -280 to -20,
        // the other 20 to 280, which leaves a gap of 40.
        var quit = PageKit.Button(root, "Quit", new Vector2(0.5f, 0.5f), new Vector2(-150, -40), new Vector2(260, 68), Localization.Text("survival.intro.defeated.quit"), new Color(90, 96, 120));
        var restart = PageKit.Button(root, "Restart", new Vector2(0.5f, 0.5f), new Vector2(150, -40), new Vector2(260, 68), Localization.Text("survival.intro.defeated.restart"), PageKit.Accent);
        return root.AddComponent<SurvivalIntroDefeatedUi>(d =>
        {
            d.quitButton = quit;
            d.restartButton = restart;
        });
    }

    public static SurvivalMapIntroView BuildMapScene()
    {
        var atlas = Atlas();
        var root = new Node(ViewType.SurvivalMapIntro.ToString(), active: false);
        // The ground, walls, grid and barrier of a map; the daily view that comes with them stays unused.
        var basis = SurvivalMapScene.Build(root, "intro", atlas);
        ((Component)basis).Enabled = false;
        var defs = basis.battleActorDefCollection;
        // Moves the spawn node that came with the base map; the intro view below is given this
        // same node, so the player appears at PlayerStart.
        basis.playerSpawn.Position = new Vector3(PlayerStart, 0);
        var templates = new SurvivalCombatTemplates(atlas, defs);

        Node Point(string name, Vector2 at) => new(name, root) { Position = new Vector3(at, 0) };
        // The points lie at y 0 and above, beyond the trigger area's far edge at -3, so enemies
        // appear ahead of a player who walks up into it. ToList runs the query at once; a lazy
        // query would create the nodes again on each enumeration.
        var enemyPoints = new[] { new Vector2(-10, 0), new Vector2(-5, 7), new Vector2(5, 7), new Vector2(10, 0), new Vector2(0, 10) }
            .Select((p, i) => Point("EnemySpawn" + i, p)).ToList();
        var energyPoints = new[] { new Vector2(-7, -9), new Vector2(7, -9), new Vector2(-12, -2), new Vector2(12, -2) }
            .Select((p, i) => Point("EnergySpawn" + i, p)).ToList();

        // The barricade before the gate: it goes with a bang once the enemies are down.
        var barricade = new Node("Barricade", root) { Position = new Vector3(0, 13, 0) };
        // One collider of 36 by 1 blocks the whole width. The planks below are sprites without
        // colliders, so changing their spacing does not open a gap.
        barricade.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(36, 1));
        // Steps of 1.5 from -17.5 give 24 planks, the last at 17, because 18.5 would pass the
        // limit. Planks 1.4 wide leave 0.1 between neighbours.
        for (var x = -17.5f; x <= 17.5f; x += 1.5f)
        {
            var plank = new Node("Plank", barricade) { LocalPosition = new Vector3(x, 0, 0) };
            plank.AddComponent<SpriteRenderer2D>(s =>
            {
                s.Texture = atlas.Texture;
                s.Source = atlas[SurvivalAtlas.Sprite.EnemyRanged];
                s.Size = new Vector2(1.4f, 1);
                s.Color = new Color(150, 90, 50);
                s.Rotates = false;
            });
        }
        // The blast centre sits at the barricade's position but under the map root, so it does not
        // depend on the barricade node staying active.
        var blast = Point("BarricadeBlast", new Vector2(0, 13));

        // Player and enemy side get separate materials, so recolouring one leaves the other's
        // parts alone.
        var playerProfile = Profile("intro player");
        var npcProfile = Profile("intro npc");
        // With replace off, the tint component paints the planks in the material's colour, which
        // overrides the brown set above from its first LateUpdate on.
        foreach (var plank in barricade.Children)
            if (plank.GetComponent<SpriteRenderer2D>() is { } sprite) Tint(sprite, npcProfile.individualMaterials[0], replace: false);
        var gate = BuildGate(root, atlas, playerProfile);
        // As a child at the gate's origin, the marker follows GatePosition if that changes.
        var gateMarker = new Node("GateMarker", gate) { LocalPosition = Vector3.Zero };
        gateMarker.AddComponent<UiIndicatorSource>(u => u.indicatorTemplate = c => SurvivalSandbox.BuildIndicator(c, new Color(250, 200, 60)));
        // Both markers start inactive; their indicator sources are handed to the states that point
        // at them, the clearing for LearnControls and the gate for GoToTown.
        gateMarker.SetActive(false);
        // This is the centre of EnemyArea, whose y range of -6 to -3 has its middle at -4.5. It is
        // written out by hand, so it must be moved along with the area.
        var clearingMarker = new Node("ClearingMarker", root) { Position = new Vector3(0, -4.5f, 0) };
        clearingMarker.AddComponent<UiIndicatorSource>(u => u.indicatorTemplate = c => SurvivalSandbox.BuildIndicator(c, new Color(120, 210, 255)));
        clearingMarker.SetActive(false);

        var enemyTrigger = Trigger(root, "EnemySpawnTrigger", EnemyArea);
        var goal = Trigger(root, "GoalTrigger", GoalArea);
        // Two units below the gate's centre, at y 14.5 for the present GatePosition.
        var townCamera = Point("TownCamera", new Vector2(GatePosition.X, GatePosition.Y - 2));
        var marker = SurvivalDailyRun.SpawnMarker(atlas);

        return root.AddComponent<SurvivalMapIntroView>(v =>
        {
            v.battleActorDefCollection = defs;
            v.mapActor = basis.mapActor;
            v.playerSpawn = basis.playerSpawn;
            v.barrier = basis.barrier;
            v.enemySpawnPoints = enemyPoints;
            v.energySpawnPoints = energyPoints;
            v.energyItemTemplates = [templates.BuildEnergyItem];
            v.spawnIndicator = marker.Instantiate;
            v.blockerObjects =
            [
                new SurvivalMapIntroView.BlockerObject
                {
                    // The same node is the blocker and the thing removed: its span runs from
                    // LearnControls to GoToTown, which keeps the way to the goal shut while energy
                    // is collected and enemies are fought.
                    go = barricade, explosionCenter = blast, explosionRadius = 3,
                    activationState = SurvivalMapIntroView.State.LearnControls, deactivationState = SurvivalMapIntroView.State.GoToTown,
                },
            ];
            v.enemySpawnTrigger = enemyTrigger;
            v.goalTrigger = goal;
            // Placed at (9, -12), close to the player's start at (0, -14) and before the enemy
            // trigger.
            v.prespawnedPowerUps = [new SurvivalMapIntroView.PrespawndActorDef { actorType = ActorType.PowerUpMedPack, spawnPoint = Point("MedPack", new Vector2(9, -12)) }];
            v.townCamera = townCamera;
            v.playerProfile = playerProfile;
            v.npcProfile = npcProfile;
            v.completionSprite = new Engine.UI.Sprite(atlas.Texture, atlas[SurvivalAtlas.Sprite.Energy]);
            // Passed as a method rather than a result, because the camera belongs to the control
            // scene, which need not be loaded while the map is being built.
            v.cameraRig = FindRig;
            // One entry per tutorial state, pairing it with its dialog key, delays and optional
            // marker. TownReached has neither dialog nor marker, so code reading these entries
            // must accept both being unset.
            v.states =
            [
                new() { state = SurvivalMapIntroView.State.LearnControls, dialogKey = "survival.intro.learn", uiIndicatorSource = clearingMarker.GetComponent<UiIndicatorSource>(), uiIndicatorDisplayDelaySeconds = 2 },
                new() { state = SurvivalMapIntroView.State.CollectEnergy, stateDisplayDelaySeconds = 0.4f, dialogKey = "survival.intro.collect" },
                new() { state = SurvivalMapIntroView.State.FightEnemies, stateDisplayDelaySeconds = 0.2f, dialogKey = "survival.intro.fight" },
                new() { state = SurvivalMapIntroView.State.GoToTown, stateDisplayDelaySeconds = 0.6f, dialogKey = "survival.intro.gototown", uiIndicatorSource = gateMarker.GetComponent<UiIndicatorSource>(), uiIndicatorDisplayDelaySeconds = 0.5f },
                new() { state = SurvivalMapIntroView.State.TownReached, stateDisplayDelaySeconds = 0 },
            ];
        });
    }

    // A sensor area on the power-up layer, which only the player's side meets: enemies walking through it do
    // not count as the player arriving.
    private static TriggerEnterInvoker Trigger(Node parent, string name, Rect area)
    {
        // The node sits at the area's centre because the box is sized around it: EnemyArea becomes
        // a node at (0, -4.5) with a box of 36 by 3.
        var n = new Node(name, parent) { Position = new Vector3(area.Center, 0), Layer = SurvivalCombatTemplates.PowerUpLayer };
        n.AddComponent<Rigidbody2D>(r => r.BodyType = BodyKind2D.Static);
        n.AddComponent<BoxCollider2D>(b =>
        {
            b.Size = new Vector2(area.Width, area.Height);
            // As a trigger the box reports overlaps without blocking movement, so the player can
            // walk through it.
            b.IsTrigger = true;
        });
        return n.AddComponent<TriggerEnterInvoker>();
    }

    private static FollowPlayer? FindRig()
    {
        // Searches the loaded scenes on each call and returns the camera of the first control view
        // found, or null when none is loaded.
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            if (scene.FindComponent<SurvivalControlIntroView>() is { } view)
                return view.setupController.followPlayer;
        return null;
    }

    // The town gate: two posts, a lintel and the player's banner, painted in code. Its lintel and banner take
    // the player's profile colours, the barricade's planks the enemy faction's.
    private static Node BuildGate(Node parent, SurvivalAtlas atlas, ProfileMaterialsEntry player)
    {
        var gate = new Node("TownGate", parent) { Position = GatePosition };
        // Positions are relative to the gate, so the lintel at 1.6 ends up at world y 18.1. The
        // returned sprite lets the caller attach a tint.
        SpriteRenderer2D Part(string name, Vector2 at, Vector2 size, Color color) =>
            new Node(name, gate) { LocalPosition = new Vector3(at, 0) }.AddComponent<SpriteRenderer2D>(s =>
            {
                s.Texture = atlas.Texture;
                s.Source = atlas[SurvivalAtlas.Sprite.EnemyRanged];
                s.Size = size;
                s.Color = color;
                s.Rotates = false;
                s.SortingOrder = 5;
            });
        Part("PostLeft", new Vector2(-4, 0), new Vector2(1.2f, 3.2f), new Color(120, 110, 100));
        Part("PostRight", new Vector2(4, 0), new Vector2(1.2f, 3.2f), new Color(120, 110, 100));
        // The accent colour passed here remains the base of the mix: a material alpha of 0 keeps
        // it, and 255 covers it fully.
        Tint(Part("Lintel", new Vector2(0, 1.6f), new Vector2(9.4f, 0.8f), PageKit.Accent), player.colorReplaceMaterials[0], replace: true);
        Tint(Part("Banner", new Vector2(0, 0.6f), new Vector2(2.4f, 1.4f), Color.White), player.individualMaterials[0], replace: false);
        return gate;
    }

    private static void Tint(SpriteRenderer2D sprite, Engine.UI.Material material, bool replace) =>
        sprite.Node.AddComponent<ProfileTint2D>(t =>
        {
            t.target = sprite;
            t.material = material;
            t.replace = replace;
            // The colour is captured now, so it must be set on the sprite before Tint is called.
            // ProfileTint2D overwrites the sprite's colour every LateUpdate; mixing from that
            // result instead would add the tint again each frame.
            t.ownColor = sprite.Color;
        });

    /// <summary>
    /// Each list gets exactly one material, and the callers read index 0 of both. The tints hold
    /// the material itself, so a later change to its colour shows on the sprites at their next
    /// LateUpdate.
    /// </summary>
    private static ProfileMaterialsEntry Profile(string name) => new()
    {
        individualMaterials = [Engine.UI.Material.Create(Engine.UI.ShaderKind.Unlit, name + " individual")],
        colorReplaceMaterials = [Engine.UI.Material.Create(Engine.UI.ShaderKind.Unlit, name + " replace")],
    };
}
