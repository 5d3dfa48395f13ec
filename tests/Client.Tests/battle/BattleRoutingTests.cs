/*
 * Checks how a sector ID decides where a battle is shown, what history items its start, play and
 * end consist of, and when a watched replay leaves the history. The constructor replaces the three
 * town hooks of the fixture's battle context with ones that log the phase and sector and return a
 * location state of view type Town. Routing tests can thus tell own-town battles from location
 * battles by the resulting view type and by _townStates. The later tests cover battle targets and
 * the watcher, which reacts to battle reports and map updates.
 */
using Client.Tests.TestSupport;
using tolvApp.battle;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.battle;

/// <summary>Which location shows a battle, and the view-history items of its start, play and end.</summary>
public sealed class BattleRoutingTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Filled by the hooks below in call order, so it shows which phases went through the own town
    /// and that other sectors used no hook.
    /// </summary>
    private readonly List<string> _townStates = new();

    public BattleRoutingTests()
    {
        var b = _f.Context.Battles;
        b.TownBattleStartState = (t, u) =>
        {
            _townStates.Add("start " + t.sectorID);
            return new GenericTownController.BattleStartState(ViewType.Town, t, u);
        };
        b.TownBattlePlayState = (r, o) =>
        {
            _townStates.Add("play " + r.sectorID);
            return new GenericTownController.BattlePlayState(ViewType.Town, r, o);
        };
        b.TownBattleEndState = (r, _) =>
        {
            _townStates.Add("end " + r.sectorID);
            return new GenericTownController.BattleEndState(ViewType.Town, null);
        };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A null view type means the sector goes to the own town through the hooks. Rows for the
    /// ranges take a low and a high ID, such as 200 and 209 for the group war.
    /// </summary>
    public static TheoryData<int, ViewType?> Locations => new()
    {
        { 1000, ViewType.TownChallenge }, { 4711, ViewType.TownChallenge },
        { 200, ViewType.TownGroupWar }, { 209, ViewType.TownGroupWar },
        { 500, null }, { 501, null },
        { 0, ViewType.TownNpc }, { 9, ViewType.TownNpc },
        { 600, ViewType.TownTransport }, { 603, ViewType.TownTransport },
        { 700, ViewType.TownOutpost }, { 703, ViewType.TownOutpost },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void Every_phase_of_a_sector_goes_to_its_location_and_duels_and_revenges_to_the_own_town(int sector, ViewType? expected)
    {
        var target = new BattleTargetModel(sector, new NpcProfile("lobos"), null, null, null, null);
        var record = new GetBattleInfo.Result { sectorID = sector, winner = GetBattleInfo.Party.attacker };
        var start = BattleViewHelper.GetBattleStart3DItems(target, null);
        var play = BattleViewHelper.GetBattlePlay(record);
        var end = BattleViewHelper.GetBattleEnd(record, null);

        // The hooks build their items with ViewType.Town, so own-town sectors can go through the
        // same casts and comparisons as the rest.
        var view = expected ?? ViewType.Town;
        Assert.Equal(view, ((AViewItem<GenericTownController>)start).ViewType);
        // The order matters to callers: the overlay item comes first and the stage item second,
        // and the watcher test below also picks index 1.
        Assert.IsType<EmbeddedFullscreenItem<BattlePlayUi>>(play[0]);
        Assert.Equal(view, ((AViewItem<GenericTownController>)play[1]).ViewType);
        Assert.Equal(view, ((AViewItem<GenericTownController>)Assert.Single(end)).ViewType);
        // For sector 500 the log must read start 500, play 500, end 500. For a location it must be
        // empty, which proves that no hook was asked.
        Assert.Equal(expected == null ? ["start " + sector, "play " + sector, "end " + sector] : [], _townStates);
    }

    /// <summary>
    /// The IDs fall into gaps between the ranges: 210 is just past the group war's 209 and 499 just
    /// below the duel's 500.
    /// </summary>
    [Theory]
    [InlineData(13, "start")]
    [InlineData(210, "play")]
    [InlineData(499, "play")]
    public void A_sector_outside_every_rule_raises_with_its_phase_and_id(int sector, string phase)
    {
        // The end lookup names its phase "play" in the message, so the play rows call
        // GetBattleEnd.
        var e = phase == "start"
            ? Assert.Throws<InvalidOperationException>(() => BattleViewHelper.GetBattleStart(new BattleTargetModel(sector, null, null, null, null, null), null))
            : Assert.Throws<InvalidOperationException>(() => BattleViewHelper.GetBattleEnd(new GetBattleInfo.Result { sectorID = sector }, null));
        Assert.Equal("unknown battle " + phase + " location for sectorID = " + sector, e.Message);
    }

    [Theory]
    [InlineData(205, 3)]
    [InlineData(3, 2)]
    [InlineData(1002, 2)]
    public void A_battle_start_has_the_stage_state_and_the_set_up_screen_and_a_club_war_also_its_own_item(int sector, int items)
    {
        var start = BattleViewHelper.GetBattleStart(new BattleTargetModel(sector, null, null, null, null, null), null);
        Assert.Equal(items, start.Length);
        var state = Assert.IsType<GenericTownController.BattleStartState>(start[0]);
        // Passing null for the units gives an empty line-up, not a null one.
        Assert.Empty(state.AttackerUnits);
    }

    [Fact]
    public void Targets_take_their_sector_opponent_and_buffs_from_what_they_are_made_of()
    {
        var duel = new BattleTargetModel(new Duel { units = { ["trooper2"] = 5 }, skin = "gold" });
        var revenge = new BattleTargetModel(new Revenge { battleID = 39 });
        var war = new BattleTargetModel(new Group.GroupWar.Sector { sectorID = 203, owner = new NpcProfile("vorys") });
        var campaign = new BattleTargetModel(new Map.Sector { sectorID = 3, faction = "maras", units = { ["trooper"] = 2 } });

        // A duel takes sector 500 and no original battle, while a revenge takes 501 and keeps the
        // ID of the battle it answers.
        Assert.Equal((500, 0, "gold", 5), (duel.sectorID, duel.originalBattleID, duel.skin, duel.units["trooper2"]));
        Assert.Equal((501, 39), (revenge.sectorID, revenge.originalBattleID));
        Assert.Equal([GroupBuff.Type.power, GroupBuff.Type.health, GroupBuff.Type.medEvac], war.possibleGroupBuffs);
        Assert.Empty(duel.possibleGroupBuffs);
        // The campaign sector gives only a faction name, which becomes an NPC profile; with no
        // skin given, the target uses "default".
        Assert.Equal("maras", Assert.IsType<NpcProfile>(campaign.profile).faction);
        Assert.Equal("default", campaign.skin);
        Assert.Equal("battleTargetModel(203, npc(vorys))", war.ToString());
    }

    /// <summary>
    /// A replay counts as live while it has no winner or its end still lies ahead. Row one has no
    /// winner though its end has passed, row two has a winner but 60 s to go, and row three has
    /// neither reason.
    /// </summary>
    [Theory]
    [InlineData(GetBattleInfo.Party.none, -60, true)]
    [InlineData(GetBattleInfo.Party.attacker, 60, true)]
    [InlineData(GetBattleInfo.Party.defender, -60, false)]
    public void Only_a_live_replay_is_watched_for_its_end(GetBattleInfo.Party winner, int endInSeconds, bool watched)
    {
        var record = new GetBattleInfo.Result { sectorID = 3, battleID = 9, winner = winner, dtEnd = DateTime.UtcNow.AddSeconds(endInSeconds) };
        // The battle is listed as active, so the result depends on the record's winner and end
        // time and not on a battle absent from the map.
        Map.MaybeUpdate(new Map { version = 1, activeBattles = { [3] = new Map.ActiveBattle { sectorID = 3, battleID = 9 } } });
        var state = (GenericTownController.BattlePlayState)BattleViewHelper.GetBattlePlay(record)[1];
        Assert.Equal(watched, state.Watcher is { IsWatching: true });
    }

    /// <summary>
    /// A history item with no view: its phases resolve at once, so only its place in the history
    /// matters.
    /// </summary>
    private sealed class Item : IHistoryItem
    {
        public event Action? RemovedFromHistory;
        public Engine.Promises.IPromise Load() => Engine.Promises.Promise.Resolved();
        public Engine.Promises.IPromise Show(TransitionFlags flags) => Engine.Promises.Promise.Resolved();
        public Engine.Promises.IPromise Hide(TransitionFlags flags, ViewUtilityState next) => Engine.Promises.Promise.Resolved();
        public void OnRemoveFromHistory() => RemovedFromHistory?.Invoke();
    }

    [Theory]
    [InlineData("report of another battle", false)]
    [InlineData("report", true)]
    [InlineData("map still holding it", false)]
    [InlineData("map without it", true)]
    public void A_watched_replay_leaves_the_history_when_its_report_comes_or_it_leaves_the_active_battles(string what, bool removed)
    {
        Map.MaybeUpdate(new Map { version = 1, activeBattles = { [3] = new Map.ActiveBattle { sectorID = 3, battleID = 9 } } });
        var item = new Item();
        // The item is put into the stack and the usage table by hand, which gives the watcher
        // something to remove without showing a view.
        ViewUtility.HistoryStack.Insert(0, new ViewUtilityState(item));
        ViewUtility.Items2Usages[item] = 1;
        using var watcher = new BattlePlayHistoryHelper(item, 9);
        Assert.True(watcher.IsWatching);

        // Each source of news has one case that must be ignored and one that must act: a report
        // for battle 8 against one for 9, and a map still listing battle 9 against one without it.
        // The map cases fire the model update after storing the map.
        switch (what)
        {
            case "report of another battle": new tolvApp.core.serverEvent.BattleReportEvent { battle = new GetBattleInfo.Result { battleID = 8 } }.Raise(); break;
            case "report": new tolvApp.core.serverEvent.BattleReportEvent { battle = new GetBattleInfo.Result { battleID = 9 } }.Raise(); break;
            case "map still holding it": Map.MaybeUpdate(new Map { version = 2, activeBattles = { [3] = new Map.ActiveBattle { sectorID = 3, battleID = 9 } } }); Models.MaybeFire(Models.Types.map); break;
            default: Map.MaybeUpdate(new Map { version = 2 }); Models.MaybeFire(Models.Types.map); break;
        }

        Assert.Equal(removed, !ViewUtility.HistoryStack.Any(h => h.Contains(item)));
        // The watcher must stop together with the removal and keep watching otherwise; the using
        // declaration disposes it in both cases.
        Assert.Equal(!removed, watcher.IsWatching);
    }
}
