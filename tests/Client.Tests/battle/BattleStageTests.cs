/*
 * Exercises the battle stage's bookkeeping of unit figures: which ones it loads, reuses, sends
 * away, releases and announces. A test places line-ups per role, and an active stage then loads
 * the figures over later frames, so StepUntil drives frames until a condition holds. The results
 * are read through PositionedUnits, the load and retreat counters, asset reference counts and the
 * UnitControllerChanged event. The last test builds the town's variant of the stage and checks its
 * start, play and defense sub-controllers.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.battle;
using tolvApp.ui;

namespace Client.Tests.battle;

/// <summary>The stage's figures: loads per role and type, reuse, retreat, stale loads and the waits for the figures.</summary>
public sealed class BattleStageTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly GenericTownController _view;
    private readonly GenericBattleController _stage;

    public BattleStageTests()
    {
        _view = BattleStageBuilder.BuildLocation(ViewType.TownNpc);
        _stage = _view.battleController;
        _stage.unitDefinitions = BattleFigures.CreateDefinition;
        _view.Node.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The party is OWN even when the line-up is placed for the defenders; the side comes from the
    /// role passed to PlaceBattleUnits.
    /// </summary>
    private static UnitModel[] LineUp(params (string Type, int Amount, int Position)[] units) =>
        units.Select(u => new UnitModel(BattlePartyType.OWN, u.Type, u.Amount, u.Position)).ToArray();

    private void Place(params (string, int, int)[] units) =>
        _stage.PlaceBattleUnits(BattleRole.Attacker, BattleUnitsDef.FactionType.Player, LineUp(units));

    /// <summary>
    /// Empty while the role has no entry yet, so tests can poll the count before the first figure
    /// exists.
    /// </summary>
    private List<UnitController> Attackers => _stage.PositionedUnits.TryGetValue(BattleRole.Attacker, out var l) ? l : [];

    /// <summary>
    /// The condition is checked before each step, so one that already holds costs no frame. The
    /// default limit is about 600 frames.
    /// </summary>
    private void StepUntil(Func<bool> done, string what, float seconds = 20)
    {
        for (var t = 0f; t < seconds; t += 1 / 30f)
        {
            if (done()) return;
            _f.Step(1, 1 / 30f);
        }
        Assert.Fail(what + " did not happen within " + seconds + " s of frames");
    }

    [Fact]
    public void In_a_fight_between_two_players_each_sides_figures_and_banner_wear_their_owners_club_colour()
    {
        _f.WithArt();
        var backgrounds = tolvApp.resources.ResourceHolder.GroupImageItemDefCollections[tolvApp.models.Group.ImageLayer.background];
        // Side b takes the first background from index 2 up whose town colour differs from
        // background 1. With equal colours, swapped sides would go unnoticed.
        var (a, b) = (1, Enumerable.Range(2, backgrounds.referencesNew.Length - 2).First(i => backgrounds.GetTownColor(i) != backgrounds.GetTownColor(1)));
        tolvApp.models.types.UserProfile Rider(int id, int background) => new()
        {
            userID = id, name = "Rider " + id,
            group = new tolvApp.models.types.GroupProfile { groupID = id, image = new tolvApp.models.types.GroupImageData(1, background, 1, 0, 0) },
        };
        _stage.SetProfiles(Rider(1, a), Rider(2, b));
        _stage.Node.SetActive(true);
        Place(("trooper", 5, 0));
        _stage.PlaceBattleUnits(BattleRole.Defender, BattleUnitsDef.FactionType.Player, LineUp(("recon", 3, 0)));
        StepUntil(() => _stage.AreAllUnitControllersInstantiated(BattleRole.Attacker) && _stage.AreAllUnitControllersInstantiated(BattleRole.Defender),
            "the figures of both players");

        // Collects the distinct colours of the owner materials below a node. A result with a
        // single entry therefore also proves that all those parts agree.
        static Engine.Color[] Worn(Node n) => n.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)
            .SelectMany(r => r.SharedMaterials).Where(m => m.Name.EndsWith("owner individual", StringComparison.Ordinal)).Select(m => m.Color).Distinct().ToArray();
        var attacker = tolvApp.town.ProfileMaterialsEntry.ToColor(backgrounds.GetTownColor(a));
        var defender = tolvApp.town.ProfileMaterialsEntry.ToColor(backgrounds.GetTownColor(b));
        Assert.Equal([attacker], Worn(Attackers.Single().Node));
        Assert.Equal([defender], Worn(_stage.PositionedUnits[BattleRole.Defender].Single().Node));
        // The spawn points carry the banners, so they are checked with the same colours as the
        // figures.
        Assert.Equal([attacker], Worn(_stage.battleSpawnPoint));
        Assert.Equal([defender], Worn(_stage.defenseSpawnPoint));

        // A side without a profile falls back to the neutral grey, not the last fight's colour.
        _stage.SetProfiles(null, Rider(2, b));
        Assert.Equal([tolvApp.town.ProfileMaterialsEntry.ToColor(tolvApp.town.ProfileMaterialsEntry.IndividualDefaultColor)], Worn(Attackers.Single().Node));
    }

    [Fact]
    public void An_inactive_stage_loads_nothing_and_loads_every_missing_figure_of_both_roles_when_it_becomes_active()
    {
        Place(("trooper", 5, 0), ("recon", 2, 1));
        _stage.PlaceBattleUnits(BattleRole.Defender, BattleUnitsDef.FactionType.NpcSirens, LineUp(("gunner", 3, 0)));
        _f.Step(3);
        Assert.Equal(0, _stage.LoadRecordCount);
        Assert.Empty(Attackers);

        _stage.Node.SetActive(true);
        // Two attackers and one defender make three load records, created in the activation itself
        // and not on a later frame.
        Assert.Equal(3, _stage.LoadRecordCount);
        // Loads finish on a later frame.
        Assert.Empty(Attackers);
        StepUntil(() => _stage.AreAllUnitControllersInstantiated(BattleRole.Attacker) && _stage.AreAllUnitControllersInstantiated(BattleRole.Defender),
            "the figures of both roles");
        // The figures must follow the order of the line-up, whichever load finishes first.
        Assert.Equal(["trooper", "recon"], Attackers.Select(u => u.model!.type));
        Assert.Equal("gunner", _stage.PositionedUnits[BattleRole.Defender].Single().model!.type);
    }

    /// <summary>
    /// The starting unit is 5 troopers at position 0. The first row repeats it and must stay
    /// silent, the second changes only the position and the third only the amount.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(5, 2, true)]
    [InlineData(4, 0, true)]
    public void A_kept_type_keeps_its_figure_and_is_announced_only_when_amount_or_position_changed(int amount, int position, bool announced)
    {
        _stage.Node.SetActive(true);
        Place(("trooper", 5, 0));
        StepUntil(() => Attackers.Count == 1, "the trooper's figure");
        var figure = Attackers[0];
        var heard = new List<UnitController>();
        _stage.UnitControllerChanged += heard.Add;
        // Subscribing reports the standing figure at once, so that call is discarded and only what
        // the next placement announces is left.
        heard.Clear();

        Place(("trooper", amount, position));

        // The same figure object must carry the new data; a reload would produce another one.
        Assert.Same(figure, Attackers.Single());
        Assert.Equal(position, figure.model!.PositionIndex);
        Assert.Equal(announced ? [figure] : [], heard);
    }

    [Fact]
    public void A_removed_type_walks_off_and_comes_back_before_it_arrives_without_a_new_load_and_vanishes_when_it_arrives()
    {
        _stage.Node.SetActive(true);
        Place(("trooper", 5, 0), ("engineer", 2, 1));
        StepUntil(() => Attackers.Count == 2, "both figures");
        var engineer = Attackers[1];
        // Standing at the origin gives the engineer ground to cover to the spawn point, so it is
        // still on its way when it is called back five frames later.
        engineer.WarpToPosition(System.Numerics.Vector3.Zero);

        Place(("trooper", 5, 0));
        Assert.Equal(1, _stage.RetreatingCount);
        _f.Step(5, 1 / 30f);
        Place(("trooper", 5, 0), ("engineer", 2, 1));
        Assert.Same(engineer, Attackers[1]);
        Assert.Equal(0, _stage.RetreatingCount);
        // Still one record each for trooper and engineer: the retreating figure kept its record,
        // and its return did not add a third.
        Assert.Equal(2, _stage.LoadRecordCount);

        Place(("trooper", 5, 0));
        StepUntil(() => !engineer.IsAlive, "the engineer vanishing at the spawn point");
        // The record goes away only with the figure's arrival, leaving the trooper's alone.
        Assert.Equal(1, _stage.LoadRecordCount);
        Assert.Equal(0, _stage.RetreatingCount);
    }

    [Fact]
    public void A_load_that_completes_after_its_type_left_the_line_up_is_released_without_a_figure()
    {
        _stage.Node.SetActive(true);
        Place(("sniper", 5, 0));
        // No frame is stepped between the two placements, so the sniper's load is still pending
        // when its type leaves the line-up.
        Place(("trooper", 5, 0));
        StepUntil(() => Attackers.Count == 1, "the trooper's figure");
        _f.Step(3);
        Assert.Equal("trooper", Attackers.Single().model!.type);
        Assert.Equal(1, _stage.LoadRecordCount);
        Assert.Equal(0, _f.Runtime.Assets.GetReferenceCount<ITemplate>("unit_recon_Player"));

        _stage.RemoveAllUnits();
        // Clearing the stage must give back the template reference as well as the figures,
        // otherwise the asset would stay counted as in use.
        Assert.Equal(0, _f.Runtime.Assets.GetReferenceCount<ITemplate>("unit_trooper_Player"));
        Assert.Empty(_stage.Setup.Attacker.AssignedUnits);
    }

    [Fact]
    public void The_wait_for_the_figures_is_one_task_until_they_exist_and_a_new_line_up_cancels_it()
    {
        _stage.Node.SetActive(true);
        // The wait covers both roles. An empty defender line-up has nothing to load, so its end
        // depends on the attackers alone.
        _stage.PlaceBattleUnits(BattleRole.Defender, BattleUnitsDef.FactionType.NpcLobos, []);
        Place(("trooper", 5, 0));
        var first = _stage.GetInstantiatedUnitControllers();
        Assert.Same(first, _stage.GetInstantiatedUnitControllers());

        Place(("trooper", 5, 0), ("recon", 1, 1));
        // The promise was for the old line-up, so it is rejected at once, without a frame, and
        // callers must ask again for the new one.
        Assert.Equal(PromiseState.Rejected, first.CurState);
        Assert.IsType<PromiseCancelledException>(((Promise<Dictionary<BattleRole, List<UnitController>>>)first).Error);

        var second = _stage.GetInstantiatedUnitControllers();
        StepUntil(() => second.CurState != PromiseState.Pending, "the second wait's end");
        Assert.Equal(PromiseState.Resolved, second.CurState);
        // With the figures in place, a further call needs no frame and returns an already resolved
        // promise.
        Assert.Equal(PromiseState.Resolved, _stage.GetInstantiatedUnitControllers().CurState);
    }

    [Fact]
    public void A_late_listener_hears_of_every_standing_figure_at_once()
    {
        _stage.Node.SetActive(true);
        Place(("trooper", 5, 0), ("recon", 1, 1));
        _stage.PlaceBattleUnits(BattleRole.Defender, BattleUnitsDef.FactionType.NpcLobos, LineUp(("gunner", 3, 0)));
        StepUntil(() => _stage.GetInstantiatedUnitControllers().CurState == PromiseState.Resolved, "the figures");
        var heard = new List<string>();
        _stage.UnitControllerChanged += u => heard.Add(u.model!.type);
        // The attackers come first and then the defenders, each in line-up order, and no frame
        // passes between subscribing and hearing them.
        Assert.Equal(["trooper", "recon", "gunner"], heard);
    }

    [Fact]
    public void Avoidance_priorities_cycle_through_11_to_59_then_10()
    {
        // The cycle has 50 values, and 51 draws cover it once plus one. Draw 0 gives 11, draw 48
        // gives 11 + 48 = 59, draw 49 wraps to 10 and draw 50 is 11 again.
        var got = Enumerable.Range(0, 51).Select(_ => _stage.GetUniqueAgentPriority()).ToArray();
        Assert.Equal(11, got[0]);
        Assert.Equal(59, got[48]);
        Assert.Equal(10, got[49]);
        Assert.Equal(11, got[50]);
    }

    [Fact]
    public void Spawn_points_belong_to_their_roles_and_another_role_is_refused()
    {
        Assert.Same(_stage.battleSpawnPoint, _stage.GetSpawnPoint(BattleRole.Attacker));
        Assert.Same(_stage.defenseSpawnPoint, _stage.GetSpawnPoint(BattleRole.Defender));
        // The value 2 is outside the two roles; the check also pins the name of the refused
        // parameter.
        Assert.Throws<ArgumentOutOfRangeException>("role", () => _stage.GetSpawnPoint((BattleRole)2));
    }

    [Theory]
    [InlineData("start", "battleStart")]
    [InlineData("play", "battlePlay")]
    [InlineData("defense", "battleDefense")]
    public void The_town_stage_shows_one_sub_controller_at_a_time_and_the_missing_editors_leave_it_empty(string show, string active)
    {
        var host = new Node("town");
        var town = BattleStageBuilder.BuildTown(host, new System.Numerics.Vector3(40, 0, 0), host.AddComponent<tolvApp.town.GenericTownCameraController>());
        town.unitDefinitions = BattleFigures.CreateDefinition;
        town.Node.SetActive(true);
        // The trooper placed beforehand shows what each mode does with an existing line-up. An
        // active node alone does not make the stage active; a sub-controller has to be shown.
        town.PlaceBattleUnits(BattleRole.Attacker, BattleUnitsDef.FactionType.Player, LineUp(("trooper", 5, 0)));
        Assert.False(town.IsActive());

        switch (show)
        {
            case "start": town.ShowStart(new BattleTargetModel(500, null, null, null, null, null), []); break;
            case "play": town.ShowPlay(); break;
            default: town.ShowDefense(null); break;
        }

        Assert.True(town.IsActive());
        var objects = new[] { town.battleStart, town.battlePlay.Node, town.battleDefense };
        Assert.Equal([active], objects.Where(o => o.ActiveSelf).Select(o => o.Name));
        // ShowPlay keeps the placed trooper, while the start, given no units, and the defense,
        // given null, clear the attackers.
        Assert.Equal(show == "play" ? 1 : 0, town.Setup.Attacker.AssignedUnits.Count);
        Assert.NotNull(town.CamDefense);
        // The stage was built at X = 40 and the attackers' spawn point lies SpawnX to the left of
        // it, so adding SpawnX gives 40 again, to three decimals.
        Assert.Equal(40, town.GetSpawnPoint(BattleRole.Attacker).Position.X + BattleStageBuilder.SpawnX, 3);
    }
}
