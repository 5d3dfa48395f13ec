/*
 * Checks the rules of the map, the transports and the club, mostly on small hand-built models and
 * partly on the fixture world. The ModelTestSupport field resets the static models and sets the
 * server clock before a test body runs, and Dispose undoes that setup afterwards, because Models,
 * ModelPorts.Current and the clock are shared by the process. Tests that need a whole world call
 * LoadFixture first and then change the held objects in place, so the model methods see the change
 * on their next call. The club tests also cover the bank, the group war and the training effects.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class MapAndClubTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void OutpostsUnlockWithTransports()
    {
        var m = new Map();
        // A map without transports still names "jewel" as its first unlocked outpost type; once a
        // "car" transport is entered, that one is named instead.
        Assert.Equal("jewel", m.GetFirstUnlockedOutpostType());
        m.transports["car"] = new Map.Transport { wareType = "car" };
        Assert.True(m.IsOutpostUnlocked("car"));
        Assert.Equal("car", m.GetFirstUnlockedOutpostType());
        // JSON that leaves the collections out must yield empty ones, not null, and a lookup of an
        // unknown sector must give null instead of throwing.
        var empty = JsonHelper.DeserializeWithBinder<Map>("{\"version\":1}", Binder.DEFAULT)!;
        Assert.Empty(empty.transports);
        Assert.Empty(empty.outpostSectors);
        Assert.Null(empty.OutpostSectorOrDefault("jewel"));
    }

    /// <summary>
    /// The ids fit a division by ten that cuts toward zero: 27 gives 2 and -15 gives -1, not -2.
    /// Only the multiples of ten in these rows count as region sectors, zero and negative ones
    /// included.
    /// </summary>
    [Theory]
    [InlineData(20, true, 2)]
    [InlineData(27, false, 2)]
    [InlineData(-15, false, -1)]
    [InlineData(0, true, 0)]
    [InlineData(-20, true, -2)]
    public void Regions(int iteration, bool region, int id)
    {
        Assert.Equal(region, Map.IsRegionSector(iteration));
        Assert.Equal(id, Map.GetRegionId(iteration));
    }

    /// <summary>
    /// The loot is the sum of the unit counts times the cost of 15, halved. 3 + 4 units cost 105,
    /// half is 52.5 and goes down to 52; 3 + 2 units cost 75, half is 37.5 and goes up to 38.
    /// Rounding half up would give 53 in the first row.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 52)]
    [InlineData(3, 2, 38)]
    [InlineData(0, 0, 0)]
    public void SectorLootIsHalfTheUnitsMoneyRoundedToEven(int a, int b, int money)
    {
        var con = new Constants { version = 1 };
        con.units["trooper"] = new Constants.Unit { type = "trooper", clazz = "battle", costs = new Ware(15) };
        // The unit is put in by hand after construction, so the lists derived from the units are
        // rebuilt before the constants are handed over.
        con.RebuildUnitLists();
        Constants.MaybeUpdate(con);
        var s = new Map.Sector { units = { ["x"] = a, ["y"] = b } };
        Assert.Equal(new Ware(money), s.GetSectorLoot());
    }

    [Fact]
    public void TransportsMoveUnlessBlocked()
    {
        ModelTestSupport.LoadFixture();
        var now = ModelTestSupport.FixtureNow;
        var t = Models.map!.transports["jewel"];
        Assert.True(t.IsMoving);
        // The range is ten seconds wide because the server clock keeps running from the fixture
        // time while the test works.
        Assert.InRange(t.Remaining().TotalSeconds, 1790, 1800);
        // A block time stops the transport and makes the remaining time zero, although the end
        // still lies ahead. Below, an end in the past also gives zero and not a negative span.
        t.dtBlocked = now;
        Assert.False(t.IsMoving);
        Assert.Equal(TimeSpan.Zero, t.Remaining());
        t.dtBlocked = null;
        t.dtEnd = now.AddSeconds(-5);
        Assert.Equal(TimeSpan.Zero, t.Remaining());
        Assert.False(t.IsOutpostBeingRobbed(out _));
        Assert.False(Models.map.sector!.IsBattleActive());
        // The sector has no battle flag set here: entering a battle under the sector's ID in the
        // map is enough to change its answer.
        Models.map.activeBattles[Models.map.sector.sectorID] = new Map.ActiveBattle { sectorID = Models.map.sector.sectorID, battleID = 777 };
        Assert.True(Models.map.sector.IsBattleActive());
        Assert.StartsWith("wareType = jewel, status = active, dtStart = ", t.ToDebug());
        Assert.True(Map.IsOutpostSector(20));
        Assert.False(Map.IsOutpostSector(30));
        Assert.Equal("Old Town", Map.GetRegionName(2));
    }

    [Fact]
    public void PoliceIncidentsAreMarkedPerUser()
    {
        // The in-memory store makes the stored key visible: incident type, a dot, then the ware
        // type, with 1 as the mark.
        var store = new ModelPorts.MemoryUserStore();
        ModelPorts.Current.UserStore = store;
        var t = new Map.Transport { wareType = "jewel" };
        t.SetPoliceIncident("patrol");
        Assert.Equal(1, store.values["patrol.jewel"]);
        Assert.True(t.HasPoliceIncident("patrol"));
        Assert.False(t.HasPoliceIncident("razzia"));
        t.ClearPoliceIncident("patrol");
        Assert.False(t.HasPoliceIncident("patrol"));
        // An unknown incident type is refused before anything is stored. The empty store at the
        // end shows both this and that clearing removes the entry instead of setting it to zero.
        var e = Assert.Throws<ArgumentException>(() => t.SetPoliceIncident("raid"));
        Assert.Equal("incidentType = raid", e.Message);
        Assert.Empty(store.values);
    }

    [Theory]
    [InlineData(Group.Rank.None, true)]
    [InlineData(Group.Rank.Member, true)]
    [InlineData(Group.Rank.Prospect, true)]
    [InlineData(Group.Rank.Secretary, false)]
    [InlineData(Group.Rank.President, false)]
    [InlineData((Group.Rank)9, false)]
    public void RightsOfRanks(Group.Rank rank, bool mayEdit)
    {
        // 10 is binary 1010. A query needs all its bits present, so 10 is granted, 11 (binary
        // 1011) fails on its lowest bit, and None asks for no bit and is granted.
        var g = new Group { userRights = (Group.Rights)10 };
        Assert.Equal(mayEdit, g.CanEditRank(rank));
        Assert.True(g.CanMyUserRegisterForGroupWar());
        Assert.False(g.CanMyUserUnregisterFromGroupWar());
        Assert.True(g.HasUserRight((Group.Rights)10));
        Assert.False(g.HasUserRight((Group.Rights)11));
        Assert.True(g.HasUserRight(Group.Rights.None));
    }

    [Fact]
    public void UnknownRankNeedsTheLeaderRight()
    {
        // A rank without a definition is not an error: it is editable with the EditLeader right,
        // refused to the rights used in the test above, and leaves a warning in the log.
        Assert.True(new Group { userRights = Group.Rights.EditLeader }.CanEditRank((Group.Rank)9));
        Assert.Contains("Can't find rank 9", _s.Lines(Engine.Core.LogSeverity.Warning));
    }

    [Fact]
    public void ClubRules()
    {
        ModelTestSupport.LoadFixture();
        var g = Models.group!;
        Assert.True(g.Exists());
        Assert.True(g.IsGroupReadyForGroupWar());
        // Readiness is worked out from the current member count on each call, so lowering it to 9
        // is enough to lose it.
        g.numMembers = 9;
        Assert.False(g.IsGroupReadyForGroupWar());
        Assert.Equal(new Dictionary<string, float> { ["groupWar.power"] = 15f }, g.GetTrainingEffectValues(Models.con!));
        Assert.Equal(g.groupWar!.dtStart.AddDays(1), g.groupWar.dtEnd);
        Assert.True(g.groupWar.sectors[1].IsBattleActive());
        // The battle end is compared with the server clock, so an end one second in the past
        // closes the battle without any other change.
        g.groupWar.sectors[1].dtBattleEnd = ModelTestSupport.FixtureNow.AddSeconds(-1);
        Assert.False(g.groupWar.sectors[1].IsBattleActive());
        Assert.Equal(1, Models.groupQuest!.quests[0].Con.questID);
        Assert.False(new Group { groupID = 0, name = "x" }.Exists());

        var training = new Constants();
        // Both trainings name the same effect. The result is keyed by effect and does not add the
        // values up to 6: the second entry raises an ArgumentException.
        training.groupTrainings["t"] = new Constants.GroupTraining { effect = "e", effectValue = 5 };
        training.groupTrainings["u"] = new Constants.GroupTraining { effect = "e", effectValue = 1 };
        var twice = new Group { training = { ["t"] = 1, ["u"] = 1 } };
        Assert.Throws<ArgumentException>(() => twice.GetTrainingEffectValues(training));
    }

    [Fact]
    public void BankWithoutPayoutsIsNoBank()
    {
        // A bank that arrives with a version and zero money, but no payouts, does not count as a
        // bank.
        var bank = JsonHelper.DeserializeWithBinder<GroupBank>("{\"version\":1,\"money\":0}", Binder.DEFAULT)!;
        Assert.False(bank.HasGroupBank);
    }
}
