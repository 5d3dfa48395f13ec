/*
 * Drives the attack set-up page and the town defence editor through real client runs, each against
 * a local server started by the test, and checks what the pages hold as well as what was fought or
 * stored. SetUp starts a client and opens the attack page for most of the attack tests, while
 * OpenDefence opens the editor on a client the test has started itself. From there a test acts
 * through controllers or through simulated mouse input, lets frames run with rig.Step or
 * rig.PumpUntil, and then asserts. Client state such as Models, Feedback and Dialog is reached
 * through static members, so it is read after the rig has started up. Changes on the server side
 * go through World.Update or a scripted answer, and a pushed models event brings a changed town to
 * a client that is already running.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Client.Tests.TestSupport;
using LocalServer;
using tolvApp.battle;
using tolvApp.battle.defense;
using tolvApp.battle.start;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The attack set-up and the town defence editor of the shipped client against the local server.</summary>
public sealed class BattleSetupEndToEndTests
{
    /// <summary>
    /// Searches inactive nodes too but returns the first match whose node is active in the
    /// hierarchy, or null when there is none. The result is a snapshot, so callers repeat the
    /// search inside PumpUntil until the page they expect is up.
    /// </summary>
    private static T? Shown<T>(StartupRig rig) where T : Component
    {
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    [Fact]
    public void An_attack_set_up_on_a_sector_starts_and_its_replay_runs_without_the_start_states_in_the_history()
    {
        // The live battle lasts one second because the test waits for the replay that follows it.
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // Completes the unit page hint beforehand. Left open, it would show over the set-up once
        // two types are placed, as the hint test below relies on.
        Tutorial.SelectUnitPageStep().Complete();
        // The town's tips queued at login would lie over the set-up and take the mouse.
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
        // Two unknown types are planted: nosuchunit in the garrison here and ghost in the line-up
        // passed next. The page has to open without either of them and log one message for each.
        var target = new BattleTargetModel(3, new tolvApp.models.types.NpcProfile("lobos"),
            new Dictionary<string, int> { ["trooper2"] = 5, ["nosuchunit"] = 2 }, new Dictionary<string, int> { ["trooper2"] = 1 }, "", []);
        Assert.True(BattleViewHelper.ApplyBattleStart(target, [new UnitModel(BattlePartyType.OWN, "ghost", 3, 0)]));
        BattleStartUiController? ui = null;
        // The predicate assigns ui as it polls, so after the wait ui is the very page that met the
        // condition. Waiting for Controller as well matters because the code below uses it at
        // once.
        rig.PumpUntil(() => (ui = Shown<BattleStartUiController>(rig)) is { Controller: not null }, "the attack set-up");
        var start = ui!.Controller!;
        Assert.Empty(start.Setup.Attacker.AssignedUnits);
        Assert.Equal(["trooper2"], start.Setup.Defender.AssignedUnits.Select(u => u.type));
        Assert.True(rig.Logged("line-up names unit type ghost"));
        Assert.True(rig.Logged("sector garrison names unit type nosuchunit"));
        // With ghost dropped nobody is placed, and an empty line-up must not be startable.
        Assert.False(ui.StartButton.Interactable);

        ui.dragAndDropController.AssignUnitType("trooper", 0);
        ui.dragAndDropController.AssignUnitType("engineer", 2);
        rig.Step();
        // No amounts were given above: placing types spreads the available units over them, so two
        // placed types together hold the full count.
        Assert.Equal(start.GetUnitCount(), start.Setup.Attacker.GetAssignedUnitCount());
        Assert.True(ui.StartButton.Interactable);
        ui.OnStartBattleClick();
        BattlePlayController? play = null;
        rig.PumpUntil(() => (play = Shown<BattlePlayController>(rig)) is { CurrentRun: not null }, "the replay after the start");
        Assert.Equal(3, play!.Record!.sectorID);
        // If either kind of item stayed in the history, going back from the replay would lead to
        // the set-up of a fight that has already started.
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Items.Any(i => i is IBattleControllerProviderHistoryItem || i is EmbeddedFullscreenItem<BattleStartUiController>));
        var sent = play.Record.battle!.attacker!.startUnits!;
        // Compares by type and amount, leaving positions out. The controller is still held here,
        // so its line-up can be read after the page has given way to the replay.
        Assert.Equal(start.Setup.Attacker.AssignedUnits.ToDictionary(u => u.type, u => u.amount), sent);
    }

    [Fact]
    public void The_set_up_shows_both_owners_logos_and_colours_and_the_own_figures_wear_the_club_emblem()
    {
        using var h = LocalServerScope.Start();
        var (rig, ui) = SetUp(h);
        // Locals are disposed in reverse order, so the client goes down before the server scope it
        // is connected to.
        using var _ = rig;
        var start = ui.Controller!;
        ui.dragAndDropController.AssignUnitType("trooper", 0);
        var stage = start.battleController;
        // Figures appear some frames after their type is assigned, and PositionedUnits and the
        // materials are read from them below.
        rig.PumpUntil(() => stage.AreAllUnitControllersInstantiated(BattleRole.Attacker), "the own figure");
        rig.Step(3);

        Assert.Equal("avatar+link", LogoShown.Of(ui.ownNamePlate.logo));
        Assert.Equal("npc", LogoShown.Of(ui.opponentNamePlate.logo));
        Assert.Equal(Models.user!.name.NoParse(), ui.ownNamePlate.username.Text);

        // The own figure's patch carries the club's emblem texture, the one every figure of that emblem shares.
        var own = stage.PositionedUnits[BattleRole.Attacker].Single();
        var emblem = Models.group!.image!.Value;
        var texture = GroupImageTextureRegistry.CacheEntries[emblem].texture.Texture;
        var patch = own.meshRenderer!.Materials.Single(m => m.Name == UnitController.GroupPatchMaterial);
        // Compares texture ids rather than looks: the patch has to use the registry's own texture,
        // not a second one made from the same emblem.
        Assert.Equal(texture.Id, patch.GetTexture("_background").Id);
        Assert.True(GroupImageTextureRegistry.CacheEntries[emblem].users.Contains(own));

        // Each side's figures wear their owner's colour: the club's town colour against the faction's.
        Engine.Color Worn(UnitController u) => u.Node.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)
            .SelectMany(r => r.SharedMaterials).First(m => ReferenceEquals(m, OwnerMaterial(stage, u))).Color;
        var club = tolvApp.resources.ResourceHolder.GroupImageItemDefCollections[tolvApp.models.Group.ImageLayer.background].GetTownColor(emblem.Background);
        Assert.Equal(tolvApp.town.ProfileMaterialsEntry.ToColor(club), Worn(own));
        var faction = tolvApp.resources.ResourceHolder.FactionColorCollection.GetColorEntry(BattleUnitsDef.FactionType.NpcLobos).individualMatColor;
        Assert.Equal(tolvApp.town.ProfileMaterialsEntry.ToColor(faction), Worn(stage.PositionedUnits[BattleRole.Defender].First()));
    }

    /// <summary>
    /// Gives the stage's material for the side the figure stands on; a figure not found among the
    /// attackers counts as a defender. Worn looks for this instance by reference in the figure's
    /// shared materials, so a copy with the same colour would not be found and First would throw.
    /// </summary>
    private static Engine.UI.Material OwnerMaterial(ABattleController stage, UnitController u) =>
        (stage.PositionedUnits[BattleRole.Attacker].Contains(u) ? stage.attackerProfileMaterials : stage.defenderProfileMaterials).individualMaterials[0];

    /// <summary>
    /// Opens the attack page on sector 3 with five trooper2 defending, and returns once the
    /// defender's figure exists. The town is edited before the client starts, so the login already
    /// delivers the edited state. The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (StartupRig Rig, BattleStartUiController Ui) SetUp(LocalServerScope h, bool unitPageHintRead = true, UnitModel[]? lineUp = null)
    {
        // The town's running recruit finishes a unit a minute of real time and the line-up follows the count, so a
        // slow run would see counts move under it: these tests start with the recruit done.
        h.Server.World.Update("town", t =>
        {
            var next = t["next"]!.AsObject();
            // ToList collects the keys first, because the object cannot be changed while it is
            // being enumerated.
            foreach (var id in next.Where(e => e.Value!["class"]!.GetValue<int>() == 1).Select(e => e.Key).ToList()) next.Remove(id);
        });
        var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        if (unitPageHintRead) Tutorial.SelectUnitPageStep().Complete();
        // The town's tips queued at login would lie over the set-up and take the mouse.
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
        var target = new BattleTargetModel(3, new tolvApp.models.types.NpcProfile("lobos"),
            new Dictionary<string, int> { ["trooper2"] = 5 }, new Dictionary<string, int> { ["trooper2"] = 1 }, "", []);
        // A null line-up opens the page with no attacker placed, so those tests fill the positions
        // themselves.
        Assert.True(BattleViewHelper.ApplyBattleStart(target, lineUp));
        BattleStartUiController? ui = null;
        rig.PumpUntil(() => (ui = Shown<BattleStartUiController>(rig)) is { Controller: not null }, "the attack set-up");
        rig.PumpUntil(() => ui!.Controller!.battleController.AreAllUnitControllersInstantiated(BattleRole.Defender), "the opponent's figure");
        // More frames run before the callers take mouse positions from the bench and the markers.
        rig.Step(90);
        return (rig, ui!);
    }

    /// <summary>
    /// Turns the centre of a component's rectangle into the coordinates the simulated mouse uses.
    /// The component needs a RectTransform on its node.
    /// </summary>
    private static System.Numerics.Vector2 Backend(Component c) =>
        Engine.UI.RectTransformUtility.ToBackend(c.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Center);

    /// <summary>
    /// Plays a whole drag: move to the start, press, travel, release. Frames run after each input
    /// so that the client handles press, movement and release one after another instead of finding
    /// them all in one frame.
    /// </summary>
    private static void Drag(StartupRig rig, System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        var input = rig.Backend.Input;
        input.MoveMouse(from);
        rig.Step(2);
        input.PressMouse();
        rig.Step(2);
        // Travels in ten equal parts with a frame after each. From x 100 to x 200 the mouse goes
        // to 110, then 120, and the last part, k = 10, lands exactly on the target.
        for (var k = 1; k <= 10; k++)
        {
            input.MoveMouse(System.Numerics.Vector2.Lerp(from, to, k / 10f));
            rig.Step();
        }
        rig.Step(2);
        input.ReleaseMouse();
        rig.Step(3);
    }

    [Fact]
    public void Types_are_dragged_with_the_mouse_from_the_bench_onto_markers_between_markers_and_off_the_stage()
    {
        using var h = LocalServerScope.Start();
        var (rig, ui) = SetUp(h);
        using var _ = rig;
        var dnd = ui.dragAndDropController;
        // A function rather than a stored value, so each check reads the attacker side the
        // controller holds at that moment.
        var team = () => ui.Controller!.Setup.Attacker;
        var markers = dnd.SetupSlots;
        Drag(rig, Backend(dnd.benchSlots[0]), Backend(markers[2]));
        Assert.Equal("trooper@2", string.Join(" ", team().AssignedUnits.Select(u => u.type + "@" + u.PositionIndex)));
        Drag(rig, Backend(dnd.benchSlots[1]), Backend(markers[4]));
        // Dropping onto an occupied marker swaps the two: trooper at 2 and engineer at 4 become
        // engineer at 2 and trooper at 4. The check sorts the texts, so the order of the entries
        // does not matter.
        Drag(rig, Backend(markers[2]), Backend(markers[4]));
        Assert.Equal(["engineer@2", "trooper@4"], team().AssignedUnits.Select(u => u.type + "@" + u.PositionIndex).Order());
        // Taken while both types are placed, to show below that removing one type moves its units
        // and loses none.
        var total = team().GetAssignedUnitCount();
        // Off the stage: the trooper leaves and its units go to the engineer.
        Drag(rig, Backend(markers[4]), new System.Numerics.Vector2(640, 80));
        Assert.Equal("engineer", team().AssignedUnits.Single().type);
        Assert.Equal(total, team().GetAssignedUnitCount());
        // A drop outside the markers has to end the drag as well, or the click that follows would
        // begin with a drag still open.
        Assert.Null(dnd.CurrentDrag);

        // A click on a marker (a press and release in place) opens the unit selection page for it.
        var engineerAt = team().AssignedUnits.Single().PositionIndex;
        var at = Backend(markers[engineerAt]);
        rig.Backend.Input.MoveMouse(at);
        rig.Step(2);
        rig.Backend.Input.PressMouse();
        rig.Step(2);
        rig.Backend.Input.ReleaseMouse();
        tolvApp.battle.setup.BattleUnitSelectPage? page = null;
        rig.PumpUntil(() => (page = Shown<tolvApp.battle.setup.BattleUnitSelectPage>(rig)) != null, "the selection page after a click on the marker");
        Assert.Equal("engineer", page!.SelectedUnit!.type);
        // The click alone must not change the line-up; a press treated as a drag could have
        // removed or moved the engineer.
        Assert.Equal("engineer", team().AssignedUnits.Single().type);
    }

    /// <summary>
    /// Both cases end with trooper on position 0 and engineer on position 2. In one they are
    /// dragged there on the open page, in the other the page opens with them, so the hint has to
    /// appear by either route.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unit_page_hint_shows_over_a_line_up_of_two_types_and_the_first_click_on_the_start_button_closes_it_and_starts_the_fight(bool lineUpGiven)
    {
        // Nothing else queued, so the hint is what the queue shows over the set-up.
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1), json =>
        {
            var models = JsonNode.Parse(json)!.AsObject();
            models["payment"]!.AsObject().Remove("advOffer");
            FixtureEdits.ReadTownHints(models);
            return models.ToJsonString();
        });
        UnitModel[]? given = lineUpGiven ? [new UnitModel(BattlePartyType.OWN, "trooper", 3, 0), new UnitModel(BattlePartyType.OWN, "engineer", 3, 2)] : null;
        var (rig, ui) = SetUp(h, unitPageHintRead: false, given);
        using var _ = rig;
        var dnd = ui.dragAndDropController;
        if (!lineUpGiven)
        {
            Drag(rig, Backend(dnd.benchSlots[0]), Backend(dnd.SetupSlots[0]));
            Drag(rig, Backend(dnd.benchSlots[1]), Backend(dnd.SetupSlots[2]));
        }
        rig.Step(10);
        // The player sees the hint before reaching for the start button.
        Assert.NotNull(Shown<TutorialFeedback>(rig));
        Assert.True(ui.StartButton.Interactable);

        // Exactly one press and release follows. If the hint took the click for itself, it would
        // close but no fight would start, and the wait for the replay would not be met.
        var input = rig.Backend.Input;
        input.MoveMouse(Backend(ui.StartButton));
        rig.Step(2);
        input.PressMouse();
        rig.Step(2);
        input.ReleaseMouse();
        BattlePlayController? play = null;
        rig.PumpUntil(() => (play = Shown<BattlePlayController>(rig)) is { CurrentRun: not null }, "the replay after one click on the start button");
        Assert.Null(Shown<TutorialFeedback>(rig));
        Assert.Equal(2, play!.Record!.battle!.attacker!.startUnits!.Count);
    }

    /// <summary>
    /// Walks one page through its refusals in sequence, each step building on the town and line-up
    /// the previous one left. Tapping an empty position raises the cancelled event when every unit
    /// is placed and shows an error when the town has no units; starting is refused once by the
    /// client and once by the server.
    /// </summary>
    [Fact]
    public void The_set_up_refuses_what_the_town_cannot_field_and_follows_recruits()
    {
        using var h = LocalServerScope.Start();
        var (rig, ui) = SetUp(h);
        using var _ = rig;
        var start = ui.Controller!;
        var flashed = 0;
        start.OpenSelectUnitPageCancelled += () => flashed++;
        ui.dragAndDropController.AssignUnitType("trooper", 0);
        ui.dragAndDropController.AssignUnitType("engineer", 1);
        rig.Step();
        // Every unit is placed: an empty position only flashes the count.
        start.OpenSelectUnitPage(3);
        rig.Step(2);
        Assert.Equal(1, flashed);
        Assert.Null(Shown<tolvApp.battle.setup.BattleUnitSelectPage>(rig));

        // A recruit: the count rises and the growth is spread over the entries.
        var before = start.Setup.Attacker.AssignedUnits.ToDictionary(u => u.type, u => u.amount);
        h.Server.World.Update("town", t => t["battleUnits"]!["trooper"] = t["battleUnits"]!["trooper"]!.GetValue<int>() + 4);
        // World.Update changes the town on the server; the push is what tells the running client,
        // so the wait for the new count has to come after it.
        Assert.Equal(1, ClientRig.Sync(() => h.Server.PushModelsEventAsync("town")));
        rig.PumpUntil(() => start.GetUnitCount() == before.Values.Sum() + 4, "the recruited units in the town");
        rig.Step(2);
        Assert.Equal(before.Values.Sum() + 4, start.Setup.Attacker.GetAssignedUnitCount());
        // All four recruits are troopers, yet the growth is shared between the two placed types:
        // trooper gains 2 and engineer the other 2.
        Assert.Equal(before["trooper"] + 2, start.Setup.Attacker.AssignedUnits.Single(u => u.type == "trooper").amount);

        // More placed than the town has (the count fell while nobody listened): refused before any request.
        start.SetUnits([new UnitModel(BattlePartyType.OWN, "trooper", start.GetUnitCount() + 5, 0)]);
        rig.Step();
        // The button stays enabled with five units too many, because the amount is checked on the
        // click and not while the line-up is edited.
        Assert.True(ui.StartButton.Interactable);
        ui.OnStartBattleClick();
        rig.PumpUntil(() => rig.DialogShown != null, "the exceeding-units error");
        Assert.Equal(Localization.Text("errUnitsExceedingMax"), rig.DialogShown!.message);
        Dialog.Instance!.btn1!.OnClick.Invoke();
        rig.PumpUntil(() => rig.DialogShown == null, "the error dialog closing");

        // A refused start gives the button back and the page stays.
        start.SetUnits([new UnitModel(BattlePartyType.OWN, "trooper", 2, 0)]);
        // Two troopers pass the client's own check, so this click does reach the server, where the
        // scripted answer refuses it.
        h.Server.Script.AnswerStatus("startBattle", GameStatus.ERROR_FEEDBACK, "no fight now");
        ui.OnStartBattleClick();
        rig.PumpUntil(() => rig.DialogShown?.message == "no fight now", "the refusal's message");
        Dialog.Instance!.btn1!.OnClick.Invoke();
        rig.PumpUntil(() => ui.StartButton.Interactable && rig.DialogShown == null, "the start button back after the refusal");
        Assert.True(ui.Node.ActiveInHierarchy);

        // Without battle units a tap on a position says so.
        h.Server.World.Update("town", t => t["battleUnits"] = new JsonObject());
        Assert.Equal(1, ClientRig.Sync(() => h.Server.PushModelsEventAsync("town")));
        rig.PumpUntil(() => start.GetUnitCount() <= 0, "the town without battle units");
        start.OpenSelectUnitPage(2);
        rig.PumpUntil(() => rig.DialogShown != null, "the no-units error");
        Assert.Equal(Localization.Text("errNoBattleUnits"), rig.DialogShown!.message);
    }

    /// <summary>
    /// Separates two limits: the number of units the attack may place and the number of each type
    /// the town holds. The amounts are derived from the fixture town, so the test does not depend
    /// on its exact figures.
    /// </summary>
    [Fact]
    public void A_tapped_position_offers_only_what_the_town_holds_and_the_line_up_built_there_is_fought()
    {
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1));
        var (rig, ui) = SetUp(h);
        using var _ = rig;
        var start = ui.Controller!;
        var held = Models.town!.battleUnits;
        var count = start.GetUnitCount();
        var engineers = held["engineer"];
        // Leaves at least one unit unplaced even with all engineers in. With a count of 10, 8
        // troopers and 3 engineers held, this is min(8, 7) - 1 = 6, so 6 + 3 = 9 are placed and 1
        // is left. Without the engineers 4 are free, more than the 3 the town holds, so the town's
        // stock is the limit that decides.
        var troopers = Math.Min(held["trooper"], count - engineers) - 1;
        Assert.True(troopers > 0 && count - troopers > engineers, "the fixture town leaves room for more than its engineers");
        var flashed = 0;
        start.OpenSelectUnitPageCancelled += () => flashed++;

        // Every type the town holds is placed, units are left over: an empty position has nothing to offer.
        start.SetUnits([new UnitModel(BattlePartyType.OWN, "trooper", troopers, 0), new UnitModel(BattlePartyType.OWN, "engineer", engineers, 1)]);
        rig.Step();
        start.OpenSelectUnitPage(3);
        rig.Step(3);
        Assert.Null(Shown<tolvApp.battle.setup.BattleUnitSelectPage>(rig));
        // The cancelled event stands for having no units left to place. Here units are left but no
        // type is, so neither the event nor the page may appear.
        Assert.Equal(0, flashed);

        // Without the engineers their type is the one offered, and only as many as the town holds.
        start.SetUnits([new UnitModel(BattlePartyType.OWN, "trooper", troopers, 0)]);
        rig.Step();
        start.OpenSelectUnitPage(3);
        tolvApp.battle.setup.BattleUnitSelectPage? page = null;
        rig.PumpUntil(() => (page = Shown<tolvApp.battle.setup.BattleUnitSelectPage>(rig)) != null, "the selection page of an empty position");
        Assert.Equal("engineer", page!.SelectedUnit!.type);
        // Trooper is already placed and other types are not held, so engineer is the one selector
        // that can be clicked.
        Assert.Equal(["engineer"], page.Selectors.Where(s => s.button.Interactable).Select(s => s.UnitType));
        Assert.True(page.submitButton.Interactable);
        page.submitButton.OnClick.Invoke();
        rig.PumpUntil(() => Shown<tolvApp.battle.setup.BattleUnitSelectPage>(rig) == null && ui.Node.ActiveInHierarchy, "the way back to the set-up");
        // More positions in the count were free than there are engineers, so an amount equal to
        // the town's stock shows that the offer was capped by it.
        Assert.Equal(engineers, start.Setup.Attacker.AssignedUnits.Single(u => u.type == "engineer").amount);

        ui.OnStartBattleClick();
        BattlePlayController? play = null;
        // The wait also ends on a dialog, so a refused start fails in the next line with the
        // dialog's message instead of as a wait that was never met.
        rig.PumpUntil(() => (play = Shown<BattlePlayController>(rig)) is { CurrentRun: not null } || rig.DialogShown != null, "the replay after the start");
        Assert.Null(rig.DialogShown?.message);
        Assert.Equal(new Dictionary<string, int> { ["trooper"] = troopers, ["engineer"] = engineers }, play!.Record!.battle!.attacker!.startUnits);
    }

    /// <summary>
    /// Needs a started client and a town with stored defenders, since the second wait ends only
    /// when at least one is placed. That wait keeps a test from editing or counting before the
    /// stored line-up is on the stage.
    /// </summary>
    private static BattleDefenseController OpenDefence(StartupRig rig)
    {
        HeadUpDisplayController.ShowDefense();
        BattleDefenseController? editor = null;
        rig.PumpUntil(() => (editor = Shown<BattleDefenseController>(rig)) is { Page: not null }, "the defence editor");
        rig.PumpUntil(() => editor!.Setup.Defender.AssignedUnits.Count > 0, "the stored defence on the stage");
        return editor!;
    }

    [Fact]
    public void A_failed_save_keeps_the_edits_across_a_town_change_and_a_saved_defence_comes_back_after_a_restart()
    {
        using var h = LocalServerScope.Start();
        // Both client runs use this folder, which makes the second one a restart of the same
        // installation; the random name keeps test runs apart.
        var data = Path.Combine(Path.GetTempPath(), "setup-e2e-" + Guid.NewGuid().ToString("N"));
        int moved;
        string type;
        // The block disposes the first client before the second one opens the same folder.
        using (var rig = new StartupRig(h.Server.Endpoint, data))
        {
            rig.StartUp();
            Tutorial.SelectUnitPageStep().Complete();
            var editor = OpenDefence(rig);
            var page = editor.Page!;
            Assert.False(page.SaveButton.Interactable);
            type = editor.Setup.Defender.AssignedUnits[0].type;
            moved = 5;
            // The type is already placed, so assigning it again moves it to position 5, and that
            // move is the edit to be kept.
            page.DragAndDropController.AssignUnitType(type, moved);
            rig.Step();
            Assert.True(editor.Dirty);

            // The refusal carries a newer town, as an answer may: the edits must survive it.
            var town = h.Server.World.Update("town", _ => { });
            // The town is cloned because a JsonNode can have just one parent and the one returned
            // may still belong to the server's world.
            h.Server.Script.Answer("setTownDefense", new Answer { Status = GameStatus.ERROR_FEEDBACK, Message = "not now", Models = new JsonObject { ["town"] = town.DeepClone() } });
            editor.OnSaveDefenseClick();
            rig.PumpUntil(() => rig.DialogShown != null, "the refusal's message");
            Assert.Equal("not now", rig.DialogShown!.message);
            Dialog.Instance!.btn1!.OnClick.Invoke();
            rig.PumpUntil(() => page.SaveButton.Interactable, "the save button back after the refusal");
            Assert.True(editor.Dirty, "the failed save lost the edits");
            Assert.Equal(moved, editor.Setup.Defender.AssignedUnits.Single(u => u.type == type).PositionIndex);

            // The scripted answer was used up by the first save, so this save gets the server's
            // own handling and is stored.
            editor.OnSaveDefenseClick();
            // The default of -1 keeps a type without a stored position from being taken for one
            // placed at position 0.
            rig.PumpUntil(() => Models.town!.defensePositions.GetValueOrDefault(type, -1) == moved, "the saved position in the town");
            rig.PumpUntil(() => !editor.Dirty, "the clean state after the save");
            Assert.False(page.SaveButton.Interactable);
            Assert.Equal(UnitClass.DEFENSE.GetUnitCount(), editor.Setup.Defender.GetAssignedUnitCount());
        }
        // A new client on the same server has to show the moved position from the start. Not being
        // dirty means that the line-up it built equals the stored one.
        using (var again = new StartupRig(h.Server.Endpoint, data))
        {
            again.StartUp();
            var editor = OpenDefence(again);
            Assert.Equal(moved, editor.Setup.Defender.AssignedUnits.Single(u => u.type == type).PositionIndex);
            Assert.False(editor.Dirty);
        }
    }

    [Fact]
    public void A_stored_defence_naming_an_unknown_type_or_position_opens_without_them_and_says_so_once()
    {
        using var h = LocalServerScope.Start();
        // Plants two different faults: ghost has units and a position but no known type, while
        // gunner is a known type on position 42, which the configuration does not have.
        h.Server.World.Update("town", t =>
        {
            t["defenseUnits"]!["ghost"] = 3;
            t["defensePositions"]!["ghost"] = 1;
            t["defensePositions"]!["gunner"] = 42;
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Tutorial.SelectUnitPageStep().Complete();
        // The town's tips queued at login would lie over the set-up and take the mouse.
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
        var editor = OpenDefence(rig);
        Assert.DoesNotContain(editor.Setup.Defender.AssignedUnits, u => u.type == "ghost");
        // Unlike ghost, gunner is kept: its type is valid, so it is put on a position that exists
        // instead of being dropped.
        var gunner = editor.Setup.Defender.AssignedUnits.Single(u => u.type == "gunner");
        Assert.InRange(gunner.PositionIndex, 0, Models.con!.defensePositions.Length - 1);
        Assert.True(rig.Logged("town defence names unit type ghost the configuration lacks"));
        Assert.True(rig.Logged("town defence puts gunner on position 42"));
        // What it could not place differs from the store: the editor offers to save the repaired line-up.
        Assert.True(editor.Dirty);
        Assert.True(editor.Page!.SaveButton.Interactable);
    }

    [Fact]
    public void More_defence_units_after_a_clean_reload_are_not_spread_a_second_time()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Tutorial.SelectUnitPageStep().Complete();
        // The town's tips queued at login would lie over the set-up and take the mouse.
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();
        var editor = OpenDefence(rig);
        var before = editor.Setup.Defender.GetAssignedUnitCount();
        var first = editor.Setup.Defender.AssignedUnits[0].type;
        // A finished recruit: the town comes back with more of one defence type.
        h.Server.World.Update("town", t => t["defenseUnits"]![first] = t["defenseUnits"]![first]!.GetValue<int>() + 3);
        Assert.Equal(1, ClientRig.Sync(() => h.Server.PushModelsEventAsync("town")));
        rig.PumpUntil(() => UnitClass.DEFENSE.GetUnitCount() == before + 3, "the recruited units in the town");
        rig.Step(3);
        // The three recruits must count once. If the reload took the new amounts and the growth
        // were then spread on top, the total would be before + 6.
        Assert.Equal(before + 3, editor.Setup.Defender.GetAssignedUnitCount());
        // In the defence the recruits stay with their own type, where the attack line-up shares
        // growth among the placed types. The line-up therefore still equals the town's, and
        // nothing is left to save.
        Assert.Equal(Models.town!.defenseUnits[first], editor.Setup.Defender.AssignedUnits.Single(u => u.type == first).amount);
        Assert.False(editor.Dirty);
    }
}
